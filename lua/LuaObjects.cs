using System.Runtime.InteropServices;
using Vorn.Engine.Scenes;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>The one documented liveness check for host objects seen from scripts.</summary>
public static class LuaObjects
{
    /// <summary>
    /// Whether a host object counts as nil for scripts: a destroyed engine object. Scripts use the
    /// global <c>IsNull(o)</c>, true for nil and for such objects.
    /// </summary>
    public static bool IsDestroyed(object? o) => o is EngineObject e && !e.IsAlive;
}

/// <summary>
/// Host objects handed to Lua: a table of objects indexed by the userdata, identity kept. Userdata
/// carry no finaliser: a weak slot-to-userdata cache shows which ones Lua still holds, and it is swept
/// for freed slots after each Lua collection cycle (a sentinel's finaliser marks the cycle), on full
/// collections and when the object count is asked for.
/// </summary>
public sealed unsafe partial class LuaState
{
    private object?[] _objects = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _nextSlot = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metaRefs = [];
    private int _cacheRef;
    private int _sentinelMetaRef;
    private bool _sweepDue;

    // Per slot, readable from Lua: Free, Held (a value, no identity), Indexed (in the identity map),
    // Pending (made on the fast path, not yet in the map); the sweep adds Dead to a slot whose
    // userdata is gone. Pending objects enter the map only when an object is looked up and missed,
    // so short-lived ones never do.
    private const byte Free = 0;
    private const byte Held = 1;
    private const byte Indexed = 2;
    private const byte Pending = 3;
    private const byte Dead = 128;
    private byte* _slotState;
    private int _pendingCount;
    private int _sweepRef;
    private Type? _lastMetaType;
    private int _lastMetaRef;

    /// <summary>
    /// How many host objects the state holds for scripts. Reading it sweeps the cache first, so an
    /// object counts until a Lua collection cycle has found its userdata unreachable.
    /// </summary>
    public int HostObjectCount
    {
        get
        {
            if (!IsDisposed && MainL != 0 && !InFastCall)
            {
                Sweep(CurrentL);
            }

            return _nextSlot - 1 - _freeCount;
        }
    }

    private void InitObjects()
    {
        nint l = MainL;
        _slotState = (byte*)NativeMemory.AllocZeroed((nuint)_objects.Length);
        // Weak-valued cache from slot to userdata: the same object is the same userdata while Lua holds it.
        Api.lua_createtable(l, 0, 0);
        Api.lua_createtable(l, 0, 1);
        PushAscii(l, "__mode"u8);
        PushAscii(l, "v"u8);
        Api.lua_rawset(l, -3);
        Api.lua_setmetatable(l, -2);
        _cacheRef = Api.luaL_ref(l, LuaApi.RegistryIndex);

        Api.lua_createtable(l, 0, 1);
        PushAscii(l, "__gc"u8);
        Api.lua_pushlightuserdata(l, SelfHandle);
        Api.lua_pushcclosure(l, Callbacks.Gc(Runtime.Slot), 1);
        Api.lua_rawset(l, -3);
        _sentinelMetaRef = Api.luaL_ref(l, LuaApi.RegistryIndex);
        NewSentinel(l);
    }

    /// <summary>An unreferenced userdata whose finaliser runs once per collection cycle and makes the next.</summary>
    private void NewSentinel(nint l)
    {
        Api.lua_newuserdata(l, 0);
        Api.lua_rawgeti(l, LuaApi.RegistryIndex, _sentinelMetaRef);
        Api.lua_setmetatable(l, -2);
        Api.lua_settop(l, -2);
    }

    /// <summary>Called from the sentinel's finaliser: a collection cycle ended, so the cache may have lost entries.</summary>
    internal void CycleEnded(nint l)
    {
        if (IsDisposed || MainL == 0)
        {
            return;
        }

        _sweepDue = true;
        NewSentinel(l);
    }

    private void ClearObjects()
    {
        Array.Clear(_objects);
        _ids.Clear();
        _metaRefs.Clear();
        _lastMetaType = null;
        _freeCount = 0;
        _nextSlot = 1;
        _pendingCount = 0;
        _sweepDue = false;
        if (_slotState != null)
        {
            NativeMemory.Free(_slotState);
            _slotState = null;
        }
    }

    /// <summary>Pushes a host object as userdata (the same userdata for the same object while referenced).</summary>
    internal void PushObject(nint l, object? o)
    {
        if (o is null)
        {
            Api.lua_pushnil(l);
            return;
        }

        if (_sweepDue)
        {
            Sweep(l);
        }

        Type t = o.GetType();
        int id;
        if (t.IsValueType)
        {
            id = AllocSlot(o, Held);
        }
        else
        {
            // One hash lookup finds the object or adds it; nothing runs a sweep before the cache
            // holds the new userdata, so the slot cannot be freed in between.
            if (_pendingCount > 0 && !_ids.ContainsKey(o))
            {
                IndexPending();
            }

            ref int known = ref CollectionsMarshal.GetValueRefOrAddDefault(_ids, o, out bool exists);
            if (exists)
            {
                Api.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
                Api.lua_rawgeti(l, -1, known);
                if (Api.lua_type(l, -1) == LuaApi.TUserdata)
                {
                    Api.lua_remove(l, -2);
                    return;
                }

                // Its userdata was collected and the slot not swept yet: a new userdata takes the slot.
                Api.lua_settop(l, -3);
                id = known;
            }
            else
            {
                id = AllocSlotOrForget(o, ref known);
            }
        }

        int* p = (int*)Api.lua_newuserdata(l, 8);
        p[0] = Magic;
        p[1] = id;
        PushMetatable(l, t);
        Api.lua_setmetatable(l, -2);
        Api.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        Api.lua_pushvalue(l, -2);
        Api.lua_rawseti(l, -2, id);
        Api.lua_settop(l, -2);
    }

    private int AllocSlotOrForget(object o, ref int known)
    {
        try
        {
            return known = AllocSlot(o, Indexed);
        }
        catch
        {
            _ids.Remove(o);
            throw;
        }
    }

    private int AllocSlot(object o, byte state)
    {
        int id;
        if (_freeCount > 0)
        {
            id = _free[--_freeCount];
        }
        else
        {
            id = _nextSlot;
            if (id >= _objects.Length)
            {
                int size = _objects.Length * 2;
                byte* grown = (byte*)NativeMemory.Realloc(_slotState, (nuint)size);
                new Span<byte>(grown + _objects.Length, size - _objects.Length).Clear();
                _slotState = grown;
                Array.Resize(ref _objects, size);
            }

            _nextSlot++;
        }

        _objects[id] = o;
        _slotState[id] = state;
        return id;
    }

    /// <summary>Puts the objects made on the fast path into the identity map.</summary>
    private void IndexPending()
    {
        var state = new Span<byte>(_slotState, _nextSlot);
        for (int id = state.IndexOf(Pending); id >= 0;)
        {
            _ids[_objects[id]!] = id;
            state[id] = Indexed;
            int next = state.Slice(id + 1).IndexOf(Pending);
            id = next < 0 ? -1 : id + 1 + next;
        }

        _pendingCount = 0;
    }

    /// <summary>Frees every slot whose userdata is gone from the weak cache (never raises).</summary>
    private void Sweep(nint l)
    {
        _sweepDue = false;
        int hi = _nextSlot - 1;
        Api.lua_checkstack(l, 4);
        if (_sweepRef > 0)
        {
            // LuaJIT marks the dead slots in a compiled loop over the state array.
            Api.lua_rawgeti(l, LuaApi.RegistryIndex, _sweepRef);
            Api.lua_pushlightuserdata(l, (nint)_slotState);
            Api.lua_pushnumber(l, hi);
            if (Api.lua_pcall(l, 2, 0, 0) != 0)
            {
                Api.lua_settop(l, -2);
                MarkDead(l, hi);
            }
        }
        else
        {
            MarkDead(l, hi);
        }

        var state = new Span<byte>(_slotState, hi + 1);
        object?[] objects = _objects;
        for (int id = 1; id <= hi; id++)
        {
            byte st = state[id];
            if (st < Dead)
            {
                // Runs of live slots are skipped with a vectorised search.
                int next = state.Slice(id).IndexOfAnyInRange(Dead, byte.MaxValue);
                if (next < 0)
                {
                    break;
                }

                id += next;
                st = state[id];
            }

            if (st == (Dead | Indexed))
            {
                _ids.Remove(objects[id]!);
            }
            else if (st == (Dead | Pending))
            {
                _pendingCount--;
            }

            objects[id] = null;
            state[id] = Free;
            if (_freeCount == _free.Length)
            {
                Array.Resize(ref _free, _free.Length * 2);
            }

            _free[_freeCount++] = id;
        }
    }

    /// <summary>Marks held slots whose userdata is gone from the cache, through the C API.</summary>
    private void MarkDead(nint l, int hi)
    {
        Api.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        byte* state = _slotState;
        for (int id = 1; id <= hi; id++)
        {
            if (state[id] is Free or >= Dead)
            {
                continue;
            }

            Api.lua_rawgeti(l, -1, id);
            if (Api.lua_type(l, -1) != LuaApi.TUserdata)
            {
                state[id] |= Dead;
            }

            Api.lua_settop(l, -2);
        }

        Api.lua_settop(l, -2);
    }

    /// <summary>The host object of a userdata of this state at the index, or null when it is none.</summary>
    internal object? ToHostObject(nint l, int idx)
    {
        if (Api.lua_type(l, idx) != LuaApi.TUserdata || Api.lua_objlen(l, idx) < 8)
        {
            return null;
        }

        int* p = (int*)Api.lua_touserdata(l, idx);
        return p[0] == Magic ? _objects[p[1]] : null;
    }

    /// <summary>Pushes the instance metatable for a runtime type, building it on first use.</summary>
    private void PushMetatable(nint l, Type t)
    {
        // Objects of one type usually come in runs: the last type's metatable skips the lookup.
        if (!ReferenceEquals(t, _lastMetaType))
        {
            if (!_metaRefs.TryGetValue(t, out int r))
            {
                r = BuildMetatable(l, t);
                _metaRefs[t] = r;
            }

            _lastMetaRef = r;
            _lastMetaType = t;
        }

        Api.lua_rawgeti(l, LuaApi.RegistryIndex, _lastMetaRef);
    }

    /// <summary>Pushes a closure over a callable; wrapped closures raise the callable's errors in Lua.</summary>
    internal void PushCallable(nint l, LuaCallable callable, bool wrap)
    {
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(new BoundCallable(this, callable));
        TrackHandle(handle);
        if (wrap)
        {
            if (callable.ValueKind >= 0)
            {
                PushHelper(l, "wrapvalue"u8);
            }
            else if (callable.ResultCount > 1)
            {
                PushHelper(l, "wrapn"u8);
            }
            else if (callable.Arity >= 0)
            {
                PushHelper(l, "wrapk"u8);
            }
            else
            {
                PushHelper(l, "wrap"u8);
            }
        }

        Api.lua_pushlightuserdata(l, System.Runtime.InteropServices.GCHandle.ToIntPtr(handle));
        Api.lua_pushcclosure(l, Callbacks.Dispatch(Runtime.Slot), 1);
        if (wrap)
        {
            int nargs = 1;
            if (callable.ValueKind >= 0)
            {
                Api.lua_pushnumber(l, callable.ValueKind);
                nargs = 2;
            }
            else if (callable.ResultCount > 1)
            {
                Api.lua_pushnumber(l, callable.ResultCount);
                nargs = 2;
            }
            else if (callable.Arity >= 0)
            {
                Api.lua_pushnumber(l, callable.Arity);
                nargs = 2;
            }

            if (Api.lua_pcall(l, nargs, 1, 0) != 0)
            {
                throw new LuaRuntimeException("wrapping a host function failed: " + ToStringRaw(l, -1));
            }
        }
    }

    /// <summary>Pushes the error sentinel and message; returns the result count. Never throws.</summary>
    internal int PushError(nint l, LuaCallable callable, Exception ex)
    {
        try
        {
            string msg = ex switch
            {
                LuaArgumentException => callable.Name + ": " + ex.Message,
                InvalidCastException => callable.Name + ": " + ex.Message,
                NullReferenceException => callable.Name + ": " + ex.Message,
                _ => ex.Message,
            };
            Api.lua_checkstack(l, 2);
            Api.lua_pushlightuserdata(l, SelfHandle);
            PushString(l, msg);
            return 2;
        }
        catch
        {
            return 0;
        }
    }
}
