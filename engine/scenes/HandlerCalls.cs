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
