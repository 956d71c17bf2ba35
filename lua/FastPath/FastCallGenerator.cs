using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Lua.Binding;
using Vorn.Lua.Bootstrap;
using Vorn.Lua.Native;
using Vorn.Lua.Objects;

namespace Vorn.Lua.FastPath;

/// <summary>
/// Puts LuaJIT's FFI fast path in front of the closure of every registered member whose arguments
/// and result it can carry (the wrappers are compiled from Bootstrap/FastCalls.lua), and is what the
/// compiled thunks report to: the argument and result buffers, the error flag and its message, the
/// depth of fast calls in progress. A member whose code can call into Lua stays on the normal path
/// (see <see cref="LuaReach"/>); one that does so anyway has that call refused once and takes the
/// normal path from then on. On PUC Lua it does nothing and every call takes the normal path.
/// </summary>
internal sealed unsafe class FastCallGenerator
{
    /// <summary>How many userdata one refill of a class's construction pool makes.</summary>
    private const int PoolBatch = 256;

    // Error flag bits: the call failed (its message is pending), or the member must leave the fast path.
    private const int Failed = 1;
    private const int Demoted = 2;

    private static readonly object s_idLock = new();
    private static FastCallGenerator?[] s_byId = new FastCallGenerator?[16];

    private readonly LuaState _state;
    private readonly List<FastShape> _shapes = [];
    private readonly List<string> _names = [];
    private int _id;
    private int* _flag;
    private string? _pending;

    /// <summary>The numbers of the running call, written by the Lua wrapper (pinned: Lua holds its address).</summary>
    public readonly double[] Args = GC.AllocateArray<double>(FastShape.MaxNumbers, pinned: true);

    /// <summary>The components of a value-type result, read by the Lua wrapper (pinned: Lua holds its address).</summary>
    public readonly float[] Results = GC.AllocateArray<float>(4, pinned: true);

    /// <summary>Fast calls in progress; raised and lowered by the compiled thunks.</summary>
    public int Depth;

    /// <summary>The thunk of the fast call in progress (or the last one), -1 for none; an int, so setting it costs no write barrier.</summary>
    public int RunningThunk = -1;

    /// <summary>The member of the fast call in progress (or the last one), for messages.</summary>
    public string? Running => RunningThunk < 0 ? null : FastThunks.NameOf(RunningThunk);

    public FastCallGenerator(LuaState state)
    {
        _state = state;
        Watch = state.Watch;
    }

    /// <summary>The state's watchdog: a stopped call's fast calls fail too.</summary>
    public Watchdog.CallWatchdog Watch { get; }

    /// <summary>Whether this state calls members through LuaJIT's FFI.</summary>
    public bool IsAvailable { get; private set; }

    /// <summary>The state's host objects, which the entry point resolves userdata arguments against.</summary>
    public HostObjectTable Objects => _state.Objects;

    /// <summary>The generator with a fast-call id (the id the Lua side passes in every fast call).</summary>
    public static FastCallGenerator FromId(int id) => s_byId[id]!;

    /// <summary>Runs the fast-path script (LuaJIT only) once the helper table exists.</summary>
    public void Install()
    {
        lock (s_idLock)
        {
            int free = Array.IndexOf(s_byId, null, 1);
            if (free < 0)
            {
                free = s_byId.Length;
                Array.Resize(ref s_byId, s_byId.Length * 2);
            }

            _id = free;
            s_byId[free] = this;
        }

        _flag = (int*)NativeMemory.AllocZeroed(sizeof(int));
        if (_state.Runtime.Kind != LuaRuntimeKind.LuaJit)
        {
            return;
        }

        LuaApi api = _state.Api;
        nint l = _state.MainL;
        int top = api.lua_gettop(l);
        if (!_state.Load(l, BootstrapScripts.FastCalls, "=vorn.fast"))
        {
            throw new LuaRuntimeException("the fast path failed to compile");
        }

        _state.PushHelpers(l);
        _state.Marshal.PushCallable(l, new DelegateCallable("getfast", (m, ll) => m.State.Fast.Resolve(ll)) { Internal = true }, wrap: true);
        var pending = new DelegateCallable("pending", (m, ll) =>
        {
            m.PushString(ll, m.State.Fast.TakePending());
            return 1;
        })
        {
            Internal = true,
        };
        _state.Marshal.PushCallable(l, pending, wrap: true);
        api.lua_pushlightuserdata(l, FastThunks.Entry);
        api.lua_pushlightuserdata(l, (nint)_flag);
        api.lua_pushlightuserdata(l, Marshal.UnsafeAddrOfPinnedArrayElement(Args, 0));
        api.lua_pushlightuserdata(l, Marshal.UnsafeAddrOfPinnedArrayElement(Results, 0));
        api.lua_rawgeti(l, LuaApi.RegistryIndex, _state.Objects.CacheRef);
        IsAvailable = api.lua_pcall(l, 8, 1, 0) == 0 && api.lua_toboolean(l, -1) != 0;
        api.lua_settop(l, top);
        if (IsAvailable)
        {
            _state.Objects.SetSweeper(_state.RefHelper(l, "sweep"u8));
        }
    }

    /// <summary>Frees the flag and gives up the id (the state closed).</summary>
    public void Close()
    {
        lock (s_idLock)
        {
            if (_id > 0 && ReferenceEquals(s_byId[_id], this))
            {
                s_byId[_id] = null;
            }
        }

        if (_flag != null)
        {
            NativeMemory.Free(_flag);
            _flag = null;
        }
    }

    /// <summary>Puts the fast path in front of the wrapped method closure on the stack top.</summary>
    public void WrapMethod(nint l, LuaCallable c)
    {
        if (IsAvailable && c.Fast is { Role: FastRole.Call } shape)
        {
            Wrap(l, "fastcall"u8, c, shape, 5);
        }
    }

    /// <summary>Puts the fast path in front of the raw getter or setter closure on the stack top.</summary>
    public void WrapAccessor(nint l, LuaCallable c)
    {
        if (IsAvailable && c.Fast is { Role: FastRole.Get or FastRole.Set } shape)
        {
            Wrap(l, "fastaccess"u8, c, shape, 5);
        }
    }

    /// <summary>Puts the fast path in front of the wrapped constructor closure on the stack top.</summary>
    public void WrapConstructor(nint l, LuaCallable c)
    {
        if (!IsAvailable || c.Fast is not { Role: FastRole.New } shape)
        {
            return;
        }

        Type made = shape.Member.DeclaringType!;
        _state.Marshal.PushCallable(l, new DelegateCallable(c.Name, (m, ll) =>
        {
            m.State.Objects.FillPool(ll, 1, made, PoolBatch);
            m.State.Api.lua_pushnumber(ll, PoolBatch);
            return 1;
        }), wrap: false);
        Wrap(l, "fastnew"u8, c, shape, 6);
    }

    /// <summary>Calls a wrapper maker with (slow closure, key, self?, arguments, result[, pool refill]) and leaves the wrapper.</summary>
    private void Wrap(nint l, ReadOnlySpan<byte> maker, LuaCallable c, FastShape shape, int nargs)
    {
        LuaApi api = _state.Api;
        bool refill = nargs == 6;
        int slow = api.lua_gettop(l) - (refill ? 1 : 0);
        _state.PushHelper(l, maker);
        api.lua_pushvalue(l, slow);
        api.lua_pushnumber(l, _shapes.Count);
        api.lua_pushboolean(l, shape.Instance ? 1 : 0);
        _state.Marshal.PushString(l, shape.Args);
        _state.Marshal.PushString(l, shape.Result.ToString());
        if (refill)
        {
            api.lua_pushvalue(l, slow + 1);
        }

        _shapes.Add(shape);
        _names.Add(c.Name);
        _state.CallHelper(l, nargs, 1, "the fast path for " + c.Name);
        api.lua_replace(l, slow);
        api.lua_settop(l, slow);
    }

    /// <summary>getfast(key): the code that names a member's thunk to the host, or nil to keep the member on the normal path.</summary>
    private int Resolve(nint l)
    {
        int key = (int)_state.Marshal.ArgNumber(l, 1);
        FastShape shape = _shapes[key];
        if (shape.Code is { } code && LuaReach.MayCallLua(code))
        {
            _state.Api.lua_pushnil(l);
            return 1;
        }

        int index = FastThunks.IndexOf(shape, _names[key]);
        _state.Api.lua_pushnumber(l, ((double)_id * (1 << 20)) + index);
        return 1;
    }

    private string TakePending()
    {
        string message = _pending ?? "error in a fast call";
        _pending = null;
        return message;
    }

    /// <summary>
    /// Called when the member of the fast call in progress reached the Lua state after all: the call
    /// is refused (the caller reports it), and the member takes the normal path from its next call.
    /// </summary>
    public string Refuse()
    {
        *_flag |= Demoted;
        return (Running ?? "a member") + " called into Lua during a fast call; that was refused, and it takes the normal path from now on";
    }

    // What the compiled thunks call.

    /// <summary>Gives a newly made host object a slot (the fast path writes it into a pooled userdata).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double New(object o) => _state.Objects.AddPending(o);

    public static LuaArgumentException BadSelf(Type t, object? got) =>
        new($"bad self ({t.Name} expected, got {got?.GetType().Name ?? "userdata"}; call methods with ':')");

    public static LuaArgumentException BadArgument(int index, Type t, object? got) =>
        new($"bad argument #{index} ({t.Name} expected, got {got?.GetType().Name ?? "userdata"})");

    /// <summary>Forgets a fast call's failure that the script never read (its call was stopped between the call and the check).</summary>
    public void Reset()
    {
        if (_flag != null)
        {
            *_flag = 0;
        }

        _pending = null;
    }

    /// <summary>Fails a fast call of a call the watchdog stopped.</summary>
    public double Stop()
    {
        _pending = Watch.Message;
        *_flag |= Failed;
        return 0;
    }

    /// <summary>Records a thunk's exception for the Lua side to raise; the result is ignored.</summary>
    public double Fail(Exception ex)
    {
        _pending = ex is LuaArgumentException or InvalidCastException or NullReferenceException ? Running + ": " + ex.Message : ex.Message;
        *_flag |= Failed;
        return 0;
    }
}
