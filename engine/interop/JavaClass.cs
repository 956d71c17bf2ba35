namespace Vorn.Engine.Interop;

/// <summary>A Java class found by name on a provider.</summary>
public sealed class JavaClass
{
    internal JavaClass(IJavaInteropProvider provider, string name)
    {
        Provider = provider;
        Name = name;
    }

    /// <summary>The provider that answers for this class.</summary>
    public IJavaInteropProvider Provider { get; }

    /// <summary>The fully qualified name with dots.</summary>
    public string Name { get; }

    /// <summary>The value of a static field of type <typeparamref name="T"/> (usually a <see cref="JavaObject"/>).</summary>
    public T? GetStatic<T>(string fieldName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        object? value = Provider.GetStaticField(Name, fieldName, typeof(T));
        return JavaSignature.ConvertResult<T>(value, Name, fieldName);
    }

    /// <summary>A new instance made by the constructor taking these arguments.</summary>
    public JavaObject New(params object?[] args)
    {
        JavaSignature.CheckArguments(args);
        return Provider.NewObject(Name, args);
    }

    /// <summary>Calls a static method without a result.</summary>
    public void CallStatic(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        JavaSignature.CheckArguments(args);
        Provider.CallStaticMethod(Name, methodName, JavaSignature.Void, args);
    }

    /// <summary>Calls a static method with a result of type <typeparamref name="T"/>.</summary>
    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        JavaSignature.CheckArguments(args);
        object? value = Provider.CallStaticMethod(Name, methodName, typeof(T), args);
        return JavaSignature.ConvertResult<T>(value, Name, methodName);
    }

    /// <summary>Looks a method up by name and explicit JNI signature, for calls on instances.</summary>
    public JavaMethod GetMethod(string methodName, string signature)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentException.ThrowIfNullOrEmpty(signature);
        return new JavaMethod(Name, methodName, signature, JavaSignature.ResultTypeOf(signature));
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
