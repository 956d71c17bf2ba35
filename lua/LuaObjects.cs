using System.Runtime.InteropServices;
using Vorn.Engine;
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

/// <summary>Host objects handed to Lua: a table of objects indexed by the userdata, identity kept.</summary>
public sealed unsafe partial class LuaState
{
    private object?[] _objects = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _nextSlot = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metaRefs = [];
    private int _cacheRef;
    private Type? _lastMetaType;
    private int _lastMetaRef;

    /// <summary>How many host objects the state holds for scripts.</summary>
    public int HostObjectCount => _ids.Count + CountValueSlots();

    private int CountValueSlots()
    {
        int n = 0;
        for (int i = 1; i < _nextSlot; i++)
        {
            if (_objects[i] is { } o && o.GetType().IsValueType)
            {
                n++;
            }
        }

        return n;
    }

    private void InitObjects()
    {
        nint l = MainL;
        // Weak-valued cache from slot to userdata: the same object is the same userdata while Lua holds it.
        Api.lua_createtable(l, 0, 0);
        Api.lua_createtable(l, 0, 1);
        PushAscii(l, "__mode"u8);
        PushAscii(l, "v"u8);
        Api.lua_rawset(l, -3);
        Api.lua_setmetatable(l, -2);
        _cacheRef = Api.luaL_ref(l, LuaApi.RegistryIndex);
    }

    private void ClearObjects()
    {
        Array.Clear(_objects);
        _ids.Clear();
        _metaRefs.Clear();
        _lastMetaType = null;
        _freeCount = 0;
        _nextSlot = 1;
    }

    /// <summary>Pushes a host object as userdata (the same userdata for the same object while referenced).</summary>
    internal void PushObject(nint l, object? o)
    {
        if (o is null)
        {
            Api.lua_pushnil(l);
            return;
        }

        Type t = o.GetType();
        int id;
        if (t.IsValueType)
        {
            id = AllocSlot(o);
        }
        else
        {
            // One hash lookup finds the object or adds it; the slot is written before any Lua call,
            // since a collection step inside one may run finalisers that change the table.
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

                // Collected on the Lua side but not yet finalised: the old slot goes with its finaliser.
                Api.lua_settop(l, -3);
            }

            id = AllocSlotOrForget(o, ref known);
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
            return known = AllocSlot(o);
        }
        catch
        {
            _ids.Remove(o);
            throw;
        }
    }

    private int AllocSlot(object o)
    {
        int id;
        if (_freeCount > 0)
        {
            id = _free[--_freeCount];
        }
        else
        {
            id = _nextSlot++;
            if (id >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
            }
        }

        _objects[id] = o;
        return id;
    }

    /// <summary>Frees the slot of a finalised userdata (called from its __gc).</summary>
    internal void FreeUserdata(nint l, int idx)
    {
        if (IsDisposed && MainL == 0)
        {
            return;
        }

        if (Api.lua_objlen(l, idx) < 8)
        {
            return;
        }

        int* p = (int*)Api.lua_touserdata(l, idx);
        if (p == null || p[0] != Magic)
        {
            return;
        }

        int id = p[1];
        if (id <= 0 || id >= _nextSlot || _objects[id] is not { } o)
        {
            return;
        }

        _objects[id] = null;
        if (!o.GetType().IsValueType && _ids.Remove(o, out int cur) && cur != id)
        {
            // The object was pushed again after this userdata died: its newer slot stays.
            _ids[o] = cur;
        }

        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_freeCount++] = id;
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

    /// <summary>Pushes the raw __gc closure of this state.</summary>
    private void PushGc(nint l)
    {
        Api.lua_pushlightuserdata(l, SelfHandle);
        Api.lua_pushcclosure(l, Callbacks.Gc(Runtime.Slot), 1);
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
