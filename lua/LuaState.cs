// The Lua binding layer: a Lua 5.1 state over LuaJIT or PUC Lua, with protected calls from the host,
// host objects and classes exposed to scripts, value marshalling, delegates and a script loader.
// Depends on the engine layer only for engine object liveness, value types and the frame loop.
// The state runs chunks and calls; its parts each do one job: the marshaller converts values, the
// host object table keeps userdata identity, the class registry exposes host types, the fast-call
// generator puts LuaJIT's FFI path in front of members, and the script tasks run coroutines.
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Vorn.Lua.Binding;
using Vorn.Lua.Bootstrap;
using Vorn.Lua.FastPath;
using Vorn.Lua.Marshalling;
using Vorn.Lua.Native;
using Vorn.Lua.Objects;
using Vorn.Lua.Sandbox;
using Vorn.Lua.Tasks;
using Vorn.Lua.Watchdog;

namespace Vorn.Lua;

/// <summary>
/// One Lua state. Every call from the host into Lua is protected: a script error is reported as a
/// script error (with traceback) and never crashes the host. Not thread-safe: use it on one thread.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    /// <summary>The binding layer's own modules, loaded by <see cref="Start"/> after the value classes.</summary>
    internal static readonly string[] HelperModules = ["misc.Events", "misc.Tasks"];

    internal readonly LuaApi Api;
    private GCHandle _self;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly List<GCHandle> _boundHandles = [];
    private int _helpersRef;
    private nint _pool;
    private int _handlerRef;
    private int _getRef;
    private int _setRef;
    private int _activeCalls;
    private bool _closeRequested;

    /// <summary>Creates a state on the default runtime and opens the standard libraries.</summary>
    public LuaState()
        : this(LuaRuntime.Default)
    {
    }

    /// <summary>Creates a state on the given runtime and opens the standard libraries.</summary>
    public LuaState(LuaRuntime runtime)
        : this(runtime, nativeDispatch: true)
    {
    }

    /// <summary>As <see cref="LuaState(LuaRuntime)"/>; without <paramref name="nativeDispatch"/> the C helper is not used even when present.</summary>
    internal LuaState(LuaRuntime runtime, bool nativeDispatch)
    {
        Runtime = runtime;
        Native = nativeDispatch ? NativeDispatch.For(runtime) : null;
        Api = runtime.Api;
        MainL = Native is { } native ? native.NewState(out _pool) : Api.luaL_newstate();
        if (MainL == 0)
        {
            throw new LuaRuntimeException("luaL_newstate failed (out of memory)");
        }

        CurrentL = MainL;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        Api.lua_atpanic(MainL, Callbacks.Panic(runtime.Slot));
        Api.luaL_openlibs(MainL);
        Marshal = new LuaMarshaller(this);
        Watch = new CallWatchdog(this);
        Objects = new HostObjectTable(this);
        Classes = new ClassRegistry(this);
        Fast = new FastCallGenerator(this);
        Tasks = new ScriptTasks(this);
        RunBootstrap();
        InstallSearcher();
        ReflectionFunctions.Install(this);
        PrintFunction.Install(this);
        Tasks.Install();
        Fast.Install();
        Watch.Install();
        Sandbox = new ScriptSandbox(this);
        Sandbox.Install();
    }

    /// <summary>Raised for every script error reported by this state (message with traceback).</summary>
    public event Action<string>? ScriptError;

    /// <summary>
    /// Raised on the thread that runs the state when Lua has collected the last userdata of a host
    /// object (a value type excepted): after the collection cycle that found it unreachable, at the
    /// next call from the host into Lua (each frame's beats among them) or the next host object
    /// pushed. The object may be pushed again later, as a new userdata. Never raised from a
    /// finaliser thread, nor for what the state still holds when it closes.
    /// </summary>
    public event Action<object>? HostObjectReleased;

    internal bool ReleasesObserved => HostObjectReleased is not null;

    internal void ReportReleased(object[] released)
    {
        foreach (object o in released)
        {
            try
            {
                HostObjectReleased?.Invoke(o);
            }
            catch (Exception ex)
            {
                // A listener's fault must not break the sweep that found the object.
                Vorn.Engine.Core.Log.Exception(ex);
            }
        }
    }

    /// <summary>The runtime this state runs on.</summary>
    public LuaRuntime Runtime { get; }

    /// <summary>The C helper for member lookup and value tables (PUC Lua, when built), or null.</summary>
    internal NativeDispatch? Native { get; }

    /// <summary>Whether the state has been disposed (or is closing).</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// Whether this state calls host members through LuaJIT's FFI where their arguments allow: every
    /// registered member whose arguments and result are numbers, booleans, host objects or value types
    /// and whose code cannot call back into Lua.
    /// </summary>
    public bool FastCallsAvailable => Fast.IsAvailable;

    /// <summary>
    /// How many host objects the state holds for scripts. Reading it sweeps the cache first, so an
    /// object counts until a Lua collection cycle has found its userdata unreachable.
    /// </summary>
    public int HostObjectCount => Objects.Count;

    /// <summary>The host objects scripts still hold (what an unused-asset sweep must keep).</summary>
    public List<object> HeldObjects()
    {
        var held = new List<object>();
        if (!IsDisposed)
        {
            Objects.CollectHeld(held);
        }

        return held;
    }

    /// <summary>
    /// The behaviour that runs script tasks (<c>StartTask</c> in scripts). The per-frame looper sets
    /// itself when none is set; a host may set its own object.
    /// </summary>
    public Vorn.Engine.Scenes.Behaviour? TaskOwner
    {
        get => Tasks.Owner;
        set => Tasks.Owner = value;
    }

    /// <summary>
    /// The processor time one call from the host into Lua (a chunk, a function, an event handler, one
    /// resume of a script task) may use before it is stopped: a Lua error at the running script's line,
    /// reported like any script error. Zero (the default) for no limit.
    /// </summary>
    public TimeSpan CallTimeLimit
    {
        get => Watch.Limit;
        set => Watch.Limit = value;
    }

    /// <summary>
    /// Whether calls are watched from their start rather than only once they pass the limit. On LuaJIT
    /// this turns the compiler off during the calls (compiled code runs no hooks), so that even a loop
    /// that calls nothing can be stopped: for one-time start-up calls, not for every frame.
    /// </summary>
    public bool WatchCallsFromStart
    {
        get => Watch.FromStart;
        set => Watch.FromStart = value;
    }

    internal LuaMarshaller Marshal { get; }

    internal CallWatchdog Watch { get; }

    internal ScriptSandbox Sandbox { get; }

    internal HostObjectTable Objects { get; }

    internal ClassRegistry Classes { get; }

    internal FastCallGenerator Fast { get; }

    internal ScriptTasks Tasks { get; }

    internal nint MainL { get; private set; }

    /// <summary>The Lua thread of the innermost call from Lua into the host, else the main thread.</summary>
    internal nint CurrentL;

    internal nint SelfHandle => GCHandle.ToIntPtr(_self);

    /// <summary>Whether a call may go into Lua now (not disposed, not closing).</summary>
    internal bool CanCall => !IsDisposed && MainL != 0;

    /// <summary>Whether a host call from Lua through the fast path is running (no Lua call may happen now).</summary>
    internal bool InFastCall => Fast.Depth > 0;

    internal int GetRef => _getRef;

    internal int SetRef => _setRef;

    /// <summary>Runs a chunk of Lua text; returns its results, or null after reporting an error.</summary>
    public object?[]? DoString(string chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        byte[] bytes = Encoding.UTF8.GetBytes(chunk);
        return DoBytes(bytes, chunkName);
    }

    /// <summary>Runs a chunk of bytes (text or precompiled); returns its results, or null after reporting an error.</summary>
    public object?[]? DoBytes(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfDisposed();
        nint l = CurrentL;
        int top = Api.lua_gettop(l);
        PushHandler(l);
        if (!Load(l, chunk, chunkName))
        {
            Api.lua_settop(l, top);
            return null;
        }

        return CallAndCollect(l, top, 0);
    }

    /// <summary>Compiles a chunk without running it; reports and returns null when it does not compile.</summary>
    public LuaFunction? LoadString(string chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        nint l = CurrentL;
        int top = Api.lua_gettop(l);
        if (!Load(l, Encoding.UTF8.GetBytes(chunk), chunkName))
        {
            Api.lua_settop(l, top);
            return null;
        }

        var f = new LuaFunction(this, Api.luaL_ref(l, LuaApi.RegistryIndex));
        Api.lua_settop(l, top);
        return f;
    }

    /// <summary>
    /// Compiles a chunk without running or reporting it (for tools that check scripts): null when it
    /// compiles, else the compiler's message, "chunk name:line: what is wrong".
    /// </summary>
    public string? CheckSyntax(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfDisposed();
        nint l = CurrentL;
        int top = Api.lua_gettop(l);
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        {
            status = Api.luaL_loadbuffer(l, c, (nuint)chunk.Length, n);
        }
        string? message = status == 0 ? null : Marshal.ToStringRaw(l, -1) ?? "the chunk does not compile";
        Api.lua_settop(l, top);
        return message;
    }

    /// <summary>Runs a script file read through the current script loader; null after reporting an error.</summary>
    public object?[]? DoFile(string fileName)
    {
        ThrowIfDisposed();
        LuaFileLoader loader = LuaFileLoader.EnsureCurrent();
        byte[]? bytes = loader.ReadFile(fileName);
        if (bytes is null)
        {
            ReportError($"cannot open {fileName}:{loader.FindFileError(fileName)}");
            return null;
        }

        return DoBytes(bytes, "@" + loader.ChunkName(fileName));
    }

    /// <summary>Requires a module through the script loader; returns its value (usually a table) or null.</summary>
    public object? Require(string moduleName)
    {
        ThrowIfDisposed();
        nint l = CurrentL;
        int top = Api.lua_gettop(l);
        PushHandler(l);
        Api.lua_pushvalue(l, LuaApi.GlobalsIndex);
        Marshal.PushAscii(l, "require"u8);
        Api.lua_rawget(l, -2);
        Api.lua_remove(l, -2);
        Marshal.PushString(l, moduleName);
        object?[]? r = CallAndCollect(l, top, 1);
        return r is { Length: > 0 } ? r[0] : null;
    }

    /// <summary>Requires a module and returns it as a table (null when it is not one or fails).</summary>
    public LuaTable? RequireTable(string moduleName) => Require(moduleName) as LuaTable;

    /// <summary>Reads a global by dotted name ("a.b.c"); tables along the way are read raw. Null when missing.</summary>
    public object? GetGlobal(string dottedName)
    {
        ThrowIfDisposed();
        nint l = CurrentL;
        int top = Api.lua_gettop(l);
        try
        {
            return PushPath(l, dottedName, create: false) ? Marshal.ToAny(l, -1) : null;
        }
        finally
        {
            Api.lua_settop(l, top);
        }
    }

    /// <summary>Reads a global function by dotted name, or null when there is none.</summary>
    public LuaFunction? GetFunction(string dottedName) => GetGlobal(dottedName) as LuaFunction;

    /// <summary>Reads a global table by dotted name, or null when there is none.</summary>
    public LuaTable? GetTable(string dottedName) => GetGlobal(dottedName) as LuaTable;

    /// <summary>Writes a global by dotted name, creating intermediate tables.</summary>
    public void SetGlobal(string dottedName, object? value)
    {
        ThrowIfDisposed();
        nint l = CurrentL;
        int top = Api.lua_gettop(l);
        try
        {
            int dot = dottedName.LastIndexOf('.');
            if (dot < 0)
            {
                Api.lua_pushvalue(l, LuaApi.GlobalsIndex);
            }
            else if (!PushPath(l, dottedName[..dot], create: true))
            {
                throw new InvalidOperationException($"'{dottedName[..dot]}' is not a table");
            }

            Marshal.PushString(l, dottedName[(dot + 1)..]);
            Marshal.PushAny(l, value);
            Api.lua_rawset(l, -3);
        }
        finally
        {
            Api.lua_settop(l, top);
        }
    }

    /// <summary>Looks up a global function by dotted name and calls it; null when missing or on error.</summary>
    public object?[]? CallFunction(string dottedName, params object?[] args)
    {
        LuaFunction? f = GetFunction(dottedName);
        return f?.Call(args);
    }

    /// <summary>Creates a new empty table.</summary>
    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        nint l = CurrentL;
        Api.lua_createtable(l, 0, 0);
        return new LuaTable(this, Api.luaL_ref(l, LuaApi.RegistryIndex));
    }

    /// <summary>A full garbage collection of the state.</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        DrainUnrefs();
        Api.lua_gc(MainL, LuaApi.GcCollect, 0);
        Objects.Sweep(CurrentL);
    }

    /// <summary>Kilobytes in use by the state.</summary>
    public int MemoryKb => IsDisposed ? 0 : Api.lua_gc(MainL, LuaApi.GcCount, 0);

    /// <summary>
    /// Registers a host type for scripts under <paramref name="luaName"/> (dotted names become nested
    /// global tables, such as "LuaFramework.Util"); by default the registered declaring type's name
    /// plus the type's name for nested types, else the namespace and name. Enumerations become tables
    /// of numbers. Registering again under another name adds an alias.
    /// </summary>
    public void Register(Type type, string? luaName = null)
    {
        ThrowIfDisposed();
        Classes.Register(type, luaName);
    }

    /// <summary>Registers <typeparamref name="T"/>; see <see cref="Register(Type, string?)"/>.</summary>
    public void Register<T>(string? luaName = null) => Register(typeof(T), luaName);

    /// <summary>Registers every type of a list under its default name.</summary>
    public void RegisterAll(IEnumerable<Type> types)
    {
        foreach (Type t in types)
        {
            Register(t);
        }
    }

    /// <summary>
    /// Lets scripts open, remove and rename files inside <paramref name="folder"/> (and its
    /// subfolders). Scripts get no other file access, and none until a folder is allowed; see
    /// the scripting guide for everything else the standard library leaves out for scripts.
    /// </summary>
    public void AllowFiles(string folder) => Sandbox.Allow(folder);

    /// <summary>Whether a type is registered in this state.</summary>
    public bool IsRegistered(Type type) => Classes.IsRegistered(type);

    /// <summary>
    /// Opens lua-cjson into the registry's "_LOADED" table as "cjson" and "cjson.safe".
    /// </summary>
    /// <exception cref="LuaRuntimeException">cjson.so is missing or bound to another runtime.</exception>
    public void OpenCJson()
    {
        ThrowIfDisposed();
        (nint open, nint openSafe) = Runtime.ResolveCJson();
        OpenModule(open, "cjson");
        OpenModule(openSafe, "cjson.safe");
    }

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
        for (int k = 0; k < ValueKinds.Modules.Length; k++)
        {
            if (RequireTable(ValueKinds.Modules[k]) is { } cls)
            {
                Marshal.SetValueClass(k, cls);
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

    /// <summary>
    /// Releases the state: closes Lua (every userdata is finalised), frees every host object and
    /// reference it holds, unsubscribes script handlers from host events. Later use of its tables and
    /// functions fails with <see cref="ObjectDisposedException"/>; its delegates do nothing. Called
    /// from inside a script call, the close happens when that call returns.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (_activeCalls > 0)
        {
            _closeRequested = true;
            return;
        }

        Close();
    }

    private void Close()
    {
        _closeRequested = false;
        Classes.Subscriptions.RemoveAll();
        Api.lua_close(MainL);
        if (_pool != 0)
        {
            Native!.FreePool(_pool);
            _pool = 0;
        }

        MainL = 0;
        CurrentL = 0;
        Objects.Clear();
        Classes.Clear();
        foreach (GCHandle h in _boundHandles)
        {
            h.Free();
        }

        _boundHandles.Clear();
        _pendingUnrefs.Clear();
        if (_self.IsAllocated)
        {
            _self.Free();
        }

        Fast.Close();
        Watch.Close();
    }

    internal void ThrowIfDisposed()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(LuaState), "the Lua state has been disposed");
        }

        if (InFastCall)
        {
            // LuaJIT's stack is not usable while it runs an FFI call: nothing may touch the state now.
            throw new InvalidOperationException(Fast.Refuse());
        }
    }

    /// <summary>Reports a script error: raised as <see cref="ScriptError"/> and written to the engine log.</summary>
    internal void ReportError(string message)
    {
        try
        {
            ScriptError?.Invoke(message);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("ScriptError handler failed: " + ex.Message);
        }

        LuaLog.ScriptError(message);
    }

    /// <summary>Runs the bootstrap script, which returns the helper table that the other parts use.</summary>
    private void RunBootstrap()
    {
        nint l = MainL;
        int top = Api.lua_gettop(l);
        if (!Load(l, BootstrapScripts.Helpers, "=vorn"))
        {
            throw new LuaRuntimeException("bootstrap failed to compile: " + Marshal.ToStringRaw(l, -1));
        }

        Api.lua_pushlightuserdata(l, SelfHandle);
        var isNull = new DelegateCallable("IsNull", (m, ll) =>
        {
            m.PushBool(ll, LuaObjects.IsDestroyed(m.ToAny(ll, 1)));
            return 1;
        })
        {
            Internal = true,
        };
        Marshal.PushCallable(l, isNull, wrap: false);
        if (Api.lua_pcall(l, 2, 1, 0) != 0)
        {
            throw new LuaRuntimeException("bootstrap failed: " + Marshal.ToStringRaw(l, -1));
        }

        _helpersRef = Api.luaL_ref(l, LuaApi.RegistryIndex);
        if (Native is { } native)
        {
            Api.lua_rawgeti(l, LuaApi.RegistryIndex, _helpersRef);
            Marshal.PushAscii(l, "makeindex"u8);
            Api.lua_pushcclosure(l, native.MakeIndex, 0);
            Api.lua_rawset(l, -3);
            Marshal.PushAscii(l, "makenewindex"u8);
            Api.lua_pushcclosure(l, native.MakeNewIndex, 0);
            Api.lua_rawset(l, -3);
            Api.lua_settop(l, -2);
        }

        _handlerRef = RefHelper(l, "handler"u8);
        _getRef = RefHelper(l, "get"u8);
        _setRef = RefHelper(l, "set"u8);
        Marshal.SetCallbackMeta(RefHelper(l, "CallbackMeta"u8));
        Api.lua_settop(l, top);
    }

    /// <summary>A registry reference to a helper of the bootstrap table.</summary>
    internal int RefHelper(nint l, ReadOnlySpan<byte> name)
    {
        PushHelper(l, name);
        return Api.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Pushes a helper function of the bootstrap table.</summary>
    internal void PushHelper(nint l, ReadOnlySpan<byte> name)
    {
        Api.lua_rawgeti(l, LuaApi.RegistryIndex, _helpersRef);
        Marshal.PushAscii(l, name);
        Api.lua_rawget(l, -2);
        Api.lua_remove(l, -2);
    }

    /// <summary>Pushes the bootstrap table itself.</summary>
    internal void PushHelpers(nint l) => Api.lua_rawgeti(l, LuaApi.RegistryIndex, _helpersRef);

    /// <summary>Calls a bootstrap helper with the <paramref name="nargs"/> values above it; throws when it fails.</summary>
    internal void CallHelper(nint l, int nargs, int nresults, string what)
    {
        if (Api.lua_pcall(l, nargs, nresults, 0) != 0)
        {
            throw new LuaRuntimeException(what + " failed: " + Marshal.ToStringRaw(l, -1));
        }
    }

    internal void PushHandler(nint l) => Api.lua_rawgeti(l, LuaApi.RegistryIndex, _handlerRef);

    /// <summary>Compiles a chunk onto the stack; reports and returns false when it does not compile.</summary>
    internal bool Load(nint l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        int nameLen = Encoding.UTF8.GetByteCount(chunkName);
        Span<byte> name = nameLen < 512 ? stackalloc byte[nameLen + 1] : new byte[nameLen + 1];
        Encoding.UTF8.GetBytes(chunkName, name);
        name[nameLen] = 0;
        int status;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        {
            status = Api.luaL_loadbuffer(l, c, (nuint)chunk.Length, n);
        }

        if (status != 0)
        {
            ReportError(Marshal.ToStringRaw(l, -1) ?? "chunk failed to load");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Calls the function on the stack above <paramref name="top"/> + handler, with
    /// <paramref name="nargs"/> arguments; collects every result. Null after reporting an error.
    /// </summary>
    internal object?[]? CallAndCollect(nint l, int top, int nargs)
    {
        if (!PCall(l, nargs, LuaApi.MultRet, top + 1))
        {
            Api.lua_settop(l, top);
            AfterCall();
            return null;
        }

        int n = Api.lua_gettop(l) - top - 1;
        object?[] results = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = Marshal.ToAny(l, top + 2 + i);
        }

        Api.lua_settop(l, top);
        AfterCall();
        return results;
    }

    /// <summary>A protected call with the message handler at <paramref name="handlerIndex"/>; reports errors.</summary>
    internal bool PCall(nint l, int nargs, int nresults, int handlerIndex)
    {
        if (InFastCall)
        {
            ReportError(Fast.Refuse());
            return false;
        }

        DrainUnrefs();
        if (Objects.SweepDue)
        {
            // Calls from the host (each frame's beats among them) free what the last cycle found dead.
            Objects.Sweep(l);
        }

        EnterCall(l);
        int status;
        try
        {
            status = Api.lua_pcall(l, nargs, nresults, handlerIndex);
        }
        finally
        {
            LeaveCall();
        }

        if (status != 0)
        {
            ReportError(Marshal.ToStringRaw(l, -1) ?? "error object is not a string");
        }

        return status == 0;
    }

    /// <summary>Finishes a close requested during a script call, once the outermost call has unwound.</summary>
    internal void AfterCall()
    {
        if (_closeRequested && _activeCalls == 0)
        {
            Close();
        }
    }

    /// <summary>Counts a call into Lua on thread <paramref name="l"/>; the outermost one is watched.</summary>
    internal void EnterCall(nint l)
    {
        if (_activeCalls++ == 0)
        {
            Watch.Begin(l);
        }
    }

    internal void LeaveCall()
    {
        if (--_activeCalls == 0)
        {
            Watch.End();
        }
    }

    internal void EnqueueUnref(int reference) => _pendingUnrefs.Enqueue(reference);

    internal void Unref(int reference)
    {
        if (!IsDisposed && reference > 0)
        {
            Api.luaL_unref(MainL, LuaApi.RegistryIndex, reference);
        }
    }

    private void DrainUnrefs()
    {
        while (_pendingUnrefs.TryDequeue(out int r))
        {
            Unref(r);
        }
    }

    /// <summary>Keeps a closure's handle until the state closes.</summary>
    internal void TrackHandle(GCHandle h) => _boundHandles.Add(h);

    /// <summary>Pushes the value at a dotted global path, reading raw; creates missing tables when asked.</summary>
    internal bool PushPath(nint l, string path, bool create)
    {
        Api.lua_pushvalue(l, LuaApi.GlobalsIndex);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            string part = dot < 0 ? path[start..] : path[start..dot];
            if (Api.lua_type(l, -1) != LuaApi.TTable)
            {
                return false;
            }

            Marshal.PushString(l, part);
            Api.lua_rawget(l, -2);
            if (create && Api.lua_type(l, -1) == LuaApi.TNil)
            {
                Api.lua_settop(l, -2);
                Api.lua_createtable(l, 0, 0);
                Marshal.PushString(l, part);
                Api.lua_pushvalue(l, -2);
                Api.lua_rawset(l, -4);
            }

            Api.lua_remove(l, -2);
            if (dot < 0)
            {
                return Api.lua_type(l, -1) != LuaApi.TNil;
            }

            start = dot + 1;
        }
    }

    /// <summary>Pushes the table at a dotted global path, creating plain tables where missing.</summary>
    internal void PushOrCreatePath(nint l, string path)
    {
        if (!PushPath(l, path, create: true))
        {
            throw new InvalidOperationException($"'{path}' is taken by a value that is not a table");
        }
    }

    /// <summary>Sets a field of the table on the stack top to a host function.</summary>
    internal void SetFunction(nint l, string name, string fullName, LuaInvoker fn)
    {
        Marshal.PushString(l, name);
        Marshal.PushCallable(l, new DelegateCallable(fullName, fn), wrap: true);
        Api.lua_rawset(l, -3);
    }

    private void OpenModule(nint open, string name)
    {
        nint l = MainL;
        int top = Api.lua_gettop(l);
        PushHandler(l);
        Api.lua_pushcclosure(l, open, 0);
        if (Api.lua_pcall(l, 0, 1, top + 1) != 0)
        {
            string msg = Marshal.ToStringRaw(l, -1) ?? "?";
            Api.lua_settop(l, top);
            throw new LuaRuntimeException($"opening {name} failed: {msg}");
        }

        Marshal.PushAscii(l, "_LOADED"u8);
        Api.lua_rawget(l, LuaApi.RegistryIndex);
        Marshal.PushString(l, name);
        Api.lua_pushvalue(l, -3);
        Api.lua_rawset(l, -3);
        Api.lua_settop(l, top);
    }

    /// <summary>Puts the host's searcher into package.loaders: modules come through the current script loader.</summary>
    private void InstallSearcher()
    {
        nint l = MainL;
        int top = Api.lua_gettop(l);
        PushHelper(l, "addsearcher"u8);
        Marshal.PushCallable(l, new DelegateCallable("require", (m, ll) => m.State.LoadModule(ll)), wrap: true);
        CallHelper(l, 1, 0, "installing the module searcher");
        Api.lua_settop(l, top);
    }

    /// <summary>The searcher: a module's chunk through the current loader, or the not-found text.</summary>
    private int LoadModule(nint l)
    {
        string name = Marshal.ArgString(l, 1) ?? throw new LuaArgumentException("bad argument #1 (module name expected)");
        LuaFileLoader loader = LuaFileLoader.EnsureCurrent();
        string file = name.Replace('.', '/');
        byte[]? bytes = loader.ReadFile(file);
        if (bytes is null)
        {
            Marshal.PushString(l, loader.FindFileError(file));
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
            throw new LuaScriptException(Marshal.ToStringRaw(l, -1) ?? ("error loading module " + name));
        }

        return 1;
    }
}
