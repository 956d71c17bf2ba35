// The UI of one player: its enabled canvases, their sort order, re-layout when the screen size
// changes, and the ordered list of graphics (with canvas-group alpha and hit flags) that drawing
// and pointer ray casts walk. Drawing itself is in UiRenderer.
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.UI;

/// <summary>A graphic in drawing order with what the canvas groups above it say.</summary>
public readonly struct UiElement
{
    internal UiElement(Graphic graphic, Canvas canvas, float alpha, bool interactable, bool blocksRaycasts, int depth)
    {
        Graphic = graphic;
        Canvas = canvas;
        Alpha = alpha;
        Interactable = interactable;
        BlocksRaycasts = blocksRaycasts;
        Depth = depth;
    }

    public Graphic Graphic { get; }

    /// <summary>The sorting canvas the graphic is drawn with.</summary>
    public Canvas Canvas { get; }

    /// <summary>Product of the canvas groups' alphas above the graphic.</summary>
    public float Alpha { get; }

    public bool Interactable { get; }
    public bool BlocksRaycasts { get; }

    /// <summary>Drawing position inside its canvas; higher is drawn later.</summary>
    public int Depth { get; }
}

/// <summary>The canvases of one player and the order they are drawn and hit-tested in.</summary>
public sealed class UiSystem
{
    private readonly Player _player;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<UiElement> _elements = [];
    private readonly List<int> _canvasStarts = [];
    private bool _orderDirty = true;
    private long _collectedFrame = -1;
    private int _registrations;
    private readonly Dictionary<Canvas, int> _registrationOrder = [];

    internal UiSystem(Player player)
    {
        _player = player;
        player.Screen.Resized += OnScreenResized;
    }

    /// <summary>The UI system of a player, made on first use (<see cref="Player.UiSystem"/>).</summary>
    public static UiSystem For(Player player) => player.UiSystem;

    /// <summary>The UI system of the current player, or null without one.</summary>
    public static UiSystem? Current => Player.Current is Player p ? For(p) : null;

    public Player Player => _player;

    /// <summary>Enabled canvases in registration order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Raised after the canvases were re-laid for a new screen size.</summary>
    public event Action? Relaid;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            _registrationOrder[canvas] = _registrations++;
        }
        _orderDirty = true;
        _collectedFrame = -1;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _registrationOrder.Remove(canvas);
        _orderDirty = true;
        _collectedFrame = -1;
    }

    internal void MarkOrderDirty()
    {
        _orderDirty = true;
        _collectedFrame = -1;
    }

    private void OnScreenResized(int width, int height) => RelayoutAll();

    /// <summary>Re-applies scalers and re-lays every root canvas for the current screen size.</summary>
    public void RelayoutAll()
    {
        int w = _player.Screen.Width, h = _player.Screen.Height;
        foreach (Canvas c in _canvases.ToArray())
        {
            if (!c.IsAlive || !c.IsRootCanvas)
            {
                continue;
            }
            CanvasScaler? scaler = c.GetComponent<CanvasScaler>();
            if (scaler != null && scaler.IsActiveAndEnabled)
            {
                scaler.Apply();
            }
            c.LayoutRoot(w, h);
        }
        _collectedFrame = -1;
        Relaid?.Invoke();
    }

    /// <summary>Canvases that are drawn as entries of their own, back to front.</summary>
    public IReadOnlyList<Canvas> SortedCanvases
    {
        get
        {
            SortIfNeeded();
            return _sorted;
        }
    }

    private void SortIfNeeded()
    {
        if (!_orderDirty)
        {
            return;
        }
        _orderDirty = false;
        _sorted.Clear();
        foreach (Canvas c in _canvases)
        {
            if (c.IsAlive && c.IsActiveAndEnabled && c.IsSortingRoot)
            {
                _sorted.Add(c);
            }
        }
        // Insertion sort: stable and allocation-free for the few canvases there are.
        for (int i = 1; i < _sorted.Count; i++)
        {
            Canvas key = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(_sorted[j], key) > 0)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = key;
        }
    }

    private int Compare(Canvas a, Canvas b)
    {
        // Overlays are drawn after (over) everything placed in the world or before a camera.
        int ma = a.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        int mb = b.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (ma != mb)
        {
            return ma - mb;
        }
        int c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
        if (c != 0)
        {
            return c;
        }
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }
        // A nested overriding canvas at the same order draws over its parent.
        if (a.Transform.IsChildOf(b.Transform))
        {
            return 1;
        }
        if (b.Transform.IsChildOf(a.Transform))
        {
            return -1;
        }
        return _registrationOrder.GetValueOrDefault(a).CompareTo(_registrationOrder.GetValueOrDefault(b));
    }

    /// <summary>Every drawable graphic, back to front, collected at most once per frame.</summary>
    public IReadOnlyList<UiElement> Elements
    {
        get
        {
            Collect();
            return _elements;
        }
    }

    /// <summary>Forces the next <see cref="Elements"/> to walk the hierarchy again.</summary>
    public void Invalidate() => _collectedFrame = -1;

    private void Collect()
    {
        long frame = _player.FrameCount;
        if (_collectedFrame == frame && _player.InFrame)
        {
            return;
        }
        _collectedFrame = frame;
        _orderDirty = true;
        SortIfNeeded();
        // Canvases before a camera follow it.
        foreach (Canvas c in _sorted)
        {
            if (c.IsRootCanvas && c.RenderMode == RenderMode.ScreenSpaceCamera)
            {
                c.LayoutRoot(_player.Screen.Width, _player.Screen.Height, force: false);
            }
        }
        _elements.Clear();
        _canvasStarts.Clear();
        foreach (Canvas canvas in _sorted)
        {
            _canvasStarts.Add(_elements.Count);
            InheritedGroups(canvas.Transform, out float alpha, out bool interactable, out bool blocks);
            int depth = 0;
            Walk(canvas.Transform, canvas, alpha, interactable, blocks, ref depth);
        }
    }

    private static void InheritedGroups(Transform start, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f;
        interactable = true;
        blocks = true;
        for (Transform? t = start.Parent; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                    if (g.IgnoreParentGroups)
                    {
                        return;
                    }
                }
            }
        }
    }

    private void Walk(Transform t, Canvas canvas, float alpha, bool interactable, bool blocks, ref int depth)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveInHierarchy)
        {
            return;
        }
        IReadOnlyList<Component> comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                if (g.IgnoreParentGroups)
                {
                    alpha = g.Alpha;
                    interactable = g.Interactable;
                    blocks = g.BlocksRaycasts;
                }
                else
                {
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled)
            {
                _elements.Add(new UiElement(gr, canvas, alpha, interactable, blocks, depth++));
            }
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            Canvas? nested = child.SceneObject.GetComponent<Canvas>();
            if (nested != null && nested.IsActiveAndEnabled && nested.OverrideSorting)
            {
                continue;
            }
            Walk(child, canvas, alpha, interactable, blocks, ref depth);
        }
    }

    /// <summary>The graphics of one sorted canvas (an index into <see cref="SortedCanvases"/>).</summary>
    public ReadOnlySpan<UiElement> ElementsOf(int sortedIndex)
    {
        Collect();
        int start = _canvasStarts[sortedIndex];
        int end = sortedIndex + 1 < _canvasStarts.Count ? _canvasStarts[sortedIndex + 1] : _elements.Count;
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_elements).Slice(start, end - start);
    }
}
