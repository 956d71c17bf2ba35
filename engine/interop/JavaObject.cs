namespace Vorn.Engine.Interop;

/// <summary>
/// A reference to a Java object held by a provider. Instance methods are called by name with boxed
/// arguments; <see cref="Dispose"/> releases the reference (later calls throw).
/// </summary>
public class JavaObject : IDisposable
{
    private bool _released;

    /// <summary>Wraps a provider's handle of an object of class <paramref name="className"/>.</summary>
    public JavaObject(IJavaInteropProvider provider, string className, object? handle)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentException.ThrowIfNullOrEmpty(className);
        Provider = provider;
        ClassName = className;
        Handle = handle;
    }

    /// <summary>The provider that owns the object.</summary>
    public IJavaInteropProvider Provider { get; }

    /// <summary>The object's class name, with dots.</summary>
    public string ClassName { get; }

    /// <summary>The provider's own handle of the object.</summary>
    public object? Handle { get; }

    /// <summary>Whether the reference was released.</summary>
    public bool IsReleased => _released;

    /// <summary>Calls a method without a result, found by name and the argument types.</summary>
    public void Call(string methodName, params object?[] args)
    {
        Prepare(methodName, args);
        Provider.CallMethod(this, methodName, null, JavaSignature.Void, args);
    }

    /// <summary>Calls a method with a result of type <typeparamref name="T"/>, found by name and argument types.</summary>
    public T? Call<T>(string methodName, params object?[] args)
    {
        Prepare(methodName, args);
        object? value = Provider.CallMethod(this, methodName, null, typeof(T), args);
        return JavaSignature.ConvertResult<T>(value, ClassName, methodName);
    }

    /// <summary>Calls a method looked up by signature; the result is converted to the signature's type.</summary>
    public object? Call(JavaMethod method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        Prepare(method.Name, args);
        return Provider.CallMethod(this, method.Name, method.Signature, method.ResultType, args);
    }

    /// <summary>Releases the reference.</summary>
    public void Dispose()
    {
        if (!_released)
        {
            _released = true;
            Provider.Release(this);
        }
        GC.SuppressFinalize(this);
    }

    /// <inheritdoc/>
    public override string ToString() => ClassName;

    private void Prepare(string methodName, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (_released)
        {
            throw new JavaInteropException(JavaErrorKind.Released, $"{ClassName}.{methodName}: object already released");
        }
        JavaSignature.CheckArguments(args);
    }
}
