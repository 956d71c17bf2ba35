using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using EngineResources = Vorn.Engine.Assets.Resources;

namespace VornHost.Resources;

/// <summary>The resource manager's access to the player's built-in resources.</summary>
internal static class BuiltInResources
{
    /// <summary>A finished or running load of a built-in resource.</summary>
    public sealed class Request
    {
        public bool IsDone { get; init; } = true;

        public Asset? Asset { get; init; }
    }

    public static Request LoadAsync(string name, Type type)
    {
        ResourceRequest r = EngineResources.LoadAsync(name, type);
        return new Request { IsDone = r.IsDone, Asset = r.Asset };
    }

    public static Sprite[] LoadAllSprites(string name) => EngineResources.LoadAll<Sprite>(name);

    public static void Unload(Asset? asset)
    {
        if (asset != null && asset.IsAlive)
        {
            EngineResources.UnloadAsset(asset);
        }
    }
}
