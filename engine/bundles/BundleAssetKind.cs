namespace Vorn.Engine.Bundles;

/// <summary>Kinds of asset a bundle entry holds; the numbers are written into the file.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>Text or raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Text = 1,

    /// <summary>An encoded image (PNG or JPEG), loaded as a texture.</summary>
    Texture = 2,

    /// <summary>A sprite over a texture entry of the same bundle.</summary>
    Sprite = 3,

    /// <summary>Several sprites over one texture entry.</summary>
    SpriteAtlas = 4,

    /// <summary>An encoded audio file (WAV, OGG or MP3), loaded as an <see cref="AudioClip"/>.</summary>
    AudioClip = 5,

    /// <summary>A TTF or OTF font file.</summary>
    Font = 6,

    /// <summary>A material: shader name and named properties.</summary>
    Material = 7,

    /// <summary>GLSL vertex and fragment sources.</summary>
    Shader = 8,

    /// <summary>A scene-format document of one root object, loaded as a <see cref="Prefab"/>.</summary>
    Prefab = 9,

    /// <summary>The dependency manifest of a folder of bundles.</summary>
    Manifest = 10,

    /// <summary>A 2D physics material: friction and bounciness.</summary>
    PhysicsMaterial2D = 11,

    /// <summary>A 3D physics material: friction and bounciness.</summary>
    PhysicMaterial = 12,

    /// <summary>An animation clip of transform curves.</summary>
    AnimationClip = 13,
}
