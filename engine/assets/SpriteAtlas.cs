using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Assets;

/// <summary>Several named sprites over one texture, as a bundle's sprite-atlas entry holds them.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _byName;
    private readonly Sprite[] _sprites;

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        _sprites = [.. sprites];
        _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (Sprite s in _sprites)
        {
            _byName[s.Name] = s;
        }
    }

    public Texture2D Texture { get; }

    public int SpriteCount => _sprites.Length;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    /// <summary>All sprites, in the atlas's order.</summary>
    public Sprite[] GetSprites() => (Sprite[])_sprites.Clone();

    protected override void OnAssetDestroyed()
    {
        foreach (Sprite s in _sprites)
        {
            DestroyImmediate(s);
        }
    }
}
