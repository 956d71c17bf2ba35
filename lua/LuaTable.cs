using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>A Lua table held by the host. Indexers honour metamethods (protected); Raw members do not.</summary>
public sealed unsafe class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Reads or writes a field (metamethods apply; errors are reported and read as nil).</summary>
    public object? this[object key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>Reads a field; metamethods apply. Null when missing or when a metamethod fails.</summary>
    public object? Get(object key)
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        s.PushHandler(l);
        s.Api.lua_rawgeti(l, LuaApi.RegistryIndex, s.GetRef);
        Push(l, s);
        s.Marshal.PushAny(l, key);
        object?[]? r = s.CallAndCollect(l, top, 2);
        return r is { Length: > 0 } ? r[0] : null;
    }

    /// <summary>Writes a field; metamethods apply. Returns false after reporting a failing metamethod.</summary>
    public bool Set(object key, object? value)
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        s.PushHandler(l);
        s.Api.lua_rawgeti(l, LuaApi.RegistryIndex, s.SetRef);
        Push(l, s);
        s.Marshal.PushAny(l, key);
        s.Marshal.PushAny(l, value);
        return s.CallAndCollect(l, top, 3) is not null;
    }

    /// <summary>Reads a field without metamethods.</summary>
    public object? RawGet(object key)
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        Push(l, s);
        s.Marshal.PushAny(l, key);
        s.Api.lua_rawget(l, -2);
        object? v = s.Marshal.ToAny(l, -1);
        s.Api.lua_settop(l, top);
        return v;
    }

    /// <summary>Writes a field without metamethods.</summary>
    public void RawSet(object key, object? value)
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        Push(l, s);
        s.Marshal.PushAny(l, key);
        if (s.Api.lua_type(l, -1) == LuaApi.TNil)
        {
            s.Api.lua_settop(l, top);
            throw new ArgumentException("a table key cannot be nil", nameof(key));
        }

        s.Marshal.PushAny(l, value);
        s.Api.lua_rawset(l, -3);
        s.Api.lua_settop(l, top);
    }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            ThrowIfInvalid();
            nint l = State.CurrentL;
            Push(l, State);
            int n = (int)State.Api.lua_objlen(l, -1);
            State.Api.lua_settop(l, -2);
            return n;
        }
    }

    /// <summary>The table's metatable, or null.</summary>
    public LuaTable? GetMetatable()
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        Push(l, s);
        LuaTable? mt = null;
        if (s.Api.lua_getmetatable(l, -1) != 0)
        {
            mt = new LuaTable(s, s.Api.luaL_ref(l, LuaApi.RegistryIndex));
        }

        s.Api.lua_settop(l, top);
        return mt;
    }

    /// <summary>Every key and value (a snapshot taken by this call, in Lua's order).</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        var list = new List<KeyValuePair<object, object?>>();
        Push(l, s);
        s.Api.lua_pushnil(l);
        while (s.Api.lua_next(l, top + 1) != 0)
        {
            object key = s.Marshal.ToAny(l, -2)!;
            list.Add(new(key, s.Marshal.ToAny(l, -1)));
            s.Api.lua_settop(l, -2);
        }

        s.Api.lua_settop(l, top);
        return list;
    }

    /// <summary>The values at 1..<see cref="Length"/>.</summary>
    public IReadOnlyList<object?> ArrayValues()
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        Push(l, s);
        int n = (int)s.Api.lua_objlen(l, -1);
        var list = new List<object?>(n);
        for (int i = 1; i <= n; i++)
        {
            s.Api.lua_rawgeti(l, top + 1, i);
            list.Add(s.Marshal.ToAny(l, -1));
            s.Api.lua_settop(l, -2);
        }

        s.Api.lua_settop(l, top);
        return list;
    }

    /// <summary>Every key and value as text (numbers, strings and booleans in their Lua form).</summary>
    public Dictionary<string, string> ToStringMap()
    {
        ThrowIfInvalid();
        LuaState s = State;
        nint l = s.CurrentL;
        int top = s.Api.lua_gettop(l);
        Push(l, s);
        Dictionary<string, string> map = s.Marshal.ArgStringMap(l, -1)!;
        s.Api.lua_settop(l, top);
        return map;
    }

    /// <summary>The text form "table: 0x" + address, as Lua's tostring gives it without a __tostring.</summary>
    public override string ToString() => IsValid ? $"table: 0x{Pointer:x8}" : "table (released)";
}
