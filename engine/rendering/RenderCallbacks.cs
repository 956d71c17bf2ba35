namespace Vorn.Engine.Rendering;

/// <summary>Notifications to behaviours on a camera's object while that camera renders.</summary>
public interface ICameraRenderHandler
{
    /// <summary>Before the camera decides which renderers it sees.</summary>
    void OnPreCull(Camera camera)
    {
    }

    /// <summary>After culling, before drawing.</summary>
    void OnPreRender(Camera camera)
    {
    }

    /// <summary>After the camera drew its renderers; immediate-mode drawing here lands in its picture.</summary>
    void OnRenderObject(Camera camera)
    {
    }

    /// <summary>After the camera finished drawing.</summary>
    void OnPostRender(Camera camera)
    {
    }
}

/// <summary>
/// A post-process on a camera's object: the camera draws into <paramref name="source"/>, and the
/// handler must fill <paramref name="destination"/> (null: the camera's own target or the screen),
/// typically with <see cref="Graphics.Blit"/>.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>Notifications to behaviours on a renderer's object about its visibility.</summary>
public interface IRendererVisibilityHandler
{
    /// <summary>The renderer became visible to some camera.</summary>
    void OnBecameVisible()
    {
    }

    /// <summary>The renderer is no longer visible to any camera.</summary>
    void OnBecameInvisible()
    {
    }

    /// <summary>A camera is about to draw the renderer (once per camera that sees it).</summary>
    void OnWillRenderObject(Camera camera)
    {
    }
}
