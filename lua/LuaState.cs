// The Lua binding layer: a Lua 5.1 state over LuaJIT or PUC Lua, with protected calls from the host,
// host objects and classes exposed to scripts, value marshalling, delegates and a script loader.
// Depends on the engine layer only for engine object liveness, value types and the frame loop.
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>
/// One Lua state. Every call from the host into Lua is protected: a script error is reported as a
/// script error (with traceback) and never crashes the host. Not thread-safe: use it on one thread.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly ConcurrentDictionary<nint, LuaState> s_byMainThread = new();

    internal readonly LuaApi Api;
    internal readonly int Magic;
    private GCHandle _self;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly List<GCHandle> _boundHandles = [];
    private int _helpersRef;
    private int _handlerRef;
    private int _getRef;
    private int _setRef;
    private int _callbackMetaRef;
    private int _activeCalls;
    private bool _closeRequested;

    /// <summary>Creates a state on the default runtime and opens the standard libraries.</summary>
    public LuaState()
        : this(LuaRuntime.Default)
    {
    }

    /// <summary>Creates a state on the given runtime and opens the standard libraries.</summary>
    public LuaState(LuaRuntime runtime)
    {
        Runtime = runtime;
        Api = runtime.Api;
        Magic = Random.Shared.Next(1, int.MaxValue);
        MainL = Api.luaL_newstate();
        if (MainL == 0)
        {
            throw new LuaRuntimeException("luaL_newstate failed (out of memory)");
        }

        CurrentL = MainL;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        s_byMainThread[MainL] = this;
        Api.lua_atpanic(MainL, Callbacks.Panic(runtime.Slot));
        Api.luaL_openlibs(MainL);
        InitObjects();
        InitHelpers();
        InitPrint();
        InitLoader();
        InitTasks();
        InitFast();
    }

    /// <summary>Raised for every script error reported by this state (message with traceback).</summary>
    public event Action<string>? ScriptError;

    /// <summary>The runtime this state runs on.</summary>
    public LuaRuntime Runtime { get; }

    /// <summary>Whether the state has been disposed (or is closing).</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool IsStarted { get; private set; }

    internal nint MainL { get; private set; }

    /// <summary>The Lua thread of the innermost call from Lua into the host, else the main thread.</summary>
    internal nint CurrentL;

    internal nint SelfHandle => GCHandle.ToIntPtr(_self);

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
        PushAscii(l, "require"u8);
        Api.lua_rawget(l, -2);
        Api.lua_remove(l, -2);
        PushString(l, moduleName);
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
            return PushPath(l, dottedName, create: false) ? ToAny(l, -1) : null;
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

            PushString(l, dottedName[(dot + 1)..]);
            PushAny(l, value);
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
        Sweep(CurrentL);
    }

    /// <summary>Kilobytes in use by the state.</summary>
    public int MemoryKb => IsDisposed ? 0 : Api.lua_gc(MainL, LuaApi.GcCount, 0);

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

    private void OpenModule(nint open, string name)
    {
        nint l = MainL;
        int top = Api.lua_gettop(l);
        PushHandler(l);
        Api.lua_pushcclosure(l, open, 0);
        if (Api.lua_pcall(l, 0, 1, top + 1) != 0)
        {
            string msg = ToStringRaw(l, -1) ?? "?";
            Api.lua_settop(l, top);
            throw new LuaRuntimeException($"opening {name} failed: {msg}");
        }

        PushAscii(l, "_LOADED"u8);
        Api.lua_rawget(l, LuaApi.RegistryIndex);
        PushString(l, name);
        Api.lua_pushvalue(l, -3);
        Api.lua_rawset(l, -3);
        Api.lua_settop(l, top);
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
        UnsubscribeAllEvents();
        Api.lua_close(MainL);
        s_byMainThread.TryRemove(MainL, out _);
        MainL = 0;
        CurrentL = 0;
        ClearObjects();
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

        CloseFast();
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
            throw new InvalidOperationException("a method registered with fast calls used the Lua state");
        }
    }

    internal static LuaState FromHandle(nint handle) => (LuaState)GCHandle.FromIntPtr(handle).Target!;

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

    private void InitHelpers()
    {
        nint l = MainL;
        int top = Api.lua_gettop(l);
        if (!Load(l, Encoding.UTF8.GetBytes(Bootstrap.Source), "=vorn"))
        {
            throw new LuaRuntimeException("bootstrap failed to compile: " + ToStringRaw(l, -1));
        }

        Api.lua_pushlightuserdata(l, SelfHandle);
        PushCallable(l, new DelegateCallable("IsNull", IsDestroyedCallable), wrap: false);
        if (Api.lua_pcall(l, 2, 1, 0) != 0)
        {
            throw new LuaRuntimeException("bootstrap failed: " + ToStringRaw(l, -1));
        }

        Api.lua_pushvalue(l, -1);
        _helpersRef = Api.luaL_ref(l, LuaApi.RegistryIndex);
        _handlerRef = RefField(l, "handler"u8);
        _getRef = RefField(l, "get"u8);
        _setRef = RefField(l, "set"u8);
        _callbackMetaRef = RefField(l, "CallbackMeta"u8);
        Api.lua_settop(l, top);
    }

    private int RefField(nint l, ReadOnlySpan<byte> name)
    {
        PushAscii(l, name);
        Api.lua_rawget(l, -2);
        return Api.luaL_ref(l, LuaApi.RegistryIndex);
    }

    private int IsDestroyedCallable(LuaState s, nint l)
    {
        object? o = ToAny(l, 1);
        Api.lua_pushboolean(l, LuaObjects.IsDestroyed(o) ? 1 : 0);
        return 1;
    }

    /// <summary>Pushes a helper function of the bootstrap table.</summary>
    internal void PushHelper(nint l, ReadOnlySpan<byte> name)
    {
        Api.lua_rawgeti(l, LuaApi.RegistryIndex, _helpersRef);
        PushAscii(l, name);
        Api.lua_rawget(l, -2);
        Api.lua_remove(l, -2);
    }

    internal void PushHandler(nint l) => Api.lua_rawgeti(l, LuaApi.RegistryIndex, _handlerRef);

    internal void PushCallbackMeta(nint l) => Api.lua_rawgeti(l, LuaApi.RegistryIndex, _callbackMetaRef);

    private bool Load(nint l, ReadOnlySpan<byte> chunk, string chunkName)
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
            ReportError(ToStringRaw(l, -1) ?? "chunk failed to load");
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
            results[i] = ToAny(l, top + 2 + i);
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
            ReportError("a method registered with fast calls called into Lua; the call was skipped");
            return false;
        }

        DrainUnrefs();
        if (_sweepDue)
        {
            // Calls from the host (each frame's beats among them) free what the last cycle found dead.
            Sweep(l);
        }

        _activeCalls++;
        int status;
        try
        {
            status = Api.lua_pcall(l, nargs, nresults, handlerIndex);
        }
        finally
        {
            _activeCalls--;
        }

        if (status != 0)
        {
            ReportError(ToStringRaw(l, -1) ?? "error object is not a string");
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

    internal void EnterCall() => _activeCalls++;

    internal void LeaveCall() => _activeCalls--;

    /// <summary>Whether a call may go into Lua now (not disposed, not closing).</summary>
    internal bool CanCall => !IsDisposed && MainL != 0;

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

    /// <summary>Pushes the value at a dotted path, reading raw; creates missing tables when asked.</summary>
    private bool PushPath(nint l, string path, bool create)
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

            PushString(l, part);
            Api.lua_rawget(l, -2);
            if (create && Api.lua_type(l, -1) == LuaApi.TNil)
            {
                Api.lua_settop(l, -2);
                Api.lua_createtable(l, 0, 0);
                PushString(l, part);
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

    internal void TrackHandle(GCHandle h) => _boundHandles.Add(h);

    internal int GetRef => _getRef;

    internal int SetRef => _setRef;
}
