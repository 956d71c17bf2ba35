namespace Vorn.Engine.Interop;

/// <summary>What went wrong in a Java interop call.</summary>
public enum JavaErrorKind
{
    /// <summary>No provider answers Java calls here.</summary>
    NoProvider,
    /// <summary>The class does not exist.</summary>
    ClassNotFound,
    /// <summary>The static field does not exist or has another type.</summary>
    FieldNotFound,
    /// <summary>No method of that name takes these argument types and gives that result type.</summary>
    MethodNotFound,
    /// <summary>The Java method itself threw.</summary>
    JavaException,
    /// <summary>The object was released before use.</summary>
    Released,
}

/// <summary>A failed Java interop call: missing class, field or method, or a Java-side exception.</summary>
public sealed class JavaInteropException : Exception
{
    /// <summary>Creates an exception of the given kind.</summary>
    public JavaInteropException(JavaErrorKind kind, string message, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
    }

    /// <summary>The kind of failure.</summary>
    public JavaErrorKind Kind { get; }
}
