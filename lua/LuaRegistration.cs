/*
 * Makes host types usable from scripts. Register fills a global table for a type, while
 * BuildMetatable makes the metatable for objects of a runtime type. Both take members from
 * ClassBinding, push them on the Lua stack and let a Lua helper (classmeta or instancemeta)
 * assemble the result, so the push order must match what the helper expects. The _registered map
 * links the two: it holds each type's name and lets FindBinding settle on the nearest registered
 * base. Records of script handlers on host events are kept here too, as is the Reflection table,
 * which reaches members by name through .NET reflection.
 */
using System.Collections;
using System.Reflection;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>Class registration: host types exposed to scripts as class tables and userdata metatables.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Holds the first name a type was registered under; later aliases do not replace it.
    /// DefaultName and FindBinding read it.
    /// </summary>
    private readonly Dictionary<Type, string> _registered = [];
    /// <summary>
    /// Holds aliases too, so several names may lead to one type. Lookup is case-sensitive, and a
    /// name used again points to the type registered last.
    /// </summary>
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps the key type chosen by FindBinding to the registry reference of its metatable, so
    /// runtime types that resolve to the same key share one.
    /// </summary>
    private readonly Dictionary<Type, int> _metaByBinding = [];
    private readonly List<LuaEventSubscription> _subscriptions = [];

    /// <summary>
    /// Registers a host type for scripts under <paramref name="luaName"/> (dotted names become nested
    /// global tables, such as "LuaFramework.Util"); by default the registered declaring type's name
    /// plus the type's name for nested types, else the namespace and name. Enumerations become tables
    /// of numbers. Registering again under another name adds an alias.
    /// </summary>
    public void Register(Type type, string? luaName = null)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(type);
        luaName ??= DefaultName(type);
        nint l = MainL;
        int top = Api.lua_gettop(l);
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

            // Both maps are written only once the Lua side has succeeded, so a failed registration
            // leaves them unchanged. TryAdd keeps the first name as the type's main one, while the
            // next line also records an alias.
            _registered.TryAdd(type, luaName);
            _byName[luaName] = type;
        }
        finally
        {
            // Drops whatever is left on the stack, including the error message when a helper call
            // failed and threw.
            Api.lua_settop(l, top);
        }
    }

    /// <summary>Registers <typeparamref name="T"/>; see <see cref="Register(Type, string?)"/>.</summary>
    public void Register<T>(string? luaName = null) => Register(typeof(T), luaName);

    /// <summary>Registers every type of a list under its default name.</summary>
    public void RegisterAll(IEnumerable<Type> types)
    {
        // Stops at the first type that throws; the types before it stay registered.
        foreach (Type t in types)
        {
            Register(t);
        }
    }

    /// <summary>Whether a type is registered in this state.</summary>
    public bool IsRegistered(Type type) => _registered.ContainsKey(type);

    internal Type? FindRegisteredType(string luaName) => _byName.GetValueOrDefault(luaName);

    /// <summary>
    /// Cuts the arity mark from generic names, so "Pool`1" gives "Pool". A nested type takes its
    /// outer type's registered name if there is one: with Panel registered as "UI.Panel", its
    /// nested Mode becomes "UI.Panel.Mode". That makes it matter whether the outer type is
    /// registered first.
    /// </summary>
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

    /// <summary>Pushes the table at a dotted global path, creating plain tables where missing.</summary>
    private void PushOrCreatePath(nint l, string path)
    {
        if (!PushPath(l, path, create: true))
        {
            throw new InvalidOperationException($"'{path}' is taken by a value that is not a table");
        }
    }

    /// <summary>
    /// Adds the members to the table at the path, which may already exist, and needs no metatable
    /// because the values are plain numbers.
    /// </summary>
    private void RegisterEnum(nint l, Type type, string luaName)
    {
        PushOrCreatePath(l, luaName);
        foreach (object v in Enum.GetValues(type))
        {
            PushString(l, Enum.GetName(type, v));
            Api.lua_pushnumber(l, Convert.ToDouble(v, null));
            Api.lua_rawset(l, -3);
        }

        Api.lua_settop(l, -2);
    }

    /// <summary>
    /// Calls classmeta with six arguments in this order: name, class table, static getters, static
    /// setters, constructor or nil, and the host type. Static methods and New go straight into the
    /// class table, whereas static properties stay in tables of their own.
    /// </summary>
    private void RegisterClass(nint l, Type type, string luaName)
    {
        ClassBinding b = ClassBinding.For(type);
        PushHelper(l, "classmeta"u8);
        PushString(l, luaName);
        PushOrCreatePath(l, luaName);
        foreach ((string name, LuaCallable c) in b.StaticMethods)
        {
            PushString(l, name);
            PushMethod(l, c, instance: false, type);
            Api.lua_rawset(l, -3);
        }

        if (b.Constructor is not null)
        {
            PushAscii(l, "New"u8);
            PushCallable(l, b.Constructor, wrap: true);
            // Must leave one value on top, since the rawset below takes the name "New" and that
            // value from the stack.
            WrapFastNew(l, b.Constructor, type);
            Api.lua_rawset(l, -3);
        }

        PushCallableTable(l, b.StaticGetters, ValueRole.Getter, isStatic: true, type);
        PushCallableTable(l, b.StaticSetters, ValueRole.Setter, isStatic: true, type);
        if (b.Constructor is not null)
        {
            PushAscii(l, "New"u8);
            // Fetches New back as the fifth argument. With the key on top at -1, setters are at
            // -2, getters at -3 and the class table at -4; pushing anything more before this line
            // would shift that index.
            Api.lua_rawget(l, -4);
        }
        else
        {
            // A nil keeps the host type in sixth place when the type has no constructor.
            Api.lua_pushnil(l);
        }

        PushObject(l, type);
        if (Api.lua_pcall(l, 6, 0, 0) != 0)
        {
            throw new LuaRuntimeException("registering " + luaName + " failed: " + ToStringRaw(l, -1));
        }
    }

    private enum ValueRole
    {
        Getter,
        Setter,
    }

    /// <summary>A table of raw closures; value-type getters and setters get their Lua-side table builder or spreader.</summary>
    private void PushCallableTable(nint l, Dictionary<string, LuaCallable> callables, ValueRole role, bool isStatic, Type owner)
    {
        Api.lua_createtable(l, 0, callables.Count);
        foreach ((string name, LuaCallable c) in callables)
        {
            PushString(l, name);
            if (c.ValueKind >= 0)
            {
                // The helper receives the raw closure, the value kind and the static flag, and
                // returns one function. That function lands just above the member name, where the
                // other branch puts its closure, so the code after the branches works for both.
                PushHelper(l, role == ValueRole.Getter ? "valuegetter"u8 : "valuesetter"u8);
                PushCallable(l, c, wrap: false);
                Api.lua_pushnumber(l, c.ValueKind);
                Api.lua_pushboolean(l, isStatic ? 1 : 0);
                if (Api.lua_pcall(l, 3, 1, 0) != 0)
                {
                    throw new LuaRuntimeException("binding " + c.Name + " failed: " + ToStringRaw(l, -1));
                }
            }
            else
            {
                PushCallable(l, c, wrap: false);
            }

            WrapFastAccessor(l, c, role == ValueRole.Getter, !isStatic, owner);
            Api.lua_rawset(l, -3);
        }
    }

    /// <summary>The binding for a runtime type: the nearest registered base, else an automatic one for collections.</summary>
    private (ClassBinding? Binding, Type Key, string Name) FindBinding(Type runtime)
    {
        // Walks base classes only, not interfaces. If Animal is registered and Dog and Cat derive
        // from it unregistered, both return Animal as the key and so share its metatable and name.
        for (Type? t = runtime; t is not null; t = t.BaseType)
        {
            if (_registered.TryGetValue(t, out string? name))
            {
                return (ClassBinding.For(t), t, name);
            }
        }

        // Reached only when no base class is registered, so a registered base wins over the
        // automatic collection binding.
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
        // An entry found here is returned without being rebuilt, so a type should be registered
        // before a metatable is first built for it.
        if (_metaByBinding.TryGetValue(key, out int shared))
        {
            return shared;
        }

        int top = Api.lua_gettop(l);
        Api.lua_checkstack(l, 16);
        // Collects ten arguments for instancemeta: name, methods, getters, setters, index get,
        // index set, string-index flag, __tostring, __eq and length. The count passed to lua_pcall
        // must change along with this list.
        PushHelper(l, "instancemeta"u8);
        PushString(l, name);
        var empty = new Dictionary<string, LuaCallable>();
        Api.lua_createtable(l, 0, b?.Methods.Count ?? 0);
        foreach ((string n, LuaCallable c) in b?.Methods ?? empty)
        {
            PushString(l, n);
            PushMethod(l, c, instance: true, key);
            Api.lua_rawset(l, -3);
        }

        PushCallableTable(l, b?.Getters ?? empty, ValueRole.Getter, isStatic: false, key);
        PushCallableTable(l, b?.Setters ?? empty, ValueRole.Setter, isStatic: false, key);
        PushOptional(l, b?.IndexGet, wrap: false);
        PushOptional(l, b?.IndexSet, wrap: false);
        Api.lua_pushboolean(l, b?.IndexString == true ? 1 : 0);
        PushCallable(l, new DelegateCallable(name + ".__tostring", (s, ll) =>
        {
            s.PushString(ll, s.ToHostObject(ll, 1)?.ToString() ?? "null");
            return 1;
        }), wrap: true);
        PushCallable(l, new DelegateCallable(name + ".__eq", (s, ll) =>
        {
            // The static Equals accepts null on either side and otherwise uses the host type's own
            // Equals, so two distinct objects can compare equal in scripts.
            s.PushBool(ll, Equals(s.ToHostObject(ll, 1), s.ToHostObject(ll, 2)));
            return 1;
        }), wrap: true);
        PushOptional(l, b?.Length, wrap: true);
        if (Api.lua_pcall(l, 10, 1, 0) != 0)
        {
            throw new LuaRuntimeException("building the metatable of " + name + " failed: " + ToStringRaw(l, -1));
        }

        // Pops the finished metatable and stores it in the registry, which keeps it from being
        // collected while the reference is held.
        int r = Api.luaL_ref(l, LuaApi.RegistryIndex);
        Api.lua_settop(l, top);
        _metaByBinding[key] = r;
        return r;
    }

    /// <summary>
    /// Pushes exactly one value either way, so a missing member does not shift the arguments after
    /// it.
    /// </summary>
    private void PushOptional(nint l, LuaCallable? c, bool wrap)
    {
        if (c is null)
        {
            Api.lua_pushnil(l);
        }
        else
        {
            PushCallable(l, c, wrap);
        }
    }

    /// <summary>Pushes a new Lua table with the items (1-based).</summary>
    internal void PushList(nint l, IEnumerable items)
    {
        // The count only presizes the table; a sequence that is not an ICollection starts at 0 and
        // the table grows as items arrive.
        Api.lua_createtable(l, items is ICollection c ? c.Count : 0, 0);
        int i = 1;
        foreach (object? item in items)
        {
            Api.lua_checkstack(l, 2);
            PushAny(l, item);
            Api.lua_rawseti(l, -2, i++);
        }
    }

    internal void AddSubscription(LuaEventSubscription sub) => _subscriptions.Add(sub);

    /// <summary>
    /// Forgets the record and releases the Lua function and, if it is a Lua reference, the self
    /// value. It does not detach the handler from the host event.
    /// </summary>
    internal void RemoveSubscription(LuaEventSubscription sub)
    {
        _subscriptions.Remove(sub);
        sub.Function.Dispose();
        (sub.Self as LuaReference)?.Dispose();
    }

    /// <summary>
    /// Targets are compared by reference, so two nulls match. The second test is needed because
    /// reflection can return different EventInfo objects for one event, for example when it is
    /// looked up through a derived class. The query is lazy: copy the result before removing
    /// subscriptions while looping over it.
    /// </summary>
    internal IEnumerable<LuaEventSubscription> Subscriptions(object? target, LuaEventBinding ev) =>
        _subscriptions.Where(s => ReferenceEquals(s.Target, target) && ReferenceEquals(s.Event.Event, ev.Event)
            || ReferenceEquals(s.Target, target) && s.Event.Event.Name == ev.Event.Name && s.Event.Event.DeclaringType == ev.Event.DeclaringType);

    private void UnsubscribeAllEvents()
    {
        foreach (LuaEventSubscription sub in _subscriptions)
        {
            // Caught per handler, so one failing removal is logged and the rest are still
            // detached.
            try
            {
                sub.Event.Remove(sub.Target, sub.Handler);
            }
            catch (Exception ex)
            {
                LuaLog.ScriptError("removing a script handler from " + sub.Event.Event.Name + " failed: " + ex.Message);
            }
        }

        _subscriptions.Clear();
    }

    /// <summary>Pushes every argument from <paramref name="from"/> on as host values.</summary>
    private object?[] ArgsFrom(nint l, int from)
    {
        int top = Api.lua_gettop(l);
        // Reflection.Call(obj, "Add", 1, 2) has top 4 and from 3, which gives 4 - 3 + 1 = 2
        // values. Math.Max covers calls with fewer arguments, which give an empty array.
        var args = new object?[Math.Max(0, top - from + 1)];
        for (int i = 0; i < args.Length; i++)
        {
            args[i] = ToAny(l, from + i);
        }

        return args;
    }

    // The reflection helpers: Reflection.Call(obj, name, ...), Reflection.CallStatic(type, name, ...),
    // Reflection.Get(objOrType, name), Reflection.Set(objOrType, name, value). Slow by design.
    private void InitReflection()
    {
        nint l = MainL;
        int top = Api.lua_gettop(l);
        PushOrCreatePath(l, "Reflection");
        AddHelper(l, "Call", (s, ll) => s.ReflectCall(ll, s.ToHostObject(ll, 1) ?? throw new LuaArgumentException("bad argument #1 (host object expected)"), null));
        AddHelper(l, "CallStatic", (s, ll) => s.ReflectCall(ll, null, s.ArgType(ll, 1) ?? throw new LuaArgumentException("bad argument #1 (type expected)")));
        AddHelper(l, "Get", (s, ll) =>
        {
            (object? target, Type t) = s.ReflectTarget(ll);
            string name = s.ArgString(ll, 2) ?? throw new LuaArgumentException("bad argument #2 (name expected)");
            const BindingFlags f = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
            // A property is tried before a field of the same name. The target is null when the
            // script passed a type, which suits static members.
            object? v = t.GetProperty(name, f) is { } p ? p.GetValue(target)
                : t.GetField(name, f) is { } fi ? fi.GetValue(target)
                : throw new LuaArgumentException($"{t.Name} has no property or field '{name}'");
            s.PushAny(ll, v);
            return 1;
        });
        AddHelper(l, "Set", (s, ll) =>
        {
            (object? target, Type t) = s.ReflectTarget(ll);
            string name = s.ArgString(ll, 2) ?? throw new LuaArgumentException("bad argument #2 (name expected)");
            const BindingFlags f = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
            if (t.GetProperty(name, f) is { } p)
            {
                // The script's value is converted to the member's declared type first, since
                // reflection does not apply Lua conversions.
                p.SetValue(target, s.ConvertTo(s.ToAny(ll, 3), p.PropertyType));
            }
            else if (t.GetField(name, f) is { } fi)
            {
                fi.SetValue(target, s.ConvertTo(s.ToAny(ll, 3), fi.FieldType));
            }
            else
            {
                throw new LuaArgumentException($"{t.Name} has no property or field '{name}'");
            }

            return 0;
        });
        Api.lua_settop(l, top);
    }

    /// <summary>
    /// Expects the receiving table on top of the stack and leaves it there, so calls can follow one
    /// another.
    /// </summary>
    private void AddHelper(nint l, string name, LuaInvoker fn)
    {
        PushString(l, name);
        PushCallable(l, new DelegateCallable("Reflection." + name, fn), wrap: true);
        Api.lua_rawset(l, -3);
    }

    private (object? Target, Type Type) ReflectTarget(nint l)
    {
        // A userdata that holds a Type falls through to the type branch, so scripts reach that
        // type's static members and not the members of System.Type itself.
        if (Api.lua_type(l, 1) == LuaApi.TUserdata && ToHostObject(l, 1) is { } o && o is not Type)
        {
            return (o, o.GetType());
        }

        return (null, ArgType(l, 1) ?? throw new LuaArgumentException("bad argument #1 (host object or type expected)"));
    }

    /// <summary>
    /// Runs the first method whose name and parameter count match and whose arguments all convert.
    /// The count must be exact: optional parameters are not filled in and params arrays are not
    /// expanded. Overloads are tried in the order GetMethods returns them, which .NET does not
    /// specify.
    /// </summary>
    private int ReflectCall(nint l, object? target, Type? staticType)
    {
        string name = ArgString(l, 2) ?? throw new LuaArgumentException("bad argument #2 (method name expected)");
        object?[] raw = ArgsFrom(l, 3);
        // One of target and staticType must be non-null; Call passes the first and CallStatic the
        // second.
        Type t = staticType ?? target!.GetType();
        BindingFlags f = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        foreach (MethodInfo m in t.GetMethods(f).Where(m => m.Name == name && m.GetParameters().Length == raw.Length && !m.IsGenericMethodDefinition))
        {
            ParameterInfo[] ps = m.GetParameters();
            var args = new object?[raw.Length];
            bool ok = true;
            for (int i = 0; i < raw.Length && ok; i++)
            {
                try
                {
                    args[i] = ConvertTo(raw[i], ps[i].ParameterType);
                }
                catch (LuaArgumentException)
                {
                    // A failed conversion only rules out this overload; other kinds of exception
                    // end the call.
                    ok = false;
                }
            }

            if (!ok)
            {
                continue;
            }

            object? r;
            try
            {
                r = m.Invoke(target, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Unwraps the reflection wrapper so that the caller sees the exception the host
                // method threw.
                throw ex.InnerException;
            }

            if (m.ReturnType == typeof(void))
            {
                // A void method gives the script no results, while a method that returns null
                // still counts as one.
                return 0;
            }

            PushAny(l, r);
            return 1;
        }

        throw new LuaArgumentException($"{t.Name} has no method '{name}' taking {raw.Length} argument(s) of these kinds");
    }
}
