using Vorn.Engine.Scenes;

namespace Vorn.Engine.UI;

/// <summary>
/// One square page of glyph bitmaps (8-bit coverage), packed in shelves. The drawing code uploads it
/// to a texture when <see cref="Version"/> moved since its last upload.
/// </summary>
public sealed class FontAtlasPage
{
    private const int Padding = 1;
    private readonly byte[] _pixels;
    private int _shelfY;
    private int _shelfHeight;
    private int _cursorX;

    internal FontAtlasPage(int size)
    {
        Size = size;
        _pixels = new byte[size * size];
    }

    /// <summary>Width and height in pixels.</summary>
    public int Size { get; }

    /// <summary>Coverage bytes, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Moves on whenever glyphs were added.</summary>
    public int Version { get; private set; }

    /// <summary>The texture the drawing code made of this page (owned by it).</summary>
    public object? Texture { get; set; }

    /// <summary>The <see cref="Version"/> that <see cref="Texture"/> holds.</summary>
    public int TextureVersion { get; set; } = -1;

    internal bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width + Padding > Size || height + Padding > Size)
        {
            return false;
        }
        if (_cursorX + width + Padding > Size)
        {
            _shelfY += _shelfHeight;
            _cursorX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + height + Padding > Size)
        {
            return false;
        }
        x = _cursorX;
        y = _shelfY;
        _cursorX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height + Padding);
        return true;
    }

    internal void Blit(ReadOnlySpan<byte> src, int width, int height, int x, int y)
    {
        for (int row = 0; row < height; row++)
        {
            src.Slice(row * width, width).CopyTo(_pixels.AsSpan((y + row) * Size + x, width));
        }
        Version++;
    }

    internal void Release()
    {
        if (Texture is EngineObject e)
        {
            EngineObject.DestroyImmediate(e);
        }
        Texture = null;
    }
}
