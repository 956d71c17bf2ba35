using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Physics;

/// <summary>
/// Lets the event system reach 2D colliders: on a camera's object, it finds the colliders under a
/// pointer (in the camera's culling mask and <see cref="EventMask"/>, in front of the camera), so that
/// pointer handlers on sprites with colliders get down, up, click, enter, exit and drag events.
/// Hits sort by the sprite's sorting layer and order, then by distance from the camera.
/// </summary>
public sealed class Physics2DRaycaster : CameraRaycaster
{
    private readonly List<Collider2D> _found = [];

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        Camera? camera = EventCamera;
        if (camera == null || Player.Current is not Player player)
        {
            return;
        }
        Ray ray = camera.ScreenPointToRay(eventData.Position);
        Vector3 d = ray.Direction;
        if (MathF.Abs(d.Z) < 1e-6f)
        {
            return;
        }
        // Where the ray crosses the plane z = 0; an orthographic camera looking along z sees every depth there.
        float t0 = -ray.Origin.Z / d.Z;
        Vector3 onPlane = ray.Origin + d * t0;
        // The ray starts on the near plane.
        float near = ray.Origin.Z, far = ray.Origin.Z + d.Z * (camera.FarClipPlane - camera.NearClipPlane);
        player.Physics2D.OverlapPoint(new Vector2(onPlane.X, onPlane.Y), _found, camera.CullingMask & EventMask.Value, MathF.Min(near, far), MathF.Max(near, far));
        for (int i = 0; i < _found.Count; i++)
        {
            Collider2D c = _found[i];
            float z = c.Transform.Position.Z;
            float distance = (z - ray.Origin.Z) / d.Z;
            Renderer? renderer = c.GetComponent<Renderer>();
            results.Add(new RaycastResult
            {
                SceneObject = c.SceneObject,
                Module = this,
                Distance = distance,
                Index = results.Count,
                SortingLayer = renderer?.SortingLayerIndex ?? 0,
                SortingOrder = renderer?.SortingOrder ?? 0,
                WorldPosition = ray.GetPoint(distance),
                WorldNormal = -d,
                ScreenPosition = eventData.Position,
            });
        }
        _found.Clear();
    }
}
