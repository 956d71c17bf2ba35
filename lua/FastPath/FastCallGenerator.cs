using System.Reflection;
using System.Runtime.InteropServices;
using Vorn.Lua.Binding;
using Vorn.Lua.Bootstrap;
using Vorn.Lua.Native;

namespace Vorn.Lua.FastPath;

/// <summary>
/// Puts LuaJIT's FFI fast path in front of the closures of members that can take it (the wrappers
/// are compiled from Bootstrap/FastCalls.lua), and is what the compiled thunks report to: the error
/// flag and its message, the value buffer, the depth of fast calls in progress. On PUC Lua it does
/// nothing and every call takes the normal path.
/// </summary>
internal sealed unsafe class FastCallGenerator
{
    /// <summary>How many userdata one refill of a class's construction pool makes.</summary>
    private const int PoolBatch = 256;

    private static readonly object s_idLock = new();
    private static FastCallGenerator?[] s_byId = new FastCallGenerator?[16];

    private readonly LuaState _state;
    private readonly List<LuaCallable> _callables = [];
    private readonly HashSet<Type> _allowed = [];
    private int _id;
    private int* _errorFlag;
    private float* _valueBuffer;
    private string? _pending;

    /// <summary>Fast calls in progress; raised and lowered by the compiled thunks.</summary>
    public int Depth;

    public FastCallGenerator(LuaState state)
    {
        _state = state;
    }

    /// <summary>Whether this state calls members through LuaJIT's FFI.</summary>
    public bool IsAvailable { get; private set; }

    /// <summary>The generator with a fast-call id (the id the Lua side passes in every fast call).</summary>
    public static FastCallGenerator FromId(int id) => s_byId[id]!;

    /// <summary>Lets a type's members take the fast path.</summary>
    public void Allow(Type type) => _allowed.Add(type);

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

        _errorFlag = (int*)NativeMemory.AllocZeroed(sizeof(int));
        _valueBuffer = (float*)NativeMemory.AllocZeroed(4 * sizeof(float));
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
        _state.Marshal.PushCallable(l, new DelegateCallable("getfast", (m, ll) => m.State.Fast.Resolve(ll), results: 2), wrap: true);
        _state.Marshal.PushCallable(l, new DelegateCallable("pending", (m, ll) =>
        {
            m.PushString(ll, m.State.Fast.TakePending());
            return 1;
        }), wrap: true);
        api.lua_pushlightuserdata(l, (nint)_errorFlag);
        api.lua_pushlightuserdata(l, (nint)_valueBuffer);
        api.lua_rawgeti(l, LuaApi.RegistryIndex, _state.Objects.CacheRef);
        IsAvailable = api.lua_pcall(l, 6, 1, 0) == 0 && api.lua_toboolean(l, -1) != 0;
        api.lua_settop(l, top);
        if (IsAvailable)
        {
            _state.Objects.SetSweeper(_state.RefHelper(l, "sweep"u8));
        }
    }

    /// <summary>Frees the flag and buffer and gives up the id (the state closed).</summary>
    public void Close()
    {
        lock (s_idLock)
        {
            if (_id > 0 && ReferenceEquals(s_byId[_id], this))
            {
                s_byId[_id] = null;
            }
        }

        if (_errorFlag != null)
        {
            NativeMemory.Free(_errorFlag);
            NativeMemory.Free(_valueBuffer);
            _errorFlag = null;
            _valueBuffer = null;
        }
    }

    /// <summary>Puts the fast path in front of the wrapped method closure on the stack top.</summary>
    public void WrapMethod(nint l, LuaCallable c, bool instance, Type owner)
    {
        if (!Applies(c, owner) || c.FastMethod is not { } method)
        {
            return;
        }

        LuaApi api = _state.Api;
        _state.PushHelper(l, "fastwrap"u8);
        api.lua_insert(l, -2);
        api.lua_pushnumber(l, Add(c));
        api.lua_pushnumber(l, method.GetParameters().Length);
        api.lua_pushboolean(l, instance ? 1 : 0);
        api.lua_pushnumber(l, (int)c.FastResult);
        _state.CallHelper(l, 5, 1, "the fast wrapper for " + c.Name);
    }

    /// <summary>Puts the fast path in front of the wrapped constructor closure on the stack top.</summary>
    public void WrapConstructor(nint l, LuaCallable c, Type owner)
    {
        if (!Applies(c, owner) || c.FastRole != FastRole.New || c.FastMember is not ConstructorInfo ctor)
        {
            return;
        }

        LuaApi api = _state.Api;
        Type made = ctor.DeclaringType!;
        _state.PushHelper(l, "fastnew"u8);
        api.lua_insert(l, -2);
        api.lua_pushnumber(l, Add(c));
        api.lua_pushnumber(l, ctor.GetParameters().Length);
        _state.Marshal.PushCallable(l, new DelegateCallable(c.Name, (m, ll) =>
        {
            m.State.Objects.PushBlank(ll, made, PoolBatch);
            return PoolBatch;
        }, PoolBatch), wrap: false);
        _state.CallHelper(l, 4, 1, "the fast constructor for " + c.Name);
    }

    /// <summary>Puts the fast path in front of the raw getter or setter closure on the stack top.</summary>
    public void WrapAccessor(nint l, LuaCallable c, bool getter, bool instance, Type owner)
    {
        if (!Applies(c, owner) || c.FastRole is not (FastRole.Get or FastRole.Set))
        {
            return;
        }

        LuaApi api = _state.Api;
        _state.PushHelper(l, getter ? "fastget"u8 : "fastset"u8);
        api.lua_insert(l, -2);
        api.lua_pushnumber(l, Add(c));
        api.lua_pushboolean(l, instance ? 1 : 0);
        api.lua_pushnumber(l, (int)c.FastResult);
        api.lua_pushnumber(l, c.ValueKind);
        _state.CallHelper(l, 5, 1, "the fast accessor for " + c.Name);
    }

    private bool Applies(LuaCallable c, Type owner)
    {
        if (!IsAvailable || c.FastMember is null)
        {
            return false;
        }

        for (Type? b = owner; b is not null; b = b.BaseType)
        {
            if (_allowed.Contains(b))
            {
                return true;
            }
        }

        return false;
    }

    private int Add(LuaCallable c)
    {
        _callables.Add(c);
        return _callables.Count - 1;
    }

    /// <summary>getfast(key): the entry point of a member and the code that names its thunk to the host.</summary>
    private int Resolve(nint l)
    {
        LuaCallable c = _callables[(int)_state.Marshal.ArgNumber(l, 1)];
        (nint entry, int index) = FastThunks.Pointer(c.FastMember!, c.FastRole, c.Name);
        _state.Api.lua_pushlightuserdata(l, entry);
        _state.Api.lua_pushnumber(l, ((double)_id * (1 << 20)) + index);
        return 2;
    }

    private string TakePending()
    {
        string message = _pending ?? "error in a fast call";
        _pending = null;
        return message;
    }

    // What the compiled thunks call.

    /// <summary>Gives a newly made host object a slot (the fast path writes it into a pooled userdata).</summary>
    public double New(object o) => _state.Objects.AddPending(o);

    /// <summary>Writes the components of a value-type result for the Lua side to read.</summary>
    public void Out(float a, float b, float c, float d)
    {
        float* buf = _valueBuffer;
        buf[0] = a;
        buf[1] = b;
        buf[2] = c;
        buf[3] = d;
    }

    /// <summary>The host object of a userdata of this state passed to a fast call, or null.</summary>
    public object? SelfObject(nint p) => _state.Objects.FromAddress(p);

    public static LuaArgumentException BadSelf(Type t) => new($"bad self ({t.Name} expected; call methods with ':')");

    /// <summary>Records a thunk's exception for the Lua side to raise; the result is ignored.</summary>
    public double Fail(string name, Exception ex)
    {
        _pending = ex is LuaArgumentException or InvalidCastException or NullReferenceException ? name + ": " + ex.Message : ex.Message;
        *_errorFlag = 1;
        return 0;
    }
}
