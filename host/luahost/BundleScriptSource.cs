using Vorn.Engine.Assets;
using Vorn.Engine.Bundles;
using Vorn.Lua;

namespace LuaFramework;

/// <summary>Serves scripts from a loaded script bundle: each script is a text asset named by its lower-cased path.</summary>
internal sealed class BundleScriptSource(AssetBundle bundle) : IScriptBundle
{
    public AssetBundle Bundle { get; } = bundle;

    public byte[]? ReadText(string assetPath) => Bundle.IsUnloaded ? null : Bundle.LoadAsset<TextAsset>(assetPath)?.Bytes;
}
