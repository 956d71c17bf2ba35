using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;
using Vorn.Engine.UI;

namespace VornHost.Layout;

/// <summary>
/// Pins its object to one of nine points of the screen (through the main camera) or of a canvas,
/// keeping the object's local z. Placed when the component starts and again at the end of that
/// frame; after that every frame (after all updates) on the desktop, and on a device only with
/// <see cref="updateAlways"/>.
/// </summary>
public sealed class Native2dAnchor : Behaviour
{
    public enum Position
    {
        CENTER = 0,
        TOP = 1,
        BOTTOM = 2,
        LEFT = 3,
        RIGHT = 4,
        TOP_LEFT = 5,
        TOP_RIGHT = 6,
        BOTTOM_LEFT = 7,
        BOTTOM_RIGHT = 8,
    }

    public Position position = Position.CENTER;

    /// <summary>Place the object every frame on a device too.</summary>
    public bool updateAlways;

    /// <summary>A UI canvas to anchor to instead of the screen.</summary>
    public RectTransform? canvas;

    protected override void Start()
    {
        SetPosition();
        StartTask(AtEndOfFrame());
    }

    private System.Collections.IEnumerator AtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (!updateAlways)
        {
            SetPosition();
        }
    }

    protected override void LateUpdate()
    {
        if (Application.IsMobilePlatform && !updateAlways)
        {
            return;
        }
        if (Alive(canvas))
        {
            SetPositionByCanvas();
        }
        else
        {
            SetPosition();
        }
    }

    /// <summary>Puts the object at its point of the screen (z 0 in the world), keeping its local z.</summary>
    public void SetPosition()
    {
        Vector2 p;
        switch (position)
        {
            case Position.CENTER: p = Native2dScreenUtil.GetScreenCenter(); break;
            case Position.TOP: p = Native2dScreenUtil.GetScreenTopCenter(); break;
            case Position.BOTTOM: p = Native2dScreenUtil.GetScreenBottomCenter(); break;
            case Position.LEFT: p = Native2dScreenUtil.GetScreenMiddleLeft(); break;
            case Position.RIGHT: p = Native2dScreenUtil.GetScreenMiddleRight(); break;
            case Position.TOP_LEFT: p = Native2dScreenUtil.GetScreenTopLeft(); break;
            case Position.TOP_RIGHT: p = Native2dScreenUtil.GetScreenTopRight(); break;
            case Position.BOTTOM_LEFT: p = Native2dScreenUtil.GetScreenBottomLeft(); break;
            case Position.BOTTOM_RIGHT: p = Native2dScreenUtil.GetScreenBottomRight(); break;
            default: return;
        }
        float z = Transform.LocalPosition.Z;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        Vector3 local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, local.Y, z);
    }

    /// <summary>
    /// Puts the object at its point of the canvas: the canvas's local x scale times the point of its
    /// size around the origin, shifted by 0.01 × the canvas's world position; keeps the local z.
    /// </summary>
    public void SetPositionByCanvas()
    {
        if (!Alive(canvas))
        {
            return;
        }
        RectTransform c = canvas!;
        Vector2 size = c.SizeDelta;
        float k = c.LocalScale.X;
        (float dx, float dy) = position switch
        {
            Position.CENTER => (0f, 0f),
            Position.TOP => (0f, 0.5f * size.Y),
            Position.BOTTOM => (0f, -0.5f * size.Y),
            Position.LEFT => (-0.5f * size.X, 0f),
            Position.RIGHT => (0.5f * size.X, 0f),
            Position.TOP_LEFT => (-0.5f * size.X, 0.5f * size.Y),
            Position.TOP_RIGHT => (0.5f * size.X, 0.5f * size.Y),
            Position.BOTTOM_LEFT => (-0.5f * size.X, -0.5f * size.Y),
            Position.BOTTOM_RIGHT => (0.5f * size.X, -0.5f * size.Y),
            _ => (float.NaN, 0f),
        };
        if (float.IsNaN(dx))
        {
            return;
        }
        float z = Transform.LocalPosition.Z;
        // The centre is placed too, so that the shift below does not add up frame after frame.
        Transform.Position = new Vector3(k * dx, k * dy, 0f);
        Vector3 shift = c.Position * 0.01f;
        Vector3 local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X + shift.X, local.Y + shift.Y, z);
    }
}
