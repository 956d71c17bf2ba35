using System.Reflection;

namespace Vorn.Lua.Binding;

/// <summary>A host event with its compiled subscribe and unsubscribe.</summary>
internal sealed class EventBinding(EventInfo ev)
{
    private Action<object?, Delegate>? _add;
    private Action<object?, Delegate>? _remove;

    public EventInfo Event { get; } = ev;

    public Type HandlerType { get; } = ev.EventHandlerType!;

    public void Add(object? target, Delegate d) => (_add ??= BindingCompiler.CompileEventAccessor(Event, true))(target, d);

    public void Remove(object? target, Delegate d) => (_remove ??= BindingCompiler.CompileEventAccessor(Event, false))(target, d);

    /// <summary>Whether both name the same event (bindings of a base and a derived type see the same one).</summary>
    public bool SameEvent(EventBinding other) =>
        ReferenceEquals(Event, other.Event) || (Event.Name == other.Event.Name && Event.DeclaringType == other.Event.DeclaringType);
}

/// <summary>One script handler attached to a host event.</summary>
internal sealed record EventSubscription(object? Target, EventBinding Event, LuaFunction Function, object? Self, Delegate Handler);

/// <summary>The script handlers a state attached to host events, so closing the state detaches them all.</summary>
internal sealed class EventSubscriptions
{
    private readonly List<EventSubscription> _list = [];

    public void Add(EventSubscription sub) => _list.Add(sub);

    /// <summary>Detaches a handler from its event and releases its Lua references.</summary>
    public void Remove(EventSubscription sub)
    {
        sub.Event.Remove(sub.Target, sub.Handler);
        _list.Remove(sub);
        sub.Function.Dispose();
        (sub.Self as LuaReference)?.Dispose();
    }

    /// <summary>The handlers attached to this event of this object (a snapshot).</summary>
    public List<EventSubscription> Of(object? target, EventBinding ev) =>
        [.. _list.Where(s => ReferenceEquals(s.Target, target) && s.Event.SameEvent(ev))];

    /// <summary>Detaches every handler (the state closes); a failing removal is logged.</summary>
    public void RemoveAll()
    {
        foreach (EventSubscription sub in _list)
        {
            try
            {
                sub.Event.Remove(sub.Target, sub.Handler);
            }
            catch (Exception ex)
            {
                LuaLog.ScriptError("removing a script handler from " + sub.Event.Event.Name + " failed: " + ex.Message);
            }
        }

        _list.Clear();
    }
}
