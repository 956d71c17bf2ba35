using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tweens;
using EngineInput = Vorn.Engine.Input.Input;

namespace VornHost.Input;

/// <summary>
/// Makes a 2D sprite draggable with one finger or the mouse. A press on the object's own 2D
/// collider that is held a frame starts the drag: the target trails the pointer (its follow factor
/// grows from 0.3 to 1), may grow, turn, come forward by <see cref="dragOffsetZ"/> and draw higher.
/// A trigger carried along (point, circle or box) finds drop targets among 2D colliders, which hear
/// "OnHover" and "OnDrop" by message (or the script by events). On release the sprite stays, or runs
/// a return effect on the tweening library. The component polls the pointer itself every frame.
/// </summary>
public sealed class SpriteDrag : DragBehaviour
{
    private const string Kind = "SpriteDrag";

    /// <summary>Shape of the drop query.</summary>
    public enum TriggerType
    {
        Point = 0,
        Circle = 1,
        Range = 2,
    }

    /// <summary>What happens when the sprite goes back.</summary>
    public enum DragBackEffect
    {
        None = 0,
        Immediately = 1,
        TweenPosition = 2,
        TweenScale = 3,
        ScaleDestroy = 4,
        FadeOutDestroy = 5,
        Destroy = 6,
        Keep = 7,
    }

    private Vector3 m_dragOffset;
    private Vector3 m_screenPosition;
    private Vector3 m_currentPosition;
    private Vector3 m_mousePressPosition;
    private float m_downTime;
    private string m_sortLayerName = "Default";

    // The sorting order added at drag start, so that restoring takes it off once only.
    private int _orderRaisedBy;
    private bool _sortingRaised;
    private bool _warnedCamera;
    private readonly List<Collider2D> _pressHits = [];
    private readonly DropFinder _drops = new(Kind);

    /// <summary>The object that moves (default: this object).</summary>
    public Transform? dragTarget;

    private protected override Transform? Target => dragTarget;

    /// <summary>Layers searched by the press hit test.</summary>
    public int dragRayCastMask = -1;

    /// <summary>Layers searched for drop targets.</summary>
    public int dropRayCastMask = -1;

    /// <summary>A press over UI does not count.</summary>
    public bool dragCheckUGUI = true;

    /// <summary>The press counts only when this sprite is the first hit under the pointer.</summary>
    public bool dragIgnoreTop = true;

    /// <summary>Drop messages go to the first collider found only.</summary>
    public bool dropIgnoreBottom = true;

    /// <summary>Sorting layer while dragging (empty: the sprite's own, read when the component starts).</summary>
    public string dragSortLayerName = "";

    /// <summary>Added to the sorting order of every sprite renderer under the target while dragging.</summary>
    public int dragChangeOrder;

    public TriggerType triggerType = TriggerType.Point;

    /// <summary>Radius of the circle trigger, world units.</summary>
    public float triggerRadius = 0.5f;

    /// <summary>Half size of the box trigger, world units.</summary>
    public Vector2 triggerRange = new(0.5f, 0.5f);

    public DragBackEffect backEffect = DragBackEffect.None;

    /// <summary>At drag start, before anything changes.</summary>
    public event Action<SpriteDrag>? OnPrevBeginDragAction;

    /// <summary>At drag start, after every change.</summary>
    public event Action<SpriteDrag>? OnBeginDragAction;

    /// <summary>Every drag frame, after the move and the hover query.</summary>
    public event Action<SpriteDrag>? OnDragAction;

    /// <summary>At release, last.</summary>
    public event Action<SpriteDrag>? OnEndDragAction;

    /// <summary>At release, first.</summary>
    public event Action<SpriteDrag>? OnPrevEndDragAction;

    /// <summary>When a return effect other than Keep starts.</summary>
    public event Action<SpriteDrag>? OnTweenStartAction;

    /// <summary>When the tween of TweenPosition, TweenScale or ScaleDestroy completes.</summary>
    public event Action<SpriteDrag>? OnTweenBackAction;

    /// <summary>Asked at drag start (and on every held frame while it says no): false refuses the drag.</summary>
    public event Func<bool>? DragValidCheckEvent;

    /// <summary>Every drag frame with something under the trigger; replaces the hover messages. The array is reused: copy what you keep.</summary>
    public event Action<SpriteDrag, Collider2D[]>? OnHoverColliderAction;

    /// <summary>At release over something; replaces the drop messages. The array is reused: copy what you keep.</summary>
    public event Action<SpriteDrag, Collider2D[]>? OnDropColliderAction;

    /// <summary>Every drag frame with nothing under the trigger; replaces the hover-out message.</summary>
    public event Action<SpriteDrag>? OnHoverColliderOutAction;

    /// <summary>Real time since start at the press, seconds.</summary>
    public float mouseDownTime => m_downTime;

    /// <summary>Pointer screen position at the press.</summary>
    public Vector3 mousePressPosition => m_mousePressPosition;

    private Camera? Cam
    {
        get
        {
            if (!Alive(rayCastCamera))
            {
                rayCastCamera = Camera.Main;
            }
            if (rayCastCamera == null && !_warnedCamera)
            {
                _warnedCamera = true;
                Log.Warning($"{Kind} on {Name}: there is no camera (set rayCastCamera or tag one MainCamera), so it cannot be dragged");
            }
            return rayCastCamera;
        }
    }

    protected override void Start()
    {
        if (!Alive(dragTarget))
        {
            dragTarget = Transform;
        }
        if (!Alive(triggerPos))
        {
            triggerPos = dragTarget;
        }
        if (!Alive(rayCastCamera))
        {
            rayCastCamera = Camera.Main;
        }
        Transform target = dragTarget!;
        m_defaultScale = m_cacheScale = target.LocalScale;
        m_defaultRotation = m_cacheRotation = target.LocalEulerAngles;
        m_defaultPosition = m_cachePosition = target.Position;
        m_sortLayerName = target.GetComponentInChildren<SpriteRenderer>()?.SortingLayerName ?? "Default";
        if (string.IsNullOrEmpty(dragSortLayerName))
        {
            dragSortLayerName = m_sortLayerName;
        }
        if (GetComponent<Collider2D>() == null)
        {
            Log.Warning($"{Kind} on {Name}: the object has no 2D collider, so a press never starts a drag");
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && m_isDown && m_canDrag)
        {
            Release();
        }
    }

    protected override void Update()
    {
        // Two fingers on the screen freeze the drag.
        if (EngineInput.TouchCount > 1)
        {
            return;
        }
        if (EngineInput.GetMouseButtonDown(0))
        {
            Press();
        }
        else if (m_isDown)
        {
            if (EngineInput.GetMouseButton(0))
            {
                DragStep();
            }
            else
            {
                // Released this frame, or while two fingers froze the drag.
                Release();
            }
        }
    }

    private void Press()
    {
        if (m_isDown || InputUtil.isOnUI || Cam is not Camera cam || Player.Current is not Player player)
        {
            return;
        }
        Vector3 mouse = EngineInput.MousePosition;
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, ScreenDepth(cam)));
        player.Physics2D.OverlapPoint(new Vector2(world.X, world.Y), _pressHits, dragRayCastMask);
        bool counts = false;
        for (int i = 0; i < _pressHits.Count; i++)
        {
            if (_pressHits[i].SceneObject == SceneObject)
            {
                counts = true;
                break;
            }
            if (dragIgnoreTop)
            {
                break;
            }
        }
        _pressHits.Clear();
        // The UI test last: every sprite polls the press, and only the one under it needs the UI raycast.
        if (counts && !(dragCheckUGUI && InputUtil.IsPointerOverGameObject()))
        {
            m_isDown = true;
            m_downTime = Time.RealtimeSinceStartup;
            m_mousePressPosition = mouse;
        }
    }

    private float ScreenDepth(Camera cam) => Alive(dragTarget) ? cam.WorldToScreenPoint(dragTarget!.Position).Z : cam.WorldToScreenPoint(Transform.Position).Z;

    private void DragStep()
    {
        if (!m_isDragging)
        {
            BeginDrag();
        }
        if (!m_isDragging || !Alive(dragTarget) || Cam is not Camera cam)
        {
            return;
        }
        Transform target = dragTarget!;
        if (m_dragMoveDamp < 1f)
        {
            m_dragMoveDamp += 0.01f;
        }
        m_screenPosition = cam.WorldToScreenPoint(target.Position);
        Vector3 mouse = EngineInput.MousePosition;
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, m_screenPosition.Z));
        m_currentPosition = world + (isDragOriginPoint ? new Vector3(dragOffset.X, dragOffset.Y, 0f) : m_dragOffset);
        target.Position = Vector3.Lerp(target.Position, m_currentPosition, Math.Min(1f, m_dragMoveDamp));
        if (sendHoverEvent)
        {
            Hover();
        }
        DragEvents.Raise(OnDragAction, this, Kind, this, nameof(OnDragAction));
    }

    private void Hover() =>
        _drops.ReportHover(this, Query(), OnHoverColliderAction, OnHoverColliderOutAction, onHoverMethodName, onHoverOutMethodName, dragTarget!.SceneObject, dropIgnoreBottom);

    private int Query() =>
        Alive(triggerPos) ? _drops.Query(this, triggerPos!, (int)triggerType, triggerRadius, triggerRange, dropRayCastMask, raycastDepth) : 0;

    private void BeginDrag()
    {
        if (!IsActiveAndEnabled || !m_isDown || !Alive(dragTarget) || Cam is not Camera cam)
        {
            return;
        }
        if (!DragEvents.Check(DragValidCheckEvent, Kind, this, nameof(DragValidCheckEvent)))
        {
            m_canDrag = false;
            return;
        }
        DragEvents.Raise(OnPrevBeginDragAction, this, Kind, this, nameof(OnPrevBeginDragAction));
        if (!m_isDown || !Alive(dragTarget))
        {
            return;
        }
        Transform target = dragTarget!;
        m_dragMoveDamp = 0.3f;
        m_isDragging = true;
        m_canDrag = true;
        Tweens.StopAll(target);
        m_cachePosition = target.Position;
        m_cacheScale = target.LocalScale;
        m_cacheRotation = target.LocalEulerAngles;
        if (dragChangeScale != 1f)
        {
            Tweens.Scale(target, m_cacheScale * dragChangeScale, 0.25f);
        }
        if (dragChangeRotate != 0f)
        {
            Tweens.Rotate(target, m_cacheRotation + new Vector3(0f, 0f, dragChangeRotate), 0.4f);
        }
        target.Position += new Vector3(0f, 0f, dragOffsetZ);
        m_currentPosition = m_cachePosition;
        m_dragOffset = Vector3.Zero;
        RaiseSorting(target);
        m_screenPosition = cam.WorldToScreenPoint(target.Position);
        if (!isDragOriginPoint)
        {
            Vector3 mouse = EngineInput.MousePosition;
            m_dragOffset = target.Position - cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, m_screenPosition.Z));
        }
        DragEvents.Raise(OnBeginDragAction, this, Kind, this, nameof(OnBeginDragAction));
    }

    private void Release()
    {
        m_isDown = false;
        if (!IsActiveAndEnabled || !m_isDragging)
        {
            return;
        }
        m_isDragging = false;
        DragEvents.Raise(OnPrevEndDragAction, this, Kind, this, nameof(OnPrevEndDragAction));
        if (Alive(dragTarget))
        {
            Transform target = dragTarget!;
            Tweens.StopAll(target);
            // The test is against 0, so a factor of 1 still tweens (to where the scale already is).
            if (dragChangeScale != 0f)
            {
                Tweens.Scale(target, m_cacheScale, 0.25f);
            }
            if (dragChangeRotate != 0f)
            {
                Tweens.Rotate(target, m_cacheRotation, 0.25f);
            }
            if (releaseAutoBack)
            {
                BackPosition();
            }
            else
            {
                target.Position -= new Vector3(0f, 0f, dragOffsetZ);
                RestoreSorting(target);
            }
        }
        if (sendHoverEvent && Query() > 0)
        {
            _drops.ReportFound(this, OnDropColliderAction, nameof(OnDropColliderAction), onDropMethodName, Alive(dragTarget) ? dragTarget!.SceneObject : null, dropIgnoreBottom);
        }
        DragEvents.Raise(OnEndDragAction, this, Kind, this, nameof(OnEndDragAction));
    }

    /// <summary>Runs the configured return effect now.</summary>
    public void BackPosition() => BackPosition(backEffect);

    /// <summary>Runs <paramref name="effect"/> once; <see cref="backEffect"/> keeps its value.</summary>
    public void BackPosition(DragBackEffect effect)
    {
        if (effect == DragBackEffect.Keep || !Alive(dragTarget))
        {
            return;
        }
        Transform target = dragTarget!;
        DragEvents.Raise(OnTweenStartAction, this, Kind, this, nameof(OnTweenStartAction));
        switch (effect)
        {
            case DragBackEffect.TweenPosition:
                StartReturn();
                Tweens.Rotate(target, m_cacheRotation, backDuring).SetEase(tweenEase);
                Tweens.Scale(target, m_cacheScale, backDuring).SetEase(tweenEase);
                Tweens.Move(target, new Vector3(m_cachePosition.X, m_cachePosition.Y, target.Position.Z), backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    EndReturn();
                    if (Alive(target))
                    {
                        target.Position = m_cachePosition;
                        RestoreSorting(target);
                    }
                    DragEvents.Raise(OnTweenBackAction, this, Kind, this, nameof(OnTweenBackAction));
                });
                break;
            case DragBackEffect.TweenScale:
                StartReturn();
                RestoreSorting(target);
                target.Position = m_cachePosition;
                target.LocalScale = Vector3.Zero;
                target.LocalEulerAngles = m_cacheRotation;
                Tweens.Scale(target, m_cacheScale, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    EndReturn();
                    DragEvents.Raise(OnTweenBackAction, this, Kind, this, nameof(OnTweenBackAction));
                });
                break;
            case DragBackEffect.ScaleDestroy:
                StartReturn();
                Tweens.Scale(target, Vector3.Zero, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    EngineObject.Destroy(target.SceneObject);
                    DragEvents.Raise(OnTweenBackAction, this, Kind, this, nameof(OnTweenBackAction));
                });
                break;
            case DragBackEffect.FadeOutDestroy:
                StartReturn();
                foreach (SpriteRenderer sr in target.GetComponentsInChildren<SpriteRenderer>())
                {
                    Tweens.Fade(sr, 0f, backDuring);
                }
                Tweens.Delay(target, backDuring + 0.1f, () => EngineObject.Destroy(target.SceneObject));
                break;
            case DragBackEffect.Destroy:
                EngineObject.Destroy(target.SceneObject);
                break;
            default:
                RestoreSorting(target);
                target.Position = m_cachePosition;
                target.LocalEulerAngles = m_cacheRotation;
                target.LocalScale = m_cacheScale;
                break;
        }
    }

    private void EndReturn()
    {
        if (IsAlive)
        {
            Enabled = true;
            m_canDrag = true;
        }
    }

    /// <summary>Puts the drag target back at the world position recorded when the component started.</summary>
    public void SetDefaultPosition()
    {
        if (Alive(dragTarget))
        {
            dragTarget!.Position = m_defaultPosition;
        }
    }

    private void RaiseSorting(Transform target)
    {
        foreach (SpriteRenderer sr in target.GetComponentsInChildren<SpriteRenderer>())
        {
            sr.SortingLayerName = dragSortLayerName;
            sr.SortingOrder += dragChangeOrder;
        }
        _orderRaisedBy = dragChangeOrder;
        _sortingRaised = true;
    }

    private void RestoreSorting(Transform target)
    {
        foreach (SpriteRenderer sr in target.GetComponentsInChildren<SpriteRenderer>())
        {
            sr.SortingLayerName = m_sortLayerName;
            if (_sortingRaised)
            {
                sr.SortingOrder -= _orderRaisedBy;
            }
        }
        _sortingRaised = false;
        _orderRaisedBy = 0;
    }
}
