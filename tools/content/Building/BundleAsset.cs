namespace Vorn.Content.Building;

/// <summary>Kinds of assets the content build puts into bundles.</summary>
public enum AssetKind
{
    /// <summary>An encoded image (PNG or JPEG).</summary>
    Texture,
    /// <summary>A sprite over the texture of the same name.</summary>
    Sprite,
    /// <summary>Encoded audio (WAV, OGG or MP3).</summary>
    AudioClip,
    /// <summary>A TrueType or OpenType font file.</summary>
    Font,
    /// <summary>Text or bytes.</summary>
    Text,
    /// <summary>A material: a JSON object with "shader", "floats", "colors", "vectors", "textures".</summary>
    Material,
    /// <summary>GLSL sources: a JSON object with "vertex" and "fragment".</summary>
    Shader,
    /// <summary>A scene-object template in the scene format (JSON).</summary>
    Prefab,
}

/// <summary>How a sprite sits on its texture: the whole texture, a pivot in 0..1 and pixels per unit.</summary>
public sealed record SpriteSettings(float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100f);

/// <summary>How a texture is loaded: kept readable on the CPU, repeated at its edges, point-filtered.</summary>
public sealed record TextureSettings(bool Readable = false, bool Repeat = false, bool Point = false);

/// <summary>One named asset to write into a bundle.</summary>
/// <param name="Name">Name the asset is loaded by.</param>
/// <param name="Kind">What the asset is.</param>
/// <param name="Data">The asset's bytes (for a sprite, its texture's bytes).</param>
/// <param name="Source">The source file, for error messages.</param>
/// <param name="Sprite">Sprite placement, for <see cref="AssetKind.Sprite"/>.</param>
/// <param name="Texture">Texture settings, for <see cref="AssetKind.Texture"/>.</param>
public sealed record BundleAsset(string Name, AssetKind Kind, byte[] Data, string Source, SpriteSettings? Sprite = null, TextureSettings? Texture = null);
