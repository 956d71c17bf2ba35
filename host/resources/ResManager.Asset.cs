using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Resources;

public sealed partial class ResManager
{
    /// <summary>What a resource request loads into.</summary>
    public enum AssetType
    {
        Sprite = 0,
        Texture2D = 1,
        Sprites = 2,
        AudioClip = 3,
        Text = 4,
        Bytes = 5,
    }

    /// <summary>Where a resource is loaded from.</summary>
    public enum AssetPath
    {
        StreamingAssets = 0,
        Resources = 1,
        PersistentData = 2,
        TemporaryCache = 3,
    }

    /// <summary>One requested resource: what and where, and what was loaded.</summary>
    public sealed class Asset
    {
        public string url = "";
        public AssetType type = AssetType.Sprite;
        public AssetPath path = AssetPath.StreamingAssets;
        public Dictionary<string, Sprite>? sprites;
        private Sprite? _sprite;
        public Texture2D? texture;
        public AudioClip? audioClip;
        public string? text;
        public byte[]? bytes;
        public SpriteMeshType meshType = SpriteMeshType.FullRect;
        public bool textureReadonly = true;
        public TextureWrapMode warpMode = TextureWrapMode.Clamp;
        public bool useSearchPath = true;
        public bool cached;

        public Asset()
        {
        }

        public Asset(string url, AssetType type, AssetPath path, bool cached = false)
        {
            this.url = url;
            this.type = type;
            this.path = path;
            this.cached = cached;
        }

        /// <summary>The sprite; made over the whole texture (pivot at the centre) on first use when only a texture exists.</summary>
        public Sprite? sprite
        {
            get
            {
                if (_sprite == null && texture != null)
                {
                    _sprite = CreateSprite(new Vector2(0.5f, 0.5f));
                }
                return _sprite;
            }
            set => _sprite = value;
        }

        internal Sprite? SpriteField => _sprite;

        /// <summary>The location name of <see cref="path"/>.</summary>
        public string pathName => GetPathName(path);

        /// <summary>A sprite over the whole texture with the pivot given in fractions, 100 pixels per unit; null without a texture.</summary>
        public Sprite? CreateSprite(Vector2 pivot)
        {
            if (texture == null || !texture.IsAlive)
            {
                return null;
            }
            return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, 100f, 0, SpriteMeshType.FullRect);
        }

        /// <summary>Asks the manager to dispose this record.</summary>
        public void Dispose()
        {
            if (IsInited())
            {
                Instance.DisposeAsset(this);
            }
        }

        internal string Key => GetPathName(path) + url;
    }

    /// <summary>The three root URLs of the file locations.</summary>
    public static class PathUtil
    {
        /// <summary>The packaged content folder + "/" (used as is as a request URL).</summary>
        public static string streamingAssetPath => Application.StreamingAssetsPath.TrimEnd('/') + "/";

        /// <summary>"file://" + the persistent data folder + "/".</summary>
        public static string persistentDataPath => "file://" + Application.PersistentDataPath.TrimEnd('/') + "/";

        /// <summary>"file://" + the temporary cache folder + "/".</summary>
        public static string temporaryCachePath => "file://" + Application.TemporaryCachePath.TrimEnd('/') + "/";
    }
}
