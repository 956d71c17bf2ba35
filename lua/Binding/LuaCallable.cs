using Vorn.Lua.FastPath;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.Binding;

/// <summary>A compiled host member call: reads its arguments from the Lua stack, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaMarshaller marshaller, nint l);

/// <summary>Something a Lua C closure of the binding layer calls.</summary>
internal abstract class LuaCallable(string name)
{
    /// <summary>The member name, used in error messages.</summary>
    public string Name { get; } = name;

    /// <summary>How many results the call pushes at most (1 unless out parameters add more).</summary>
    public virtual int ResultCount => 1;

    /// <summary>The exact number of Lua arguments (self included), or -1 when it varies.</summary>
    public int Arity { get; init; } = -1;

    /// <summary>The value-type kind whose components the call pushes as numbers (built into a table in Lua), or -1.</summary>
    public int ValueKind { get; init; } = -1;

    /// <summary>
    /// For a callable whose value-type result or argument crosses as numbers (<see cref="ValueKind"/>),
    /// the same member with the value as a whole table made or read by the host: cheaper where the
    /// interpreter is slower than the C API (PUC Lua). Null otherwise.
    /// </summary>
    public LuaCallable? Whole { get; init; }

    /// <summary>
    /// For a getter of a value type, the same member leaving the numbers in the state's value
    /// buffer, for the C helper's lookup (PUC Lua). Null otherwise.
    /// </summary>
    public LuaCallable? Out { get; init; }

    /// <summary>Whether it is the binding's own machinery (no script code), which a stopped call may still use.</summary>
    public bool Internal { get; init; }

    /// <summary>How the member crosses on the LuaJIT fast path, or null when it cannot take it.</summary>
    public FastShape? Fast { get; init; }

    public abstract int Invoke(LuaMarshaller marshaller, nint l);
}

/// <summary>A callable over a ready delegate.</summary>
internal sealed class DelegateCallable(string name, LuaInvoker invoker, int results = 1) : LuaCallable(name)
{
    public override int ResultCount => results;

    public override int Invoke(LuaMarshaller marshaller, nint l) => invoker(marshaller, l);
}

/// <summary>A callable compiled on its first call, so registering many classes stays cheap.</summary>
internal sealed class LazyCallable(string name, Func<LuaInvoker> compile, int results = 1) : LuaCallable(name)
{
    private LuaInvoker? _invoker;

    public override int ResultCount => results;

    public override int Invoke(LuaMarshaller marshaller, nint l) => (_invoker ??= compile())(marshaller, l);
}

/// <summary>One closure's link to its state's marshaller and callable; a GC handle to it is the closure's upvalue.</summary>
internal sealed class BoundCallable(LuaMarshaller marshaller, LuaCallable callable)
{
    public readonly LuaMarshaller Marshaller = marshaller;
    public readonly LuaCallable Callable = callable;
}
