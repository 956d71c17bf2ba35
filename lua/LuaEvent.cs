using Vorn.Lua.Binding;

namespace Vorn.Lua;

/// <summary>
/// What a script gets when it reads a host event: <c>obj.Clicked:Add(func[, self])</c>,
/// <c>:Remove(func[, self])</c> and <c>:Clear()</c> (removes the handlers scripts added).
/// </summary>
public sealed class LuaEvent
{
    private readonly LuaState _state;
    private readonly object? _target;
    private readonly EventBinding _binding;

    internal LuaEvent(LuaState state, object? target, EventBinding binding)
    {
        _state = state;
        _target = target;
        _binding = binding;
    }

    /// <summary>The event's name.</summary>
    public string Name => _binding.Event.Name;

    /// <summary>How many script handlers are attached to this event of this object.</summary>
    public int Count => Subscriptions.Of(_target, _binding).Count;

    private EventSubscriptions Subscriptions => _state.Classes.Subscriptions;

    /// <summary>Attaches a Lua function, called with <paramref name="self"/> first when given.</summary>
    public void Add(LuaFunction func, object? self = null)
    {
        ArgumentNullException.ThrowIfNull(func);
        Delegate d = LuaDelegates.Create(_state, _binding.HandlerType, func, self);
        _binding.Add(_target, d);
        Subscriptions.Add(new EventSubscription(_target, _binding, func, self, d));
    }

    /// <summary>Detaches the handler added with the same function and self; false when there is none.</summary>
    public bool Remove(LuaFunction func, object? self = null)
    {
        ArgumentNullException.ThrowIfNull(func);
        foreach (EventSubscription sub in Subscriptions.Of(_target, _binding))
        {
            if (sub.Function.RawEquals(func) && SameSelf(sub.Self, self))
            {
                Subscriptions.Remove(sub);
                return true;
            }
        }

        return false;
    }

    /// <summary>Detaches every handler scripts added to this event of this object.</summary>
    public void Clear()
    {
        foreach (EventSubscription sub in Subscriptions.Of(_target, _binding))
        {
            Subscriptions.Remove(sub);
        }
    }

    private static bool SameSelf(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (LuaReference x, LuaReference y) => x.RawEquals(y),
        _ => Equals(a, b),
    };

    /// <inheritdoc/>
    public override string ToString() => "event " + Name;
}
