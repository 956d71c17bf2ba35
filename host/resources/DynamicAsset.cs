using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace VornHost.Resources;

/// <summary>
/// Shows an image loaded at run time through the resource manager: on the UI image of its object,
/// on its sprite renderer, or as a texture swapped into a material; with an ".xml" atlas url, one
/// frame of it by name. Loads report no failure: the component keeps what it showed (or the
/// transparent placeholder).
/// </summary>
public class DynamicAsset : Behaviour
{
    public bool autoLoad;
    public bool textureReadonly = true;
    public string _url = "";
    [SerializeField]
    private string _frameName = "";
    public bool replaceMatTexture;
    public Material? material;
    public string nameId = Material.MainTextureName;
    public bool restoreOnDisable;
    public Texture? prevTex;

    [ThreadStatic]
    private static Sprite? m_TransparentSprite;

    private Image? m_Image;
    private ResManager.Asset? _asset;

    /// <summary>Raised each time an image has been shown after a load.</summary>
    public event Action? onInited;

    public bool cacheAsset;
    public bool autoDisposeAsset;
    private bool _started;

    /// <summary>The image's path below the content root; the resource manager's search path is taken off the front.</summary>
    public string url
    {
        get
        {
            _url = WithoutSearchPath(_url);
            return _url;
        }
        set
        {
            value ??= "";
            if (value == _url)
            {
                return;
            }
            _url = WithoutSearchPath(value);
            if (!_started && autoLoad)
            {
                return;
            }
            if (_url.Length == 0)
            {
                RemoveSprite(false);
            }
            else
            {
                LoadSprite();
            }
        }
    }

    /// <summary>The sprite shown from an atlas.</summary>
    public string frameName
    {
        get => _frameName;
        set
        {
            value ??= "";
            if (value == _frameName)
            {
                return;
            }
            _frameName = value;
            if (value.Length == 0)
            {
                RemoveSprite(false);
            }
            else
            {
                ShowSprite();
            }
        }
    }

    public ResManager.Asset? asset => _asset;

    /// <summary>A shared 2 x 2 transparent sprite shown while there is no image.</summary>
    public static Sprite transparentSprite
    {
        get
        {
            if (m_TransparentSprite == null || !m_TransparentSprite.IsAlive)
            {
                var tex = new Texture2D(2, 2, TextureFormat.RGBA32) { Name = "DynamicAsset transparent" };
                tex.SetPixels32([new(255, 255, 255, 0), new(255, 255, 255, 0), new(255, 255, 255, 0), new(255, 255, 255, 0)]);
                tex.Apply();
                m_TransparentSprite = Sprite.Create(tex, new Rect(0, 0, 2, 2), Vector2.Zero, 100f, 0, SpriteMeshType.FullRect);
                m_TransparentSprite.Name = "DynamicAsset transparent";
            }
            return m_TransparentSprite;
        }
    }

    /// <summary>A record for an image: an atlas (".xml" after the first character) or a whole-image sprite, from the packaged content.</summary>
    public static ResManager.Asset CreateAsset(string url, bool textureReadonly)
    {
        url ??= "";
        ResManager.AssetType type = url.IndexOf(".xml", StringComparison.Ordinal) > 0 ? ResManager.AssetType.Sprites : ResManager.AssetType.Sprite;
        return new ResManager.Asset(url, type, ResManager.AssetPath.StreamingAssets)
        {
            meshType = SpriteMeshType.FullRect,
            warpMode = TextureWrapMode.Clamp,
            textureReadonly = textureReadonly,
        };
    }

    /// <summary>
    /// Loads the images of many components as one group, passing its progress on; when it is done
    /// every component shows its image and <paramref name="onInited"/> runs.
    /// </summary>
    public static void Init(DynamicAsset[] dynamicAssets, Action? onInited, Action<float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(dynamicAssets);
        var records = new List<ResManager.Asset>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (DynamicAsset? d in dynamicAssets)
        {
            if (d == null || !d.IsAlive)
            {
                continue;
            }
            string u = d.url;
            if (u.Length > 0 && seen.Add(u))
            {
                records.Add(CreateAsset(u, d.textureReadonly));
            }
        }
        void ShowAll()
        {
            foreach (DynamicAsset? d in dynamicAssets)
            {
                if (d != null && d.IsAlive)
                {
                    d.LoadSprite();
                }
            }
            onInited?.Invoke();
        }
        if (records.Count == 0)
        {
            // Nothing to load: the group would never complete.
            ShowAll();
            return;
        }
        ResManager.Instance.LoadGroup([.. records], _ => ShowAll(), (_, p) => onProgress?.Invoke(p));
    }

    protected override void Awake()
    {
        m_Image = GetComponent<Image>();
        if (m_Image != null && m_Image.Sprite == null)
        {
            m_Image.Sprite = transparentSprite;
        }
    }

    protected override void Start()
    {
        _started = true;
        if (autoLoad)
        {
            LoadSprite();
        }
    }

    protected override void OnDisable()
    {
        if (replaceMatTexture && restoreOnDisable && material != null)
        {
            material.SetTexture(nameId, prevTex);
        }
    }

    /// <summary>Loads the url's image (or adopts the manager's loaded record) and shows it.</summary>
    public virtual void LoadSprite()
    {
        string u = url;
        if (u.Length == 0)
        {
            RemoveSprite(false);
            return;
        }
        if (!Application.IsPlaying)
        {
            return;
        }
        ResManager.Asset? loaded = ResManager.IsInited() ? ResManager.Instance.GetAsset(u, ResManager.AssetPath.StreamingAssets) : null;
        if (loaded != null)
        {
            Adopt(loaded);
            return;
        }
        ResManager.Instance.LoadAsset(CreateAsset(u, textureReadonly), delivered =>
        {
            if (!IsAlive)
            {
                return;
            }
            if (_url.Length == 0)
            {
                RemoveSprite(false);
            }
            else if (_url == u)
            {
                Adopt(delivered);
            }
        }, null);
    }

    private void Adopt(ResManager.Asset record)
    {
        _asset = record;
        if (cacheAsset)
        {
            record.cached = true;
        }
        ShowSprite();
        onInited?.Invoke();
    }

    /// <summary>Shows the held record: its texture in the material, or the frame (or whole image) as the sprite.</summary>
    public virtual void ShowSprite()
    {
        ResManager.Asset? a = _asset;
        if (a == null)
        {
            return;
        }
        if (replaceMatTexture)
        {
            if (material != null && a.texture != null)
            {
                material.SetTexture(nameId, a.texture);
            }
            return;
        }
        Sprite? show;
        if (a.sprites != null && _frameName.Length > 0 && a.sprites.TryGetValue(_frameName, out Sprite? frame))
        {
            show = frame;
        }
        else if (!_url.ToLowerInvariant().Contains(".xml"))
        {
            show = a.sprite;
        }
        else
        {
            // An atlas without a valid frame leaves the picture as it is.
            return;
        }
        SetTarget(show);
    }

    /// <summary>Takes the image away (placeholder, no sprite, or the previous texture) and optionally disposes the record.</summary>
    public virtual void RemoveSprite(bool disposeAsset)
    {
        if (replaceMatTexture)
        {
            if (material != null && restoreOnDisable)
            {
                material.SetTexture(nameId, prevTex);
            }
        }
        else if (m_Image != null && m_Image.IsAlive)
        {
            m_Image.Sprite = transparentSprite;
        }
        else
        {
            SpriteRenderer? sr = GetComponent<SpriteRenderer>();
            if (sr != null)
            {
                sr.Sprite = null;
            }
        }
        if (disposeAsset && _asset != null && ResManager.IsInited())
        {
            ResManager.Instance.DisposeAsset(_asset);
            _asset = null;
        }
    }

    protected override void OnDestroy()
    {
        if (Application.IsPlaying && !cacheAsset && autoDisposeAsset)
        {
            RemoveSprite(true);
        }
    }

    private void SetTarget(Sprite? sprite)
    {
        if (m_Image != null && m_Image.IsAlive)
        {
            m_Image.Sprite = sprite;
        }
        else if (GetComponent<SpriteRenderer>() is SpriteRenderer sr)
        {
            sr.Sprite = sprite;
        }
    }

    private static string WithoutSearchPath(string u)
    {
        if (ResManager.IsInited())
        {
            string prefix = ResManager.Instance.searchPath;
            if (prefix.Length > 0 && u.StartsWith(prefix, StringComparison.Ordinal))
            {
                return u[prefix.Length..];
            }
        }
        return u;
    }
}
