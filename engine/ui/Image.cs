using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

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
        set => Change(ref _type, value);
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Change(ref _preserveAspect, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Change(ref _fillMethod, value);
    }

    /// <summary>Part shown by a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Change(ref _fillAmount, float.IsNaN(value) ? 0f : Mathf.Clamp01(value));
    }

    /// <summary>Where filling starts; meaning depends on <see cref="FillMethod"/>.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => Change(ref _fillOrigin, value & 3);
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Change(ref _fillClockwise, value);
    }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Change(ref _fillCenter, value);
    }

    internal override bool KeepsGeometry => true;

    public override Texture? MainTexture => _sprite != null && _sprite.IsAlive ? _sprite.Texture : null;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null && RectTransform is RectTransform rt)
        {
            rt.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
        }
    }

    public float PreferredWidth => _sprite?.Rect.Width ?? 0f;
    public float PreferredHeight => _sprite?.Rect.Height ?? 0f;

    internal override void Build(UiMesh mesh, float alpha)
    {
        if (RectTransform is not RectTransform rt)
        {
            return;
        }
        Rect r = rt.Rect;
        Color32 color = DrawColor(alpha);
        Vector4 uv = _sprite != null && _sprite.IsAlive ? _sprite.UvRect : new Vector4(0, 0, 1, 1);
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        if (_preserveAspect && _sprite != null && _type is ImageType.Simple or ImageType.Filled)
        {
            r = FitAspect(r, _sprite.Rect.Width, _sprite.Rect.Height);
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
                mesh.AddQuad(r.Min, r.Max, uvMin, uvMax, color);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }
        float aspect = w / h;
        if (r.Width / r.Height > aspect)
        {
            float nw = r.Height * aspect;
            return new Rect(r.X + (r.Width - nw) * 0.5f, r.Y, nw, r.Height);
        }
        float nh = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - nh) * 0.5f, r.Width, nh);
    }

    private void BuildSliced(UiMesh mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        Sprite s = _sprite!;
        Vector4 b = s.Border;
        // Borders are sprite pixels; at 100 pixels per unit one pixel is one canvas unit.
        float k = s.PixelsPerUnit > 0 ? 100f / s.PixelsPerUnit : 1f;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders wider than the rectangle shrink in proportion.
        if (l + ri > r.Width && l + ri > 0)
        {
            float f = r.Width / (l + ri);
            l *= f;
            ri *= f;
        }
        if (bo + t > r.Height && bo + t > 0)
        {
            float f = r.Height / (bo + t);
            bo *= f;
            t *= f;
        }
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        Span<float> us = [uvMin.X, uvMin.X + b.X / tw, uvMax.X - b.Z / tw, uvMax.X];
        Span<float> vs = [uvMin.Y, uvMin.Y + b.Y / th, uvMax.Y - b.W / th, uvMax.Y];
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
