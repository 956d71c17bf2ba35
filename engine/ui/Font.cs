// Fonts: TTF/OTF bytes rasterised by raylib's CPU-side font functions (no window needed). Glyphs
// are loaded on demand per pixel size into alpha atlas pages; the drawing code uploads dirty pages
// to textures. Missing codepoints fall through to the fallback fonts.
using Raylib_cs;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.UI;

/// <summary>Metrics of one glyph at one pixel size, and where its bitmap sits in an atlas page.</summary>
public readonly struct FontGlyph
{
    internal FontGlyph(int codepoint, int advance, int offsetX, int offsetY, int width, int height, FontAtlasPage? page, int atlasX, int atlasY)
    {
        Codepoint = codepoint;
        Advance = advance;
        OffsetX = offsetX;
        OffsetY = offsetY;
        Width = width;
        Height = height;
        Page = page;
        AtlasX = atlasX;
        AtlasY = atlasY;
    }

    public int Codepoint { get; }

    /// <summary>Horizontal advance in pixels.</summary>
    public int Advance { get; }

    /// <summary>Offset of the bitmap from the pen position, x right.</summary>
    public int OffsetX { get; }

    /// <summary>Offset of the bitmap from the top of the line, y down.</summary>
    public int OffsetY { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The atlas page holding the bitmap; null for glyphs without pixels (spaces, missing glyphs).</summary>
    public FontAtlasPage? Page { get; }

    public int AtlasX { get; }
    public int AtlasY { get; }

    /// <summary>False when no font of the chain has the codepoint.</summary>
    public bool Exists => Advance != 0 || Width != 0;
}

/// <summary>
/// A TrueType/OpenType font. Any codepoint the font has can be drawn, CJK included: glyphs are
/// rasterised the first time they are asked for at a size. Line height equals the pixel size
/// (ascent to descent). Safe to share between players on different threads.
/// </summary>
public sealed class Font : Asset
{
    private static readonly string[] s_defaultLatin =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf",
    ];

    private static readonly string[] s_defaultCjk =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private static readonly object s_defaultLock = new();
    private static Font? s_default;

    private readonly byte[]? _data;
    private readonly object _lock = new();
    private readonly Dictionary<int, FontFace> _faces = [];
    // Replaced, never changed, so lookups read it without a lock.
    private Font[] _fallbacks = [];

    /// <summary>Makes a font from the bytes of a TTF or OTF file; the bytes are kept, not copied.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a well-formed font file.</exception>
    public Font(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name ?? "";
        string? problem = FontFileCheck.Check(data);
        if (problem != null)
        {
            throw new InvalidDataException($"font {Name}: {problem}");
        }
        _data = data;
    }

    private Font(string name)
    {
        Name = name;
    }

    /// <summary>Loads a font file from disk.</summary>
    public static Font Load(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>
    /// The built-in font: a Latin system font with a CJK fallback. When no system font exists it
    /// has no glyphs (text measures as empty) and a warning is logged once. Settable to replace it.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (s_defaultLock)
            {
                return s_default ??= MakeDefault();
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_defaultLock)
            {
                s_default = value;
            }
        }
    }

    /// <summary>Fonts asked, in order, for codepoints this font lacks.</summary>
    public IReadOnlyList<Font> Fallbacks => _fallbacks;

    /// <summary>True when the font was made from file bytes (the empty stand-in has none).</summary>
    public bool HasData => _data != null;

    /// <summary>Adds a font asked for codepoints this one lacks.</summary>
    public void AddFallback(Font fallback)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        if (fallback == this)
        {
            throw new ArgumentException("a font cannot fall back to itself", nameof(fallback));
        }
        lock (_lock)
        {
            if (fallback.Reaches(this))
            {
                throw new ArgumentException("fallback fonts cannot form a loop", nameof(fallback));
            }
            _fallbacks = [.. _fallbacks, fallback];
        }
    }

    private bool Reaches(Font other)
    {
        if (this == other)
        {
            return true;
        }
        foreach (Font f in _fallbacks)
        {
            if (f.Reaches(other))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Height of one line at <paramref name="pixelSize"/>.</summary>
    public static float LineHeight(int pixelSize) => pixelSize;

    /// <summary>True when this font itself (not its fallbacks) has a glyph for the codepoint.</summary>
    public bool HasOwnCharacter(int codepoint) => OwnGlyph(codepoint, 16).Exists;

    /// <summary>True when this font or one of its fallbacks has a glyph for the codepoint.</summary>
    public bool HasCharacter(int codepoint) => GetGlyph(codepoint, 16).Exists;

    /// <summary>The glyph of a codepoint at a size, from this font or the first fallback that has it.</summary>
    public FontGlyph GetGlyph(int codepoint, int pixelSize)
    {
        FontGlyph g = OwnGlyph(codepoint, pixelSize);
        if (g.Exists || IsSpace(codepoint))
        {
            return g;
        }
        foreach (Font f in _fallbacks)
        {
            FontGlyph fg = f.GetGlyph(codepoint, pixelSize);
            if (fg.Exists)
            {
                return fg;
            }
        }
        return g;
    }

    /// <summary>Loads every glyph of <paramref name="text"/> at a size in one pass (optional; lookups load on demand).</summary>
    public void RequestCharacters(ReadOnlySpan<char> text, int pixelSize)
    {
        if (_data == null || text.IsEmpty)
        {
            return;
        }
        List<int>? missing = null;
        lock (_lock)
        {
            FontFace face = Face(pixelSize);
            for (int i = 0; i < text.Length; i++)
            {
                int cp = NextCodepoint(text, ref i);
                if (!face.Glyphs.ContainsKey(cp) && (missing == null || !missing.Contains(cp)))
                {
                    (missing ??= []).Add(cp);
                }
            }
            if (missing != null)
            {
                face.Load(_data, missing);
            }
        }
        if (missing == null)
        {
            return;
        }
        foreach (Font f in _fallbacks)
        {
            // Fallbacks get only what this font lacked.
            var lacking = new System.Text.StringBuilder();
            foreach (int cp in missing)
            {
                if (!OwnGlyph(cp, pixelSize).Exists)
                {
                    lacking.Append(char.ConvertFromUtf32(cp));
                }
            }
            if (lacking.Length == 0)
            {
                break;
            }
            f.RequestCharacters(lacking.ToString(), pixelSize);
        }
    }

    /// <summary>Width in pixels of one line of text (no wrapping; stops at a line break).</summary>
    public float MeasureLine(ReadOnlySpan<char> text, int pixelSize)
    {
        float width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                break;
            }
            width += GetGlyph(cp, pixelSize).Advance;
        }
        return width;
    }

    /// <summary>Reads the codepoint at <paramref name="i"/>, moving past a surrogate pair's second half.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    internal static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == '\n' || cp == '\r';

    private FontGlyph OwnGlyph(int codepoint, int pixelSize)
    {
        if (_data == null)
        {
            return default;
        }
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        lock (_lock)
        {
            FontFace face = Face(pixelSize);
            if (!face.Glyphs.TryGetValue(codepoint, out FontGlyph g))
            {
                face.Load(_data, [codepoint]);
                g = face.Glyphs[codepoint];
            }
            return g;
        }
    }

    private FontFace Face(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_faces.TryGetValue(pixelSize, out FontFace? face))
        {
            face = new FontFace(pixelSize);
            _faces.Add(pixelSize, face);
        }
        return face;
    }

    /// <summary>Atlas pages of every size loaded so far (for the drawing code and tests).</summary>
    public IReadOnlyList<FontAtlasPage> Pages
    {
        get
        {
            lock (_lock)
            {
                return [.. _faces.Values.SelectMany(f => f.Pages)];
            }
        }
    }

    protected override void OnAssetDestroyed()
    {
        lock (_lock)
        {
            foreach (FontFace f in _faces.Values)
            {
                foreach (FontAtlasPage p in f.Pages)
                {
                    p.Release();
                }
            }
            _faces.Clear();
        }
    }

    private static Font MakeDefault()
    {
        Font? latin = TryLoad(s_defaultLatin);
        Font? cjk = TryLoad(s_defaultCjk);
        if (latin == null && cjk == null)
        {
            Log.Warning("no system font found: text draws nothing until a font is set");
            return new Font("Default");
        }
        Font main = latin ?? cjk!;
        if (latin != null && cjk != null)
        {
            main.AddFallback(cjk);
        }
        main.Name = "Default";
        return main;
    }

    private static Font? TryLoad(string[] paths)
    {
        foreach (string p in paths)
        {
            try
            {
                if (File.Exists(p))
                {
                    return Load(p);
                }
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"font {p} not usable: {ex.Message}");
            }
        }
        return null;
    }

    /// <summary>The glyphs of one pixel size and the pages holding their bitmaps.</summary>
    private sealed class FontFace(int pixelSize)
    {
        public readonly int PixelSize = pixelSize;
        public readonly Dictionary<int, FontGlyph> Glyphs = [];
        public readonly List<FontAtlasPage> Pages = [];

        public unsafe void Load(byte[] data, List<int> codepoints)
        {
            int[] cps = [.. codepoints];
            GlyphInfo* infos;
            fixed (byte* d = data)
            fixed (int* c = cps)
            {
                infos = Raylib.LoadFontData(d, data.Length, PixelSize, c, cps.Length, FontType.Default);
            }
            if (infos == null)
            {
                foreach (int cp in cps)
                {
                    Glyphs[cp] = new FontGlyph(cp, 0, 0, 0, 0, 0, null, 0, 0);
                }
                return;
            }
            try
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    Add(cps[i], infos[i]);
                }
            }
            finally
            {
                Raylib.UnloadFontData(infos, cps.Length);
            }
        }

        private unsafe void Add(int cp, GlyphInfo info)
        {
            Raylib_cs.Image img = info.Image;
            bool hasPixels = img.Data != null && img.Width > 0 && img.Height > 0 && !IsSpace(cp)
                && img.Format == PixelFormat.UncompressedGrayscale;
            if (!hasPixels)
            {
                int w = img.Data != null ? img.Width : 0;
                Glyphs[cp] = new FontGlyph(cp, info.AdvanceX, info.OffsetX, info.OffsetY, IsSpace(cp) ? 0 : w, 0, null, 0, 0);
                return;
            }
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
            FontAtlasPage? page = null;
            int x = 0, y = 0;
            foreach (FontAtlasPage p in Pages)
            {
                if (p.TryPlace(img.Width, img.Height, out x, out y))
                {
                    page = p;
                    break;
                }
            }
            if (page == null)
            {
                int size = PixelSize <= 48 ? 512 : PixelSize <= 128 ? 1024 : 2048;
                page = new FontAtlasPage(size);
                Pages.Add(page);
                if (!page.TryPlace(img.Width, img.Height, out x, out y))
                {
                    Glyphs[cp] = new FontGlyph(cp, info.AdvanceX, info.OffsetX, info.OffsetY, 0, 0, null, 0, 0);
                    return;
                }
            }
            page.Blit(src, img.Width, img.Height, x, y);
            Glyphs[cp] = new FontGlyph(cp, info.AdvanceX, info.OffsetX, info.OffsetY, img.Width, img.Height, page, x, y);
        }
    }
}
