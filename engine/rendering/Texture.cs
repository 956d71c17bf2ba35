using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>Pixel layouts of textures; values match the usual table of texture formats.</summary>
public enum TextureFormat
{
    /// <summary>One byte of alpha per pixel.</summary>
    Alpha8 = 1,

    /// <summary>Three bytes per pixel: red, green, blue.</summary>
    RGB24 = 3,

    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    RGBA32 = 4,

    /// <summary>Four bytes per pixel: alpha, red, green, blue.</summary>
    ARGB32 = 5,
}

/// <summary>How texels are sampled between pixel centres.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>What sampling outside the 0..1 range of texture coordinates reads.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}

/// <summary>
/// Base of the textures that materials and renderers sample: a size, sampling modes and the
/// device texture behind it (none on a headless device).
/// </summary>
public abstract class Texture : Asset
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    /// <summary>Width in pixels.</summary>
    public virtual int Width { get; set; }

    /// <summary>Height in pixels.</summary>
    public virtual int Height { get; set; }

    /// <summary>Sampling filter; applied to the device texture at once.</summary>
    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            _filterMode = value;
            SamplingChanged = true;
        }
    }

    /// <summary>Wrap mode on both axes; applied to the device texture at once.</summary>
    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            SamplingChanged = true;
        }
    }

    /// <summary>Size of one texel in texture coordinates, (1 / width, 1 / height).</summary>
    public Vector2 TexelSize => new(Width > 0 ? 1f / Width : 0f, Height > 0 ? 1f / Height : 0f);

    /// <summary>True when the texture carries mip maps on the device.</summary>
    public virtual bool HasMipMaps => false;

    /// <summary>
    /// The GL texture id on the calling thread's device, uploading pending pixels first (0 on a
    /// headless device). Lets raylib's own drawing functions use engine textures.
    /// </summary>
    public uint NativeTextureId => Bind(GraphicsDevices.Current);

    /// <summary>Sampling modes changed since they were last given to the device.</summary>
    internal bool SamplingChanged { get; set; } = true;

    /// <summary>
    /// The device texture id to bind for drawing, uploading pending pixels first (0 when there is
    /// nothing to bind, such as on a headless device).
    /// </summary>
    internal abstract uint Bind(IGraphicsDevice device);
}
