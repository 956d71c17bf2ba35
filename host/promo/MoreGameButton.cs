/*
 * Runs the more-games button from its creation to the tap. Start finds the child images, registers
 * the object with the service and calls Show; later enables and the service's download callback
 * call Show again. Show refreshes the button picture, then restarts one of two endless tasks:
 * IconTask with the service's icon files on a device, or PreviewTask with the JSON configuration
 * elsewhere. Both put pictures on screen through ShowIcon and record their position in index
 * fields, which OnClickIcon reads to tell which icon was tapped. Disabling stops the tasks and
 * resets those indexes.
 */
using System.Collections;
using System.Text.Json;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;
using Vorn.Engine.Tweens;
using Vorn.Engine.UI;
using Vorn.Engine.Web;
using Vorn.Lua;
using VornHost.Platform;

namespace VornHost.Promo;

/// <summary>
/// The cross-promotion button: shows the more-games service's button picture, then cycles through
/// the app icons the service downloaded, one every 5 seconds, picked at random and cross-faded,
/// telling the service which icon shows and which one was tapped. Made from the built-in template
/// "[MoreGameButton]" by <see cref="ShowMoreGameBtn"/>; off device it previews the template's
/// configuration instead of asking the service.
/// </summary>
public sealed class MoreGameButton : Behaviour
{
    private const string LogTag = ">>>>>>";
    private const float IconSeconds = 5f;
    /// <summary>
    /// Used both as the length of the fade and as the wait after starting it, so the picture is
    /// swapped just when the old one has become invisible.
    /// </summary>
    private const float FadeSeconds = 0.3f;

    /// <summary>The built-in template's name, which is also the object name the service addresses.</summary>
    public const string TemplateName = "[MoreGameButton]";

    /// <summary>App-wide flag; the launch sets it false. The button does not read it.</summary>
    public static bool show = true;

    /// <summary>JSON <see cref="AppClass"/> used by the preview.</summary>
    public TextAsset? configFile;

    /// <summary>Played on a tap.</summary>
    public AudioClip? clickSound;

    /// <summary>Material of the background and icon images.</summary>
    public Material? material;

    /// <summary>The service's more-games page appeared.</summary>
    public UiEvent OnMoreGameAppear = new();

    /// <summary>The page disappeared.</summary>
    public UiEvent OnMoreGameDisappear = new();

    /// <summary>The icon was tapped.</summary>
    public UiEvent OnMoreGameButtonClicked = new();

    /// <summary>When set, taps are reported only here, with the icon's index.</summary>
    public VornEventWithInt? OnMoreGameButtonClickedWithIndex;

    /// <summary>
    /// The three images are resolved in Start and stay null when the template lacks the child or
    /// its Image, so code using them checks for null first.
    /// </summary>
    private Image? m_bgImage;
    private Image? m_Image;
    private Image? m_childImage;
    /// <summary>
    /// Position in the preview's app list. PreviewTask raises it right after an icon is handled, so
    /// during the wait it is one past the icon on screen.
    /// </summary>
    private int m_iconIndex;
    /// <summary>
    /// Set by IconTask on a device; it stays -1 in the preview, which counts with m_iconIndex.
    /// </summary>
    private int m_showingIconIndex = -1;
    private List<string>? _icons;
    /// <summary>
    /// Hands the sprite from LoadIcon to IconTask, since an iterator run as a task has no return
    /// value.
    /// </summary>
    private Sprite? _currentIconSprite;
    /// <summary>
    /// Icons loaded from files, looked up by path. The list outlives Show and OnDisable, so a
    /// returning icon needs no second load.
    /// </summary>
    private List<IconSprite> _iconSprites = [];
    private TaskHandle? _previewTask;
    private TaskHandle? _iconTask;
    private AppClass? m_AppClass;
    /// <summary>
    /// Tells OnEnable that the child images have been resolved.
    /// </summary>
    private bool _started;

    /// <summary>Index of the icon on screen, -1 for none.</summary>
    public int ShowingIconIndex => m_showingIconIndex;

    /// <summary>The icon files of the current cycle (null without any).</summary>
    public IReadOnlyList<string>? Icons => _icons;

    /// <summary>The picture on the icon image.</summary>
    public Sprite? IconSprite => m_childImage?.Sprite;

    /// <summary>How many decoded icons are cached.</summary>
    public int CachedIconCount => _iconSprites.Count;

    /// <summary>Makes a copy of the built-in template at local position zero and scale one; the caller places it under a parent.</summary>
    public static SceneObject? ShowMoreGameBtn()
    {
        // The template is found only once MoreGameArt.Register has filled the resources; until
        // then the result is null, which callers have to expect.
        if (Vorn.Engine.Assets.Resources.Load<Prefab>(TemplateName) is not Prefab template)
        {
            Log.Warning(LogTag + "no template " + TemplateName + " in the built-in resources");
            return null;
        }
        SceneObject button = template.Instantiate();
        button.Transform.LocalPosition = Vector3.Zero;
        button.Transform.LocalScale = Vector3.One;
        return button;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        // Has to be set before Start, which passes this name to the service as the target of its
        // callbacks.
        SceneObject.Name = TemplateName;
        _iconSprites = [];
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        Log.Info(LogTag + "Start");
        PluginManager plugins = PluginManager.Instance;
        plugins.analyticsPlugin.SendEvent("moregame_show", new Dictionary<string, string> { ["show"] = "yes" });
        m_bgImage = Child("BgImage")?.GetComponent<Image>();
        if (m_bgImage is not null)
        {
            m_bgImage.Material = material;
            // Invisible but still active; ShowButtonPicture turns it opaque once there is a
            // picture to put in front of it.
            m_bgImage.Color = new Color(1, 1, 1, 0);
        }
        m_Image = Child("FrontImage")?.GetComponent<Image>();
        if (m_Image is not null)
        {
            m_Image.RaycastTarget = false;
            m_Image.Color = new Color(1, 1, 1, 0);
            // Kept inactive until a button picture has been loaded, so no empty image is drawn.
            m_Image.SceneObject.SetActive(false);
        }
        plugins.moreGame.setGameObjectNameForMGM(SceneObject.Name);
        if (Child("IconButton") is SceneObject icon)
        {
            m_childImage = icon.GetComponent<Image>();
            icon.GetComponent<Button>()?.OnClick.AddListener(OnClickIcon);
            if (m_childImage is not null)
            {
                // Taps are refused until ShowIcon has put a first icon on the image and switches
                // this back on.
                m_childImage.RaycastTarget = false;
                m_childImage.Material = material;
            }
            icon.Transform.LocalScale = Vector3.One;
            icon.Transform.LocalPosition = Vector3.Zero;
            if (icon.Transform is RectTransform rt)
            {
                rt.AnchoredPosition = Vector2.Zero;
            }
        }
        // Set before Show, so that from here on each enable restarts the cycle.
        _started = true;
        Show();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // An enable that comes before Start is ignored, because the images are not resolved yet
        // and Start calls Show itself.
        if (_started)
        {
            Show();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        StopTask(_iconTask);
        StopTask(_previewTask);
        // Back to the starting state, so that the next enable begins a new cycle and
        // ShowingIconIndex reports no icon meanwhile.
        m_iconIndex = 0;
        m_showingIconIndex = -1;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        StopAllTasks();
        m_AppClass = null;
    }

    private SceneObject? Child(string name) => Transform.Find(name)?.SceneObject;

    /// <summary>Shows the button picture and starts the icon cycle from a fresh icon list.</summary>
    public void Show()
    {
        Log.Info(LogTag + "Show More Games");
        UpdateButtonPicture();
        if (!PlatformGate.IsDevice)
        {
            Preview();
            return;
        }
        // The old cycle has to end first; otherwise two tasks would fade the same image and
        // overwrite each other's index.
        StopTask(_iconTask);
        m_iconIndex = 0;
        m_showingIconIndex = -1;
        // Each Show asks for the list again, which is how newly downloaded icons get into the
        // cycle.
        _icons = PluginManager.Instance.moreGame.getIconsPath();
        _iconTask = StartTask(IconTask());
    }

    /// <summary>
    /// Takes the service's path first as a file on disk, then as the name of a built-in texture.
    /// With an empty path, an unreadable picture or an unknown name it returns early and leaves the
    /// current picture as it is.
    /// </summary>
    private void UpdateButtonPicture()
    {
        string path = PluginManager.Instance.moreGame.getButtonImagePath() ?? "";
        Sprite? picture;
        if (path.Length > 0 && File.Exists(path))
        {
            Log.Info(LogTag + "File.Exists:" + path);
            var texture = new Texture2D(2, 2);
            if (!texture.LoadImage(ReadBytes(path)))
            {
                // No sprite was made from this texture, so it is released here.
                Destroy(texture);
                return;
            }
            Log.Info(LogTag + "File.isLoaded:" + path);
            picture = MakeSprite(texture, 0.285f, 0.285f);
            Log.Info(LogTag + "File.sprite:" + path);
        }
        else
        {
            Log.Info(LogTag + "LoadFromLocal----: " + path);
            if (path.Length == 0 || Vorn.Engine.Assets.Resources.Load<Texture2D>(path) is not Texture2D texture)
            {
                return;
            }
            picture = MakeSprite(texture, 0.5f, 0.5f);
            Log.Info(LogTag + "LoadFromLocal----3");
        }
        ShowButtonPicture(picture);
    }

    /// <summary>
    /// Turns on the front picture and the background together, undoing the hidden state Start gave
    /// them. Without a FrontImage the background stays hidden too.
    /// </summary>
    private void ShowButtonPicture(Sprite picture)
    {
        if (m_Image is null)
        {
            return;
        }
        m_Image.Sprite = picture;
        m_Image.SceneObject.SetActive(true);
        m_Image.Color = Color.White;
        if (m_bgImage is not null)
        {
            m_bgImage.Color = Color.White;
        }
    }

    /// <summary>
    /// The file can disappear or be locked between the File.Exists check and the read. Such a
    /// failure becomes an empty array, so the caller has only LoadImage's result to check; other
    /// exceptions pass through.
    /// </summary>
    private static byte[] ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static Sprite MakeSprite(Texture2D texture, float pivotX, float pivotY) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(pivotX, pivotY), 100f);

    /// <summary>
    /// Returns an index below count that differs from the icon on screen whenever there are two or
    /// more. With nothing showing, or an old index beyond a shorter list, any icon may come up.
    /// </summary>
    private int PickIndex(int count)
    {
        if (count <= 1)
        {
            return 0;
        }
        if (m_showingIconIndex < 0 || m_showingIconIndex >= count)
        {
            return EngineRandom.Range(0, count);
        }
        // Uniform over the other icons.
        int pick = EngineRandom.Range(0, count - 1);
        // Skips over the icon on screen: with 3 icons and index 1 showing, the draw is 0 or 1,
        // where 0 stays 0 and 1 becomes 2.
        return pick >= m_showingIconIndex ? pick + 1 : pick;
    }

    /// <summary>
    /// Each round picks an icon, reports it, fades the old one out, swaps the picture and waits.
    /// With fades a round takes about 5.3 seconds plus any loading. An empty or missing list ends
    /// the task at once.
    /// </summary>
    private IEnumerator IconTask()
    {
        // The task keeps its own reference, so its indexes stay valid for this list even when Show
        // replaces _icons.
        List<string>? icons = _icons;
        if (icons is null || icons.Count == 0)
        {
            yield break;
        }
        // A single icon has nothing to alternate with, so it is shown without fading and the task
        // ends after one wait, leaving it on screen.
        bool fades = icons.Count >= 2;
        while (true)
        {
            int index = PickIndex(icons.Count);
            m_showingIconIndex = index;
            Log.Info(LogTag + "The random index is: " + index);
            PluginManager.Instance.moreGame.moreGameIconChanged(index);
            string path = icons[index];
            if (m_Image?.Sprite is not null && fades && m_childImage is not null)
            {
                Tweens.Fade(m_childImage, 0, FadeSeconds).SetRealTime();
                // Fade and wait both run on real time, so a paused or slowed game clock cannot
                // pull them apart.
                yield return new WaitForSecondsRealtime(FadeSeconds);
            }
            if (File.Exists(path))
            {
                IconSprite? cached = _iconSprites.Find(i => i.path == path);
                if (cached is not null)
                {
                    _currentIconSprite = cached.sprite;
                }
                else
                {
                    // Waits for the nested load to end; only then is _currentIconSprite read
                    // below.
                    yield return LoadIcon(path);
                }
                if (_currentIconSprite is not null)
                {
                    ShowIcon(_currentIconSprite, fades);
                }
            }
            else if (Vorn.Engine.Assets.Resources.Load<Texture2D>(path) is Texture2D texture)
            {
                ShowIcon(MakeSprite(texture, 1, 1), fades);
            }
            yield return new WaitForSeconds(IconSeconds);
            if (!fades)
            {
                yield break;
            }
        }
    }

    /// <summary>
    /// Puts the sprite on the icon image and makes it tappable. When fading, it keeps the alpha the
    /// fade-out left and raises it to 1; otherwise the icon is opaque at once.
    /// </summary>
    private void ShowIcon(Sprite sprite, bool fade)
    {
        if (m_childImage is null)
        {
            return;
        }
        m_childImage.Sprite = sprite;
        // Opaque white, or white fading in from the faded-out icon.
        m_childImage.Color = new Color(1, 1, 1, fade ? m_childImage.Color.A : 1);
        if (fade)
        {
            Tweens.Fade(m_childImage, 1, FadeSeconds).SetRealTime();
        }
        m_childImage.RaycastTarget = true;
    }

    /// <summary>
    /// Loads an icon file through a web request with a file URL, which lets the task wait instead
    /// of blocking the frame. On failure it logs and ends without touching the cache, so the same
    /// path is tried again when it is next picked.
    /// </summary>
    private IEnumerator LoadIcon(string path)
    {
        string url = "file://" + path;
        Log.Info("####LoadIconByWWW:" + url);
        using WebRequest request = WebRequest.GetTexture(url);
        yield return request.SendWebRequest();
        if (request.IsNetworkError || request.IsHttpError || request.DownloadHandler is not DownloadHandlerTexture { Texture: Texture2D texture })
        {
            Log.Error("####LoadIconByWWW, error:" + (request.Error.Length > 0 ? request.Error : "not a picture"));
            yield break;
        }
        Sprite sprite = MakeSprite(texture, 0.5f, 0.5f);
        yield return null;
        // Published and cached with no wait in between, so a sprite handed to IconTask is also in
        // the cache.
        _currentIconSprite = sprite;
        _iconSprites.Add(new IconSprite { path = path, sprite = sprite });
        Log.Info("####LoadIconByWWW: 成功加载Icon精灵");
    }

    /// <summary>
    /// Reads the configuration anew on each Show. A missing file, empty text, malformed JSON or a
    /// JSON null ends it before a preview task is started.
    /// </summary>
    private void Preview()
    {
        Log.Info(LogTag + "LoadFromLocal----0");
        if (configFile is null)
        {
            return;
        }
        Log.Info(LogTag + "LoadFromLocal----1");
        if (string.IsNullOrEmpty(configFile.Text))
        {
            return;
        }
        try
        {
            m_AppClass = JsonSerializer.Deserialize<AppClass>(configFile.Text, AppClass.JsonOptions);
        }
        catch (JsonException)
        {
            return;
        }
        if (m_AppClass is null)
        {
            return;
        }
        Log.Info(LogTag + "LoadFromLocal----2");
        if (!string.IsNullOrEmpty(m_AppClass.btn_img) && Vorn.Engine.Assets.Resources.Load<Texture2D>(m_AppClass.btn_img) is Texture2D texture)
        {
            Sprite picture = MakeSprite(texture, 0.285f, 0.285f);
            Log.Info(LogTag + "LoadFromLocal----3");
            if (m_Image is not null)
            {
                m_Image.Sprite = picture;
                m_Image.SceneObject.SetActive(true);
                m_Image.Color = Color.White;
            }
        }
        StopTask(_previewTask);
        m_iconIndex = 0;
        m_showingIconIndex = -1;
        _previewTask = StartTask(PreviewTask());
    }

    /// <summary>
    /// Walks the apps in list order, unlike the random choice on a device, and starts over after
    /// the last. An app whose icon name is empty or unknown keeps its turn and its wait, but no new
    /// picture is shown.
    /// </summary>
    private IEnumerator PreviewTask()
    {
        Log.Info(LogTag + "UpdateAppLocalIcons----1");
        List<AppIcon> apps = m_AppClass?.apps ?? [];
        if (apps.Count == 0)
        {
            yield break;
        }
        bool fades = apps.Count >= 2;
        while (true)
        {
            // The wrap happens here and not at the increment, so after the last of 3 apps the
            // index stays 3 during the wait and OnClickIcon still gets 2 from it.
            if (m_iconIndex >= apps.Count)
            {
                m_iconIndex = 0;
            }
            Log.Info(LogTag + "icons.Count2: " + apps.Count + " m_iconIndex: " + m_iconIndex);
            // A JSON null replaces the field's empty default, hence the fallback.
            string path = apps[m_iconIndex].icon ?? "";
            if (m_childImage?.Sprite is not null && fades)
            {
                Tweens.Fade(m_childImage, 0, FadeSeconds).SetRealTime();
                yield return new WaitForSecondsRealtime(FadeSeconds);
            }
            if (path.Length > 0 && Vorn.Engine.Assets.Resources.Load<Texture2D>(path) is Texture2D texture)
            {
                Sprite sprite = MakeSprite(texture, 1, 1);
                yield return new WaitForSeconds(0.1f);
                Log.Info(LogTag + "UpdateAppLocalIcons----2");
                ShowIcon(sprite, fades);
            }
            m_iconIndex++;
            Log.Info(LogTag + "UpdateAppLocalIcons----3");
            yield return new WaitForSeconds(IconSeconds);
            if (!fades)
            {
                yield break;
            }
        }
    }

    /// <summary>
    /// Off device a tap is only logged and heard; no event is raised. On a device the index is that
    /// of the icon last picked, or 0 when none has been picked since the last reset.
    /// </summary>
    private void OnClickIcon()
    {
        if (!PlatformGate.IsDevice)
        {
            Log.Info(">>>>>>>>>>>>>>Clicked More Game Button, index:" + Math.Max(m_iconIndex - 1, 0));
            PlayClickSound();
            return;
        }
        int index = Math.Max(m_showingIconIndex, 0);
        Log.Info(">>>>>>>>>>>>>>Clicked More Game Button, index2:" + index);
        if (OnMoreGameButtonClickedWithIndex is not null)
        {
            OnMoreGameButtonClickedWithIndex.Invoke(index);
            // Leaves out the plain event, the service call and the sound, so a handler that wants
            // the service to react has to call it itself.
            return;
        }
        OnMoreGameButtonClicked.Invoke();
        PluginManager.Instance.moreGame.clickedMoreGameButton(index);
        PlayClickSound();
    }

    /// <summary>
    /// Plays at the main camera's position, not the button's; without a clip or a main camera the
    /// tap is silent.
    /// </summary>
    private void PlayClickSound()
    {
        if (clickSound is not null && Camera.Main is Camera main)
        {
            AudioSource.PlayClipAtPoint(clickSound, main.Transform.Position);
        }
    }

    // ---- native callbacks to "[MoreGameButton]" (one string argument, ignored) ----

    /// <summary>Native callback: the service has new pictures; show again.</summary>
    [LuaHidden]
    public void OnMoreGameDownloadImagesFinished(string message)
    {
        Log.Info(LogTag + nameof(OnMoreGameDownloadImagesFinished));
        // Restarts the running cycle with the new list and also reloads the button picture.
        Show();
    }

    /// <summary>Native callback: the more-games page appeared.</summary>
    [LuaHidden]
    public void OnMoreGameDidAppear(string message)
    {
        Log.Info(LogTag + nameof(OnMoreGameDidAppear));
        OnMoreGameAppear.Invoke();
    }

    /// <summary>Native callback: the more-games page disappeared.</summary>
    [LuaHidden]
    public void OnMoreGameDidDisappear(string message)
    {
        Log.Info(LogTag + nameof(OnMoreGameDidDisappear));
        OnMoreGameDisappear.Invoke();
    }
}

/// <summary>An event with one int argument (the tapped icon's index).</summary>
public sealed class VornEventWithInt : UiEvent<int>
{
}

/// <summary>A decoded more-games icon and the file it came from.</summary>
public sealed class IconSprite
{
    public string path = "";
    public Sprite? sprite;
}

/// <summary>The preview configuration of the more-games button.</summary>
public sealed class AppClass
{
    /// <summary>
    /// The serializer skips public fields by default. Without this option the configuration would
    /// parse without error but keep its initial values, leaving apps empty and the preview without
    /// icons.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>
    /// The field names here and in AppIcon are the JSON keys, matched with their case, so renaming
    /// one means changing the configuration text as well.
    /// </summary>
    public string btn_img = "";
    public string secondary_btn_img = "";
    public string default_app_icon = "";
    public List<AppIcon> apps = [];
}

/// <summary>One app of the preview configuration.</summary>
public sealed class AppIcon
{
    public string url = "";
    /// <summary>
    /// Name of a built-in texture, not a file path; PreviewTask loads it from the resources.
    /// </summary>
    public string icon = "";
    public string icon_localpath = "";
}
