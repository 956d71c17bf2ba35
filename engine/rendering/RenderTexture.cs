using Vorn.Engine.Assets;
using Vorn.Engine.Backends;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Rendering;

/// <summary>Colour formats of render textures (8-bit RGBA here; the others are accepted and stored as it).</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    RGB565 = 4,
    Default = 7,
}

/// <summary>
/// A texture that can be drawn into: 8-bit RGBA colour with an optional depth buffer. Made on the
/// device at first use (<see cref="Create"/>); resizing a made texture releases and remakes it.
/// <see cref="Active"/> is the target that immediate-mode drawing and clears go to.
/// </summary>
public sealed class RenderTexture : Texture
{
    [ThreadStatic]
    private static RenderTexture? t_active;
    private int _width;
    private int _height;
    private int _depth;
    private RenderTargetHandle _handle;
    private IGraphicsDevice? _device;

    /// <summary>Makes a render texture description; the device texture is made at first use.</summary>
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size must be positive, got {width}x{height}");
        }
        _width = width;
        _height = height;
        _depth = depth;
        Format = format;
        RuntimeAssets.Made(this);
    }

    /// <summary>Width; setting it on a made texture remakes it (its contents are lost).</summary>
    public override int Width
    {
        get => _width;
        set => Resize(value, _height);
    }

    public override int Height
    {
        get => _height;
        set => Resize(_width, value);
    }

    /// <summary>Depth buffer bits (0 for none, 16 or 24).</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth != value)
            {
                _depth = value;
                Remake();
            }
        }
    }

    /// <summary>Colour format asked for (stored as 8-bit RGBA).</summary>
    public RenderTextureFormat Format { get; set; }

    /// <summary>
    /// Whether the texture samples with mip maps. The smaller levels are made from what was drawn:
    /// when the texture is next sampled after being a render target (with <see cref="AutoGenerateMips"/>),
    /// or at <see cref="GenerateMips"/>.
    /// </summary>
    public bool UseMipMap
    {
        get => _useMipMap;
        set
        {
            if (_useMipMap != value)
            {
                _useMipMap = value;
                _mipsStale = value;
                SamplingChanged = true;
            }
        }
    }

    /// <summary>Whether the mip levels are remade by themselves after drawing; false leaves it to <see cref="GenerateMips"/>.</summary>
    public bool AutoGenerateMips { get; set; } = true;

    public override bool HasMipMaps => _useMipMap;

    private bool _useMipMap;
    private bool _mipsStale;

    /// <summary>True once the device texture exists.</summary>
    public bool IsCreated => _device != null;

    /// <summary>The texture drawing goes to; null for the screen.</summary>
    public static RenderTexture? Active
    {
        get => t_active != null && t_active.IsAlive ? t_active : null;
        set
        {
            IGraphicsDevice device = GraphicsDevices.Current;
            t_active = value;
            if (value != null && value._useMipMap)
            {
                // Whatever is drawn now leaves the smaller levels behind.
                value._mipsStale = true;
            }
            GL.FlushPending();
            device.SetRenderTarget(value != null ? value.Handle(device) : default);
        }
    }

    [ThreadStatic]
    private static List<RenderTexture>? t_pool;

    /// <summary>A render texture from a pool of released ones of that size and depth, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        List<RenderTexture> pool = t_pool ??= [];
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            RenderTexture rt = pool[i];
            if (rt.IsAlive && rt._width == width && rt._height == height && (rt._depth > 0) == (depth > 0))
            {
                pool.RemoveAt(i);
                return rt;
            }
        }
        var made = new RenderTexture(width, height, depth) { Name = "TempBuffer" };
        // The pool keeps it for later frames, whatever scene comes.
        made.Tracker?.Keep(made);
        return made;
    }

    /// <summary>Gives a texture from <see cref="GetTemporary"/> back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null || !texture.IsAlive)
        {
            return;
        }
        List<RenderTexture> pool = t_pool ??= [];
        if (!pool.Contains(texture))
        {
            pool.Add(texture);
            if (pool.Count > 8)
            {
                DestroyImmediate(pool[0]);
                pool.RemoveAt(0);
            }
        }
    }

    /// <summary>Makes the device texture now; true when it exists afterwards.</summary>
    public bool Create()
    {
        Handle(GraphicsDevices.Current);
        return IsCreated;
    }

    /// <summary>Frees the device texture; it is made again at next use.</summary>
    public void Release()
    {
        if (_device != null)
        {
            if (t_active == this)
            {
                Active = null;
            }
            _device.DestroyRenderTarget(_handle);
        }
        _device = null;
        _handle = default;
    }

    /// <summary>Remakes the smaller mip levels from what the texture holds now (nothing without <see cref="UseMipMap"/>).</summary>
    public void GenerateMips()
    {
        if (!_useMipMap)
        {
            return;
        }
        IGraphicsDevice device = GraphicsDevices.Current;
        RenderTargetHandle h = Handle(device);
        GL.FlushPending();
        device.GenerateMipmaps(h.ColorTexture, _width, _height);
        device.SetSampling(h.ColorTexture, FilterMode, WrapMode, true);
        SamplingChanged = false;
        _mipsStale = t_active == this;
    }

    /// <summary>Clears the active target (convenience over <see cref="GL.Clear"/>).</summary>
    public static void ClearActive(bool clearDepth, bool clearColor, Color color) => GL.Clear(clearDepth, clearColor, color);

    private void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size must be positive, got {width}x{height}");
        }
        if (width == _width && height == _height)
        {
            return;
        }
        _width = width;
        _height = height;
        Remake();
    }

    private void Remake()
    {
        if (_device == null)
        {
            return;
        }
        bool wasActive = t_active == this;
        Release();
        Create();
        if (wasActive)
        {
            Active = this;
        }
    }

    internal RenderTargetHandle Handle(IGraphicsDevice device)
    {
        if (_device != device)
        {
            _handle = device.CreateRenderTarget(_width, _height, _depth > 0);
            _device = device;
            SamplingChanged = true;
            _mipsStale = _useMipMap;
        }
        return _handle;
    }

    internal override uint Bind(IGraphicsDevice device)
    {
        RenderTargetHandle h = Handle(device);
        if (_useMipMap && _mipsStale && AutoGenerateMips && h.ColorTexture != 0)
        {
            GenerateMips();
        }
        if (SamplingChanged && h.ColorTexture != 0)
        {
            device.SetSampling(h.ColorTexture, FilterMode, WrapMode, _useMipMap);
            SamplingChanged = false;
        }
        return h.ColorTexture;
    }

    protected override void OnAssetDestroyed() => Release();
}
