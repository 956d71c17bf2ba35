using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Physics;

/// <summary>
/// Lets the event system reach 3D colliders: on a camera's object, it casts the pointer's ray through
/// the camera (its culling mask and <see cref="EventMask"/>, up to the far plane), so that pointer
/// handlers on objects with colliders get their events. Hits sort by distance.
/// </summary>
public sealed class PhysicsRaycaster : CameraRaycaster
{
    private readonly List<RaycastHit> _hits = [];

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        Camera? camera = EventCamera;
        if (camera == null || Player.Current is not Player player)
        {
            return;
        }
        Ray ray = camera.ScreenPointToRay(eventData.Position);
        player.Physics3D.RaycastAll(ray, camera.FarClipPlane - camera.NearClipPlane, _hits, camera.CullingMask & EventMask.Value);
        foreach (RaycastHit hit in _hits)
        {
            results.Add(new RaycastResult
            {
                SceneObject = hit.SceneObject,
                Module = this,
                Distance = hit.Distance,
                Index = results.Count,
                WorldPosition = hit.Point,
                WorldNormal = hit.Normal,
                ScreenPosition = eventData.Position,
            });
        }
        _hits.Clear();
    }
}
