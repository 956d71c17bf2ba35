namespace Vorn.Lua;

/// <summary>
/// A registered script bundle: returns the bytes of a script's text asset by its path, or null.
/// Paths are the script's path under the scripts root, lower case, with ".lua" ("comm/main.lua").
/// </summary>
public interface IScriptBundle
{
    /// <summary>The bytes of the text asset at <paramref name="assetPath"/>, or null when the bundle has none.</summary>
    byte[]? ReadText(string assetPath);
}

/// <summary>A script bundle backed by a folder laid out like the scripts root (names matched case-insensitively).</summary>
public sealed class DirectoryScriptBundle : IScriptBundle
{
    private readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Indexes every file under <paramref name="root"/>.</summary>
    public DirectoryScriptBundle(string root)
    {
        Root = Path.GetFullPath(root);
        if (Directory.Exists(Root))
        {
            foreach (string f in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
            {
                _files[Path.GetRelativePath(Root, f).Replace('\\', '/')] = f;
            }
        }
    }

    /// <summary>The folder.</summary>
    public string Root { get; }

    /// <inheritdoc/>
    public byte[]? ReadText(string assetPath) =>
        _files.TryGetValue(assetPath, out string? f) && File.Exists(f) ? File.ReadAllBytes(f) : null;
}

/// <summary>A script bundle over a loaded engine asset bundle: each script is a text asset named by its path.</summary>
public sealed class AssetBundleScripts(Vorn.Engine.Bundles.AssetBundle bundle) : IScriptBundle
{
    /// <summary>The engine bundle.</summary>
    public Vorn.Engine.Bundles.AssetBundle Bundle { get; } = bundle;

    /// <inheritdoc/>
    public byte[]? ReadText(string assetPath) =>
        Bundle.IsUnloaded ? null : Bundle.LoadAsset<Vorn.Engine.Assets.TextAsset>(assetPath)?.Bytes;
}
