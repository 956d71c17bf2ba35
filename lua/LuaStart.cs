using System.Text;
using Vorn.Lua.Binding;

namespace Vorn.Lua;

/// <summary>The state's start and its module loader hook.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The binding layer's own modules, loaded by <see cref="Start"/> after the value classes.</summary>
    internal static readonly string[] HelperModules = ["misc.Events", "misc.Tasks"];

    /// <summary>
    /// Loads the binding layer's own scripts (the value classes of VornEngine/, the event and task
    /// helpers of misc/) through the current loader: in file mode from the search paths, to which the
    /// binding scripts folder is added; in bundle mode from the registered bundles. Call it once the
    /// loader is set up. Returns false when one of them could not be loaded (the error is reported).
    /// </summary>
    public bool Start()
    {
        ThrowIfDisposed();
        if (IsStarted)
        {
            return true;
        }

        LuaFileLoader loader = LuaFileLoader.EnsureCurrent();
        if (!loader.BundleMode && Directory.Exists(LuaFileLoader.BindingScriptsFolder))
        {
            loader.AddSearchPath(LuaFileLoader.BindingScriptsFolder);
        }

        bool ok = true;
        for (int k = 0; k < LuaValueTypes.Modules.Length; k++)
        {
            if (RequireTable(LuaValueTypes.Modules[k]) is { } cls)
            {
                SetValueClass(k, cls);
            }
            else
            {
                ok = false;
            }
        }

        foreach (string m in HelperModules)
        {
            ok &= Require(m) is not null;
        }

        IsStarted = true;
        return ok;
    }

    private void InitLoader()
    {
        InitReflection();
        nint l = MainL;
        int top = Api.lua_gettop(l);
        const string install = "local loader = ... table.insert(package.loaders, 2, loader)";
        byte[] src = Encoding.UTF8.GetBytes(install);
        if (!Load(l, src, "=vorn.loader"))
        {
            throw new LuaRuntimeException("loader hook failed to compile");
        }

        PushCallable(l, new DelegateCallable("require", LoadModule), wrap: true);
        if (Api.lua_pcall(l, 1, 0, 0) != 0)
        {
            throw new LuaRuntimeException("loader hook failed: " + ToStringRaw(l, -1));
        }

        Api.lua_settop(l, top);
    }

    /// <summary>The searcher in package.loaders: a module's chunk through the current loader, or the not-found text.</summary>
    private int LoadModule(LuaState s, nint l)
    {
        string name = ArgString(l, 1) ?? throw new LuaArgumentException("bad argument #1 (module name expected)");
        LuaFileLoader loader = LuaFileLoader.EnsureCurrent();
        string file = name.Replace('.', '/');
        byte[]? bytes = loader.ReadFile(file);
        if (bytes is null)
        {
            PushString(l, loader.FindFileError(file));
            return 1;
        }

        string chunkName = "@" + loader.ChunkName(file);
        int nameLen = Encoding.UTF8.GetByteCount(chunkName);
        byte[] nameBytes = new byte[nameLen + 1];
        Encoding.UTF8.GetBytes(chunkName, nameBytes);
        int status;
        fixed (byte* c = bytes)
        fixed (byte* n = nameBytes)
        {
            status = Api.luaL_loadbuffer(l, c, (nuint)bytes.Length, n);
        }

        if (status != 0)
        {
            throw new LuaScriptException(ToStringRaw(l, -1) ?? ("error loading module " + name));
        }

        return 1;
    }
}
