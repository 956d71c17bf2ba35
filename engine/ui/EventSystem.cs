// The UI event system of one player: after input is read each frame it ray casts every pointer
// (the mouse, or each touch on a touch screen) through the registered raycasters, and sends
// enter, exit, down, up, click, begin drag, drag, end drag, drop and scroll to handler components
// found by interface. A drag begins once the pointer moved past the drag threshold while pressed.
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.UI;

/// <summary>Pointer events for the UI of one player.</summary>
public sealed class EventSystem
{
    private static readonly RaycastComparer s_comparer = new();

    private readonly Player _player;
    private readonly InputSystem _input;
    private readonly List<IRaycaster> _raycasters = [];
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<RaycastResult> _results = [];
    private readonly List<int> _ended = [];

    internal EventSystem(Player player)
    {
        _player = player;
        _input = InputSystem.For(player);
        _input.AddAfterUpdate(Process);
    }

    /// <summary>The event system of a player, made (and hooked after its input) on first use.</summary>
    public static EventSystem For(Player player) => player.EventSystem;

    /// <summary>The event system of the current player.</summary>
    public static EventSystem? Current => Player.Current is Player p ? For(p) : null;

    /// <summary>When false no pointer events are sent.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public IReadOnlyList<IRaycaster> Raycasters => _raycasters;

    public void AddRaycaster(IRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster))
        {
            _raycasters.Add(raycaster);
        }
    }

    public void RemoveRaycaster(IRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>All hits under the pointer of <paramref name="eventData"/>, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = 0; i < _raycasters.Count; i++)
        {
            IRaycaster r = _raycasters[i];
            if (r.IsActive)
            {
                r.Raycast(eventData, results);
            }
        }
        // Insertion sort: hits are few, and the list sort would allocate a delegate each time.
        for (int i = 1; i < results.Count; i++)
        {
            RaycastResult key = results[i];
            int j = i - 1;
            while (j >= 0 && s_comparer.Compare(results[j], key) > 0)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = key;
        }
    }

    /// <summary>True when the mouse or any current touch is over a UI object.</summary>
    public bool IsPointerOverUi()
    {
        foreach (PointerEventData p in _pointers.Values)
        {
            if (p.PointerEnter != null && p.PointerEnter.IsAlive)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when the given pointer (a finger id, or <see cref="PointerEventData.MouseLeftId"/>) is over a UI object.</summary>
    public bool IsPointerOverUi(int pointerId) =>
        _pointers.TryGetValue(pointerId, out PointerEventData? p) && p.PointerEnter != null && p.PointerEnter.IsAlive;

    /// <summary>The state of a followed pointer, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    private PointerEventData Pointer(int id, Vector2 position, out bool created)
    {
        created = !_pointers.TryGetValue(id, out PointerEventData? data);
        if (created)
        {
            data = new PointerEventData(this) { PointerId = id, Position = position };
            _pointers.Add(id, data);
        }
        return data!;
    }

    private void Process()
    {
        if (!Enabled)
        {
            return;
        }
        if (_input.TouchSupported)
        {
            ProcessTouches();
        }
        else
        {
            ProcessMouse();
        }
    }

    private void Raycast(PointerEventData data)
    {
        RaycastAll(data, _results);
        RaycastResult first = default;
        for (int i = 0; i < _results.Count; i++)
        {
            if (_results[i].IsValid)
            {
                first = _results[i];
                break;
            }
        }
        data.PointerCurrentRaycast = first;
    }

    private void ProcessMouse()
    {
        Vector2 pos = _input.MousePosition;
        PointerEventData data = Pointer(PointerEventData.MouseLeftId, pos, out bool created);
        data.Reset();
        data.Delta = created ? Vector2.Zero : pos - data.Position;
        data.Position = pos;
        data.ScrollDelta = _input.MouseScrollDelta;
        data.Button = PointerButton.Left;
        Raycast(data);
        SceneObject? current = data.CurrentObject;
        bool pressed = _input.GetMouseButtonDown(0);
        if (pressed)
        {
            // Arriving and pressing in one frame: the enter comes first.
            HandlePointerExitAndEnter(data, current);
        }
        ProcessPress(data, pressed, _input.GetMouseButtonUp(0), isTouch: false);
        HandlePointerExitAndEnter(data, current);
        ProcessDrag(data);
        if (data.ScrollDelta.SqrMagnitude > 0f)
        {
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.Scroll);
        }
    }

    private void ProcessTouches()
    {
        IReadOnlyList<Touch> touches = _input.Touches;
        _ended.Clear();
        // A pointer whose touch vanished without an end (multi-touch switched off) ends now.
        foreach (int id in _pointers.Keys)
        {
            bool present = false;
            for (int i = 0; i < touches.Count && !present; i++)
            {
                present = touches[i].FingerId == id;
            }
            if (!present)
            {
                _ended.Add(id);
            }
        }
        foreach (int id in _ended)
        {
            PointerEventData stale = _pointers[id];
            ProcessPress(stale, false, true, isTouch: true);
            _pointers.Remove(id);
        }
        for (int i = 0; i < touches.Count; i++)
        {
            Touch t = touches[i];
            PointerEventData data = Pointer(t.FingerId, t.Position, out bool created);
            data.Reset();
            data.Delta = created ? Vector2.Zero : t.Position - data.Position;
            data.Position = t.Position;
            data.Button = PointerButton.Left;
            Raycast(data);
            bool pressed = t.Phase == TouchPhase.Began;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPress(data, pressed, released, isTouch: true);
            if (released)
            {
                _pointers.Remove(t.FingerId);
                continue;
            }
            HandlePointerExitAndEnter(data, data.CurrentObject);
            ProcessDrag(data);
        }
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool isTouch)
    {
        SceneObject? current = data.CurrentObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            if (isTouch && data.PointerEnter != current)
            {
                HandlePointerExitAndEnter(data, current);
            }
            SceneObject? newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDown)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float now = (float)_player.TimeState.UnscaledTime;
            data.ClickCount = newPressed != null && newPressed == data.PointerPress && now - data.ClickTime < 0.3f ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            data.PointerPress = newPressed;
            data.RawPointerPress = current;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag != null)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
            }
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            SceneObject? upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            if (data.PointerPress != null && data.PointerPress == upHandler && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
            }
            if (data.PointerDrag != null && data.Dragging)
            {
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.Drop);
            }
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag != null && data.Dragging)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
            }
            data.Dragging = false;
            data.PointerDrag = null;
            if (isTouch)
            {
                // A lifted finger leaves whatever it was over.
                HandlePointerExitAndEnter(data, null);
            }
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.PointerDrag.IsAlive)
        {
            return;
        }
        if (!data.Dragging && data.IsPointerMoving)
        {
            float threshold = data.UseDragThreshold ? PixelDragThreshold : 0f;
            if ((data.PressPosition - data.Position).SqrMagnitude >= threshold * threshold)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
                data.Dragging = true;
                // A press that became a drag is no longer a click.
                data.EligibleForClick = false;
            }
        }
        if (data.Dragging)
        {
            if (data.PointerPress != data.PointerDrag)
            {
                // A drag that another object takes ends the press without a click.
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            if (data.IsPointerMoving)
            {
                // Moving while dragging (also a drag a handler began at the press) is no click.
                data.EligibleForClick = false;
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
            }
        }
    }

    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter != null && !newEnter.IsAlive)
        {
            newEnter = null;
        }
        if (newEnter == null || data.PointerEnter == null || !data.PointerEnter.IsAlive)
        {
            for (int i = 0; i < data.Hovered.Count; i++)
            {
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExit);
            }
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (newEnter == null)
            {
                return;
            }
        }
        if (data.PointerEnter == newEnter)
        {
            return;
        }
        SceneObject? common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter != null)
        {
            for (Transform? t = data.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && t.SceneObject == common)
                {
                    break;
                }
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        for (Transform? t = newEnter.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == common)
            {
                break;
            }
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null)
        {
            return null;
        }
        for (Transform? x = a.Transform; x != null; x = x.Parent)
        {
            if (b.Transform.IsChildOf(x))
            {
                return x.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Top-most first: overlays, raycaster order, sorting layer and order, drawing depth, distance.</summary>
    private sealed class RaycastComparer : IComparer<RaycastResult>
    {
        public int Compare(RaycastResult a, RaycastResult b)
        {
            if (a.Module is GraphicRaycaster && b.Module is GraphicRaycaster)
            {
                // UI depths count through every canvas in drawing order: the later drawn is on top.
                int d = b.Depth.CompareTo(a.Depth);
                return d != 0 ? d : a.Index.CompareTo(b.Index);
            }
            if (a.Module != b.Module && a.Module != null && b.Module != null)
            {
                int c = b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
                if (c != 0)
                {
                    return c;
                }
                c = b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
                if (c != 0)
                {
                    return c;
                }
            }
            int r = b.SortingLayer.CompareTo(a.SortingLayer);
            if (r != 0)
            {
                return r;
            }
            r = b.SortingOrder.CompareTo(a.SortingOrder);
            if (r != 0)
            {
                return r;
            }
            if (a.Module == b.Module)
            {
                r = b.Depth.CompareTo(a.Depth);
                if (r != 0)
                {
                    return r;
                }
            }
            r = a.Distance.CompareTo(b.Distance);
            return r != 0 ? r : a.Index.CompareTo(b.Index);
        }
    }
}
