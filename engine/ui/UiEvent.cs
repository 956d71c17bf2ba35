/*
 * Keeps lists of callbacks and calls them synchronously, one class without an argument and a
 * generic one that hands each callback a value. Adding and removing edit a private list, while
 * invoking walks a copy of it, so callbacks may change the list mid-run.
 */
using Vorn.Engine.Core;

namespace Vorn.Engine.UI;

/// <summary>A list of listeners invoked in the order added; a throwing listener is logged and the rest still run.</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>
    /// Takes out the first equal delegate only, so a listener added twice still runs once; an
    /// unknown listener changes nothing.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0)
        {
            return;
        }
        // Listeners may add or remove listeners while running.
        Action[] snapshot = [.. _listeners];
        // A listener removed during this pass still gets its call, and one added during it waits
        // for the next Invoke.
        foreach (Action a in snapshot)
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
        {
            return;
        }
        // Enumerating _listeners directly would throw once a listener changed it.
        Action<T>[] snapshot = [.. _listeners];
        foreach (Action<T> a in snapshot)
        {
            try
            {
                a(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
