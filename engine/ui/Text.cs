using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.UI;

/// <summary>
/// Draws a string in a TTF font: size, colour, alignment in nine positions, wrapping at the
/// rectangle's width, line spacing, and the preferred width and height of the current string.
/// Any codepoint the font (or its fallbacks) has is drawn; glyphs load on first use.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float _lineSpacing = 1f;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private (string Text, Font Font, int Size, float Spacing, float? Wrap) _laidOutFor;

    /// <summary>The string shown.</summary>
    public string Value
    {
        get => _text;
        set => Change(ref _text, value ?? "");
    }

    /// <summary>The font; the built-in default font when none is set.</summary>
    public Font Font
    {
        get => _font != null && _font.IsAlive ? _font : Font.Default;
        set => Change(ref _font, value);
    }

    /// <summary>Size in local units (pixels at scale 1), 1 to 512.</summary>
    public int FontSize
    {
        // Scene documents set the field directly, so it is kept in range here too.
        get => Math.Clamp(_fontSize, 1, 512);
        set => Change(ref _fontSize, Math.Clamp(value, 1, 512));
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Change(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Change(ref _verticalOverflow, value);
    }

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => float.IsFinite(_lineSpacing) ? _lineSpacing : 1f;
        set => Change(ref _lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    /// <summary>Width of the current string on one line per line break, without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            _measure.Build(_text, Font, FontSize, LineSpacing, null);
            return _measure.Width;
        }
    }

    /// <summary>Height of the current string wrapped at the rectangle's width (when wrapping).</summary>
    public float PreferredHeight
    {
        get
        {
            _measure.Build(_text, Font, FontSize, LineSpacing, WrapWidth());
            return _measure.Height;
        }
    }

    internal override bool KeepsGeometry => true;

    private float? WrapWidth() => _horizontalOverflow == HorizontalWrapMode.Wrap && RectTransform is RectTransform rt ? rt.Rect.Width : null;

    /// <summary>The laid-out glyphs of the current string in the current rectangle.</summary>
    public IReadOnlyList<PlacedGlyph> LayoutGlyphs()
    {
        Rect r = RectTransform?.Rect ?? default;
        float? wrap = WrapWidth();
        var key = (_text, Font, FontSize, LineSpacing, wrap);
        if (!key.Equals(_laidOutFor))
        {
            _layout.Build(_text, Font, FontSize, LineSpacing, wrap);
            _laidOutFor = key;
        }
        _layout.Place(r, _alignment, FontSize, LineSpacing, _verticalOverflow == VerticalWrapMode.Truncate);
        return _layout.Glyphs;
    }

    internal override void Build(UiMesh mesh, float alpha) => Build(mesh, alpha, 1f, null);

    /// <summary>
    /// The pixel size glyphs are rasterised at for a scale: exact for small sizes, in steps of four
    /// above, so that a text being scaled by a tween does not rasterise its glyphs at every size.
    /// </summary>
    internal static int RasterSize(int fontSize, float pixelsPerUnit)
    {
        int px = (int)MathF.Round(fontSize * pixelsPerUnit);
        if (px > 24)
        {
            px = (px + 2) / 4 * 4;
        }
        return Math.Clamp(px, 1, 512);
    }

    /// <summary>
    /// Writes the glyph quads of one atlas page (or of every page when <paramref name="page"/> is
    /// null), rasterised at <paramref name="pixelsPerUnit"/> times the font size for sharpness.
    /// </summary>
    internal void Build(UiMesh mesh, float alpha, float pixelsPerUnit, FontAtlasPage? page)
    {
        IReadOnlyList<PlacedGlyph> glyphs = LayoutGlyphs();
        if (glyphs.Count == 0)
        {
            return;
        }
        Color32 color = DrawColor(alpha);
        Font font = Font;
        int px = RasterSize(FontSize, pixelsPerUnit);
        float k = px / (float)FontSize;
        for (int i = 0; i < glyphs.Count; i++)
        {
            PlacedGlyph pg = glyphs[i];
            FontGlyph g = font.GetGlyph(pg.Codepoint, px);
            if (g.Page == null || (page != null && g.Page != page))
            {
                continue;
            }
            float x0 = pg.X + g.OffsetX / k;
            float y1 = pg.LineTop - g.OffsetY / k;
            float x1 = x0 + g.Width / k;
            float y0 = y1 - g.Height / k;
            float s = g.Page.Size;
            // Atlas rows run from the top; textures count v from the bottom.
            var uvMin = new Vector2(g.AtlasX / s, 1f - (g.AtlasY + g.Height) / s);
            var uvMax = new Vector2((g.AtlasX + g.Width) / s, 1f - g.AtlasY / s);
            mesh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), uvMin, uvMax, color);
        }
    }
}
