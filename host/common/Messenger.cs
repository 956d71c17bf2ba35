using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Lua;

namespace VornHost.Common;

/// <summary>
/// The global event bus: string-named events with one callback signature each. Events marked
/// permanent survive <see cref="Cleanup"/>, which drops every other event's listeners. Each player
/// has its own bus, made on first use with its helper object "MessengerHelper", which cleans the bus
/// when it is disabled (as when the app shuts down). Scripts add Lua functions as listeners.
/// </summary>
public static class Messenger
{
    private sealed class Bus
    {
        public readonly EventTable Table = new(m => new ListenerException(m),
            e => new BroadcastException($"Broadcasting message \"{e}\" but listeners have a different signature than the broadcaster."));

        public readonly List<string> Permanent = [];

        public MessengerHelper? Helper;
    }

    private static readonly Bus s_noPlayer = new();

    private static Bus Current
    {
        get
        {
            if (Player.Current is not Player player)
            {
                return s_noPlayer;
            }
            Bus bus = player.Services.Get(static _ => new Bus());
            if (bus.Helper is null)
            {
                var helper = new SceneObject("MessengerHelper");
                EngineObject.DontDestroyOnLoad(helper);
                bus.Helper = helper.AddComponent<MessengerHelper>();
            }
            return bus;
        }
    }

    /// <summary>The helper component of the current player's bus (null outside a player).</summary>
    public static MessengerHelper? messengerHelper => Current.Helper;

    /// <summary>The global events and their listeners.</summary>
    public static IReadOnlyDictionary<string, Delegate?> eventTable => Current.Table.Events;

    /// <summary>The events that <see cref="Cleanup"/> keeps.</summary>
    public static IReadOnlyList<string> permanentMessages => Current.Permanent;

    /// <summary>An add or remove with a signature other than the event's.</summary>
    public sealed class ListenerException(string message) : Exception(message)
    {
    }

    /// <summary>A dispatch whose arguments do not match the event's listeners.</summary>
    public sealed class BroadcastException(string message) : Exception(message)
    {
    }

    /// <summary>Keeps the event's listeners through <see cref="Cleanup"/>.</summary>
    public static void MarkAsPermanent(string eventType) => Current.Permanent.Add(eventType);

    /// <summary>Drops the listeners of every event not marked permanent.</summary>
    public static void Cleanup()
    {
        Bus bus = Current;
        bus.Table.RemoveWhere(name => !bus.Permanent.Contains(name));
    }

    /// <summary>Whether the event name has an entry.</summary>
    public static bool HasEventListener(string eventType) => Current.Table.Has(eventType);

    [LuaHidden]
    public static void AddListener(string eventType, Action handler) => Current.Table.Add(eventType, handler);
    public static void AddListener<T>(string eventType, Action<T> handler) => Current.Table.Add(eventType, handler);
    public static void AddListener<T, TU>(string eventType, Action<T, TU> handler) => Current.Table.Add(eventType, handler);
    public static void AddListener<T, TU, TV>(string eventType, Action<T, TU, TV> handler) => Current.Table.Add(eventType, handler);

    /// <summary>Adds a script function as a listener; its signature is its parameter count (<paramref name="self"/> aside).</summary>
    public static void AddListener(string eventType, LuaFunction handler, LuaTable? self = null) => Current.Table.AddLua(eventType, handler, self);

    [LuaHidden]
    public static void RemoveListener(string eventType, Action handler) => Current.Table.Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Action<T> handler) => Current.Table.Remove(eventType, handler);
    public static void RemoveListener<T, TU>(string eventType, Action<T, TU> handler) => Current.Table.Remove(eventType, handler);
    public static void RemoveListener<T, TU, TV>(string eventType, Action<T, TU, TV> handler) => Current.Table.Remove(eventType, handler);

    /// <summary>Removes a script function added with the same self.</summary>
    public static void RemoveListener(string eventType, LuaFunction handler, LuaTable? self = null) => Current.Table.RemoveLua(eventType, handler, self);

    public static void DispatchEvent(string eventType) => Current.Table.Listeners<Action>(eventType)?.Invoke();
    public static void DispatchEvent<T>(string eventType, T arg1) => Current.Table.Listeners<Action<T>>(eventType)?.Invoke(arg1);
    public static void DispatchEvent<T, TU>(string eventType, T arg1, TU arg2) => Current.Table.Listeners<Action<T, TU>>(eventType)?.Invoke(arg1, arg2);
    public static void DispatchEvent<T, TU, TV>(string eventType, T arg1, TU arg2, TV arg3) => Current.Table.Listeners<Action<T, TU, TV>>(eventType)?.Invoke(arg1, arg2, arg3);

    // The forms scripts call: arguments of any type.
    public static void DispatchEvent(string eventType, object? arg1) => DispatchEvent<object?>(eventType, arg1);
    public static void DispatchEvent(string eventType, object? arg1, object? arg2) => DispatchEvent<object?, object?>(eventType, arg1, arg2);
    public static void DispatchEvent(string eventType, object? arg1, object? arg2, object? arg3) => DispatchEvent<object?, object?, object?>(eventType, arg1, arg2, arg3);

    /// <summary>Logs every event with its listeners.</summary>
    public static void PrintEventTable()
    {
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach ((string name, Delegate? list) in Current.Table.Events)
        {
            Log.Info("\t\t\t" + name + "\t\t" + list);
        }
        Log.Info("\n");
    }
}

/// <summary>The global bus's helper object: when it is disabled (as when the app shuts down) the bus is cleaned.</summary>
public sealed class MessengerHelper : Behaviour
{
    /// <inheritdoc/>
    protected override void OnDisable() => Messenger.Cleanup();
}
