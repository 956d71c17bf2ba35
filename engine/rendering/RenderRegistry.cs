using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The renderers and cameras enabled in one player (<see cref="RenderState.Registry"/>), kept in
/// flat lists so the frame's drawing walks them without allocating.
/// </summary>
internal sealed class RenderRegistry
{
    public readonly List<Renderer> Renderers = [];
    public readonly List<Camera> Cameras = [];

    /// <summary>Enabled behaviours that take <see cref="ICameraRenderHandler.OnRenderObject"/> from every camera.</summary>
    public readonly List<Behaviour> RenderObjectListeners = [];

    /// <summary>Bumped when the set of cameras changes.</summary>
    public int CameraVersion;

    public void Add(Renderer r)
    {
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= Renderers.Count || Renderers[i] != r)
        {
            return;
        }
        int last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i].RegistryIndex = i;
        Renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    public void Add(Camera c)
    {
        if (!Cameras.Contains(c))
        {
            Cameras.Add(c);
            CameraVersion++;
        }
    }

    public void Remove(Camera c)
    {
        if (Cameras.Remove(c))
        {
            CameraVersion++;
        }
    }

    /// <summary>Tells the behaviours on a renderer's object that it became visible or invisible.</summary>
    public static void NotifyVisibility(Renderer r, bool visible)
    {
        if (!r.IsAlive)
        {
            return;
        }
        IReadOnlyList<Component> components = r.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IRendererVisibilityHandler h && components[i] is Behaviour { IsActiveAndEnabled: true } or not Behaviour)
            {
                try
                {
                    if (visible)
                    {
                        h.OnBecameVisible();
                    }
                    else
                    {
                        h.OnBecameInvisible();
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }
}
