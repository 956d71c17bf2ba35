using Vorn.Engine.Assets;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A 2D texture with an optional CPU copy of its pixels. Pixel rows run from the bottom up; raw
/// data is laid out in the texture's byte order (RGBA32: r g b a, ARGB32: a r g b). Changes made
/// with the pixel setters reach the device at <see cref="Apply"/>. A texture that is not readable has
/// dropped its CPU copy and keeps only the device texture.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[]? _pixels;
    private int _width;
    private int _height;
    private IGraphicsDevice? _device;
    private uint _gpuId;
    private bool _gpuDirty = true;
    private int _gpuWidth;
    private int _gpuHeight;

    /// <summary>Makes a texture of the given size, filled with transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : this(width, height, format, mipChain, linear: false)
    {
    }

    /// <summary>
    /// Makes a texture of the given size, filled with transparent black, whose pixels are linear
    /// values (<paramref name="linear"/>) rather than sRGB colours.
    /// </summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, got {width}x{height}");
        }
        if (!Enum.IsDefined(format))
        {
            throw new ArgumentException($"unsupported texture format {format}", nameof(format));
        }
        _width = width;
        _height = height;
        Format = format;
        RuntimeAssets.Made(this);
        MipChain = mipChain;
        IsLinear = linear;
        _pixels = new Color32[width * height];
    }

    /// <summary>True when the pixels hold linear values rather than sRGB colours (both draw as stored: the pipeline does no colour-space conversion).</summary>
    public bool IsLinear { get; }

    /// <summary>Width in pixels (changed by LoadImage or Reinitialize).</summary>
    public override int Width
    {
        get => _width;
        set => throw new NotSupportedException("a Texture2D is resized with Reinitialize");
    }

    /// <summary>Height in pixels (changed by LoadImage or Reinitialize).</summary>
    public override int Height
    {
        get => _height;
        set => throw new NotSupportedException("a Texture2D is resized with Reinitialize");
    }

    /// <summary>Byte layout of the raw data.</summary>
    public TextureFormat Format { get; private set; }

    /// <summary>Whether the device texture has mip maps.</summary>
    public bool MipChain { get; }

    public override bool HasMipMaps => MipChain;

    /// <summary>True while the CPU copy of the pixels exists.</summary>
    public bool IsReadable => _pixels != null;

    /// <summary>Number of mip levels the device texture has.</summary>
    public int MipmapCount => MipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(_width, _height))) : 1;

    /// <summary>Bumped each time the pixels change; lets users cache derived data.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>A 4x4 opaque white texture (what untextured drawing samples).</summary>
    public static Texture2D WhiteTexture => RenderState.Current.WhiteTexture;

    /// <summary>A 4x4 opaque black texture.</summary>
    public static Texture2D BlackTexture => RenderState.Current.BlackTexture;

    /// <summary>A 4x4 texture of one colour, kept across scene loads.</summary>
    internal static Texture2D MakeSolid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4) { Name = name };
        Array.Fill(t._pixels!, c);
        t.Tracker?.Keep(t);
        return t;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, which takes the image's size. Returns false and
    /// leaves the texture as it was when the bytes are not an image that can be decoded.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data == null || !ImageCodec.TryDecode(data, out Color32[] pixels, out int w, out int h))
        {
            return false;
        }
        _width = w;
        _height = h;
        _pixels = pixels;
        Changed();
        Upload(makeNoLongerReadable: markNonReadable);
        return true;
    }

    /// <summary>Encodes the pixels as PNG (top row first, as image files are).</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(ReadablePixels(), _width, _height);

    /// <summary>Colour of one pixel; coordinates are clamped to the texture.</summary>
    public Color GetPixel(int x, int y)
    {
        Color32[] p = ReadablePixels();
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return p[y * _width + x];
    }

    /// <summary>Colour at texture coordinates (u, v), interpolated between the four nearest pixels (edges clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        Color32[] p = ReadablePixels();
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color a = p[Idx(x0, y0)], b = p[Idx(x0 + 1, y0)], c = p[Idx(x0, y0 + 1)], d = p[Idx(x0 + 1, y0 + 1)];
        return Color.Lerp(Color.Lerp(a, b, tx), Color.Lerp(c, d, tx), ty);
    }

    private int Idx(int x, int y) => Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1);

    /// <summary>Every pixel, rows from the bottom up.</summary>
    public Color[] GetPixels()
    {
        Color32[] p = ReadablePixels();
        var result = new Color[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            result[i] = p[i];
        }
        return result;
    }

    /// <summary>A block of pixels, rows from the bottom up.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        Color32[] p = ReadablePixels();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                result[row * blockWidth + col] = p[(y + row) * _width + x + col];
            }
        }
        return result;
    }

    /// <summary>Every pixel as 32-bit colours, rows from the bottom up.</summary>
    public Color32[] GetPixels32() => (Color32[])ReadablePixels().Clone();

    /// <summary>Sets one pixel (outside the texture: ignored); call Apply to upload.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        Color32[] p = ReadablePixels();
        if ((uint)x < (uint)_width && (uint)y < (uint)_height)
        {
            p[y * _width + x] = color;
            Changed();
        }
    }

    /// <summary>Replaces every pixel; the array holds width × height colours, rows from the bottom up.</summary>
    public void SetPixels(Color[] colors)
    {
        Color32[] p = ReadablePixels();
        CheckLength(colors?.Length ?? 0, p.Length);
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = colors![i];
        }
        Changed();
    }

    /// <summary>Replaces a block of pixels.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        Color32[] p = ReadablePixels();
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(colors?.Length ?? 0, blockWidth * blockHeight);
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                p[(y + row) * _width + x + col] = colors![row * blockWidth + col];
            }
        }
        Changed();
    }

    /// <summary>Replaces every pixel from 32-bit colours, rows from the bottom up.</summary>
    public void SetPixels32(Color32[] colors)
    {
        Color32[] p = ReadablePixels();
        CheckLength(colors?.Length ?? 0, p.Length);
        colors.AsSpan().CopyTo(p);
        Changed();
    }

    /// <summary>Raw pixel bytes in the texture's format, rows from the bottom up.</summary>
    public byte[] GetRawTextureData()
    {
        Color32[] p = ReadablePixels();
        int bpp = BytesPerPixel(Format);
        var data = new byte[p.Length * bpp];
        for (int i = 0; i < p.Length; i++)
        {
            Color32 c = p[i];
            int o = i * bpp;
            switch (Format)
            {
                case TextureFormat.RGBA32:
                    data[o] = c.R; data[o + 1] = c.G; data[o + 2] = c.B; data[o + 3] = c.A;
                    break;
                case TextureFormat.ARGB32:
                    data[o] = c.A; data[o + 1] = c.R; data[o + 2] = c.G; data[o + 3] = c.B;
                    break;
                case TextureFormat.RGB24:
                    data[o] = c.R; data[o + 1] = c.G; data[o + 2] = c.B;
                    break;
                default:
                    data[o] = c.A;
                    break;
            }
        }
        return data;
    }

    /// <summary>Replaces the pixels from raw bytes in the texture's format (exactly width × height pixels).</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int bpp = BytesPerPixel(Format);
        if (data.Length != _width * _height * bpp)
        {
            throw new ArgumentException($"raw data of {data.Length} bytes does not fit a {_width}x{_height} {Format} texture ({_width * _height * bpp} bytes)", nameof(data));
        }
        var p = _pixels ?? new Color32[_width * _height];
        for (int i = 0; i < p.Length; i++)
        {
            int o = i * bpp;
            p[i] = Format switch
            {
                TextureFormat.RGBA32 => new Color32(data[o], data[o + 1], data[o + 2], data[o + 3]),
                TextureFormat.ARGB32 => new Color32(data[o + 1], data[o + 2], data[o + 3], data[o]),
                TextureFormat.RGB24 => new Color32(data[o], data[o + 1], data[o + 2], 255),
                _ => new Color32(255, 255, 255, data[o]),
            };
        }
        _pixels = p;
        Changed();
    }

    /// <summary>Changes size and format, clearing the pixels to transparent black.</summary>
    public bool Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width <= 0 || height <= 0 || !IsReadable)
        {
            return false;
        }
        _width = width;
        _height = height;
        Format = format ?? Format;
        _pixels = new Color32[width * height];
        Changed();
        return true;
    }

    /// <summary>Sends pixel changes to the device; optionally drops the CPU copy afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ReadablePixels();
        Upload(makeNoLongerReadable);
    }

    /// <summary>
    /// Reads a rectangle of the active render target (or screen) into this texture at
    /// (destX, destY); y counts from the bottom. Call <see cref="Apply"/> to upload.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        Color32[] p = ReadablePixels();
        int sx = (int)source.X, sy = (int)source.Y, sw = (int)source.Width, sh = (int)source.Height;
        // Clip to this texture.
        int w = Math.Min(sw, _width - destX), h = Math.Min(sh, _height - destY);
        if (w <= 0 || h <= 0 || destX < 0 || destY < 0)
        {
            Log.Warning($"ReadPixels: rectangle {source} at ({destX}, {destY}) lies outside the {_width}x{_height} texture");
            return;
        }
        var block = new Color32[w * h];
        if (!GraphicsDevices.Current.ReadPixels(sx, sy, w, h, block))
        {
            Log.Warning($"ReadPixels: rectangle {source} lies outside the active render target");
            return;
        }
        for (int row = 0; row < h; row++)
        {
            block.AsSpan(row * w, w).CopyTo(p.AsSpan((destY + row) * _width + destX, w));
        }
        Changed();
    }

    internal ReadOnlySpan<Color32> PixelSpan => ReadablePixels();

    internal static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        _ => 4,
    };

    internal override uint Bind(IGraphicsDevice device)
    {
        if (!device.HasGpu)
        {
            return 0;
        }
        if (_device != device || _gpuId == 0 || (_gpuDirty && _pixels != null))
        {
            Upload(false);
        }
        if (SamplingChanged && _gpuId != 0)
        {
            device.SetSampling(_gpuId, FilterMode, WrapMode, MipChain);
            SamplingChanged = false;
        }
        return _gpuId;
    }

    private void Upload(bool makeNoLongerReadable)
    {
        IGraphicsDevice device = GraphicsDevices.Current;
        if (device.HasGpu && _pixels != null && device.IsRenderThread)
        {
            if (_device != device || _gpuId == 0 || _gpuWidth != _width || _gpuHeight != _height)
            {
                if (_device == device && _gpuId != 0)
                {
                    device.DestroyTexture(_gpuId);
                }
                _gpuId = device.CreateTexture(_width, _height, _pixels, MipChain);
                _device = device;
                _gpuWidth = _width;
                _gpuHeight = _height;
            }
            else
            {
                device.UpdateTexture(_gpuId, _width, _height, _pixels, MipChain);
            }
            device.SetSampling(_gpuId, FilterMode, WrapMode, MipChain);
            SamplingChanged = false;
            _gpuDirty = false;
        }
        if (makeNoLongerReadable)
        {
            // Off the render thread the upload waits for the first draw, so the pixels stay until then.
            DropAfterUpload = _gpuId == 0 && GraphicsDevices.GpuDeviceExists;
            if (!DropAfterUpload)
            {
                _pixels = null;
            }
        }
        else if (DropAfterUpload && _gpuId != 0 && !_gpuDirty)
        {
            _pixels = null;
            DropAfterUpload = false;
        }
    }

    private bool DropAfterUpload { get; set; }

    private void Changed()
    {
        _gpuDirty = true;
        ContentVersion++;
    }

    private Color32[] ReadablePixels() =>
        _pixels ?? throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels were dropped after upload");

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}, {w}, {h}) lies outside the {_width}x{_height} texture");
        }
    }

    private static void CheckLength(int actual, int expected)
    {
        if (actual != expected)
        {
            throw new ArgumentException($"expected {expected} colours, got {actual}");
        }
    }

    protected override void OnAssetDestroyed()
    {
        if (_gpuId != 0 && _device != null)
        {
            _device.DestroyTexture(_gpuId);
        }
        _gpuId = 0;
        _device = null;
        _pixels = null;
    }
}
