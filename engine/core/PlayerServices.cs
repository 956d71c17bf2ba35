using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Vorn.Engine.Core;

/// <summary>
/// A player's services of code built on the engine, which the engine does not know (the host's
/// single-instance managers and shared states): one object per type, made on first use and living
/// as long as the player. The engine's own services are properties of <see cref="Player"/>.
/// </summary>
public sealed class PlayerServices
{
    private readonly Player _player;
    private readonly ConcurrentDictionary<Type, object> _services = new();

    internal PlayerServices(Player player) => _player = player;

    /// <summary>
    /// The service of type <typeparamref name="T"/>, made with <paramref name="make"/> on first use.
    /// Asked for on two threads at once, both get the one stored first.
    /// </summary>
    public T Get<T>(Func<Player, T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        return _services.TryGetValue(typeof(T), out object? known)
            ? (T)known
            : (T)_services.GetOrAdd(typeof(T), make(_player));
    }

    /// <summary>The service of type <typeparamref name="T"/> when one was made or set.</summary>
    public bool TryGet<T>([NotNullWhen(true)] out T? service)
        where T : class
    {
        bool found = _services.TryGetValue(typeof(T), out object? known);
        service = found ? (T)known! : null;
        return found;
    }

    /// <summary>Sets (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }
}
