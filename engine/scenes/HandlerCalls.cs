using Vorn.Engine.Core;

namespace Vorn.Engine.Scenes;

/// <summary>
/// Engine notifications by interface: the active, enabled behaviours of an object that implement a
/// handler interface are called in component order; an exception is logged and the others still run.
/// Pass static lambdas, so that a call allocates nothing.
/// </summary>
internal static class HandlerCalls
{
    public static void Notify<THandler, TArg>(SceneObject obj, TArg arg, Action<THandler, TArg> call) where THandler : class
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler h && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                try
                {
                    call(h, arg);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    /// <summary>True when a behaviour of the object would be called.</summary>
    public static bool Any<THandler>(SceneObject obj) where THandler : class
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The behaviours of one object that implement a handler interface, kept by a component of that
/// object until it calls <see cref="Invalidate"/> (from <see cref="Component.ComponentsChanged"/>);
/// calls reach them as <see cref="HandlerCalls.Notify"/> does. For notifications sent to the same
/// objects many times a step.
/// </summary>
internal struct HandlerList<THandler> where THandler : class
{
    private SceneObject? _object;
    private bool _known;
    // The first handler is kept inline (most objects have at most one), any others after it.
    private Behaviour? _first;
    private THandler? _firstHandler;
    private (Behaviour Behaviour, THandler Handler)[]? _more;

    public void Invalidate() => _known = false;

    /// <summary>True when a behaviour of the object would be called.</summary>
    public bool Any(SceneObject obj)
    {
        Find(obj);
        if (_first == null)
        {
            return false;
        }
        if (_first.IsActiveAndEnabled)
        {
            return true;
        }
        foreach ((Behaviour b, _) in _more ?? [])
        {
            if (b.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    public void Notify<TArg>(SceneObject obj, TArg arg, Action<THandler, TArg> call)
    {
        Find(obj);
        // Handlers may change the object's components: this call goes to those found before it.
        Behaviour? first = _first;
        THandler? firstHandler = _firstHandler;
        (Behaviour, THandler)[]? more = _more;
        if (first == null)
        {
            return;
        }
        if (first.IsActiveAndEnabled)
        {
            Call(firstHandler!, arg, call);
        }
        foreach ((Behaviour b, THandler h) in more ?? [])
        {
            if (b.IsActiveAndEnabled)
            {
                Call(h, arg, call);
            }
        }
    }

    private static void Call<TArg>(THandler h, TArg arg, Action<THandler, TArg> call)
    {
        try
        {
            call(h, arg);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void Find(SceneObject obj)
    {
        if (_known && ReferenceEquals(obj, _object))
        {
            return;
        }
        _first = null;
        _firstHandler = null;
        _more = null;
        IReadOnlyList<Component> components = obj.Components;
        int count = 0;
        for (int i = 0; i < components.Count; i++)
        {
            count += components[i] is THandler and Behaviour ? 1 : 0;
        }
        if (count > 1)
        {
            _more = new (Behaviour, THandler)[count - 1];
        }
        count = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler h and Behaviour b)
            {
                if (count++ == 0)
                {
                    _first = b;
                    _firstHandler = h;
                }
                else
                {
                    _more![count - 2] = (b, h);
                }
            }
        }
        _object = obj;
        _known = true;
    }
}
