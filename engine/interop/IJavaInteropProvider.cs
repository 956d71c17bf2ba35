namespace Vorn.Engine.Interop;

/// <summary>
/// Answers Java calls. Class names use dots ("java.util.HashMap"). Arguments arrive boxed: string,
/// bool, int, long, float, double, short, byte, char, <see cref="JavaObject"/>, or null (a Java null
/// of any reference type). Result types are <see cref="JavaSignature.Void"/> (no result), the
/// primitive types above, string or <see cref="JavaObject"/>. Failures are reported by throwing
/// <see cref="JavaInteropException"/>.
/// </summary>
public interface IJavaInteropProvider
{
    /// <summary>Whether the class exists.</summary>
    bool HasClass(string className);

    /// <summary>The value of a static field, of the given type.</summary>
    object? GetStaticField(string className, string fieldName, Type fieldType);

    /// <summary>A new object made by the constructor that takes these arguments.</summary>
    JavaObject NewObject(string className, object?[] args);

    /// <summary>A new Java string (a local reference the caller releases).</summary>
    JavaObject NewString(string value);

    /// <summary>
    /// Calls an instance method. With <paramref name="signature"/> null the method is found by name
    /// and the argument types; with a JNI signature such as "(I)Z" by name and that signature.
    /// </summary>
    object? CallMethod(JavaObject target, string methodName, string? signature, Type resultType, object?[] args);

    /// <summary>Calls a static method, found by name and the argument types.</summary>
    object? CallStaticMethod(string className, string methodName, Type resultType, object?[] args);

    /// <summary>Releases the provider's reference to the object.</summary>
    void Release(JavaObject obj);
}
