namespace Vorn.Content.Building;

/// <summary>
/// The built files of one package version, keyed by their path in the player's data folder, split
/// by the archive that carries them.
/// </summary>
public sealed class PackageOutput(string package, int version)
{
    /// <summary>Package name.</summary>
    public string Package { get; } = package;

    /// <summary>Version number.</summary>
    public int Version { get; } = version;

    /// <summary>Script bundles ("lua/lua.vorn3d", "lua/lua_comm.vorn3d", ...).</summary>
    public SortedDictionary<string, byte[]> Scripts { get; } = new(StringComparer.Ordinal);

    /// <summary>One source script of each script bundle, for error messages.</summary>
    public SortedDictionary<string, string> ScriptSources { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundles and the manifest bundle under <c>package/</c>.</summary>
    public SortedDictionary<string, byte[]> Main { get; } = new(StringComparer.Ordinal);

    /// <summary>Raw files under <c>package + "raw/"</c>.</summary>
    public SortedDictionary<string, byte[]> Raw { get; } = new(StringComparer.Ordinal);

    /// <summary>Every file of the three archives.</summary>
    public IEnumerable<KeyValuePair<string, byte[]>> AllFiles => Scripts.Concat(Main).Concat(Raw).OrderBy(kv => kv.Key, StringComparer.Ordinal);
}
