using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tweens;
using Vorn.Engine.UI;

namespace VornHost.Input;

/// <summary>
/// The UI twin of <see cref="SpriteDrag"/>: drags an element of a canvas through the UI event
/// system's pointer callbacks (the element needs a graphic that is a raycast target). The element
/// moves every frame towards a goal point on its rectangle's plane, is lifted by re-parenting under
/// another object (by default the one named "Canvas"), finds drop targets among 2D colliders the same
/// way, and stays drawn on top during a return tween through a temporary overriding canvas.
/// </summary>
public sealed class UGUIDrag : DragBehaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler, IEndDragHandler
{
    private const string Kind = "UGUIDrag";

    /// <summary>Shape of the drop query.</summary>
    public enum TriggerType
    {
        Point = 0,
        Circle = 1,
        Range = 2,
    }

    /// <summary>What happens when the element goes back.</summary>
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

    private int m_cacheIndex;
    private int m_defaultIndex;
    private Vector3 m_worldPos;
    private Vector3 m_touchDownTargetOffset;
    private Transform? m_parent;
    private readonly DropFinder _drops = new(Kind);

    /// <summary>The element that moves (default: this object's rectangle).</summary>
    public RectTransform? dragTarget;

    private protected override Transform? Target => dragTarget;

    /// <summary>Layers searched for drop targets (none by default).</summary>
    public int rayCastMask;

    /// <summary>Parent while dragging.</summary>
    public Transform? dragingParentNode;

    /// <summary>Name of the parent while dragging when <see cref="dragingParentNode"/> is not set.</summary>
    public string dragingParent = "Canvas";

    /// <summary>Start the drag at the press instead of waiting for the UI's drag threshold.</summary>
    public bool dragOnPointerDown = true;

    public TriggerType triggerType = TriggerType.Point;

    /// <summary>Radius of the circle trigger, world units.</summary>
    public float triggerRadius = 1f;

    /// <summary>Half size of the box trigger, world units.</summary>
    public Vector2 triggerRange = new(1f, 1f);

    public DragBackEffect backEffect = DragBackEffect.None;

    /// <summary>Draw the element above its canvas during return tweens.</summary>
    public bool backKeepTop = true;

    public event Action<UGUIDrag, PointerEventData?>? OnPrevBeginDragAction;
    public event Action<UGUIDrag, PointerEventData?>? OnBeginDragAction;
    public event Action<UGUIDrag, PointerEventData?>? OnDragAction;

    /// <summary>Every frame the element is still on its way to the goal point.</summary>
    public event Action<UGUIDrag>? OnDragTargetMoveAction;

    public event Action<UGUIDrag, PointerEventData?>? OnEndDragAction;
    public event Action<UGUIDrag, PointerEventData?>? OnPrevEndDragAction;

    /// <summary>When a return effect other than Keep starts.</summary>
    public event Action<UGUIDrag>? OnTweenStartAction;

    /// <summary>When a tweened return (or a scale or fade before destroying) completes.</summary>
    public event Action<UGUIDrag>? OnTweenOverAction;

    /// <summary>Asked at drag start with the pointer data: false refuses the drag.</summary>
    public event Func<PointerEventData?, bool>? DragValidCheckEvent;

    /// <summary>Every drag step with something under the trigger; replaces the hover messages. The array is reused: copy what you keep.</summary>
    public event Action<UGUIDrag, Collider2D[]>? OnHoverColliderAction;

    /// <summary>At the end over something; replaces the drop messages. The array is reused: copy what you keep.</summary>
    public event Action<UGUIDrag, Collider2D[]>? OnDropColliderAction;

    /// <summary>Every drag step with nothing under the trigger; replaces the hover-out message.</summary>
    public event Action<UGUIDrag>? OnHoverColliderOutAction;

    /// <summary>The parent before the drag.</summary>
    public Transform? prevParent => m_parent;

    /// <summary>The goal world position of the element.</summary>
    public Vector3 dragTargetWorldPos
    {
        get => m_worldPos;
        set => m_worldPos = value;
    }

    protected override void Start()
    {
        if (!Alive(dragTarget))
        {
            dragTarget = Transform as RectTransform;
        }
        if (dragTarget == null)
        {
            Log.Warning($"{Kind} on {Name}: the object has no rectangle transform, so it cannot be dragged");
            return;
        }
        m_defaultScale = m_cacheScale = dragTarget.LocalScale;
        m_defaultRotation = m_cacheRotation = dragTarget.LocalEulerAngles;
        m_defaultPosition = m_cachePosition = dragTarget.LocalPosition;
        m_defaultIndex = m_cacheIndex = dragTarget.GetSiblingIndex();
        m_worldPos = dragTarget.Position;
        if (!Alive(triggerPos))
        {
            triggerPos = dragTarget;
        }
        if (!Alive(rayCastCamera))
        {
            rayCastCamera = Camera.Main;
        }
        if (GetComponent<Graphic>() is not { RaycastTarget: true })
        {
            Log.Warning($"{Kind} on {Name}: the object has no graphic that is a raycast target, so the UI never starts a drag");
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && m_isDown && m_canDrag)
        {
            End(null);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (dragOnPointerDown && DragEvents.Check(DragValidCheckEvent, eventData, Kind, this, nameof(DragValidCheckEvent)))
        {
            BeginDrag(eventData);
            eventData.Dragging = true;
            DragStep(eventData);
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => BeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => DragStep(eventData);

    public void OnPointerUp(PointerEventData eventData) => End(eventData);

    public void OnEndDrag(PointerEventData eventData) => End(eventData);

    protected override void Update()
    {
        if (!m_canDrag || !m_isDragging || !Alive(dragTarget))
        {
            return;
        }
        if (m_dragMoveDamp < 1f)
        {
            m_dragMoveDamp += 0.01f;
        }
        RectTransform target = dragTarget!;
        Vector3 p = Vector3.Lerp(target.Position, m_worldPos, Math.Min(1f, m_dragMoveDamp));
        target.Position = p;
        float dx = m_worldPos.X - p.X, dy = m_worldPos.Y - p.Y;
        if (dx * dx + dy * dy > 0.001f * 0.001f)
        {
            DragEvents.Raise(OnDragTargetMoveAction, this, Kind, this, nameof(OnDragTargetMoveAction));
        }
    }

    private void BeginDrag(PointerEventData? eventData)
    {
        if (!IsActiveAndEnabled || m_isDown || !Alive(dragTarget))
        {
            return;
        }
        if (!DragEvents.Check(DragValidCheckEvent, eventData, Kind, this, nameof(DragValidCheckEvent)))
        {
            m_canDrag = false;
            return;
        }
        DragEvents.Raise(OnPrevBeginDragAction, this, eventData, Kind, this, nameof(OnPrevBeginDragAction));
        RectTransform target = dragTarget!;
        m_dragMoveDamp = 0.3f;
        m_isDown = true;
        m_canDrag = true;
        Tweens.StopAll(target);
        m_isDragging = true;
        SetOwnRaycastTarget(false);
        m_cachePosition = target.LocalPosition;
        m_cacheScale = target.LocalScale;
        m_cacheRotation = target.LocalEulerAngles;
        m_cacheIndex = target.GetSiblingIndex();
        // The test is against 0, so a factor of 1 still tweens (to where the scale already is).
        if (dragChangeScale != 0f)
        {
            Tweens.Scale(target, m_cacheScale * dragChangeScale, 0.4f);
        }
        if (dragChangeRotate != 0f)
        {
            Tweens.Rotate(target, m_cacheRotation + new Vector3(0f, 0f, dragChangeRotate), 0.4f);
        }
        target.Position += new Vector3(0f, 0f, dragOffsetZ);
        Vector3 touch = eventData != null ? OnPlane(target, eventData.Position) : target.Position;
        m_touchDownTargetOffset = target.Position - touch;
        m_worldPos = target.Position;
        m_parent = target.Parent;
        if (Alive(dragingParentNode))
        {
            target.SetParent(dragingParentNode, true);
        }
        else if (!string.IsNullOrEmpty(dragingParent) && SceneObject.Find(dragingParent) is SceneObject parent && parent != target.SceneObject)
        {
            target.SetParent(parent.Transform, true);
        }
        DragEvents.Raise(OnBeginDragAction, this, eventData, Kind, this, nameof(OnBeginDragAction));
    }

    private void DragStep(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !m_canDrag || !m_isDown || !Alive(dragTarget))
        {
            return;
        }
        RectTransform target = dragTarget!;
        KeepDragParent(target);
        if (eventData.Dragging)
        {
            m_isDragging = true;
            m_worldPos = OnPlane(target, eventData.Position)
                + (isDragOriginPoint ? Vector3.Zero : m_touchDownTargetOffset)
                + new Vector3(dragOffset.X, dragOffset.Y, 0f) * 0.01f;
            if (sendHoverEvent)
            {
                Hover();
            }
        }
        DragEvents.Raise(OnDragAction, this, eventData, Kind, this, nameof(OnDragAction));
    }

    private void KeepDragParent(RectTransform target)
    {
        if (Alive(dragingParentNode))
        {
            if (target.Parent != dragingParentNode)
            {
                target.SetParent(dragingParentNode, true);
            }
        }
        else if (!string.IsNullOrEmpty(dragingParent) && target.Parent?.Name != dragingParent
            && SceneObject.Find(dragingParent) is SceneObject parent && parent != target.SceneObject)
        {
            target.SetParent(parent.Transform, true);
        }
    }

    private void Hover() =>
        _drops.ReportHover(this, Query(), OnHoverColliderAction, OnHoverColliderOutAction, onHoverMethodName, onHoverOutMethodName, dragTarget!.SceneObject, firstOnly: false);

    private int Query() =>
        Alive(triggerPos) ? _drops.Query(this, triggerPos!, (int)triggerType, triggerRadius, triggerRange, rayCastMask, raycastDepth) : 0;

    /// <summary>The world point on the element's plane under a screen point.</summary>
    private Vector3 OnPlane(RectTransform target, Vector2 screen) =>
        RectTransformUtility.ScreenPointToWorldPointInRectangle(target, screen, ConversionCamera(target), out Vector3 p) ? p : target.Position;

    // An overlay canvas's world is the screen, so its elements convert without a camera.
    private Camera? ConversionCamera(RectTransform target)
    {
        Canvas? canvas = target.GetComponentInParent<Canvas>();
        if (canvas != null && canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay)
        {
            return null;
        }
        if (!Alive(rayCastCamera))
        {
            rayCastCamera = Camera.Main ?? canvas?.EventCamera;
        }
        return rayCastCamera;
    }

    private void End(PointerEventData? eventData)
    {
        if (!IsActiveAndEnabled || !m_canDrag || !m_isDown || !Alive(dragTarget))
        {
            return;
        }
        RectTransform target = dragTarget!;
        m_isDown = false;
        m_isDragging = false;
        DragEvents.Raise(OnPrevEndDragAction, this, eventData, Kind, this, nameof(OnPrevEndDragAction));
        Tweens.StopAll(target);
        if (dragChangeScale != 0f)
        {
            Tweens.Scale(target, m_cacheScale, 0.25f);
        }
        if (dragChangeRotate != 0f)
        {
            Tweens.Rotate(target, m_cacheRotation, 0.25f);
        }
        if (sendHoverEvent && Query() > 0)
        {
            _drops.ReportFound(this, OnDropColliderAction, nameof(OnDropColliderAction), onDropMethodName, target.SceneObject, firstOnly: false);
        }
        if (releaseAutoBack)
        {
            BackPosition();
        }
        else if (Alive(target))
        {
            target.Position -= new Vector3(0f, 0f, dragOffsetZ);
            if (Alive(m_parent))
            {
                target.SetParent(m_parent, true);
            }
            target.SetSiblingIndex(m_cacheIndex);
            m_canDrag = true;
        }
        DragEvents.Raise(OnEndDragAction, this, eventData, Kind, this, nameof(OnEndDragAction));
        SetOwnRaycastTarget(true);
    }

    private void SetOwnRaycastTarget(bool on)
    {
        if (GetComponent<Graphic>() is Graphic g)
        {
            g.RaycastTarget = on;
        }
    }

    /// <summary>Runs the configured return effect now.</summary>
    public void BackPosition() => BackPosition(backEffect);

    /// <summary>Runs <paramref name="effect"/> once; <see cref="backEffect"/> keeps its value.</summary>
    public void BackPosition(DragBackEffect effect)
    {
        if (effect == DragBackEffect.Keep)
        {
            return;
        }
        DragEvents.Raise(OnTweenStartAction, this, Kind, this, nameof(OnTweenStartAction));
        if (!Alive(dragTarget))
        {
            return;
        }
        RectTransform target = dragTarget!;
        switch (effect)
        {
            case DragBackEffect.TweenPosition:
                StartReturn();
                BackToParent(target);
                Tweens.Rotate(target, m_cacheRotation, backDuring).SetEase(tweenEase);
                Tweens.Scale(target, m_cacheScale, backDuring).SetEase(tweenEase);
                Tweens.MoveLocal(target, m_cachePosition, backDuring).SetEase(tweenEase).OnComplete(() => ReturnOver(target));
                KeepOnTop(target);
                break;
            case DragBackEffect.TweenScale:
                StartReturn();
                BackToParent(target);
                target.LocalPosition = m_cachePosition;
                target.LocalScale = Vector3.Zero;
                target.LocalEulerAngles = m_cacheRotation;
                KeepOnTop(target);
                Tweens.Scale(target, m_cacheScale, backDuring).SetEase(tweenEase).OnComplete(() => ReturnOver(target));
                break;
            case DragBackEffect.ScaleDestroy:
                StartReturn();
                Tweens.Scale(target, Vector3.Zero, backDuring).SetEase(tweenEase).OnComplete(() => DestroyOver(target));
                break;
            case DragBackEffect.FadeOutDestroy:
                StartReturn();
                CanvasGroup group = target.GetComponent<CanvasGroup>() ?? target.SceneObject.AddComponent<CanvasGroup>();
                group.BlocksRaycasts = false;
                Tweens.Fade(group, 0f, backDuring).SetEase(tweenEase).OnComplete(() => DestroyOver(target));
                break;
            case DragBackEffect.Destroy:
                EngineObject.Destroy(target.SceneObject);
                break;
            default:
                BackToParent(target);
                target.LocalPosition = m_cachePosition;
                target.LocalScale = m_cacheScale;
                target.LocalEulerAngles = m_cacheRotation;
                target.SetSiblingIndex(m_cacheIndex);
                m_canDrag = true;
                m_isDown = false;
                m_isDragging = false;
                RemoveTopCanvas(target);
                break;
        }
    }

    private void BackToParent(RectTransform target)
    {
        if (Alive(m_parent))
        {
            target.SetParent(m_parent, true);
        }
    }

    private void ReturnOver(RectTransform target)
    {
        if (Alive(target))
        {
            RemoveTopCanvas(target);
            target.SetSiblingIndex(m_cacheIndex);
        }
        if (IsAlive)
        {
            Enabled = true;
            m_canDrag = true;
        }
        DragEvents.Raise(OnTweenOverAction, this, Kind, this, nameof(OnTweenOverAction));
    }

    private void DestroyOver(RectTransform target)
    {
        EngineObject.Destroy(target.SceneObject);
        DragEvents.Raise(OnTweenOverAction, this, Kind, this, nameof(OnTweenOverAction));
    }

    // The element gets a canvas of its own, sorted just above its root canvas.
    private void KeepOnTop(RectTransform target)
    {
        if (!backKeepTop)
        {
            return;
        }
        Canvas? root = target.Parent?.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        Canvas own = target.GetComponent<Canvas>() ?? target.SceneObject.AddComponent<Canvas>();
        own.OverrideSorting = true;
        own.SortingLayerName = root?.SortingLayerName ?? "Default";
        own.SortingOrder = (root?.SortingOrder ?? 0) + 1;
    }

    private static void RemoveTopCanvas(RectTransform target)
    {
        if (target.GetComponent<Canvas>() is Canvas c && target.GetComponent<GraphicRaycaster>() == null)
        {
            EngineObject.Destroy(c);
        }
    }

    /// <summary>Puts the element back at the local position recorded when the component started.</summary>
    public void SetDefaultPosition()
    {
        if (Alive(dragTarget))
        {
            dragTarget!.LocalPosition = m_defaultPosition;
        }
    }

    /// <summary>Puts the element back at the sibling index recorded when the component started.</summary>
    public void SetDefaultIndex()
    {
        if (Alive(dragTarget))
        {
            dragTarget!.SetSiblingIndex(m_defaultIndex);
        }
    }
}
