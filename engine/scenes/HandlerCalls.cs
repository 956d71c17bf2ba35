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
/// The behaviours of one object that implement a handler interface, found again only after the
/// object's components change; calls reach them as <see cref="HandlerCalls.Notify"/> does. For
/// notifications sent to the same objects many times a step.
/// </summary>
internal struct HandlerList<THandler> where THandler : class
{
    private SceneObject? _object;
    private int _version;
    private (Behaviour Behaviour, THandler Handler)[]? _found;

    /// <summary>True when a behaviour of the object would be called.</summary>
    public bool Any(SceneObject obj)
    {
        foreach ((Behaviour b, _) in Found(obj))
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
        foreach ((Behaviour b, THandler h) in Found(obj))
        {
            if (b.IsActiveAndEnabled)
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

    private (Behaviour, THandler)[] Found(SceneObject obj)
    {
        if (_found != null && ReferenceEquals(obj, _object) && obj.ComponentsVersion == _version)
        {
            return _found;
        }
        IReadOnlyList<Component> components = obj.Components;
        int count = 0;
        for (int i = 0; i < components.Count; i++)
        {
            count += components[i] is THandler and Behaviour ? 1 : 0;
        }
        (Behaviour, THandler)[] found = count == 0 ? [] : new (Behaviour, THandler)[count];
        count = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler h and Behaviour b)
            {
                found[count++] = (b, h);
            }
        }
        _object = obj;
        _version = obj.ComponentsVersion;
        _found = found;
        return found;
    }
}
