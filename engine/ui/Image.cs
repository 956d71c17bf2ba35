namespace Vorn.Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine parts: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Drawn like <see cref="Simple"/>.</summary>
    Tiled,

    /// <summary>Only a part given by the fill amount and method.</summary>
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A quarter turn about a corner (origin: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right).</summary>
    Radial90,

    /// <summary>A half turn about an edge's middle (origin: 0 bottom, 1 left, 2 top, 3 right).</summary>
    Radial180,

    /// <summary>A full turn about the centre (origin: 0 bottom, 1 right, 2 top, 3 left).</summary>
    Radial360,
}

/// <summary>
/// Draws a sprite (or plain colour) in its rectangle: simple, nine-sliced or filled by an amount
/// 0..1 horizontally (origin 0 left, 1 right), vertically (0 bottom, 1 top) or radially.
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private bool _fillCenter = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            SetVerticesDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    /// <summary>Part shown by a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Where filling starts; meaning depends on <see cref="FillMethod"/>.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value & 3;
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => _fillClockwise = value;
    }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => _fillCenter = value;
    }

    public override Texture? MainTexture => _sprite != null && _sprite.IsAlive ? _sprite.Texture : null;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null && RectTransform is RectTransform rt)
        {
            rt.SizeDelta = new Vector2(_sprite.Rect.width, _sprite.Rect.height);
        }
    }

    public float PreferredWidth => _sprite?.Rect.width ?? 0f;
    public float PreferredHeight => _sprite?.Rect.height ?? 0f;

    internal override void Build(UiMesh mesh, float alpha)
    {
        if (RectTransform is not RectTransform rt)
        {
            return;
        }
        Rect r = rt.Rect;
        Color32 color = DrawColor(alpha);
        Vector4 uv = _sprite != null && _sprite.IsAlive ? _sprite.UvRect : new Vector4(0, 0, 1, 1);
        var uvMin = new Vector2(uv.x, uv.y);
        var uvMax = new Vector2(uv.z, uv.w);
        if (_preserveAspect && _sprite != null && _type is ImageType.Simple or ImageType.Filled)
        {
            r = FitAspect(r, _sprite.Rect.width, _sprite.Rect.height);
        }
        switch (_type)
        {
            case ImageType.Sliced when _sprite != null && _sprite.Border != default:
                BuildSliced(mesh, r, uvMin, uvMax, color);
                break;
            case ImageType.Filled:
                UiGeometry.Fill(mesh, r, uvMin, uvMax, color, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise);
                break;
            default:
                mesh.AddQuad(r.min, r.max, uvMin, uvMax, color);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.width <= 0 || r.height <= 0)
        {
            return r;
        }
        float aspect = w / h;
        if (r.width / r.height > aspect)
        {
            float nw = r.height * aspect;
            return new Rect(r.x + (r.width - nw) * 0.5f, r.y, nw, r.height);
        }
        float nh = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - nh) * 0.5f, r.width, nh);
    }

    private void BuildSliced(UiMesh mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        Sprite s = _sprite!;
        Vector4 b = s.Border;
        // Borders are sprite pixels; at 100 pixels per unit one pixel is one canvas unit.
        float k = s.PixelsPerUnit > 0 ? 100f / s.PixelsPerUnit : 1f;
        float l = b.x * k, bo = b.y * k, ri = b.z * k, t = b.w * k;
        // Borders wider than the rectangle shrink in proportion.
        if (l + ri > r.width && l + ri > 0)
        {
            float f = r.width / (l + ri);
            l *= f;
            ri *= f;
        }
        if (bo + t > r.height && bo + t > 0)
        {
            float f = r.height / (bo + t);
            bo *= f;
            t *= f;
        }
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - t, r.yMax];
        Span<float> us = [uvMin.x, uvMin.x + b.x / tw, uvMax.x - b.z / tw, uvMax.x];
        Span<float> vs = [uvMin.y, uvMin.y + b.y / th, uvMax.y - b.w / th, uvMax.y];
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !_fillCenter)
                {
                    continue;
                }
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0)
                {
                    continue;
                }
                mesh.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]),
                    new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]), color);
            }
        }
    }
}
