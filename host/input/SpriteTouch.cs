using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using EngineInput = Vorn.Engine.Input.Input;

namespace VornHost.Input;

/// <summary>
/// Down, up and click on this sprite's own 2D collider, through event lists. In single-touch mode
/// the pointer counts when this collider is the first at its point; with <see cref="supportMultiTouch"/>
/// the component follows one finger among several. A click is a release within 0.5 s on the collider.
/// </summary>
public sealed class SpriteTouch : Behaviour
{
    private const float ClickSeconds = 0.5f;

    /// <summary>Layers of the point queries (none by default: set it to react).</summary>
    public int layerMask;

    /// <summary>Ignore presses over UI.</summary>
    public bool checkOnUGUI = true;

    /// <summary>Follow one finger among several touches.</summary>
    public bool supportMultiTouch;

    /// <summary>The collider it reacts to (its own, taken when the component starts).</summary>
    public Collider2D? m_col;

    private bool m_isDown;
    private float m_touchTimeDelta;
    private int m_fingerId = -1;
    private readonly UiEvent m_onClick = new();
    private readonly UiEvent m_onDown = new();
    private readonly UiEvent m_onUp = new();
    private readonly List<Collider2D> _hits = [];

    public UiEvent onClick => m_onClick;
    public UiEvent onDown => m_onDown;
    public UiEvent onUp => m_onUp;

    /// <summary>The finger followed in multi-touch mode, or −1.</summary>
    public int fingerId => m_fingerId;

    protected override void Start()
    {
        if (!Alive(m_col))
        {
            m_col = GetComponent<Collider2D>();
        }
        if (m_col == null)
        {
            Log.Warning($"SpriteTouch on {Name}: the object has no 2D collider, so it is never touched");
        }
    }

    protected override void Update()
    {
        if (!Alive(m_col) || !m_col!.Enabled)
        {
            return;
        }
        int touches = EngineInput.TouchCount;
        if (!supportMultiTouch || (m_fingerId < 0 && touches == 0))
        {
            SingleTouch();
        }
        else
        {
            MultiTouch(touches);
        }
    }

    private void SingleTouch()
    {
        if (EngineInput.GetMouseButtonDown(0))
        {
            if (checkOnUGUI && InputUtil.CheckMouseOnUI())
            {
                return;
            }
            if (FirstAt(EngineInput.MousePosition) == m_col)
            {
                m_isDown = true;
                m_touchTimeDelta = Time.RealtimeSinceStartup;
                m_onDown.Invoke();
            }
        }
        else if (EngineInput.GetMouseButtonUp(0) && m_isDown)
        {
            if (Time.RealtimeSinceStartup - m_touchTimeDelta < ClickSeconds && FirstAt(EngineInput.MousePosition) == m_col)
            {
                m_onClick.Invoke();
            }
            m_isDown = false;
            m_onUp.Invoke();
        }
    }

    private void MultiTouch(int count)
    {
        bool overUi = checkOnUGUI && InputUtil.CheckMouseOnUI();
        for (int i = 0; i < count && m_fingerId < 0 && !overUi; i++)
        {
            Touch t = EngineInput.GetTouch(i);
            if (t.Phase == TouchPhase.Began && OneAt(t.Position) == m_col)
            {
                m_fingerId = t.FingerId;
                m_touchTimeDelta = Time.RealtimeSinceStartup;
                m_onDown.Invoke();
            }
        }
        if (m_fingerId < 0)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            Touch t = EngineInput.GetTouch(i);
            if (t.FingerId == m_fingerId && t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                m_fingerId = -1;
                if (OneAt(t.Position) == m_col && Time.RealtimeSinceStartup - m_touchTimeDelta < ClickSeconds)
                {
                    m_onClick.Invoke();
                }
                m_onUp.Invoke();
                break;
            }
        }
    }

    private static Vector2 World(Vector2 screen)
    {
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            return screen;
        }
        Vector3 w = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, -cam.Transform.Position.Z));
        return new Vector2(w.X, w.Y);
    }

    // The first of all colliders at the point.
    private Collider2D? FirstAt(Vector2 screen)
    {
        if (Player.Current is not Player p)
        {
            return null;
        }
        p.Physics2D.OverlapPoint(World(screen), _hits, layerMask);
        Collider2D? first = _hits.Count > 0 ? _hits[0] : null;
        _hits.Clear();
        return first;
    }

    // The one collider the single point query gives.
    private Collider2D? OneAt(Vector2 screen) => Player.Current is Player p ? p.Physics2D.OverlapPoint(World(screen), layerMask) : null;
}
