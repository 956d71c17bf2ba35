using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>How a sprite's mesh is shaped; recorded (quads are drawn either way).</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}

/// <summary>
/// A rectangle of a texture drawn as a quad: pivot (as a fraction of the rectangle), pixels per
/// unit (world size = pixels / pixels per unit), extrusion and mesh type recorded.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        NormalizedPivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Extrude = extrude;
        MeshType = meshType;
        Border = border;
        Name = texture.Name;
    }

    /// <summary>
    /// Makes a sprite over <paramref name="rect"/> (pixels, y from the bottom) of a texture.
    /// Throws when the rectangle is empty or outside the texture, or pixels per unit is not positive.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 1e-3f || rect.YMax > texture.Height + 1e-3f)
        {
            throw new ArgumentException($"sprite rectangle {rect} is empty or outside the {texture.Width}x{texture.Height} texture", nameof(rect));
        }
        if (!(pixelsPerUnit > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        }
        return new Sprite(texture, rect, pivot, pixelsPerUnit, extrude, meshType, border);
    }

    public Texture2D Texture { get; }

    /// <summary>The rectangle of the texture, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Same as <see cref="Rect"/> (sprites here are never packed).</summary>
    public Rect TextureRect => Rect;

    /// <summary>Pivot as a fraction of the rectangle ((0.5, 0.5) is the centre).</summary>
    public Vector2 NormalizedPivot { get; }

    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 Pivot => new(NormalizedPivot.X * Rect.Width, NormalizedPivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }

    public uint Extrude { get; }

    public SpriteMeshType MeshType { get; }

    /// <summary>Border sizes in pixels (left, bottom, right, top) for sliced drawing.</summary>
    public Vector4 Border { get; }

    /// <summary>Local-space box of the quad: size = rectangle / pixels per unit, centred by the pivot.</summary>
    public Bounds Bounds
    {
        get
        {
            float w = Rect.Width / PixelsPerUnit, h = Rect.Height / PixelsPerUnit;
            var size = new Vector3(w, h, 0f);
            var center = new Vector3((0.5f - NormalizedPivot.X) * w, (0.5f - NormalizedPivot.Y) * h, 0f);
            return new Bounds(center, size);
        }
    }

    /// <summary>Texture coordinates of the rectangle: (u min, v min, u max, v max).</summary>
    public Vector4 UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);
}
