using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Lua.Native;

namespace Vorn.Lua.Objects;

/// <summary>
/// Host objects handed to Lua: a table of objects indexed by the userdata, identity kept. Userdata
/// carry no finaliser: a weak slot-to-userdata cache shows which ones Lua still holds, and it is swept
/// for freed slots after each Lua collection cycle (a sentinel's finaliser marks the cycle), on full
/// collections and when the object count is asked for.
/// </summary>
internal sealed unsafe class HostObjectTable
{
    // Per slot, readable from Lua: Free, Held (a value, no identity), Indexed (in the identity map),
    // Pending (made on the fast path, not yet in the map); the sweep adds Dead to a slot whose
    // userdata is gone. Pending objects enter the map only when an object is looked up and missed,
    // so short-lived ones never do.
    private const byte Free = 0;
    private const byte Held = 1;
    private const byte Indexed = 2;
    private const byte Pending = 3;
    private const byte Dead = 128;

    private readonly LuaState _state;
    private readonly LuaApi _api;
    private readonly PoolFiller? _filler;
    private object?[] _objects = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _nextSlot = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly int _cacheRef;
    private readonly int _sentinelMetaRef;
    private byte* _slotState;
    private int _pendingCount;
    private int _sweepRef;
    private readonly List<object> _released = [];

    public HostObjectTable(LuaState state)
    {
        _state = state;
        _api = state.Api;
        _filler = PoolFiller.For(state.Runtime);
        Magic = Random.Shared.Next(1, int.MaxValue);
        nint l = state.MainL;
        _slotState = (byte*)NativeMemory.AllocZeroed((nuint)_objects.Length);

        // Weak-valued cache from slot to userdata: the same object is the same userdata while Lua holds it.
        _api.lua_createtable(l, 0, 0);
        _api.lua_createtable(l, 0, 1);
        state.Marshal.PushAscii(l, "__mode"u8);
        state.Marshal.PushAscii(l, "v"u8);
        _api.lua_rawset(l, -3);
        _api.lua_setmetatable(l, -2);
        _cacheRef = _api.luaL_ref(l, LuaApi.RegistryIndex);

        _api.lua_createtable(l, 0, 1);
        state.Marshal.PushAscii(l, "__gc"u8);
        _api.lua_pushlightuserdata(l, state.SelfHandle);
        _api.lua_pushcclosure(l, Callbacks.Gc(state.Runtime.Slot), 1);
        _api.lua_rawset(l, -3);
        _sentinelMetaRef = _api.luaL_ref(l, LuaApi.RegistryIndex);
        NewSentinel(l);
    }

    /// <summary>The mark in every userdata of this state, so a userdata of another state is never read as ours.</summary>
    public int Magic { get; }

    /// <summary>The registry reference of the weak slot-to-userdata cache.</summary>
    public int CacheRef => _cacheRef;

    /// <summary>Whether a Lua collection cycle ended since the last sweep.</summary>
    public bool SweepDue { get; private set; }

    /// <summary>How many host objects are held; sweeps first (not during a fast call).</summary>
    public int Count
    {
        get
        {
            if (_state.CanCall && !_state.InFastCall)
            {
                Sweep(_state.CurrentL);
            }

            return _nextSlot - 1 - _freeCount;
        }
    }

    /// <summary>Adds the objects Lua still holds to <paramref name="into"/>; sweeps first (not during a fast call).</summary>
    public void CollectHeld(List<object> into)
    {
        if (_state.CanCall && !_state.InFastCall)
        {
            Sweep(_state.CurrentL);
        }

        for (int id = 1; id < _nextSlot; id++)
        {
            if (_objects[id] is object o)
            {
                into.Add(o);
            }
        }
    }

    /// <summary>Lets a compiled Lua loop mark the dead slots (LuaJIT); without one the C API does it.</summary>
    public void SetSweeper(int reference) => _sweepRef = reference;

    /// <summary>Called from the sentinel's finaliser: a collection cycle ended, so the cache may have lost entries.</summary>
    public void CycleEnded(nint l)
    {
        if (!_state.CanCall)
        {
            return;
        }

        SweepDue = true;
        NewSentinel(l);
    }

    /// <summary>Forgets every object (the state closed).</summary>
    public void Clear()
    {
        Array.Clear(_objects);
        _ids.Clear();
        _freeCount = 0;
        _nextSlot = 1;
        _pendingCount = 0;
        SweepDue = false;
        if (_slotState != null)
        {
            NativeMemory.Free(_slotState);
            _slotState = null;
        }
    }

    /// <summary>Pushes a host object as userdata (the same userdata for the same object while referenced).</summary>
    public void Push(nint l, object? o)
    {
        if (o is null)
        {
            _api.lua_pushnil(l);
            return;
        }

        if (SweepDue)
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
                _api.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
                _api.lua_rawgeti(l, -1, known);
                if (_api.lua_type(l, -1) == LuaApi.TUserdata)
                {
                    _api.lua_remove(l, -2);
                    return;
                }

                // Its userdata was collected and the slot not swept yet: a new userdata takes the slot.
                _api.lua_settop(l, -3);
                id = known;
            }
            else
            {
                id = AllocSlotOrForget(o, ref known);
            }
        }

        NewUserdata(l, id, t);
    }

    /// <summary>
    /// Pushes an object just made by a constructor as a new userdata. It enters the identity map only
    /// when an object is looked up and missed (as objects made on the fast path do), so short-lived
    /// ones never do.
    /// </summary>
    public void PushNew(nint l, object o)
    {
        if (SweepDue)
        {
            Sweep(l);
        }

        NewUserdata(l, AddPending(o), o.GetType());
    }

    /// <summary>Pushes a new userdata for slot <paramref name="id"/> and records it in the weak cache.</summary>
    private void NewUserdata(nint l, int id, Type t)
    {
        int* p = (int*)_api.lua_newuserdata(l, 8);
        p[0] = Magic;
        p[1] = id;
        _state.Classes.PushMetatable(l, t);
        _api.lua_setmetatable(l, -2);
        _api.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        _api.lua_pushvalue(l, -2);
        _api.lua_rawseti(l, -2, id);
        _api.lua_settop(l, -2);
    }

    /// <summary>The host object of a userdata of this state at the index, or null when it is none.</summary>
    public object? ToObject(nint l, int idx)
    {
        if (_api.lua_type(l, idx) != LuaApi.TUserdata || _api.lua_objlen(l, idx) < 8)
        {
            return null;
        }

        int* p = (int*)_api.lua_touserdata(l, idx);
        return p[0] == Magic ? _objects[p[1]] : null;
    }

    /// <summary>The host object of a userdata passed by address to a fast call, or null.</summary>
    public object? FromAddress(nint p)
    {
        int* q = (int*)p;
        object?[] objects = _objects;
        return q != null && q[0] == Magic && (uint)q[1] < (uint)objects.Length ? objects[q[1]] : null;
    }

    /// <summary>Gives an object made on the fast path a slot; its userdata is taken from a pool on the Lua side.</summary>
    // This and the other per-object paths below are compiled optimized at their first call: scripts
    // create objects from their first frame, long before the runtime would recompile them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int AddPending(object o)
    {
        _pendingCount++;
        return AllocSlot(o, Pending);
    }

    /// <summary>Fills entries 1 to <paramref name="count"/> of the table at <paramref name="pool"/> with new userdata of the type with slot 0, for a construction pool.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillPool(nint l, int pool, Type t, int count)
    {
        if (SweepDue)
        {
            Sweep(l);
        }

        if (_api.lua_checkstack(l, 3) == 0)
        {
            throw new LuaRuntimeException("no stack space for a construction pool");
        }

        if (pool < 0 && pool > LuaApi.RegistryIndex)
        {
            pool = _api.lua_gettop(l) + pool + 1;
        }

        _state.Classes.PushMetatable(l, t);
        int mt = _api.lua_gettop(l);
        if (_filler is { } filler)
        {
            filler.Fill(l, pool, mt, count, Magic);
        }
        else
        {
            for (int i = 1; i <= count; i++)
            {
                int* p = (int*)_api.lua_newuserdata(l, 8);
                p[0] = Magic;
                p[1] = 0;
                _api.lua_pushvalue(l, mt);
                _api.lua_setmetatable(l, -2);
                _api.lua_rawseti(l, pool, i);
            }
        }

        _api.lua_settop(l, mt - 1);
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>
    /// Frees every slot whose userdata is gone from the weak cache (never raises), and reports the
    /// host objects (not values) freed so when the state has a listener.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sweep(nint l)
    {
        SweepDue = false;
        int hi = _nextSlot - 1;
        _api.lua_checkstack(l, 4);
        if (_sweepRef > 0)
        {
            // LuaJIT marks the dead slots in a compiled loop over the state array.
            _api.lua_rawgeti(l, LuaApi.RegistryIndex, _sweepRef);
            _api.lua_pushlightuserdata(l, (nint)_slotState);
            _api.lua_pushnumber(l, hi);
            if (_api.lua_pcall(l, 2, 0, 0) != 0)
            {
                _api.lua_settop(l, -2);
                MarkDead(l, hi);
            }
        }
        else
        {
            MarkDead(l, hi);
        }

        var state = new Span<byte>(_slotState, hi + 1);
        object?[] objects = _objects;
        bool report = _state.ReleasesObserved;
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

            if (report && st != (Dead | Held))
            {
                _released.Add(objects[id]!);
            }

            objects[id] = null;
            state[id] = Free;
            if (_freeCount == _free.Length)
            {
                Array.Resize(ref _free, _free.Length * 2);
            }

            _free[_freeCount++] = id;
        }

        if (_released.Count > 0)
        {
            // Reported once the table is consistent again: a listener may push objects.
            object[] released = [.. _released];
            _released.Clear();
            _state.ReportReleased(released);
        }
    }

    /// <summary>Marks held slots whose userdata is gone from the cache, through the C API.</summary>
    private void MarkDead(nint l, int hi)
    {
        _api.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        byte* state = _slotState;
        for (int id = 1; id <= hi; id++)
        {
            if (state[id] is Free or >= Dead)
            {
                continue;
            }

            _api.lua_rawgeti(l, -1, id);
            if (_api.lua_type(l, -1) != LuaApi.TUserdata)
            {
                state[id] |= Dead;
            }

            _api.lua_settop(l, -2);
        }

        _api.lua_settop(l, -2);
    }

    /// <summary>An unreferenced userdata whose finaliser runs once per collection cycle and makes the next.</summary>
    private void NewSentinel(nint l)
    {
        _api.lua_newuserdata(l, 0);
        _api.lua_rawgeti(l, LuaApi.RegistryIndex, _sentinelMetaRef);
        _api.lua_setmetatable(l, -2);
        _api.lua_settop(l, -2);
    }
}
