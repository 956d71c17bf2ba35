using Vorn.Engine.Core;

namespace VornHost.Common;

/// <summary>
/// The global event bus: string-named events with one callback signature each. Events marked
/// permanent survive <see cref="Cleanup"/>, which drops every other event's listeners.
/// </summary>
public static class Messenger
{
    private static readonly Dictionary<string, Delegate?> s_eventTable = new(StringComparer.Ordinal);
    private static readonly List<string> s_permanentMessages = [];

    /// <summary>The global events and their listeners.</summary>
    public static IReadOnlyDictionary<string, Delegate?> eventTable => s_eventTable;

    /// <summary>An add or remove with a signature other than the event's.</summary>
    public sealed class ListenerException(string message) : Exception(message)
    {
    }

    /// <summary>A dispatch whose arguments do not match the event's listeners.</summary>
    public sealed class BroadcastException(string message) : Exception(message)
    {
    }

    public static void MarkAsPermanent(string eventType) => s_permanentMessages.Add(eventType);

    /// <summary>Drops the listeners of every event not marked permanent.</summary>
    public static void Cleanup()
    {
        foreach (string name in s_eventTable.Keys.ToArray())
        {
            if (!s_permanentMessages.Contains(name))
            {
                s_eventTable.Remove(name);
            }
        }
    }

    public static bool HasEventListener(string eventType) => s_eventTable.ContainsKey(eventType);

    public static void AddListener(string eventType, Action handler) => Add(eventType, handler);
    public static void AddListener<T>(string eventType, Action<T> handler) => Add(eventType, handler);
    public static void AddListener<T, TU>(string eventType, Action<T, TU> handler) => Add(eventType, handler);
    public static void AddListener<T, TU, TV>(string eventType, Action<T, TU, TV> handler) => Add(eventType, handler);

    public static void RemoveListener(string eventType, Action handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Action<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, TU>(string eventType, Action<T, TU> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, TU, TV>(string eventType, Action<T, TU, TV> handler) => Remove(eventType, handler);

    public static void DispatchEvent(string eventType) => Listeners<Action>(eventType)?.Invoke();
    public static void DispatchEvent<T>(string eventType, T arg1) => Listeners<Action<T>>(eventType)?.Invoke(arg1);
    public static void DispatchEvent<T, TU>(string eventType, T arg1, TU arg2) => Listeners<Action<T, TU>>(eventType)?.Invoke(arg1, arg2);
    public static void DispatchEvent<T, TU, TV>(string eventType, T arg1, TU arg2, TV arg3) => Listeners<Action<T, TU, TV>>(eventType)?.Invoke(arg1, arg2, arg3);

    /// <summary>Logs every event with its listeners.</summary>
    public static void PrintEventTable()
    {
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (name, list) in s_eventTable)
        {
            Log.Info("\t\t\t" + name + "\t\t" + list);
        }
        Log.Info("\n");
    }

    private static void Add(string eventType, Delegate handler)
    {
        s_eventTable.TryAdd(eventType, null);
        Delegate? current = s_eventTable[eventType];
        if (current != null && current.GetType() != handler.GetType())
        {
            throw new ListenerException($"Attempting to add listener with inconsistent signature for event type {eventType}. Current listeners have type {current.GetType().Name} and listener being added has type {handler.GetType().Name}");
        }
        s_eventTable[eventType] = Delegate.Combine(current, handler);
    }

    private static void Remove(string eventType, Delegate handler)
    {
        if (!s_eventTable.TryGetValue(eventType, out Delegate? current))
        {
            return;
        }
        if (current == null)
        {
            throw new ListenerException($"Attempting to remove listener with for event type \"{eventType}\" but current listener is null.");
        }
        if (current.GetType() != handler.GetType())
        {
            throw new ListenerException($"Attempting to remove listener with inconsistent signature for event type {eventType}. Current listeners have type {current.GetType().Name} and listener being removed has type {handler.GetType().Name}");
        }
        Delegate? left = Delegate.Remove(current, handler);
        if (left == null)
        {
            s_eventTable.Remove(eventType);
        }
        else
        {
            s_eventTable[eventType] = left;
        }
    }

    private static T? Listeners<T>(string eventType) where T : Delegate
    {
        if (!s_eventTable.TryGetValue(eventType, out Delegate? d) || d == null)
        {
            return null;
        }
        return d as T ?? throw new BroadcastException($"Broadcasting message \"{eventType}\" but listeners have a different signature than the broadcaster.");
    }
}
