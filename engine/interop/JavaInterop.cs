// Java interop: a small abstraction over a Java virtual machine for code that calls a platform SDK
// written in Java. Classes are reached by name, singletons through static fields, and methods by
// name with boxed arguments and an expected result type. What answers the calls is a pluggable
// provider (a real bridge on a device, a desktop implementation of the named classes, or a test
// recorder). With no provider every call throws JavaInteropException, as a missing class would.
using System.Runtime.CompilerServices;

namespace Vorn.Engine.Interop;

/// <summary>Entry point of the Java interop: the active provider and class lookup.</summary>
public static class JavaInterop
{
    /// <summary>
    /// The engine's Java player class; its static field <see cref="CurrentActivityField"/> holds the
    /// current activity on which platform code calls activity methods.
    /// </summary>
    public const string PlayerClassName = "com.vorn.engine.VornPlayer";

    /// <summary>The static field of <see cref="PlayerClassName"/> holding the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    // A scope holds its provider in a box, so that a scope of "no provider" hides the registered one.
    private static readonly AsyncLocal<StrongBox<IJavaInteropProvider?>?> s_scoped = new();
    private static volatile IJavaInteropProvider? s_registered;

    /// <summary>The provider in effect: a scoped one (see <see cref="Use"/>) or the registered one.</summary>
    public static IJavaInteropProvider? Provider => s_scoped.Value is { } scoped ? scoped.Value : s_registered;

    /// <summary>Whether a provider answers Java calls in the current context.</summary>
    public static bool IsAvailable => Provider is not null;

    /// <summary>Registers the process-wide provider (null removes it).</summary>
    public static void Register(IJavaInteropProvider? provider) => s_registered = provider;

    /// <summary>
    /// Makes <paramref name="provider"/> the provider of the current asynchronous flow until the
    /// returned scope is disposed (null: no provider, whatever is registered); isolated engines and
    /// tests use it side by side.
    /// </summary>
    public static IDisposable Use(IJavaInteropProvider? provider)
    {
        StrongBox<IJavaInteropProvider?>? previous = s_scoped.Value;
        s_scoped.Value = new StrongBox<IJavaInteropProvider?>(provider);
        return new Scope(previous);
    }

    /// <summary>The class of that fully qualified name (dots or slashes) on the current provider.</summary>
    /// <exception cref="JavaInteropException">No provider, or the provider has no such class.</exception>
    public static JavaClass FindClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        IJavaInteropProvider provider = Provider
            ?? throw new JavaInteropException(JavaErrorKind.NoProvider, $"no Java interop provider: cannot find class {className}");
        string name = className.Replace('/', '.');
        if (!provider.HasClass(name))
        {
            throw new JavaInteropException(JavaErrorKind.ClassNotFound, $"java.lang.ClassNotFoundException: {name}");
        }
        return new JavaClass(provider, name);
    }

    private sealed class Scope(StrongBox<IJavaInteropProvider?>? previous) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                s_scoped.Value = previous;
            }
        }
    }
}
