using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Physics;

/// <summary>
/// A raycaster of the event system that sits on a camera's object and looks through that camera:
/// it takes part while it and the camera are enabled. Subclasses find what lies under the pointer.
/// </summary>
public abstract class CameraRaycaster : Behaviour, IRaycaster
{
    private Camera? _camera;

    /// <summary>Layers it hits, besides the camera's culling mask.</summary>
    public LayerMask EventMask { get; set; } = LayerMask.Everything;

    public int RenderOrderPriority => 0;

    public int SortOrderPriority => int.MinValue;

    public Camera? EventCamera => _camera != null && _camera.IsAlive ? _camera : _camera = GetComponent<Camera>();

    public bool IsActive => IsActiveAndEnabled && EventCamera is Camera c && c.IsActiveAndEnabled;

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

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);
}
