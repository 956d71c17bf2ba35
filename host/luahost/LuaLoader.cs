using Vorn.Engine.Assets;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Lua;

namespace LuaFramework;

/// <summary>
/// The script loader of the Lua host: scripts come from script bundles of the unpacked package.
/// A script whose folder's bundle is not registered yet registers "lua/lua_" + folder + ".vorn3d"
/// on the first miss and reads again.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    private readonly List<AssetBundle> _loaded = [];

    public LuaLoader()
    {
        BundleMode = true;
    }

    /// <summary>Loads a script bundle ("lua/lua_comm.vorn3d") from the data folder or the persistent data folder and registers it ("lua_comm").</summary>
    public void AddBundle(string bundleName)
    {
        string lower = bundleName.ToLowerInvariant();
        string path = Util.DataPath + lower;
        if (!File.Exists(path))
        {
            path = Application.PersistentDataPath + "/" + lower;
            if (!File.Exists(path))
            {
                return;
            }
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Vorn.Engine.Core.Log.Warning("LuaLoader: cannot read " + path + ": " + ex.Message);
            return;
        }
        AssetBundle? bundle = AssetBundle.LoadFromMemory(bytes, lower);
        if (bundle == null)
        {
            return;
        }
        _loaded.Add(bundle);
        AddBundle(RegisteredName(bundleName), new BundleScriptSource(bundle));
    }

    /// <summary>Loads and registers a script bundle unless one is registered under its name already.</summary>
    public void AddBundleOnce(string bundleName)
    {
        if (!HasBundle(RegisteredName(bundleName)))
        {
            AddBundle(bundleName);
        }
    }

    /// <summary>The name a bundle file registers under: "lua/lua_comm.vorn3d" gives "lua_comm".</summary>
    private static string RegisteredName(string bundleName) =>
        bundleName.ToLowerInvariant().Replace("lua/", "", StringComparison.Ordinal).Replace(".vorn3d", "", StringComparison.Ordinal);

    /// <inheritdoc/>
    public override byte[]? ReadFile(string fileName) => BundleMode ? ReadZipFile(fileName) : base.ReadFile(fileName);

    /// <summary>Reads a script from the bundles, registering its folder's bundle on the first miss.</summary>
    public byte[]? ReadZipFile(string fileName)
    {
        byte[]? bytes = ReadBundleFile(fileName);
        if (bytes != null)
        {
            return bytes;
        }
        string lower = fileName.Replace('\\', '/').ToLowerInvariant();
        int slash = lower.LastIndexOf('/');
        string name = slash < 0 ? "lua/lua" : "lua/lua_" + lower[..slash].TrimStart('/').Replace('/', '_');
        AddBundleOnce(name + ".vorn3d");
        return ReadBundleFile(fileName);
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        foreach (AssetBundle b in _loaded)
        {
            b.Unload(false);
        }
        _loaded.Clear();
        base.Dispose();
    }
}

/// <summary>
/// A loader for loose script files: downloaded scripts under <see cref="LuaConst.luaResDir"/>, then
/// built-in text resources "Lua/...", then the search paths.
/// </summary>
public class LuaResLoader : LuaFileLoader
{
    public LuaResLoader()
    {
        BundleMode = false;
    }

    /// <inheritdoc/>
    public override byte[]? ReadFile(string fileName) => ReadDownLoadFile(fileName) ?? ReadResourceFile(fileName) ?? base.ReadFile(fileName);

    /// <summary>A downloaded loose script, or null.</summary>
    public byte[]? ReadDownLoadFile(string fileName)
    {
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        string path = Path.IsPathRooted(name) ? name : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", LuaConst.luaResDir, name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>A script among the player's built-in text resources, or null.</summary>
    public byte[]? ReadResourceFile(string fileName)
    {
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        TextAsset? asset = Resources.Load<TextAsset>("Lua/" + name);
        if (asset == null)
        {
            return null;
        }
        byte[] bytes = asset.Bytes;
        Resources.UnloadAsset(asset);
        return bytes;
    }

    /// <inheritdoc/>
    public override string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName))
        {
            return fileName;
        }
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        var sb = new System.Text.StringBuilder();
        foreach (string p in SearchPaths)
        {
            sb.Append("\n\tno file '").Append(p).Append('\'');
        }
        sb.Append("\n\tno file './Resources/").Append(name).Append(".lua'");
        sb.Append("\n\tno file '").Append(LuaConst.luaResDir).Append('/').Append(name).Append(".lua'");
        return sb.ToString().Replace("?", name);
    }
}
