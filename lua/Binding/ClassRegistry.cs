using System.Collections;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// The host types a state exposes to scripts: class tables under their Lua names (static members,
/// constructor, enumerations as tables of numbers) and one instance metatable per bound type, built
/// on first use. Members come from <see cref="ClassBinding"/>; the fast-call generator puts the
/// LuaJIT path in front of those it can take.
/// </summary>
internal sealed unsafe class ClassRegistry
{
    private readonly LuaState _state;
    private readonly LuaApi _api;
    private readonly Dictionary<Type, string> _registered = [];
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, int> _metaByBinding = [];
    private readonly Dictionary<Type, int> _metaRefs = [];
    private readonly bool _wholeValues;
    private Type? _lastMetaType;
    private int _lastMetaRef;

    public ClassRegistry(LuaState state)
    {
        _state = state;
        _api = state.Api;

        // LuaJIT builds value tables from numbers in compiled code; PUC Lua's interpreter is slower at
        // that than the host through the C API.
        _wholeValues = state.Runtime.Kind == LuaRuntimeKind.Puc;
    }

    /// <summary>The form of a member's callable this state binds.</summary>
    private LuaCallable Pick(LuaCallable c) => _wholeValues && c.Whole is { } whole ? whole : c;

    /// <summary>The script handlers attached to host events through this state.</summary>
    public EventSubscriptions Subscriptions { get; } = new();

    /// <summary>Registers a type under its Lua name; see <see cref="LuaState.Register(Type, string?)"/>.</summary>
    public void Register(Type type, string? luaName)
    {
        ArgumentNullException.ThrowIfNull(type);
        luaName ??= DefaultName(type);
        nint l = _state.MainL;
        int top = _api.lua_gettop(l);
        try
        {
            if (type.IsEnum)
            {
                RegisterEnum(l, type, luaName);
            }
            else
            {
                RegisterClass(l, type, luaName);
            }

            _registered.TryAdd(type, luaName);
            _byName[luaName] = type;
        }
        finally
        {
            _api.lua_settop(l, top);
        }
    }

    public bool IsRegistered(Type type) => _registered.ContainsKey(type);

    public Type? FindRegisteredType(string luaName) => _byName.GetValueOrDefault(luaName);

    /// <summary>Forgets the metatables (the state closed).</summary>
    public void Clear()
    {
        _metaRefs.Clear();
        _metaByBinding.Clear();
        _lastMetaType = null;
    }

    /// <summary>Pushes the instance metatable for a runtime type, building it on first use.</summary>
    public void PushMetatable(nint l, Type t)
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

        _api.lua_rawgeti(l, LuaApi.RegistryIndex, _lastMetaRef);
    }

    private string DefaultName(Type t)
    {
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
        {
            name = name[..tick];
        }

        if (t.DeclaringType is { } outer)
        {
            return (_registered.TryGetValue(outer, out string? outerName) ? outerName : DefaultName(outer)) + "." + name;
        }

        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }

    private void RegisterEnum(nint l, Type type, string luaName)
    {
        _state.PushOrCreatePath(l, luaName);
        foreach (object v in Enum.GetValues(type))
        {
            _state.Marshal.PushString(l, Enum.GetName(type, v));
            _api.lua_pushnumber(l, Convert.ToDouble(v, null));
            _api.lua_rawset(l, -3);
        }

        _api.lua_settop(l, -2);
    }

    private void RegisterClass(nint l, Type type, string luaName)
    {
        ClassBinding b = ClassBinding.For(type);
        _state.PushHelper(l, "classmeta"u8);
        _state.Marshal.PushString(l, luaName);
        _state.PushOrCreatePath(l, luaName);
        foreach ((string name, LuaCallable c) in b.StaticMethods)
        {
            _state.Marshal.PushString(l, name);
            PushMethod(l, c);
            _api.lua_rawset(l, -3);
        }

        if (b.Constructor is not null)
        {
            _state.Marshal.PushAscii(l, "New"u8);
            _state.Marshal.PushCallable(l, b.Constructor, wrap: true);
            _state.Fast.WrapConstructor(l, b.Constructor);
            _api.lua_rawset(l, -3);
        }

        PushAccessors(l, b.StaticGetters, getters: true, isStatic: true);
        PushAccessors(l, b.StaticSetters, getters: false, isStatic: true);
        if (b.Constructor is not null)
        {
            _state.Marshal.PushAscii(l, "New"u8);
            _api.lua_rawget(l, -4);
        }
        else
        {
            _api.lua_pushnil(l);
        }

        _state.Marshal.PushObject(l, type);
        _state.CallHelper(l, 6, 0, "registering " + luaName);
    }

    /// <summary>Pushes a method closure, wrapped, with the fast path in front where it applies.</summary>
    private void PushMethod(nint l, LuaCallable c)
    {
        _state.Marshal.PushCallable(l, Pick(c), wrap: true);
        _state.Fast.WrapMethod(l, c);
    }

    /// <summary>A table of raw getters or setters; value-type ones get their Lua-side table builder or spreader.</summary>
    private void PushAccessors(nint l, Dictionary<string, LuaCallable> callables, bool getters, bool isStatic)
    {
        _api.lua_createtable(l, 0, callables.Count);
        foreach ((string name, LuaCallable member) in callables)
        {
            LuaCallable c = Pick(member);
            _state.Marshal.PushString(l, name);
            if (c.ValueKind >= 0)
            {
                _state.PushHelper(l, getters ? "valuegetter"u8 : "valuesetter"u8);
                _state.Marshal.PushCallable(l, c, wrap: false);
                _api.lua_pushnumber(l, c.ValueKind);
                _api.lua_pushboolean(l, isStatic ? 1 : 0);
                _state.CallHelper(l, 3, 1, "binding " + c.Name);
            }
            else
            {
                _state.Marshal.PushCallable(l, c, wrap: false);
            }

            _state.Fast.WrapAccessor(l, c);
            _api.lua_rawset(l, -3);
        }
    }

    /// <summary>
    /// Sets instance getters or setters into the table on top as members the C helper calls
    /// directly. A getter of a value type leaves its numbers in the value buffer and the helper
    /// builds the table; a setter reads the table itself (the whole form).
    /// </summary>
    private void SetDirect(nint l, Dictionary<string, LuaCallable> callables, bool getters)
    {
        foreach ((string name, LuaCallable member) in callables)
        {
            _state.Marshal.PushString(l, name);
            if (getters && member.Out is { } numbers)
            {
                _state.Marshal.PushDirect(l, numbers, member.ValueKind);
            }
            else
            {
                _state.Marshal.PushDirect(l, Pick(member), -1);
            }

            _api.lua_rawset(l, -3);
        }
    }

    /// <summary>The binding for a runtime type: the nearest registered base, else an automatic one for collections.</summary>
    private (ClassBinding? Binding, Type Key, string Name) FindBinding(Type runtime)
    {
        for (Type? t = runtime; t is not null; t = t.BaseType)
        {
            if (_registered.TryGetValue(t, out string? name))
            {
                return (ClassBinding.For(t), t, name);
            }
        }

        if (runtime.IsArray || typeof(IList).IsAssignableFrom(runtime) || typeof(IDictionary).IsAssignableFrom(runtime)
            || runtime == typeof(LuaEvent) || typeof(Delegate).IsAssignableFrom(runtime))
        {
            return (ClassBinding.For(runtime), runtime, runtime.Name);
        }

        return (null, runtime, runtime.Name);
    }

    private int BuildMetatable(nint l, Type runtime)
    {
        // Unregistered types each get a member-less metatable of their own, so errors name the object's type.
        (ClassBinding? b, Type key, string name) = FindBinding(runtime);
        if (_metaByBinding.TryGetValue(key, out int shared))
        {
            return shared;
        }

        int top = _api.lua_gettop(l);
        _api.lua_checkstack(l, 16);
        _state.PushHelper(l, "instancemeta"u8);
        _state.Marshal.PushString(l, name);
        var empty = new Dictionary<string, LuaCallable>();
        Dictionary<string, LuaCallable> methods = b?.Methods ?? empty, getters = b?.Getters ?? empty, setters = b?.Setters ?? empty;
        bool direct = _state.Native is not null;

        // With the C helper, getters share the methods' table (one lookup per access; a method wins
        // a clash, as it does when the tables are apart) and are called by the lookup directly.
        _api.lua_createtable(l, 0, methods.Count + (direct ? getters.Count : 0));
        if (direct)
        {
            SetDirect(l, getters, getters: true);
        }

        foreach ((string n, LuaCallable c) in methods)
        {
            _state.Marshal.PushString(l, n);
            PushMethod(l, c);
            _api.lua_rawset(l, -3);
        }

        if (direct)
        {
            _api.lua_pushnil(l);
            _api.lua_createtable(l, 0, setters.Count);
            SetDirect(l, setters, getters: false);
        }
        else
        {
            PushAccessors(l, getters, getters: true, isStatic: false);
            PushAccessors(l, setters, getters: false, isStatic: false);
        }

        PushOptional(l, b?.IndexGet, wrap: false);
        PushOptional(l, b?.IndexSet, wrap: false);
        _api.lua_pushboolean(l, b?.IndexString == true ? 1 : 0);
        _state.Marshal.PushCallable(l, new DelegateCallable(name + ".__tostring", (m, ll) =>
        {
            m.PushString(ll, m.ToHostObject(ll, 1)?.ToString() ?? "null");
            return 1;
        }), wrap: true);
        _state.Marshal.PushCallable(l, new DelegateCallable(name + ".__eq", (m, ll) =>
        {
            m.PushBool(ll, Equals(m.ToHostObject(ll, 1), m.ToHostObject(ll, 2)));
            return 1;
        }), wrap: true);
        PushOptional(l, b?.Length, wrap: true);
        if (direct)
        {
            _api.lua_pushlightuserdata(l, _state.Marshal.ValueLayout());
        }
        else
        {
            _api.lua_pushnil(l);
        }

        _state.CallHelper(l, 11, 1, "building the metatable of " + name);
        int r = _api.luaL_ref(l, LuaApi.RegistryIndex);
        _api.lua_settop(l, top);
        _metaByBinding[key] = r;
        return r;
    }

    private void PushOptional(nint l, LuaCallable? c, bool wrap)
    {
        if (c is null)
        {
            _api.lua_pushnil(l);
        }
        else
        {
            _state.Marshal.PushCallable(l, c, wrap);
        }
    }
}
