using System.Text;

namespace Vorn.Lua;

/// <summary>
/// The script loader: reads scripts from search paths (file mode) or from registered script bundles
/// (bundle mode). One loader is current per process: constructing one makes it current. Subclasses
/// override <see cref="ReadFile"/> to add places to look.
/// </summary>
/// <remarks>
/// In bundle mode the script "Dir/Sub/Name.lua" is the text asset "dir/sub/name.lua" of the bundle
/// registered as "lua_dir_sub"; scripts at the root are in the bundle "lua".
/// </remarks>
public class LuaFileLoader : IDisposable
{
    private static LuaFileLoader? s_current;
    private readonly List<string> _searchPaths = [];
    private readonly Dictionary<string, IScriptBundle> _bundles = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Creates a loader in file mode and makes it the current one.</summary>
    public LuaFileLoader()
    {
        s_current = this;
    }

    /// <summary>The current loader, used by every state's do-file and require.</summary>
    public static LuaFileLoader? Current => s_current;

    /// <summary>Where the binding layer's own scripts (VornEngine/, misc/) are copied beside the program.</summary>
    public static string BindingScriptsFolder => Path.Combine(AppContext.BaseDirectory, "LuaScripts");

    /// <summary>Whether scripts are read from registered bundles instead of search paths.</summary>
    public bool BundleMode { get; set; }

    /// <summary>The search patterns, each with "?" where the script name goes ("/data/lua/?.lua").</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>The names of the registered bundles.</summary>
    public IReadOnlyCollection<string> BundleNames => _bundles.Keys;

    internal static LuaFileLoader EnsureCurrent() => s_current ?? new LuaFileLoader();

    /// <summary>Adds a folder (as "folder/?.lua") or a pattern containing "?" to the search paths, once.</summary>
    public void AddSearchPath(string path)
    {
        string pattern = path.Contains('?') ? path : path.TrimEnd('/', '\\') + "/?.lua";
        pattern = pattern.Replace('\\', '/');
        if (!_searchPaths.Contains(pattern))
        {
            _searchPaths.Add(pattern);
        }
    }

    /// <summary>Removes a folder or pattern added before.</summary>
    public bool RemoveSearchPath(string path)
    {
        string pattern = (path.Contains('?') ? path : path.TrimEnd('/', '\\') + "/?.lua").Replace('\\', '/');
        return _searchPaths.Remove(pattern);
    }

    /// <summary>Registers a script bundle under a name such as "lua_comm" (replacing one of that name).</summary>
    public void AddBundle(string name, IScriptBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        _bundles[name.ToLowerInvariant()] = bundle;
    }

    /// <summary>Whether a bundle is registered under the name.</summary>
    public bool HasBundle(string name) => _bundles.ContainsKey(name);

    /// <summary>Unregisters a bundle.</summary>
    public bool RemoveBundle(string name) => _bundles.Remove(name);

    /// <summary>
    /// Reads a script ("Comm/Main", "Comm/Main.lua"): in bundle mode from the bundles, otherwise from
    /// the search paths. Null when not found.
    /// </summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (BundleMode)
        {
            return ReadBundleFile(fileName);
        }

        string? path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The bundle read: the script's text asset from the bundle of its folder, or null.</summary>
    public byte[]? ReadBundleFile(string fileName)
    {
        string name = StripExtension(fileName.Replace('\\', '/')).TrimStart('/').ToLowerInvariant();
        return _bundles.TryGetValue(BundleNameOf(name), out IScriptBundle? bundle) ? bundle.ReadText(name + ".lua") : null;
    }

    /// <summary>The name of the bundle that holds a script: "lua" for the root, else "lua_" + its folder with "/" as "_".</summary>
    public static string BundleNameOf(string fileName)
    {
        string name = StripExtension(fileName.Replace('\\', '/')).TrimStart('/').ToLowerInvariant();
        int slash = name.LastIndexOf('/');
        return slash < 0 ? "lua" : "lua_" + name[..slash].Replace('/', '_');
    }

    /// <summary>The full path of a script through the search paths, or null.</summary>
    public string? FindFile(string fileName)
    {
        if (Path.IsPathRooted(fileName))
        {
            return File.Exists(fileName) ? fileName : null;
        }

        string name = StripExtension(fileName.Replace('\\', '/'));
        foreach (string p in _searchPaths)
        {
            string full = p.Replace("?", name);
            if (File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }

    /// <summary>The "not found" text that a failed require or do-file reports.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName))
        {
            return fileName;
        }

        string name = StripExtension(fileName.Replace('\\', '/'));
        var sb = new StringBuilder();
        if (BundleMode)
        {
            sb.Append("\n\tno file '").Append(name.ToLowerInvariant()).Append(".lua' in bundle '").Append(BundleNameOf(name)).Append('\'');
        }
        else
        {
            foreach (string p in _searchPaths)
            {
                sb.Append("\n\tno file '").Append(p).Append('\'');
            }
        }

        return sb.ToString().Replace("?", name);
    }

    /// <summary>The chunk name a script runs under (its path with ".lua").</summary>
    public virtual string ChunkName(string fileName)
    {
        string name = fileName.Replace('\\', '/');
        return name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? name : name + ".lua";
    }

    private static string StripExtension(string name) =>
        name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;

    /// <summary>Forgets the bundles and search paths; the loader stops being current.</summary>
    public virtual void Dispose()
    {
        _bundles.Clear();
        _searchPaths.Clear();
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }

        GC.SuppressFinalize(this);
    }
}
