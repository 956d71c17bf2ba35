using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.UI;

/// <summary>One hit of a pointer ray cast.</summary>
public struct RaycastResult
{
    /// <summary>The object hit; null for no hit.</summary>
    public SceneObject? SceneObject { get; set; }

    /// <summary>The raycaster that found it.</summary>
    public IRaycaster? Module { get; set; }

    /// <summary>Distance along the ray (0 for overlay canvases).</summary>
    public float Distance { get; set; }

    /// <summary>Order of the hit within its raycaster's results.</summary>
    public int Index { get; set; }

    /// <summary>Drawing position: higher is drawn later (over lower).</summary>
    public int Depth { get; set; }

    /// <summary>Index of the sorting layer; higher is drawn later.</summary>
    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    public Vector3 WorldPosition { get; set; }

    public Vector3 WorldNormal { get; set; }

    public Vector2 ScreenPosition { get; set; }

    public readonly bool IsValid => SceneObject != null && SceneObject.IsAlive && Module != null;

    public override readonly string ToString() => SceneObject == null ? "no hit" : $"{SceneObject.Name} (depth {Depth}, order {SortingOrder})";
}

/// <summary>Finds what lies under a pointer. UI graphics have one; 2D and 3D colliders can add their own.</summary>
public interface IRaycaster
{
    /// <summary>Screen overlays come before things seen through cameras (higher first).</summary>
    int RenderOrderPriority { get; }

    /// <summary>Among raycasters of equal render priority, higher first (an overlay canvas's sort order).</summary>
    int SortOrderPriority { get; }

    /// <summary>The camera its rays come from; null for screen overlays.</summary>
    Camera? EventCamera { get; }

    /// <summary>Whether it takes part now.</summary>
    bool IsActive { get; }

    /// <summary>Adds the hits under the pointer of <paramref name="eventData"/>.</summary>
    void Raycast(PointerEventData eventData, List<RaycastResult> results);
}
