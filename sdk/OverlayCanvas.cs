using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vorn.DesktopSdk;

/// <summary>Where the overlay paints: rectangles and text in pixels.</summary>
public interface IOverlayCanvas
{
    /// <summary>Fills a rectangle, blending a translucent colour over what is there.</summary>
    void FillRectangle(float x, float y, float width, float height, RColor color);

    /// <summary>Draws text with its top-left corner at (x, y).</summary>
    void DrawText(string text, int x, int y, int size, RColor color);

    /// <summary>Width of the text in pixels.</summary>
    int MeasureText(string text, int size);

    /// <summary>Draws the picture file (PNG or JPEG) stretched over the rectangle; nothing when it cannot be read.</summary>
    void DrawPicture(string file, float x, float y, float width, float height)
    {
    }
}

/// <summary>
/// Paints into the active GL render target (between begin and end of drawing). Texts beyond ASCII
/// (Chinese alerts) are drawn with a fallback TTF loaded with exactly their characters, since the
/// default font has no CJK glyphs.
/// </summary>
public sealed class ScreenCanvas : IOverlayCanvas
{
    /// <summary>The canvas of the active render target.</summary>
    public static readonly ScreenCanvas Instance = new();

    private const int MaxFonts = 16;
    private static readonly string[] s_fallbackFonts =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private readonly Dictionary<(string Text, int Size), Font> _fonts = [];
    private readonly Queue<(string Text, int Size)> _order = new();
    private readonly Dictionary<string, List<(string Run, bool Ascii)>> _runs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _pictures = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public void FillRectangle(float x, float y, float width, float height, RColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), color);

    /// <inheritdoc/>
    public void DrawText(string text, int x, int y, int size, RColor color)
    {
        if (IsAscii(text))
        {
            Raylib.DrawText(text, x, y, size, color);
            return;
        }
        // The fallback font has the CJK glyphs but not the Latin ones: each run gets the font that has it.
        float pen = x;
        foreach ((string run, bool ascii) in Runs(text))
        {
            if (ascii)
            {
                Raylib.DrawText(run, (int)pen, y, size, color);
                pen += Raylib.MeasureText(run, size) + 1;
            }
            else if (FontFor(run, size) is Font font)
            {
                foreach (Rune r in run.EnumerateRunes())
                {
                    Raylib.DrawTextCodepoint(font, r.Value, new System.Numerics.Vector2(pen, y), size, color);
                    pen += Advance(font, r.Value, size) + 1;
                }
            }
        }
    }

    /// <inheritdoc/>
    public int MeasureText(string text, int size)
    {
        if (IsAscii(text))
        {
            return Raylib.MeasureText(text, size);
        }
        float width = 0;
        foreach ((string run, bool ascii) in Runs(text))
        {
            if (ascii)
            {
                width += Raylib.MeasureText(run, size) + 1;
            }
            else if (FontFor(run, size) is Font font)
            {
                foreach (Rune r in run.EnumerateRunes())
                {
                    width += Advance(font, r.Value, size) + 1;
                }
            }
        }
        return (int)width;
    }

    /// <inheritdoc/>
    public void DrawPicture(string file, float x, float y, float width, float height)
    {
        if (!_pictures.TryGetValue(file, out Texture2D? texture))
        {
            // Read once; a file that cannot be read stays a gap.
            texture = null;
            if (File.Exists(file))
            {
                Image image = Raylib.LoadImage(file);
                if (image.Width > 0)
                {
                    texture = Raylib.LoadTextureFromImage(image);
                }
                Raylib.UnloadImage(image);
            }
            _pictures[file] = texture;
        }
        if (texture is Texture2D t)
        {
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x, y, width, height), default, 0, RColor.White);
        }
    }

    private static float Advance(Font font, int codepoint, int size)
    {
        GlyphInfo glyph = Raylib.GetGlyphInfo(font, codepoint);
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
        return advance * size / Math.Max(1, font.BaseSize);
    }

    // Split once per text: the overlay draws the same texts every frame.
    private List<(string Run, bool Ascii)> Runs(string text)
    {
        if (_runs.TryGetValue(text, out List<(string, bool)>? cached))
        {
            return cached;
        }
        if (_runs.Count >= 64)
        {
            _runs.Clear();
        }
        var runs = new List<(string, bool)>();
        int start = 0;
        for (int i = 1; i <= text.Length; i++)
        {
            if (i == text.Length || (text[i] < 128) != (text[start] < 128))
            {
                runs.Add((text[start..i], text[start] < 128));
                start = i;
            }
        }
        _runs[text] = runs;
        return runs;
    }

    private static bool IsAscii(string text)
    {
        foreach (char c in text)
        {
            if (c >= 128)
            {
                return false;
            }
        }
        return true;
    }

    private Font? FontFor(string text, int size)
    {
        if (_fonts.TryGetValue((text, size), out Font cached))
        {
            return cached;
        }
        string? path = s_fallbackFonts.FirstOrDefault(File.Exists);
        if (path is null)
        {
            return null;
        }
        // The printable ASCII range is loaded too: with only a few large glyphs raylib's atlas guess
        // comes out too small and the last glyph was seen dropped.
        int[] codepoints = [.. text.EnumerateRunes().Select(r => r.Value).Concat(Enumerable.Range(32, 95)).Distinct()];
        Font font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (_order.Count >= MaxFonts)
        {
            (string, int) old = _order.Dequeue();
            Raylib.UnloadFont(_fonts[old]);
            _fonts.Remove(old);
        }
        _fonts[(text, size)] = font;
        _order.Enqueue((text, size));
        return font;
    }
}

/// <summary>Paints into a CPU-side image; works without a window (screenshots of the overlay in tests and tools).</summary>
public sealed class ImageCanvas : IOverlayCanvas, IDisposable
{
    private Image _image;
    private bool _disposed;

    /// <summary>A new image of that size filled with <paramref name="background"/>.</summary>
    public ImageCanvas(int width, int height, RColor background)
    {
        _image = Raylib.GenImageColor(width, height, background);
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <inheritdoc/>
    public void FillRectangle(float x, float y, float width, float height, RColor color)
    {
        if (color.A == 255)
        {
            Raylib.ImageDrawRectangleRec(ref _image, new Rectangle(x, y, width, height), color);
            return;
        }
        // Rectangle filling replaces pixels; drawing an image over the area blends like the screen does.
        int w = Math.Max(1, (int)width), h = Math.Max(1, (int)height);
        Image layer = Raylib.GenImageColor(w, h, color);
        Raylib.ImageDraw(ref _image, layer, new Rectangle(0, 0, w, h), new Rectangle(x, y, w, h), RColor.White);
        Raylib.UnloadImage(layer);
    }

    // raylib's default font lives in GL memory: without a window there is no text, only boxes.
    /// <inheritdoc/>
    public void DrawText(string text, int x, int y, int size, RColor color)
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.ImageDrawText(ref _image, text, x, y, size, color);
        }
    }

    /// <inheritdoc/>
    public int MeasureText(string text, int size) =>
        Raylib.IsWindowReady() ? Raylib.MeasureText(text, size) : text.Length * size * 3 / 5;

    /// <inheritdoc/>
    public void DrawPicture(string file, float x, float y, float width, float height)
    {
        if (!File.Exists(file))
        {
            return;
        }
        Image picture = Raylib.LoadImage(file);
        if (picture.Width > 0)
        {
            Raylib.ImageDraw(ref _image, picture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(x, y, width, height), RColor.White);
        }
        Raylib.UnloadImage(picture);
    }

    /// <summary>The colour of one pixel.</summary>
    public RColor GetPixel(int x, int y) => Raylib.GetImageColor(_image, x, y);

    /// <summary>Writes the image as a PNG file; false when it could not be written.</summary>
    public bool SavePng(string path) => Raylib.ExportImage(_image, path);

    /// <summary>Releases the image.</summary>
    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Raylib.UnloadImage(_image);
        }
    }
}
