using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

// UI layout: rectangle transforms place their rectangle relative to the parent's rectangle through
// anchors (fractions of the parent's rectangle), a pivot (fraction of their own), an anchored
// position (pivot from the anchor point) and a size delta (size beyond the anchors' span). Values
// are in the parent's local units, y up. Changes re-lay the subtree at once.
namespace Vorn.Engine.UI;

/// <summary>Axis of a rectangle.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>A transform with a rectangle laid out against its parent's rectangle.</summary>
public sealed class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    private Rect _rect;
    private Vector2 _appliedLocal;
    private bool _applying;
    private bool _laidOut;
    private bool _pendingLocal;
    private int _layoutVersion;

    /// <summary>Raised after the rectangle changed size or pivot (for graphics that cache geometry).</summary>
    internal event Action? RectChanged;

    /// <summary>Makes a scene object with a rectangle transform under <paramref name="parent"/> (kept local).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var rt = new RectTransform();
        var obj = new SceneObject(name, rt);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }
        return rt;
    }

    /// <summary>Lower-left anchor as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Relayout();
        }
    }

    /// <summary>Upper-right anchor as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Relayout();
        }
    }

    /// <summary>The point the rectangle is placed and rotated about, as fractions of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Relayout();
        }
    }

    /// <summary>The pivot's position from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLaidOut();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            Relayout();
        }
    }

    /// <summary>The size beyond the distance between the anchors (the size itself for point anchors).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Relayout();
        }
    }

    /// <summary>The rectangle in this transform's local space (its origin is the pivot).</summary>
    public Rect Rect
    {
        get
        {
            EnsureLaidOut();
            return _rect;
        }
    }

    /// <summary>Moves on whenever the rectangle or its placement was re-laid.</summary>
    public int LayoutVersion => _layoutVersion;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            Vector2 offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + Vector2.Scale(_sizeDelta, _pivot);
        Relayout();
    }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Rect pr = ParentRect();
        int i = (int)axis;
        float span = (i == 0 ? pr.Width : pr.Height) * ((i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y));
        if (i == 0)
        {
            _sizeDelta.X = size - span;
        }
        else
        {
            _sizeDelta.Y = size - span;
        }
        Relayout();
    }

    /// <summary>The four corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }
        Rect r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = m.MultiplyPoint3x4(corners[i]);
        }
    }

    /// <summary>Convenience over <see cref="GetWorldCorners(Span{Vector3})"/> for callers holding an array.</summary>
    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>Sets every layout value with one re-layout.</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Relayout();
    }

    /// <summary>Re-lays this rectangle and its subtree now.</summary>
    public void ForceUpdateLayout() => Relayout();

    internal override void InternalAwake() => Relayout();

    protected override void OnParentChanged() => Relayout();

    protected override void OnTransformChanged()
    {
        if (_applying)
        {
            return;
        }
        if (!_laidOut)
        {
            // Placed through the plain transform before the first layout (a scene document's "position").
            _pendingLocal = true;
            return;
        }
        Vector3 local = LocalPosition;
        if (local.X != _appliedLocal.X || local.Y != _appliedLocal.Y)
        {
            // Moved through the plain transform API: the anchored position follows.
            _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(ParentRect());
            _appliedLocal = new Vector2(local.X, local.Y);
            _layoutVersion++;
        }
    }

    private void EnsureLaidOut()
    {
        if (!_laidOut)
        {
            Relayout();
        }
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    private Vector2 AnchorReference(Rect pr)
    {
        Vector2 refMin = pr.Min + Vector2.Scale(pr.Size, _anchorMin);
        Vector2 refMax = pr.Min + Vector2.Scale(pr.Size, _anchorMax);
        return refMin + Vector2.Scale(refMax - refMin, _pivot);
    }

    private void Relayout()
    {
        Rect pr = ParentRect();
        if (_pendingLocal)
        {
            _pendingLocal = false;
            // An anchored position given as well wins over the plain position.
            if (_anchoredPosition == Vector2.Zero)
            {
                Vector3 placed = LocalPosition;
                _anchoredPosition = new Vector2(placed.X, placed.Y) - AnchorReference(pr);
            }
        }
        Vector2 refMin = pr.Min + Vector2.Scale(pr.Size, _anchorMin);
        Vector2 refMax = pr.Min + Vector2.Scale(pr.Size, _anchorMax);
        Vector2 size = refMax - refMin + _sizeDelta;
        Vector2 pos = refMin + Vector2.Scale(refMax - refMin, _pivot) + _anchoredPosition;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        bool rectChanged = !_laidOut || !rect.Equals(_rect);
        _rect = rect;
        _laidOut = true;
        _layoutVersion++;
        Vector3 local = LocalPosition;
        _appliedLocal = pos;
        if (local.X != pos.X || local.Y != pos.Y)
        {
            _applying = true;
            try
            {
                LocalPosition = new Vector3(pos.X, pos.Y, local.Z);
            }
            finally
            {
                _applying = false;
            }
        }
        IReadOnlyList<Transform> children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.Relayout();
            }
        }
        if (rectChanged)
        {
            RectChanged?.Invoke();
        }
    }
}
