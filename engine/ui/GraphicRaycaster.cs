/*
 * Turns a pointer position into one ray per canvas and appends a result for each graphic that ray
 * hits. Enabling registers the raycaster with the current player's event system, and disabling
 * removes it. Raycast walks the UI system's sorted canvases, keeps those that OwnerOf assigns to
 * this raycaster, and passes each eligible graphic through HitRect before asking the graphic
 * itself. Results are appended in walk order and not sorted here; their depth, index and sorting
 * fields let the receiver rank them.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.UI;

/// <summary>
/// Hit-tests the graphics of the canvas on its object (and of nested canvases that have no
/// raycaster of their own) against pointer rays: top-most first, skipping graphics that are not
/// raycast targets or lie under a canvas group that does not block ray casts.
/// </summary>
public sealed class GraphicRaycaster : Behaviour, IRaycaster
{
    private Canvas? _canvas;

    /// <summary>
    /// Looks the canvas up again once the cached one is dead. A failed lookup leaves null, so the
    /// next access searches again.
    /// </summary>
    private Canvas? OwnCanvas => _canvas != null && _canvas.IsAlive ? _canvas : _canvas = GetComponent<Canvas>();

    public int RenderOrderPriority => OwnCanvas?.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;

    /// <summary>
    /// Without an overlay canvas this is int.MinValue, the lowest possible rank; an overlay canvas
    /// with sorting order 5 gives 5.
    /// </summary>
    public int SortOrderPriority => OwnCanvas is Canvas c && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : int.MinValue;

    public Camera? EventCamera => OwnCanvas?.EventCamera;

    public bool IsActive => IsActiveAndEnabled && OwnCanvas is Canvas c && c.IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        if (Player.Current is Player p)
        {
            EventSystem.For(p).AddRaycaster(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (Player.Current is Player p)
        {
            EventSystem.For(p).RemoveRaycaster(this);
        }
    }

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        Canvas? own = OwnCanvas;
        if (own == null || Player.Current is not Player player)
        {
            return;
        }
        UiSystem ui = UiSystem.For(player);
        IReadOnlyList<Canvas> sorted = ui.SortedCanvases;
        int globalDepth = 0;
        int found = 0;
        for (int ci = 0; ci < sorted.Count; ci++)
        {
            ReadOnlySpan<UiElement> elements = ui.ElementsOf(ci);
            Canvas canvas = sorted[ci];
            if (OwnerOf(canvas) != this)
            {
                // Skipped canvases still advance the depth, so it is a position among the elements
                // of all sorted canvases: after canvases of 4 and 3 elements, element 2 of the
                // next gets depth 9.
                globalDepth += elements.Length;
                continue;
            }
            Camera? camera = canvas.EventCamera;
            Vector3 origin, direction;
            if (camera != null)
            {
                Ray ray = camera.ScreenPointToRay(eventData.Position);
                origin = ray.Origin;
                direction = ray.Direction;
            }
            else
            {
                // Without a camera, the pointer position serves directly as world X and Y. The
                // far-back start matters because HitRect rejects planes behind the origin.
                origin = new Vector3(eventData.Position.X, eventData.Position.Y, -10000f);
                direction = Vector3.Forward;
            }
            for (int i = 0; i < elements.Length; i++)
            {
                UiElement e = elements[i];
                int depth = globalDepth + i;
                if (!e.BlocksRaycasts || !e.Graphic.RaycastTarget || !e.Graphic.IsActiveAndEnabled || e.Graphic.RectTransform is not RectTransform rt)
                {
                    continue;
                }
                if (!HitRect(rt, origin, direction, out Vector2 local, out Vector3 world, out float distance))
                {
                    continue;
                }
                // Must follow HitRect, which supplies the local point this test needs.
                if (!e.Graphic.IsRaycastLocationValid(local))
                {
                    continue;
                }
                // Distance is zero without a camera, since the measured value would only reflect
                // the artificial ray start. Index counts accepted hits from 0 within this call.
                results.Add(new RaycastResult
                {
                    SceneObject = e.Graphic.SceneObject,
                    Module = this,
                    Distance = camera == null ? 0f : distance,
                    Index = found++,
                    Depth = depth,
                    SortingLayer = canvas.SortingLayerIndex,
                    SortingOrder = canvas.SortingOrder,
                    WorldPosition = world,
                    WorldNormal = -rt.Forward,
                    ScreenPosition = eventData.Position,
                });
            }
            globalDepth += elements.Length;
        }
    }

    /// <summary>The raycaster that hit-tests a sorting canvas: its own, or the nearest one above it.</summary>
    internal static GraphicRaycaster? OwnerOf(Canvas canvas)
    {
        // Starts at the canvas itself, so its own raycaster wins over an ancestor's. A disabled
        // one is passed over and the search continues upwards.
        for (Transform? t = canvas.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is GraphicRaycaster r && r.IsActiveAndEnabled)
                {
                    return r;
                }
            }
        }
        return null;
    }

    /// <summary>Intersects a world ray with a rectangle's plane; true when the point lies inside it.</summary>
    internal static bool HitRect(RectTransform rt, Vector3 origin, Vector3 direction, out Vector2 local, out Vector3 world, out float distance)
    {
        // In local space the rectangle's plane is Z = 0, which reduces the intersection to one
        // division.
        Matrix4x4 toLocal = rt.WorldToLocalMatrix;
        Vector3 o = toLocal.MultiplyPoint3x4(origin);
        Vector3 d = toLocal.MultiplyVector(direction);
        local = default;
        world = default;
        distance = 0f;
        // A ray parallel to the plane has no single crossing point, and dividing by its Z would
        // blow up.
        if (MathF.Abs(d.Z) < 1e-9f)
        {
            return false;
        }
        // With o.Z = -10 and d.Z = 2, t is 5. The same t works in world space because the local
        // direction is not renormalised.
        float t = -o.Z / d.Z;
        if (t < 0f)
        {
            return false;
        }
        local = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
        world = origin + direction * t;
        // t counts lengths of direction, so scaling by its magnitude gives world units.
        distance = t * direction.Magnitude;
        Rect r = rt.Rect;
        // Edges count as inside on both sides, so that adjacent buttons leave no gap.
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }
}
