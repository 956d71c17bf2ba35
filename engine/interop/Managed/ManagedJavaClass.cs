using System.Diagnostics.CodeAnalysis;

namespace Vorn.Engine.Interop.Managed;

/// <summary>Body of a managed Java method: the target (null for static members) and the arguments.</summary>
public delegate object? ManagedJavaBody(JavaObject? self, object?[] args);

/// <summary>One constructor or method of a managed Java class.</summary>
public sealed class ManagedJavaMember
{
    internal ManagedJavaMember(string name, bool isStatic, Type[] parameters, Type result, ManagedJavaBody body)
    {
        Name = name;
        IsStatic = isStatic;
        Parameters = parameters;
        Result = result;
        Body = body;
        Signature = "(" + string.Concat(parameters.Select(JavaSignature.Descriptor)) + ")" + JavaSignature.Descriptor(result);
    }

    /// <summary>The method name ("&lt;init&gt;" for constructors).</summary>
    public string Name { get; }

    /// <summary>Whether the member is static.</summary>
    public bool IsStatic { get; }

    /// <summary>Java parameter types as host types.</summary>
    public IReadOnlyList<Type> Parameters { get; }

    /// <summary>Result type (<see cref="JavaSignature.Void"/> for none).</summary>
    public Type Result { get; }

    /// <summary>The JNI signature.</summary>
    public string Signature { get; }

    internal ManagedJavaBody Body { get; }

    internal bool Accepts(object?[] args)
    {
        if (args.Length != Parameters.Count) return false;
        for (int i = 0; i < args.Length; i++)
        {
            Type p = Parameters[i];
            object? a = args[i];
            if (a is null)
            {
                if (p.IsValueType) return false;
            }
            else if (p == typeof(JavaObject) ? a is not JavaObject and not string : a.GetType() != p)
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>A Java class implemented in C#, with its static fields, constructors and methods.</summary>
public sealed class ManagedJavaClass
{
    private readonly Dictionary<string, Func<object?>> _statics = new(StringComparer.Ordinal);
    private readonly List<ManagedJavaMember> _members = [];
    private readonly object _gate = new();

    internal ManagedJavaClass(ManagedJavaProvider provider, string name)
    {
        Provider = provider;
        Name = name;
    }

    /// <summary>The owning provider.</summary>
    public ManagedJavaProvider Provider { get; }

    /// <summary>The class name with dots.</summary>
    public string Name { get; }

    /// <summary>Defines a static field whose value is read on every access.</summary>
    public ManagedJavaClass StaticField(string name, Func<object?> getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        lock (_gate)
        {
            _statics[name] = getter;
        }
        return this;
    }

    /// <summary>Defines the static field "instance" holding one object of this class wrapping <paramref name="state"/>.</summary>
    public ManagedJavaClass Singleton(object? state, string fieldName = "instance")
    {
        JavaObject instance = Provider.Wrap(Name, state);
        return StaticField(fieldName, () => instance);
    }

    /// <summary>Defines a constructor; the body returns the state wrapped by the new object.</summary>
    public ManagedJavaClass Constructor(Type[] parameters, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Add(new ManagedJavaMember("<init>", true, parameters, typeof(JavaObject),
            (_, a) => Provider.Wrap(Name, body(a))));
    }

    /// <summary>Defines an instance method.</summary>
    public ManagedJavaClass Method(string name, Type[] parameters, Type result, ManagedJavaBody body) =>
        Add(new ManagedJavaMember(name, false, parameters, result, body));

    /// <summary>Defines an instance method without result.</summary>
    public ManagedJavaClass Method(string name, Type[] parameters, Action<JavaObject, object?[]> body) =>
        Method(name, parameters, JavaSignature.Void, (s, a) => { body(s!, a); return null; });

    /// <summary>Defines a static method.</summary>
    public ManagedJavaClass StaticMethod(string name, Type[] parameters, Type result, ManagedJavaBody body) =>
        Add(new ManagedJavaMember(name, true, parameters, result, body));

    /// <summary>The defined members, in definition order.</summary>
    public IReadOnlyList<ManagedJavaMember> Members
    {
        get
        {
            lock (_gate)
            {
                return [.. _members];
            }
        }
    }

    internal bool TryGetStatic(string name, [NotNullWhen(true)] out Func<object?>? getter)
    {
        lock (_gate)
        {
            return _statics.TryGetValue(name, out getter);
        }
    }

    internal ManagedJavaMember Resolve(string name, string? signature, Type resultType, object?[] args, bool isStatic)
    {
        lock (_gate)
        {
            foreach (ManagedJavaMember m in _members)
            {
                if (m.Name != name || m.IsStatic != isStatic) continue;
                if (signature is not null ? m.Signature == signature && m.Parameters.Count == args.Length
                                          : m.Result == resultType && m.Accepts(args))
                {
                    return m;
                }
            }
        }
        string wanted = signature ?? JavaSignature.Of(args, resultType);
        throw new JavaInteropException(JavaErrorKind.MethodNotFound, $"java.lang.NoSuchMethodError: {Name}.{name}{wanted}");
    }

    private ManagedJavaClass Add(ManagedJavaMember member)
    {
        lock (_gate)
        {
            _members.Add(member);
        }
        return this;
    }
}
