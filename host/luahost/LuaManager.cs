using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Lua;
using VornHost.Common;

namespace LuaFramework;

/// <summary>
/// The Lua host: one Lua state over the script bundles of the unpacked package. Created by the
/// first <see cref="SingletonBehaviour{T}.Instance"/> access, which runs the whole start-up
/// (loader, state, JSON module, host bindings, search path, bundles, "Comm/Main.lua" and its
/// "Main", the looper) before it returns.
/// </summary>
public sealed class LuaManager : SingletonBehaviour<LuaManager>
{
    /// <summary>The script bundles registered at start-up, in order.</summary>
    public static readonly string[] StartBundles =
    [
        "lua/lua.vorn3d", "lua/lua_math.vorn3d", "lua/lua_system.vorn3d", "lua/lua_system_reflection.vorn3d",
        "lua/lua_vornengine.vorn3d", "lua/lua_misc.vorn3d", "lua/lua_cjson.vorn3d", "lua/lua_comm.vorn3d",
    ];

    // The runtime chosen for a player's Lua host (a player service).
    private sealed record RuntimeChoice(LuaRuntimeKind Kind);

    /// <summary>
    /// How many seconds of processor time one call from the host into scripts may take before it is
    /// stopped with a script error (a setting: "scriptTimeLimitSeconds" in player.json); 0 for no
    /// limit. No limit while a debugger is attached, where a script may be stopped at a breakpoint.
    /// </summary>
    public static double ScriptTimeLimitSeconds { get; set; } = 5;

    private LuaState? _lua;
    private LuaLoader? _loader;
    private LuaLooper? _loop;
    private Player? _player;

    /// <summary>Makes the Lua host of <paramref name="player"/> run on the given runtime instead of the default (set before the host is made).</summary>
    public static void UseRuntime(Player player, LuaRuntimeKind kind) => player.Services.Set(new RuntimeChoice(kind));

    private static readonly object s_prepareLock = new();
    private static Task? s_prepared;

    /// <summary>
    /// Makes the host's script bindings ready on a pool thread, once per process: the class tables
    /// that the Lua host's first start builds from the host's types by reflection, built on a state
    /// of their own that is then closed. The launch page calls it as it starts, so that the Lua
    /// host's first access, seconds later, finds them made. Failures are left for that start to report.
    /// </summary>
    [Vorn.Lua.LuaHidden]
    public static Task Prepare()
    {
        LuaRuntimeKind? kind = Player.Current is Player p && p.Services.TryGet(out RuntimeChoice? chosen) ? chosen.Kind : null;
        lock (s_prepareLock)
        {
            return s_prepared ??= Task.Run(() =>
            {
                try
                {
                    using LuaState state = kind is LuaRuntimeKind k ? new LuaState(LuaRuntime.Load(k)) : new LuaState();
                    HostBindings.RegisterAll(state);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or LuaRuntimeException or ArgumentException or NotSupportedException)
                {
                    // The real start meets the same and reports it.
                }
            });
        }
    }

    /// <summary>The Lua state (null after <see cref="Close"/>).</summary>
    public LuaState? Lua => _lua;

    /// <summary>The script loader installed for the state.</summary>
    public LuaLoader? Loader => _loader;

    protected override void OnCreated()
    {
        InitStart();
    }

    private void InitStart()
    {
        _loader = new LuaLoader();
        _lua = Player.Current is Player p && p.Services.TryGet(out RuntimeChoice? chosen) ? new LuaState(LuaRuntime.Load(chosen.Kind)) : new LuaState();
        _lua.CallTimeLimit = System.Diagnostics.Debugger.IsAttached || ScriptTimeLimitSeconds <= 0
            ? TimeSpan.Zero
            : TimeSpan.FromSeconds(ScriptTimeLimitSeconds);
        AllowFiles(Application.PersistentDataPath);
        AllowFiles(Application.TemporaryCachePath);
        OpenLibs();
        _lua.TaskOwner = this;
        InitLuaPath();
        InitLuaBundle();
        _lua.Start();
        StartMain();
        StartLooper();
        _player = Player.Current;
        if (_player != null)
        {
            _player.Scenes.SceneLoaded += OnLevelLoaded;
            // What scripts hold is in use: the unused-asset sweeps keep it, and what they let go of
            // may go at once.
            _player.RuntimeAssets.AddRoot(HeldByScripts);
            _lua.HostObjectReleased += _player.RuntimeAssets.Released;
        }
    }

    private IEnumerable<object> HeldByScripts() => _lua is { IsDisposed: false } lua ? lua.HeldObjects() : [];

    /// <summary>Scripts may use files in the player's data and cache folders, and nowhere else.</summary>
    private void AllowFiles(string folder)
    {
        if (!string.IsNullOrEmpty(folder))
        {
            _lua!.AllowFiles(folder);
        }
    }

    private void OpenLibs()
    {
        OpenCJson();
        HostBindings.RegisterAll(_lua!);
    }

    private void OpenCJson()
    {
        try
        {
            _lua!.OpenCJson();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or LuaRuntimeException)
        {
            Vorn.Engine.Core.Log.Error("LuaManager: the JSON module could not be opened: " + ex.Message);
        }
    }

    private void InitLuaPath()
    {
        if (_loader!.BundleMode || Application.IsMobilePlatform)
        {
            _loader.AddSearchPath(Util.DataPath + "lua/?.lua");
        }
        else
        {
            _loader.AddSearchPath(LuaConst.luaDir + "/?.lua");
            _loader.AddSearchPath(LuaConst.bindingScriptsDir + "/?.lua");
        }
    }

    private void InitLuaBundle()
    {
        if (!_loader!.BundleMode)
        {
            return;
        }
        foreach (string bundle in StartBundles)
        {
            _loader.AddBundle(bundle);
        }
    }

    private void StartMain()
    {
        // Run once at every start: watched from their start, so that even an endless loop that calls
        // nothing is stopped and the launch goes on to the update stage, where a fixed script can arrive.
        _lua!.WatchCallsFromStart = true;
        try
        {
            _lua.DoFile("Comm/Main.lua");
            using LuaFunction? main = _lua.GetFunction("Main");
            main?.Call();
        }
        finally
        {
            if (_lua is { IsDisposed: false })
            {
                _lua.WatchCallsFromStart = false;
            }
        }
    }

    private void StartLooper()
    {
        _loop = SceneObject.AddComponent<LuaLooper>();
        _loop.State = _lua;
    }

    private void OnLevelLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_lua == null || _lua.IsDisposed)
        {
            return;
        }
        using LuaFunction? f = _lua.GetFunction("OnLevelWasLoaded");
        f?.Call(scene.BuildIndex);
    }

    /// <summary>Runs a script file.</summary>
    public object?[]? DoFile(string filename) => _lua?.DoFile(filename);

    /// <summary>Requires a module and returns its table.</summary>
    public LuaTable? RequireFile(string filename) => _lua?.Require(filename) as LuaTable;

    /// <summary>Runs a string as a chunk with a name.</summary>
    public object?[]? DoLuaString(string data, string chunkName = "LuaManager.DoLuaString") => _lua?.DoString(data, chunkName);

    /// <summary>Calls a global function by dotted name; null when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        LuaFunction? f = _lua?.GetFunction(funcName);
        return f?.Call(args);
    }

    /// <summary>A full collection of the Lua state.</summary>
    public void LuaGC() => _lua?.Collect();

    /// <summary>Closes the Lua host: the looper, the state (releasing what scripts hold) and the loader.</summary>
    public void Close()
    {
        Player? player = _player;
        List<object> held = [];
        if (player != null)
        {
            player.Scenes.SceneLoaded -= OnLevelLoaded;
            player.RuntimeAssets.RemoveRoot(HeldByScripts);
            if (_lua is { IsDisposed: false })
            {
                _lua.HostObjectReleased -= player.RuntimeAssets.Released;
                held = _lua.HeldObjects();
            }
            _player = null;
        }
        if (_loop != null)
        {
            DestroyImmediate(_loop);
            _loop = null;
        }
        _lua?.Dispose();
        _lua = null;
        _loader?.Dispose();
        _loader = null;
        if (player != null && player.IsMainThread)
        {
            // What only the closed state held goes as if Lua had collected it.
            foreach (object o in held)
            {
                player.RuntimeAssets.Released(o);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (!IsDuplicate)
        {
            Close();
        }
        base.OnDestroy();
    }
}
