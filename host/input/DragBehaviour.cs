using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tweens;

namespace VornHost.Input;

/// <summary>
/// What the sprite and UI drags share: the settings of the move, the drop query and the return,
/// the press and drag state with the pose recorded at drag start and when the component started,
/// and putting the rotation and scale back.
/// </summary>
public abstract class DragBehaviour : Behaviour
{
    private protected float m_dragMoveDamp;
    private protected Vector3 m_cachePosition;
    private protected Vector3 m_cacheScale;
    private protected Vector3 m_cacheRotation;
    private protected Vector3 m_defaultPosition;
    private protected Vector3 m_defaultScale;
    private protected Vector3 m_defaultRotation;
    private protected bool m_isDown;
    private protected bool m_isDragging;
    private protected bool m_canDrag = true;

    private protected DragBehaviour()
    {
    }

    /// <summary>Camera of every screen/world conversion (default: the main camera); UI elements of an overlay canvas convert without one.</summary>
    public Camera? rayCastCamera;

    /// <summary>Drop queries take colliders with z in ±this.</summary>
    public float raycastDepth = 100f;

    /// <summary>The target's origin follows the pointer plus <see cref="dragOffset"/>, instead of keeping the grab offset.</summary>
    public bool isDragOriginPoint;

    /// <summary>Offset from the pointer: a sprite's, with <see cref="isDragOriginPoint"/>, in world units; a UI element's is added to its goal point × 0.01.</summary>
    public Vector2 dragOffset;

    /// <summary>Added to the target's z while dragging (negative comes towards the camera).</summary>
    public float dragOffsetZ;

    /// <summary>Scale factor while dragging.</summary>
    public float dragChangeScale = 1f;

    /// <summary>Degrees added to the local z rotation while dragging.</summary>
    public float dragChangeRotate;

    /// <summary>Centre of the drop query (default: the drag target).</summary>
    public Transform? triggerPos;

    /// <summary>Run drop queries while dragging and at release.</summary>
    public bool sendHoverEvent;

    public string onHoverMethodName = "OnHover";
    public string onHoverOutMethodName = "OnHoverOut";
    public string onDropMethodName = "OnDrop";

    /// <summary>Run the return effect at release.</summary>
    public bool releaseAutoBack;

    /// <summary>Duration of the return tweens, seconds.</summary>
    public float backDuring = 0.5f;

    /// <summary>Ease of the return tweens.</summary>
    public Ease tweenEase = Ease.Linear;

    /// <summary>The object that moves, as a transform.</summary>
    private protected abstract Transform? Target { get; }

    /// <summary>Dragging and still held.</summary>
    public bool isDragging => m_isDragging && m_isDown;

    /// <summary>False while a return tween runs or after a refused drag; setting false also drops the press and the drag, without events.</summary>
    public bool canDrag
    {
        get => m_canDrag;
        set
        {
            m_canDrag = value;
            if (!value)
            {
                m_isDown = false;
                m_isDragging = false;
            }
        }
    }

    /// <summary>Drag target world position minus trigger world position.</summary>
    public Vector3 orginToTriggerOffset => Target is Transform t && Alive(t) && Alive(triggerPos) ? t.Position - triggerPos!.Position : Vector3.Zero;

    protected override void OnEnable()
    {
        m_isDown = false;
        m_isDragging = false;
    }

    protected override void OnDisable()
    {
        m_isDown = false;
        m_isDragging = false;
    }

    /// <summary>Puts the drag target back at the local Euler angles recorded when the component started.</summary>
    public void SetDefaultRotation()
    {
        if (Target is Transform t && Alive(t))
        {
            t.LocalEulerAngles = m_defaultRotation;
        }
    }

    /// <summary>Puts the drag target back at the local scale recorded when the component started.</summary>
    public void SetDefaultScale()
    {
        if (Target is Transform t && Alive(t))
        {
            t.LocalScale = m_defaultScale;
        }
    }

    // A tweened return takes the component out of input until it ends.
    private protected void StartReturn()
    {
        Enabled = false;
        m_canDrag = false;
    }
}
