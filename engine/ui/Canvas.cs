using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.UI;

/// <summary>How a canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Covers the screen in pixels, drawn over everything the cameras drew.</summary>
    ScreenSpaceOverlay,

    /// <summary>Covers the view of a camera on a plane in front of it (overlay placement without a camera).</summary>
    ScreenSpaceCamera,

    /// <summary>Placed by its own transform in the world.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A root canvas drives its own rectangle to cover the screen (divided by
/// its scale factor); nested canvases lay out like any rectangle and, with sorting overridden, are
/// drawn and hit-tested by their own sort order. Higher orders are drawn later, over lower ones.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private RenderMode _renderMode;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private string _sortingLayerName = "Default";
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _planeDistance = 100f;
    [SerializeField] private Camera? _worldCamera;
    private float _scaleFactor = 1f;
    private UiSystem? _system;
    private (int W, int H, float S, Vector3 P, Quaternion R, float V, float D, RenderMode M) _laidFor;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            LayoutChanged();
        }
    }

    /// <summary>Drawing order among canvases of the same sorting layer; higher is drawn over lower.</summary>
    public int SortingOrder
    {
        get => _overrideSorting || IsRootCanvas ? _sortingOrder : ParentCanvas?.SortingOrder ?? _sortingOrder;
        set
        {
            _sortingOrder = value;
            OrderChanged();
        }
    }

    public string SortingLayerName
    {
        get => _overrideSorting || IsRootCanvas ? _sortingLayerName : ParentCanvas?.SortingLayerName ?? _sortingLayerName;
        set
        {
            _sortingLayerName = value ?? "Default";
            OrderChanged();
        }
    }

    /// <summary>A nested canvas with this set is sorted by its own order instead of drawing inside its parent.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            OrderChanged();
        }
    }

    /// <summary>Distance of a camera-space canvas from its camera.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set
        {
            _planeDistance = value;
            LayoutChanged();
        }
    }

    /// <summary>The camera of a camera-space canvas (and of world-space hit tests).</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set
        {
            _worldCamera = value;
            LayoutChanged();
        }
    }

    /// <summary>Pixels per canvas unit of a root canvas (set by a canvas scaler).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            float v = value > 0f && float.IsFinite(value) ? value : 1f;
            if (v != _scaleFactor)
            {
                _scaleFactor = v;
                LayoutChanged();
            }
        }
    }

    /// <summary>The canvas above this one, if any.</summary>
    public Canvas? ParentCanvas => FindParentCanvas();

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            while (c.ParentCanvas is Canvas p)
            {
                c = p;
            }
            return c;
        }
    }

    /// <summary>True when this canvas is drawn and hit-tested as an entry of its own (root or overriding).</summary>
    public bool IsSortingRoot => IsRootCanvas || _overrideSorting;

    /// <summary>The effective mode: nested canvases take their root's.</summary>
    public RenderMode EffectiveRenderMode => RootCanvas._renderMode;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Index of the sorting layer in the player's list (0 when unknown).</summary>
    public int SortingLayerIndex
    {
        get
        {
            List<string>? layers = Player.Current?.Options.SortingLayers;
            int i = layers?.IndexOf(SortingLayerName) ?? -1;
            return Math.Max(0, i);
        }
    }

    /// <summary>Re-lays every canvas of the current player now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current?.RelayoutAll();

    private Canvas? FindParentCanvas()
    {
        for (Transform? t = IsAlive ? Transform.Parent : null; t != null; t = t.Parent)
        {
            Canvas? c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled)
            {
                return c;
            }
        }
        return null;
    }

    protected internal override void Awake()
    {
        if (RectTransform == null)
        {
            Log.Error($"canvas on {Name} needs a rectangle transform; its content is not laid out");
        }
    }

    protected internal override void OnEnable()
    {
        if (Player.Current is Player player)
        {
            _system = UiSystem.For(player);
            _system.Register(this);
        }
        LayoutChanged();
    }

    protected internal override void OnDisable()
    {
        _system?.Unregister(this);
        _system = null;
    }

    private void OrderChanged()
    {
        _system?.MarkOrderDirty();
    }

    private void LayoutChanged()
    {
        if (IsActiveAndEnabled && Player.Current is Player p)
        {
            LayoutRoot(p.Screen.Width, p.Screen.Height);
        }
    }

    /// <summary>Makes a root canvas's rectangle cover a screen of the given size (again only when something changed).</summary>
    internal void LayoutRoot(int screenWidth, int screenHeight, bool force = true)
    {
        if (!IsRootCanvas || RectTransform is not { } rt || _renderMode == RenderMode.WorldSpace)
        {
            return;
        }
        float s = _scaleFactor;
        Camera? cam = _renderMode == RenderMode.ScreenSpaceCamera && _worldCamera != null && _worldCamera.IsAlive ? _worldCamera : null;
        Vector3 camPos = cam?.Transform.Position ?? Vector3.Zero;
        Quaternion camRot = cam?.Transform.Rotation ?? Quaternion.Identity;
        float view = cam == null ? 0f : cam.Orthographic ? -cam.OrthographicSize : cam.FieldOfView;
        var key = (screenWidth, screenHeight, s, camPos, camRot, view, _planeDistance, cam == null ? RenderMode.ScreenSpaceOverlay : RenderMode.ScreenSpaceCamera);
        if (!force && key.Equals(_laidFor))
        {
            return;
        }
        _laidFor = key;
        var size = new Vector2(screenWidth / s, screenHeight / s);
        if (cam != null)
        {
            // On a plane before the camera, scaled so the canvas fills the view.
            float worldHeight = cam.Orthographic
                ? 2f * cam.OrthographicSize
                : 2f * _planeDistance * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            float k = worldHeight / Math.Max(1e-6f, size.Y);
            rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), rt.AnchoredPosition, size);
            rt.LocalScale = new Vector3(k, k, k);
            rt.Rotation = camRot;
            rt.Position = camPos + camRot * Vector3.Forward * _planeDistance;
            return;
        }
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(s, s, 1f);
        rt.LocalPosition = new Vector3(rt.LocalPosition.X, rt.LocalPosition.Y, 0f);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(screenWidth * 0.5f, screenHeight * 0.5f), size);
    }

    /// <summary>The camera of hit tests and screen conversions for this canvas; null for overlays.</summary>
    public Camera? EventCamera
    {
        get
        {
            Canvas root = RootCanvas;
            if (root._renderMode == RenderMode.ScreenSpaceOverlay)
            {
                return null;
            }
            if (root._worldCamera != null && root._worldCamera.IsAlive)
            {
                return root._worldCamera;
            }
            // World-space canvases without a camera are seen through the main camera.
            return root._renderMode == RenderMode.WorldSpace ? Camera.Main : null;
        }
    }
}
