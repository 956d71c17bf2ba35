/*
 * Finds by reflection what scripts can reach on a host type and keeps it as callables, static and
 * instance members apart. For returns the cached binding or lets Build fill a new one: methods,
 * constructor, properties, fields, events, then indexing, length and ToTable. Build compiles
 * nothing itself; it wraps BindingCompiler calls in lazy callables. ClassRegistry reads the
 * finished object to fill class tables and metatables. The cache is static and serves all states,
 * so a callable takes its state from the marshaller passed at call time.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Vorn.Lua.FastPath;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.Binding;

/// <summary>
/// The members of one host type as scripts see them, found once per type and shared by every state.
/// Invokers compile on first use. Inherited public members are included.
/// </summary>
internal sealed class ClassBinding
{
    /// <summary>
    /// GetOrAdd may run Build twice when two threads ask for the same type at once, but it stores
    /// and returns a single result, so Build must not change anything outside the object it makes.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ClassBinding> s_cache = new();

    private ClassBinding(Type type)
    {
        Type = type;
    }

    public Type Type { get; }

    /// <summary>
    /// Names are compared ordinally, so they are case-sensitive. This and the other tables are
    /// filled in Build and then shared between states; treat them as read-only afterwards.
    /// </summary>
    public Dictionary<string, LuaCallable> Methods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallable> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallable> Getters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallable> Setters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallable> StaticGetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallable> StaticSetters { get; } = new(StringComparer.Ordinal);

    public LuaCallable? Constructor { get; private set; }

    public LuaCallable? IndexGet { get; private set; }

    public LuaCallable? IndexSet { get; private set; }

    /// <summary>
    /// True when the chosen indexer is keyed by string; ClassRegistry passes it on when it builds
    /// the metatable.
    /// </summary>
    public bool IndexString { get; private set; }

    public LuaCallable? Length { get; private set; }

    public static ClassBinding For(Type t) => s_cache.GetOrAdd(t, Build);

    private static ClassBinding Build(Type t)
    {
        var b = new ClassBinding(t);
        string typeName = t.Name;
        // FlattenHierarchy adds the public static members of base classes, which reflection
        // otherwise leaves out.
        const BindingFlags pub = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        // IsSpecialName drops property accessors and operators, and open generic methods have no
        // type arguments to compile with. Static and instance overloads of one name form separate
        // groups because their first argument index differs.
        foreach (var group in t.GetMethods(pub)
                     .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Bindable(m) && !Hidden(m))
                     .GroupBy(m => (m.IsStatic, m.Name)))
        {
            MethodInfo[] ms = Distinct(group);
            LuaCallable c = MakeGroup(typeName + "." + group.Key.Name, ms, isCtor: false, argBase: group.Key.IsStatic ? 1 : 2);
            (group.Key.IsStatic ? b.StaticMethods : b.Methods)[group.Key.Name] = c;
        }

        // Abstract classes, static classes and interfaces all report IsAbstract and get no
        // constructor.
        if (!t.IsAbstract || t.IsValueType)
        {
            ConstructorInfo[] ctors = [.. t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(Bindable)];
            // A delegate's constructor takes a target and a native method pointer, which a script
            // cannot supply.
            if (ctors.Length > 0 && !typeof(Delegate).IsAssignableFrom(t))
            {
                b.Constructor = MakeGroup(typeName + ".New", ctors, isCtor: true, argBase: 1, structDefault: t.IsValueType ? t : null);
            }
            else if (t.IsValueType)
            {
                // Reflection does not list a struct's implicit parameterless constructor, so it is
                // bound by hand.
                b.Constructor = new LazyCallable(typeName + ".New", () => BindingCompiler.CompileDefaultStruct(t));
            }
        }

        // Most derived first, so a member hidden with 'new' binds to the derived one.
        foreach (PropertyInfo p in t.GetProperties(pub).OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (!BindingCompiler.Supported(p.PropertyType) || Hidden(p))
            {
                continue;
            }

            ParameterInfo[] ix = p.GetIndexParameters();
            if (ix.Length == 1)
            {
                Type key = ix[0].ParameterType;
                // An int indexer beats a string one in either order: found second it replaces the
                // string entry, and found first it leaves IndexGet set, so the string one is
                // passed over.
                if ((key == typeof(int) || key == typeof(string)) && (b.IndexGet is null || key == typeof(int)))
                {
                    b.IndexString = key == typeof(string);
                    b.IndexGet = p.GetMethod is { IsPublic: true } ? new LazyCallable(typeName + "[]", () => BindingCompiler.CompileIndexGet(t, p)) : null;
                    b.IndexSet = p.SetMethod is { IsPublic: true } ? new LazyCallable(typeName + "[]=", () => BindingCompiler.CompileIndexSet(t, p)) : null;
                }

                continue;
            }

            if (ix.Length > 0)
            {
                continue;
            }

            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            // Each accessor is checked by itself: "{ get; private set; }" yields a getter and no
            // setter. TryAdd keeps the first entry, which the sort makes the most derived.
            if (p.GetMethod is { IsPublic: true })
            {
                (isStatic ? b.StaticGetters : b.Getters).TryAdd(p.Name, Getter(typeName, p, p.PropertyType));
            }

            if (p.SetMethod is { IsPublic: true })
            {
                (isStatic ? b.StaticSetters : b.Setters).TryAdd(p.Name, Setter(typeName, p, p.PropertyType));
            }
        }

        foreach (FieldInfo f in t.GetFields(pub).OrderByDescending(f => Depth(f.DeclaringType)))
        {
            // Fields of an enum type are skipped because ClassRegistry exposes enums as tables of
            // numbers.
            if (!BindingCompiler.Supported(f.FieldType) || t.IsEnum || Hidden(f))
            {
                continue;
            }

            var getters = f.IsStatic ? b.StaticGetters : b.Getters;
            // Constants get the plain getter, without a value kind or fast shape. As properties
            // were added earlier, TryAdd lets a property win over a field of the same name.
            getters.TryAdd(f.Name, f.IsLiteral
                ? new LazyCallable(typeName + "." + f.Name, () => BindingCompiler.CompileGetter(f))
                : Getter(typeName, f, f.FieldType));
            // Readonly and const fields stay without a setter.
            if (!f.IsInitOnly && !f.IsLiteral)
            {
                (f.IsStatic ? b.StaticSetters : b.Setters).TryAdd(f.Name, Setter(typeName, f, f.FieldType));
            }
        }

        foreach (EventInfo ev in t.GetEvents(pub).Where(e => !Hidden(e)))
        {
            bool isStatic = ev.AddMethod!.IsStatic;
            // One EventBinding per event is captured by the callable and shared; each read of the
            // event makes a new LuaEvent that ties it to the calling state and the receiver.
            var binding = new EventBinding(ev);
            (isStatic ? b.StaticGetters : b.Getters)[ev.Name] = new DelegateCallable(typeName + "." + ev.Name, (m, l) =>
            {
                object? target = isStatic ? null : m.ArgSelfBox(l, t);
                m.PushObject(l, new LuaEvent(m.State, target, binding));
                return 1;
            });
        }

        // Arrays expose no public indexer property to reflection, so element access is compiled
        // instead; the null argument selects it.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            b.IndexGet = new LazyCallable(typeName + "[]", () => BindingCompiler.CompileIndexGet(t, null));
            b.IndexSet = new LazyCallable(typeName + "[]=", () => BindingCompiler.CompileIndexSet(t, null));
        }

        // Length needs Count on a non-generic ICollection, or Length on an array. A List<int>
        // qualifies; a HashSet<int> has Count but lacks that interface, and a string has Length
        // but is no array, so both stay without one.
        if (b.Getters.TryGetValue("Count", out LuaCallable? count) && typeof(ICollection).IsAssignableFrom(t)
            || b.Getters.TryGetValue("Length", out count) && t.IsArray)
        {
            b.Length = count;
        }

        if (typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string))
        {
            // Assignment by key replaces a ToTable method that the type itself declares.
            b.Methods["ToTable"] = new DelegateCallable(typeName + ".ToTable", (m, l) =>
            {
                m.PushList(l, (IEnumerable)m.ArgSelfBox(l, t));
                return 1;
            });
        }

        return b;
    }

    // Value-type members cross as their component numbers; the Lua side builds or spreads the table.
    private static LazyCallable Getter(string typeName, MemberInfo m, Type type)
    {
        int kind = ValueKinds.KindOf(type);
        FastShape? fast = FastShape.Of(m, FastRole.Get);
        // A value type gets three forms: the default pushes component numbers, Whole pushes one
        // value, and Out fills the value buffer. ClassRegistry takes Whole on PUC Lua and Out
        // where the C helper calls instance getters directly. Other types have a negative kind and
        // a single form.
        return kind >= 0
            ? new LazyCallable(typeName + "." + m.Name, () => BindingCompiler.CompileGetterSpread(m))
            {
                ValueKind = kind,
                Fast = fast,
                Whole = new LazyCallable(typeName + "." + m.Name, () => BindingCompiler.CompileGetter(m)),
                Out = new LazyCallable(typeName + "." + m.Name, () => BindingCompiler.CompileGetterOut(m)),
            }
            : new LazyCallable(typeName + "." + m.Name, () => BindingCompiler.CompileGetter(m)) { Fast = fast };
    }

    private static LazyCallable Setter(string typeName, MemberInfo m, Type type)
    {
        int kind = ValueKinds.KindOf(type);
        FastShape? fast = FastShape.Of(m, FastRole.Set);
        // The default form takes the components as separate numbers, while Whole reads a single
        // argument.
        return kind >= 0
            ? new LazyCallable(typeName + "." + m.Name, () => BindingCompiler.CompileSetterSpread(m))
            {
                ValueKind = kind,
                Fast = fast,
                Whole = new LazyCallable(typeName + "." + m.Name, () => BindingCompiler.CompileSetter(m)),
            }
            : new LazyCallable(typeName + "." + m.Name, () => BindingCompiler.CompileSetter(m)) { Fast = fast };
    }

    /// <summary>
    /// Counts the steps to the root: null gives 0, object or an interface 1, a direct subclass of
    /// object 2. Sorting by it in descending order puts derived members first.
    /// </summary>
    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType)
        {
            d++;
        }

        return d;
    }

    private static bool Hidden(MemberInfo m) => m.IsDefined(typeof(LuaHiddenAttribute), inherit: true);

    /// <summary>
    /// One unsupported parameter removes that overload and leaves the others of the same name. The
    /// separate IsByRef test is needed because Supported looks through by-ref and would accept a
    /// ref return.
    /// </summary>
    private static bool Bindable(MethodBase m) =>
        m.GetParameters().All(p => BindingCompiler.Supported(p.ParameterType))
        && (m is not MethodInfo mi || (BindingCompiler.Supported(mi.ReturnType) && !mi.ReturnType.IsByRef));

    // Overrides show up once per declaring type; keep the most derived of each signature.
    private static MethodInfo[] Distinct(IEnumerable<MethodInfo> ms) =>
        [.. ms.OrderByDescending(m => Depth(m.DeclaringType))
              .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
              .Select(g => g.First())];

    private static LuaCallable MakeGroup(string name, MethodBase[] ms, bool isCtor, int argBase, Type? structDefault = null)
    {
        // A lone candidate needs no overload matching. A struct with one constructor still takes
        // the longer path, since its default construction is a second choice.
        if (ms.Length == 1 && structDefault is null)
        {
            MethodBase m = ms[0];
            ParameterInfo[] ps = m.GetParameters();
            bool fixedArgs = ps.All(p => !p.IsOptional && !p.HasDefaultValue && !p.ParameterType.IsByRef);
            // The result can be spread only if it is the sole one; by-ref results behind it would
            // blur where the components end.
            int kind = m is MethodInfo mi && BindingCompiler.ResultCount(m) == 1 && !ps.Any(p => p.ParameterType.IsByRef)
                ? ValueKinds.KindOf(mi.ReturnType) : -1;
            // Counts stack arguments including the receiver: two fixed parameters give 2 + 2 - 1 =
            // 3 for an instance method and 2 for a static one. -1 marks a variable count or more
            // than 8 parameters.
            int arity = fixedArgs && ps.Length <= 8 ? ps.Length + argBase - 1 : -1;
            return new LazyCallable(name, () => BindingCompiler.CompileCall(m, isCtor, spreadResult: kind >= 0), BindingCompiler.ResultCount(m))
            {
                Arity = arity,
                ValueKind = kind,
                Whole = kind < 0 ? null : new LazyCallable(name, () => BindingCompiler.CompileCall(m, isCtor), BindingCompiler.ResultCount(m)) { Arity = arity },
                Fast = FastShape.Of(m, isCtor ? FastRole.New : FastRole.Call),
            };
        }

        var overloads = ms
            .OrderBy(m => m.GetParameters().Length)
            .ThenBy(m => m.GetParameters().Count(p => p.IsOptional))
            .Select(m =>
            {
                ParameterInfo[] ps = m.GetParameters();
                ParameterMatcher[] matchers = [.. ps.Select(p => new ParameterMatcher(p.ParameterType))];
                // For "F(int a, out int b, int c = 0)" just a is required, so this is 1.
                int required = ps.Count(p => !(p.IsOptional || p.HasDefaultValue || p.IsOut));
                // Overloads push a value-type result whole, as this CompileCall does not spread.
                return new Overload(matchers, required, argBase, new LazyCallable(name, () => BindingCompiler.CompileCall(m, isCtor), BindingCompiler.ResultCount(m)));
            })
            .ToList();
        // Adds parameterless construction unless the struct declares it, and puts it first to keep
        // the order by parameter count.
        if (structDefault is not null && !ms.Any(m => m.GetParameters().Length == 0))
        {
            overloads.Insert(0, new Overload([], 0, argBase, new LazyCallable(name, () => BindingCompiler.CompileDefaultStruct(structDefault))));
        }

        // Out parameters take no Lua argument: they only add results.
        return new OverloadCallable(name, [.. overloads], argBase);
    }
}
