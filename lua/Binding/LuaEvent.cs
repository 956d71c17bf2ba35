using System.Reflection;

namespace Vorn.Lua.Binding;

/// <summary>A host event with its compiled subscribe and unsubscribe.</summary>
internal sealed class LuaEventBinding(EventInfo ev)
{
    private Action<object?, Delegate>? _add;
    private Action<object?, Delegate>? _remove;

    public EventInfo Event { get; } = ev;

    public Type HandlerType { get; } = ev.EventHandlerType!;

    public void Add(object? target, Delegate d) => (_add ??= BindingCompiler.CompileEventAccessor(Event, true))(target, d);

    public void Remove(object? target, Delegate d) => (_remove ??= BindingCompiler.CompileEventAccessor(Event, false))(target, d);
}

/// <summary>One script handler attached to a host event.</summary>
internal sealed record LuaEventSubscription(object? Target, LuaEventBinding Event, LuaFunction Function, object? Self, Delegate Handler);
