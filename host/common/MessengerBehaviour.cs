using Vorn.Engine.Scenes;
using Vorn.Lua;
using VornHost.Common;

namespace VornHost.Common;

/// <summary>
/// A private event bus of its scene object, with the rules of the global <see cref="Messenger"/>:
/// one callback signature per event name. Errors are plain exceptions; a dispatch with the wrong
/// signature raises one whose message is the event name. The table empties when the object is destroyed.
/// </summary>
public sealed class MessengerBehaviour : Behaviour
{
    private EventTable _eventTable = NewTable();

    private static EventTable NewTable() => new(m => new InvalidOperationException(m), e => new InvalidOperationException(e));

    /// <summary>The events of this object and their listeners.</summary>
    public IReadOnlyDictionary<string, Delegate?> eventTable => _eventTable.Events;

    /// <summary>Whether the event name has an entry.</summary>
    public bool HasEventListener(string eventType) => _eventTable.Has(eventType);

    [LuaHidden]
    public void AddListener(string eventType, Action handler) => _eventTable.Add(eventType, handler);
    public void AddListener<T>(string eventType, Action<T> handler) => _eventTable.Add(eventType, handler);
    public void AddListener<T, TU>(string eventType, Action<T, TU> handler) => _eventTable.Add(eventType, handler);
    public void AddListener<T, TU, TV>(string eventType, Action<T, TU, TV> handler) => _eventTable.Add(eventType, handler);

    /// <summary>Adds a script function as a listener; its signature is its parameter count (<paramref name="self"/> aside).</summary>
    public void AddListener(string eventType, LuaFunction handler, LuaTable? self = null) => _eventTable.AddLua(eventType, handler, self);

    [LuaHidden]
    public void RemoveListener(string eventType, Action handler) => _eventTable.Remove(eventType, handler);
    public void RemoveListener<T>(string eventType, Action<T> handler) => _eventTable.Remove(eventType, handler);
    public void RemoveListener<T, TU>(string eventType, Action<T, TU> handler) => _eventTable.Remove(eventType, handler);
    public void RemoveListener<T, TU, TV>(string eventType, Action<T, TU, TV> handler) => _eventTable.Remove(eventType, handler);

    /// <summary>Removes a script function added with the same self.</summary>
    public void RemoveListener(string eventType, LuaFunction handler, LuaTable? self = null) => _eventTable.RemoveLua(eventType, handler, self);

    public void DispatchEvent(string eventType) => _eventTable.Listeners<Action>(eventType)?.Invoke();
    public void DispatchEvent<T>(string eventType, T arg1) => _eventTable.Listeners<Action<T>>(eventType)?.Invoke(arg1);
    public void DispatchEvent<T, TU>(string eventType, T arg1, TU arg2) => _eventTable.Listeners<Action<T, TU>>(eventType)?.Invoke(arg1, arg2);
    public void DispatchEvent<T, TU, TV>(string eventType, T arg1, TU arg2, TV arg3) => _eventTable.Listeners<Action<T, TU, TV>>(eventType)?.Invoke(arg1, arg2, arg3);

    // The forms scripts call: arguments of any type.
    public void DispatchEvent(string eventType, object? arg1) => DispatchEvent<object?>(eventType, arg1);
    public void DispatchEvent(string eventType, object? arg1, object? arg2) => DispatchEvent<object?, object?>(eventType, arg1, arg2);
    public void DispatchEvent(string eventType, object? arg1, object? arg2, object? arg3) => DispatchEvent<object?, object?, object?>(eventType, arg1, arg2, arg3);

    /// <summary>Empties the table.</summary>
    public void RemoveAllListeners() => _eventTable = NewTable();

    /// <inheritdoc/>
    protected override void OnDestroy() => RemoveAllListeners();
}
