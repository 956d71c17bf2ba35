using System.Reflection;
using System.Reflection.Emit;

namespace Vorn.Lua.FastPath;

/// <summary>
/// Whether a member's host code can call into Lua, read from its IL: a call into the binding layer,
/// a delegate invocation (a script's handler may be behind any delegate), reflection, or an override
/// that does one of these, anywhere below it. LuaJIT cannot be re-entered from a call it made through
/// its FFI, so such members keep to the normal path. The answer is conservative: what cannot be read
/// (no body, an unresolvable token, a graph too large) counts as calling into Lua. Framework code is
/// taken as it is, except for the calls above; what it calls back into is not followed.
/// </summary>
internal static class LuaReach
{
    // Methods read below one query at most; a larger graph counts as calling into Lua.
    private const int Budget = 4000;

    private static readonly object s_lock = new();
    private static readonly Dictionary<MethodBase, bool> s_known = [];
    private static readonly Dictionary<Assembly, Type[]> s_types = [];
    private static readonly Dictionary<MethodInfo, MethodBase[]> s_targets = [];
    private static readonly Dictionary<MethodBase, MethodBase> s_because = [];
    private static readonly OpCode[] s_oneByte = new OpCode[256];
    private static readonly OpCode[] s_twoByte = new OpCode[256];
    private static readonly Assembly s_binding = typeof(LuaReach).Assembly;
    private static readonly Assembly s_engine = typeof(Vorn.Engine.Scenes.EngineObject).Assembly;
    private static readonly Dictionary<Assembly, bool> s_opaque = [];
    private static readonly Dictionary<FieldInfo, bool> s_closed = [];
    private static List<Assembly>? s_ours;

    static LuaReach()
    {
        foreach (FieldInfo f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is OpCode op)
            {
                ushort v = (ushort)op.Value;
                (v < 0x100 ? s_oneByte : s_twoByte)[v & 0xFF] = op;
            }
        }
    }

    /// <summary>Whether calling the member (a method, constructor, property accessor) can call into Lua.</summary>
    public static bool MayCallLua(MethodBase method)
    {
        lock (s_lock)
        {
            // A virtual member is called virtually: every override it can land on counts.
            var query = new Query();
            MethodBase[] landings = method is MethodInfo virt ? Targets(virt) : [method];
            return landings.Any(query.Reaches) || query.Exhausted;
        }
    }

    /// <summary>Why a method counts as calling into Lua: the chain of calls down to the one that does, for diagnostics.</summary>
    public static string Explain(MethodBase method)
    {
        lock (s_lock)
        {
            if (!MayCallLua(method))
            {
                return "cannot call into Lua";
            }

            var chain = new List<string>();
            var seen = new HashSet<MethodBase>();
            for (MethodBase? m = method; m is not null && seen.Add(m); m = s_because.GetValueOrDefault(m))
            {
                chain.Add(m.DeclaringType?.Name + "." + m.Name);
            }

            return string.Join(" -> ", chain);
        }
    }

    /// <summary>
    /// Code that cannot name the binding or the engine (the framework, third-party libraries): taken as
    /// it is, except for what <see cref="OpaqueCallsOut"/> lists; what it calls back into is not followed.
    /// </summary>
    private static bool IsOpaque(Assembly a)
    {
        if (!s_opaque.TryGetValue(a, out bool opaque))
        {
            string? engine = s_engine.GetName().Name, binding = s_binding.GetName().Name;
            opaque = a != s_binding && a != s_engine && !a.GetReferencedAssemblies().Any(r => r.Name == engine || r.Name == binding);
            s_opaque[a] = opaque;
        }

        return opaque;
    }

    /// <summary>Whether the assembly can call the binding layer directly.</summary>
    private static bool SeesBinding(Assembly a) =>
        a == s_binding || a.GetReferencedAssemblies().Any(r => r.Name == s_binding.GetName().Name);

    /// <summary>An opaque method that can run a script's code: a delegate's invocation, reflection, a method taking a delegate.</summary>
    private static bool OpaqueCallsOut(MethodBase m)
    {
        Type? t = m.DeclaringType;
        if (t is null)
        {
            return true;
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            // Invoking one: a script's handler may be behind any delegate.
            return m.Name is "Invoke" or "BeginInvoke" or "EndInvoke" or "DynamicInvoke";
        }

        if (t.Namespace is "System.Reflection" || typeof(MemberInfo).IsAssignableFrom(t) || t == typeof(Activator))
        {
            return m.Name.Contains("Invoke", StringComparison.Ordinal) || m.Name.StartsWith("CreateInstance", StringComparison.Ordinal)
                || m.Name is "GetValue" or "SetValue";
        }

        // A method handed a delegate may invoke it (atomic swaps of event fields only store one).
        return t != typeof(Interlocked) && m.GetParameters().Any(p => typeof(Delegate).IsAssignableFrom(p.ParameterType));
    }

    /// <summary>
    /// The assemblies that can name the engine or the binding: those loaded, and those they reference
    /// (loaded now, so an override in one not yet used is still seen).
    /// </summary>
    private static List<Assembly> OurAssemblies()
    {
        if (s_ours is null)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var work = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && !IsOpaque(a)));
            s_ours = [];
            while (work.TryDequeue(out Assembly? a))
            {
                if (!seen.Add(a.FullName ?? "") || IsOpaque(a))
                {
                    continue;
                }

                s_ours.Add(a);
                foreach (AssemblyName r in a.GetReferencedAssemblies())
                {
                    string name = r.Name ?? "";
                    if (seen.Contains(r.FullName) || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) || name is "netstandard" or "mscorlib")
                    {
                        continue;
                    }

                    try
                    {
                        work.Enqueue(Assembly.Load(r));
                    }
                    catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                        // Not shipped beside the program: nothing of it can run.
                    }
                }
            }
        }

        return s_ours;
    }

    private static Type[] TypesOf(Assembly a)
    {
        if (!s_types.TryGetValue(a, out Type[]? types))
        {
            try
            {
                types = a.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = [.. ex.Types.Where(t => t is not null)!];
            }

            s_types[a] = types;
        }

        return types;
    }

    /// <summary>The methods a virtual call can land on: the method itself and its overrides in loaded code.</summary>
    private static MethodBase[] Targets(MethodInfo m)
    {
        if (!s_targets.TryGetValue(m, out MethodBase[]? targets))
        {
            targets = [.. FindTargets(m)];
            s_targets[m] = targets;
        }

        return targets;
    }

    private static IEnumerable<MethodBase> FindTargets(MethodInfo m)
    {
        yield return m;
        Type declaring = m.DeclaringType!;

        // Framework virtuals (ToString, Dispose, MoveNext) are taken as opaque: following every
        // implementation of such a method anywhere would count nearly every member as calling into Lua.
        if (!m.IsVirtual || m.IsFinal || declaring.IsSealed || declaring.IsValueType || IsOpaque(declaring.Assembly))
        {
            yield break;
        }

        MethodInfo root = m.GetBaseDefinition();
        foreach (Assembly a in OurAssemblies())
        {
            foreach (Type t in TypesOf(a))
            {
                if (t == declaring || !declaring.IsAssignableFrom(t) || t.ContainsGenericParameters)
                {
                    continue;
                }

                if (declaring.IsInterface)
                {
                    if (!t.IsInterface && Implementation(t, m) is { } target && target.DeclaringType == t)
                    {
                        yield return target;
                    }

                    continue;
                }

                foreach (MethodInfo o in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (o.Name == m.Name && o.GetBaseDefinition() == root)
                    {
                        yield return o;
                    }
                }
            }
        }
    }

    /// <summary>The method a call of <paramref name="m"/> on an object of exactly <paramref name="type"/> runs.</summary>
    private static MethodBase? Implementation(Type type, MethodInfo m)
    {
        try
        {
            if (m.DeclaringType!.IsInterface && !type.IsInterface)
            {
                InterfaceMapping map = type.GetInterfaceMap(m.DeclaringType);
                int i = Array.IndexOf(map.InterfaceMethods, m);
                return i >= 0 ? map.TargetMethods[i] : null;
            }

            return type.GetMethod(m.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [.. m.GetParameters().Select(p => p.ParameterType)]) ?? m;
        }
        catch (Exception ex) when (ex is ArgumentException or AmbiguousMatchException)
        {
            return null;
        }
    }

    /// <summary>One depth-first walk; strongly connected methods settle together (a cycle calls into Lua when any member does).</summary>
    private sealed class Query
    {
        private readonly Dictionary<MethodBase, int> _depth = [];
        private readonly Stack<MethodBase> _stack = new();
        private int _visited;

        public bool Exhausted { get; private set; }

        public bool Reaches(MethodBase m) => Walk(m).Reaches;

        private (bool Reaches, int Low) Walk(MethodBase m)
        {
            if (s_known.TryGetValue(m, out bool known))
            {
                return (known, int.MaxValue);
            }

            if (_depth.TryGetValue(m, out int onStack))
            {
                // In progress: its answer comes when the walk returns to it.
                return (false, onStack);
            }

            if (++_visited > Budget)
            {
                Exhausted = true;
                return (true, int.MaxValue);
            }

            int depth = _stack.Count;
            _depth[m] = depth;
            _stack.Push(m);
            (bool reaches, int low) = Read(m, depth);
            if (reaches || low >= depth)
            {
                // Settled: this method and everything above it on the stack that waited on it.
                while (_stack.Count > depth)
                {
                    MethodBase done = _stack.Pop();
                    _depth.Remove(done);
                    if (!Exhausted)
                    {
                        s_known[done] = reaches;
                    }
                }

                return (reaches, int.MaxValue);
            }

            return (false, low);
        }

        private (bool Reaches, int Low) Read(MethodBase m, int depth)
        {
            Type? t = m.DeclaringType;
            if (t is null || t.Assembly == s_binding)
            {
                return (true, int.MaxValue);
            }

            if (IsOpaque(t.Assembly) || typeof(Delegate).IsAssignableFrom(t))
            {
                return (OpaqueCallsOut(m), int.MaxValue);
            }

            MethodBody? body;
            try
            {
                body = m.GetMethodBody();
            }
            catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException)
            {
                body = null;
            }

            if (body is null)
            {
                // Native or runtime-provided code does not call into Lua; an abstract one is reached through its overrides.
                return (false, int.MaxValue);
            }

            byte[] il = body.GetILAsByteArray() ?? [];
            Type[] typeArgs = t.IsGenericType ? t.GetGenericArguments() : [];
            Type[] methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : [];
            int low = int.MaxValue;
            Type? constrained = null;
            FieldInfo? lastDelegateField = null;
            int ownDelegates = 0;
            for (int i = 0; i < il.Length;)
            {
                OpCode op = il[i] == 0xFE ? s_twoByte[il[++i]] : s_oneByte[il[i]];
                i++;
                int operand = i;
                i += OperandSize(op, il, i);
                if (op == OpCodes.Calli)
                {
                    return (true, int.MaxValue);
                }

                if (op == OpCodes.Constrained)
                {
                    constrained = Resolve(() => m.Module.ResolveType(BitConverter.ToInt32(il, operand), typeArgs, methodArgs));
                    continue;
                }

                if (op == OpCodes.Ldfld || op == OpCodes.Ldsfld)
                {
                    FieldInfo? f = Resolve(() => m.Module.ResolveField(BitConverter.ToInt32(il, operand), typeArgs, methodArgs));
                    if (f is not null && typeof(Delegate).IsAssignableFrom(f.FieldType))
                    {
                        lastDelegateField = f;
                    }
                }

                if (op.OperandType != OperandType.InlineMethod)
                {
                    constrained = null;
                    continue;
                }

                MethodBase? target = Resolve(() => m.Module.ResolveMethod(BitConverter.ToInt32(il, operand), typeArgs, methodArgs));
                if (target is null)
                {
                    return (true, int.MaxValue);
                }

                if (target.Name == "Invoke" && lastDelegateField is { } source && target.DeclaringType == source.FieldType && ScriptsCannotFill(source))
                {
                    // Invoking a delegate that only the engine's own handlers can be in runs no script.
                    constrained = null;
                    continue;
                }

                int handed = ownDelegates > 0 && IsOpaque(target.DeclaringType!.Assembly) && !typeof(Delegate).IsAssignableFrom(target.DeclaringType)
                    ? target.GetParameters().Count(p => typeof(Delegate).IsAssignableFrom(p.ParameterType)) : 0;
                if (handed > 0 && handed <= ownDelegates)
                {
                    // An opaque method (a query, a sort) handed delegates made here from this code's own
                    // methods: those are read where their addresses are taken.
                    ownDelegates -= handed;
                    constrained = null;
                    continue;
                }

                if (op == OpCodes.Ldftn || op == OpCodes.Ldvirtftn)
                {
                    ownDelegates++;
                }

                IEnumerable<MethodBase> landings = [target];
                if ((op == OpCodes.Callvirt || op == OpCodes.Ldvirtftn) && target is MethodInfo virt)
                {
                    landings = constrained is { IsGenericParameter: false } ? [Implementation(constrained, virt) ?? virt] : Targets(virt);
                }

                constrained = null;
                foreach (MethodBase landing in landings)
                {
                    (bool reaches, int l) = Walk(landing);
                    if (reaches)
                    {
                        s_because.TryAdd(m, landing);
                        return (true, int.MaxValue);
                    }

                    low = Math.Min(low, l);
                }
            }

            return (false, low);
        }

        /// <summary>
        /// Whether no script function can be in a delegate field: it is not public, its code cannot call
        /// the binding, and no public or protected member of its type that takes a delegate writes it
        /// (an event's public subscribe does, a setter does); so only the engine's own handlers are behind it.
        /// </summary>
        private static bool ScriptsCannotFill(FieldInfo f)
        {
            if (s_closed.TryGetValue(f, out bool closed))
            {
                return closed;
            }

            Type? t = f.DeclaringType;
            closed = t is not null && !f.IsPublic && !f.IsFamily && !f.IsFamilyOrAssembly && !SeesBinding(t.Assembly);
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            IEnumerable<MethodBase> members = closed ? [.. t!.GetMethods(all), .. t.GetConstructors(all)] : [];
            foreach (MethodBase w in members)
            {
                if ((w.IsPublic || w.IsFamily || w.IsFamilyOrAssembly)
                    && w.GetParameters().Any(p => typeof(Delegate).IsAssignableFrom(p.ParameterType)) && Writes(w, f))
                {
                    closed = false;
                    break;
                }
            }

            s_closed[f] = closed;
            return closed;
        }

        /// <summary>Whether a method's code stores to a field or takes its address.</summary>
        private static bool Writes(MethodBase m, FieldInfo f)
        {
            byte[]? il = m.GetMethodBody()?.GetILAsByteArray();
            if (il is null)
            {
                return false;
            }

            Type[] typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : [];
            Type[] methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : [];
            for (int i = 0; i < il.Length;)
            {
                OpCode op = il[i] == 0xFE ? s_twoByte[il[++i]] : s_oneByte[il[i]];
                i++;
                int operand = i;
                i += OperandSize(op, il, i);
                if ((op == OpCodes.Stfld || op == OpCodes.Stsfld || op == OpCodes.Ldflda || op == OpCodes.Ldsflda)
                    && Resolve(() => m.Module.ResolveField(BitConverter.ToInt32(il, operand), typeArgs, methodArgs)) == f)
                {
                    return true;
                }
            }

            return false;
        }

        private static T? Resolve<T>(Func<T?> resolve)
            where T : class
        {
            try
            {
                return resolve();
            }
            catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException)
            {
                return null;
            }
        }

        private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
            _ => 4,
        };
    }
}
