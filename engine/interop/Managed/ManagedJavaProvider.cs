namespace Vorn.Engine.Interop.Managed;

/// <summary>
/// A provider whose Java classes are written in C#: each class is defined by name with static
/// fields, constructors and methods with their Java parameter and result types. Methods are found
/// as on a real virtual machine, by name and argument types (a null argument matches any reference
/// parameter), so callers must use exactly the names and types the class declares.
/// "java.lang.String" and "java.util.HashMap" are predefined.
/// </summary>
public class ManagedJavaProvider : IJavaInteropProvider
{
    private readonly Dictionary<string, ManagedJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>Creates a provider with the predefined classes.</summary>
    public ManagedJavaProvider()
    {
        JavaBuiltins.Define(this);
    }

    /// <summary>Defines (or extends) the class of that name.</summary>
    public ManagedJavaClass Define(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        lock (_gate)
        {
            if (!_classes.TryGetValue(className, out ManagedJavaClass? c))
            {
                c = new ManagedJavaClass(this, className);
                _classes.Add(className, c);
            }
            return c;
        }
    }

    /// <summary>Wraps a C# object as an instance of a defined class.</summary>
    public JavaObject Wrap(string className, object? state) => new(this, GetClass(className).Name, state);

    /// <inheritdoc/>
    public bool HasClass(string className)
    {
        lock (_gate)
        {
            return _classes.ContainsKey(className);
        }
    }

    /// <inheritdoc/>
    public virtual object? GetStaticField(string className, string fieldName, Type fieldType)
    {
        ManagedJavaClass c = GetClass(className);
        if (!c.TryGetStatic(fieldName, out Func<object?>? getter))
        {
            throw new JavaInteropException(JavaErrorKind.FieldNotFound, $"java.lang.NoSuchFieldError: {className}.{fieldName}");
        }
        object? value = getter();
        if (value is not null && !fieldType.IsInstanceOfType(value))
        {
            throw new JavaInteropException(JavaErrorKind.FieldNotFound,
                $"java.lang.NoSuchFieldError: {className}.{fieldName} is not of type {fieldType.Name}");
        }
        return value;
    }

    /// <inheritdoc/>
    public virtual JavaObject NewObject(string className, object?[] args)
    {
        ManagedJavaClass c = GetClass(className);
        ManagedJavaMember ctor = c.Resolve("<init>", null, typeof(JavaObject), args, isStatic: true);
        return (JavaObject)Invoke(c, ctor, null, args)!;
    }

    /// <inheritdoc/>
    public JavaObject NewString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new JavaObject(this, JavaBuiltins.StringClass, value);
    }

    /// <inheritdoc/>
    public virtual object? CallMethod(JavaObject target, string methodName, string? signature, Type resultType, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!ReferenceEquals(target.Provider, this))
        {
            throw new JavaInteropException(JavaErrorKind.MethodNotFound, $"{target.ClassName}.{methodName}: object of another provider");
        }
        ManagedJavaClass c = GetClass(target.ClassName);
        ManagedJavaMember m = c.Resolve(methodName, signature, resultType, args, isStatic: false);
        return Invoke(c, m, target, args);
    }

    /// <inheritdoc/>
    public virtual object? CallStaticMethod(string className, string methodName, Type resultType, object?[] args)
    {
        ManagedJavaClass c = GetClass(className);
        ManagedJavaMember m = c.Resolve(methodName, null, resultType, args, isStatic: true);
        return Invoke(c, m, null, args);
    }

    /// <inheritdoc/>
    public virtual void Release(JavaObject obj)
    {
    }

    internal ManagedJavaClass GetClass(string className)
    {
        lock (_gate)
        {
            return _classes.TryGetValue(className, out ManagedJavaClass? c)
                ? c
                : throw new JavaInteropException(JavaErrorKind.ClassNotFound, $"java.lang.ClassNotFoundException: {className}");
        }
    }

    private static object? Invoke(ManagedJavaClass c, ManagedJavaMember m, JavaObject? target, object?[] args)
    {
        try
        {
            return m.Body(target, args);
        }
        catch (JavaInteropException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaInteropException(JavaErrorKind.JavaException, $"{c.Name}.{m.Name} threw: {e.Message}", e);
        }
    }
}
