using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using EngineInput = Vorn.Engine.Input.Input;

namespace VornHost.Input;

/// <summary>
/// Scene-wide touch input on 2D colliders: turns the single pointer into down, move, up, click and
/// click-on-nothing, each reported by an event (when it has handlers) or by a message of the same
/// name to the touched objects (or to <see cref="messageReceiver"/>), with one
/// <see cref="TouchEvent"/> record per touch.
/// </summary>
public sealed class SpriteLayerInputManager : Behaviour
{
    /// <summary>The record of one touch, from press to release. Positions are world points.</summary>
    public sealed class TouchEvent
    {
        /// <summary>World point of the press.</summary>
        public Vector3 pressPosition;

        /// <summary>Current world point of the pointer.</summary>
        public Vector3 position;

        /// <summary>Movement since the previous move event, world units.</summary>
        public Vector3 detal;

        /// <summary>Object whose collider was under the press, or none.</summary>
        public SceneObject? pressObject;

        /// <summary>Object whose collider is under the pointer now, or none.</summary>
        public SceneObject? pointerOnObject;
    }

    private TouchEvent? m_event;
    private bool m_isTouchDown;
    private float m_touchTimeDelta;
    private Collider2D? m_touchTarget;

    /// <summary>Ignore presses over UI.</summary>
    public bool isCheckOnUGUI = true;

    /// <summary>Layers of the point queries.</summary>
    public int layerMask = -1;

    /// <summary>Camera of the screen-to-world conversion (the main camera when the component starts).</summary>
    public Camera? raycastCamera;

    /// <summary>When set, receives every message instead of the touched objects.</summary>
    public SceneObject? messageReceiver;

    /// <summary>Longest press, seconds, that still counts as a click.</summary>
    public float clickDelta = 0.5f;

    /// <summary>A click on an object moves less than this, world units.</summary>
    public float clickMoveValid = 10000f;

    /// <summary>A click on nothing moves less than this, world units.</summary>
    public float clickNoneMoveValid = 10000f;

    public event Action<TouchEvent>? OnClick;
    public event Action<TouchEvent>? OnUp;
    public event Action<TouchEvent>? OnDown;
    public event Action<TouchEvent>? OnClickNone;
    public event Action<TouchEvent>? OnMove;

    /// <summary>The record of the touch in progress, or null.</summary>
    public TouchEvent? currentEvent => m_event;

    protected override void Start()
    {
        if (!Alive(raycastCamera))
        {
            raycastCamera = Camera.Main;
        }
    }

    protected override void Update()
    {
        if (EngineInput.TouchCount > 1)
        {
            return;
        }
        if (EngineInput.GetMouseButtonDown(0))
        {
            if (isCheckOnUGUI && InputUtil.CheckMouseOnUI())
            {
                return;
            }
            m_isTouchDown = true;
            Down();
        }
        else
        {
            if (!m_isTouchDown)
            {
                return;
            }
            if (EngineInput.GetMouseButtonUp(0))
            {
                m_isTouchDown = false;
                Up();
            }
        }
        if (m_isTouchDown && EngineInput.GetMouseButton(0))
        {
            Move();
        }
    }

    private Vector3 PointerWorld()
    {
        if (!Alive(raycastCamera))
        {
            raycastCamera = Camera.Main;
        }
        Vector3 mouse = EngineInput.MousePosition;
        if (raycastCamera == null)
        {
            return mouse;
        }
        Vector3 w = raycastCamera.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, -raycastCamera.Transform.Position.Z));
        return new Vector3(w.X, w.Y, 0f);
    }

    private Collider2D? At(Vector3 world) =>
        Player.Current is Player p ? p.Physics2D.OverlapPoint(new Vector2(world.X, world.Y), layerMask) : null;

    private void Down()
    {
        m_touchTimeDelta = Time.RealtimeSinceStartup;
        Vector3 world = PointerWorld();
        m_event = new TouchEvent { pressPosition = world, position = world };
        m_touchTarget = At(world);
        if (m_touchTarget == null)
        {
            return;
        }
        m_event.pressObject = m_touchTarget.SceneObject;
        Report(OnDown, "OnDown", m_event);
    }

    private void Move()
    {
        if (m_event == null)
        {
            return;
        }
        Vector3 p = PointerWorld();
        m_event.detal = p - m_event.position;
        m_event.position = p;
        m_touchTarget = At(p);
        m_event.pointerOnObject = m_touchTarget?.SceneObject;
        Report(OnMove, "OnMove", m_event);
    }

    private void Up()
    {
        TouchEvent e = m_event ?? new TouchEvent();
        e.position = PointerWorld();
        m_touchTarget = At(e.position);
        float held = Time.RealtimeSinceStartup - m_touchTimeDelta;
        float moved = Vector3.Distance(e.pressPosition, e.position);
        if (m_touchTarget != null)
        {
            e.pointerOnObject = m_touchTarget.SceneObject;
            if (held < clickDelta && e.pressObject == e.pointerOnObject && moved < clickMoveValid)
            {
                Report(OnClick, "OnClick", e);
            }
        }
        else
        {
            if (e.pressObject == null && held < clickDelta && moved < clickNoneMoveValid)
            {
                Report(OnClickNone, "OnClickNone", e);
            }
            e.pointerOnObject = null;
        }
        Report(OnUp, "OnUp", e);
        m_event = null;
        m_touchTarget = null;
        m_touchTimeDelta = 0f;
    }

    // An event with handlers replaces the message of the same name.
    private void Report(Action<TouchEvent>? handler, string message, TouchEvent e)
    {
        if (handler != null)
        {
            DragEvents.Raise(handler, e, nameof(SpriteLayerInputManager), this, message);
            return;
        }
        if (Alive(messageReceiver))
        {
            messageReceiver!.SendMessage(message, e, SendMessageOptions.DontRequireReceiver);
            return;
        }
        SceneObject? on = e.pointerOnObject, pressed = e.pressObject;
        if (Alive(on))
        {
            on!.SendMessage(message, e, SendMessageOptions.DontRequireReceiver);
        }
        if (Alive(pressed) && pressed != on)
        {
            pressed!.SendMessage(message, e, SendMessageOptions.DontRequireReceiver);
        }
    }
}
