/*
 * Drives the start of the app as a chain of stages, from Start through Stage1 to Stage5 and on to
 * Reveal and Activate. Most steps are asynchronous and report through the callback slots of the
 * shared downloader, so each stage sets the slots it needs before it starts work and later stages
 * clear or replace them. Callbacks may arrive after the page is destroyed, which is why many begin
 * with a check that it is alive. Failed unpacking or a missing common bundle stops the chain with
 * a panel or a repair; a failed update does not, and ends in Reveal with the installed content.
 */
using System.Collections;
using LuaFramework;
using SQLiteExtension;
using Vorn.Engine.Audio;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;
using Vorn.Engine.Tweens;
using Vorn.Engine.UI;
using Vorn.Engine.Web;
using VornHost.Common;
using VornHost.Launch;
using VornHost.Platform;
using VornHost.Promo;
using VornHost.Resources;

namespace VornHost.Launch;

/// <summary>
/// The launch page: adapts to tall screens, reads "config.json", unpacks the packaged host package,
/// loads the common and music bundles, unpacks the pre-installed sub-apps, picks the language,
/// updates the host package from the content server, and no sooner than <see cref="maxTime"/>
/// seconds after the update stage began activates <see cref="luaCom"/>, through which Lua takes over.
/// </summary>
public sealed class MainAppLaunchPageManager : Behaviour
{
    /// <summary>The app's Chinese title (four characters), a deployment setting.</summary>
    public static string ChineseTitle { get; set; } = "故事星球";

    /// <summary>Seconds to wait before retrying failed update runs, one per failure in a row; past the last the page is revealed.</summary>
    public static readonly float[] UpdateRetryDelays = [1f, 2f, 4f, 8f];

    /// <summary>Update runs in a row that may end with files fetched ("updated, update again"); past them the page is revealed with what is installed.</summary>
    public const int MaxUpdatedRunsInARow = 3;

    /// <summary>What the page says when the packaged content does not fit on the device.</summary>
    public const string NoSpaceMessage = "Not enough space to start: free some space and try again\n空间不足，请释放一些空间后重试";

    /// <summary>
    /// Used both to load the bundle and to name what RepairHostPackage must repair, so the two
    /// cannot drift apart.
    /// </summary>
    private const string CommonBundle = "mainapp/mainapp_comm.vorn3d";

    private static readonly string[] ChineseNames = ["浪漫的", "背叛的", "友谊的", "神秘的", "戏剧性的", "你和我的"];

    /// <summary>
    /// The scene JSON fills these public fields by name. They are nullable, and code that uses them
    /// checks first, so a page lacking one of them still gets through the launch.
    /// </summary>
    public SceneObject? luaCom;
    public Image? loadingBg;
    public Image? loadingBar;
    public CanvasGroup? txtGroup;
    public Text? txtName;
    public Text? txtTitle;
    public Text? txtInfo;
    private string[] _names = ["Romance", "Betrayal", "Friendship", "Mystery", "Drama", "You & Me"];
    private int _namesChangeIndex;
    private Font? _chineseFont;
    private bool _isChinese;
    public float maxTime = 10f;
    /// <summary>
    /// Written by Reveal: the seconds the last bar animation takes, which is also the wait before
    /// the page hands over.
    /// </summary>
    public float delayTime;

    private float _startTime;
    private int _failuresInARow;
    private int _updatedRunsInARow;
    private bool _revealed;
    private int _bgmIndex;

    /// <summary>True once <see cref="luaCom"/> was activated.</summary>
    public bool Revealed => _revealed;

    /// <summary>The names shown in turn.</summary>
    public IReadOnlyList<string> Names => _names;

    private static AppUpdateAndDownloader Downloader => AppUpdateAndDownloader.Instance;

    protected override void Start() => StartTask(Stage1());

    private IEnumerator Stage1()
    {
        // The limit lies just above 16:9: 1080x1920 gives 1.778 and is not tall, 1080x2340 gives
        // 2.167 and is. The width test keeps zero out of the division.
        if (Screen.Width > 0 && Screen.Height / (float)Screen.Width > 1.78125f)
        {
            CanvasScaler? scaler = SceneObject.GetComponentInParent<CanvasScaler>();
            if (scaler != null)
            {
                scaler.ReferenceResolution = new Vector2(720, 1280);
                Log.Info("Launch: tall screen " + Screen.Width + "x" + Screen.Height + ", reference resolution 720x1280");
            }
        }
        MoreGameButton.show = false;
        if (txtName != null)
        {
            txtName.Value = _names[_namesChangeIndex];
        }
        if (txtGroup != null)
        {
            txtGroup.Alpha = 0f;
        }
        Show(loadingBg, false);
        Show(loadingBar, false);

        // The loop gives up one frame at a time until the request ends. On an error no
        // configuration is set and the launch goes on with the values AppConst already has.
        using (WebRequest request = AppUpdateAndDownloader.GetText(ResManager.streamingAssetPath + "config.json"))
        {
            request.SendWebRequest();
            while (!request.IsDone)
            {
                yield return null;
            }
            // The Lua host starts when the launch hands over, seconds from now: its bindings are made
            // meanwhile, once the first frame is on the screen.
            LuaManager.Prepare();
            if (string.IsNullOrEmpty(request.Error) && request.DownloadHandler?.Text is string text)
            {
                AppConst.SetConfig(text);
            }
        }
        // The slots are filled before InitGame, so even a result reported during the call finds
        // its handler: Stage2 on success, OnExtractionFailed otherwise.
        Downloader.OnComplete = Stage2;
        Downloader.OnFail = OnExtractionFailed;
        Downloader.InitGame();
    }

    /// <summary>The packaged content could not be unpacked: nothing was recorded, so starting again tries again.</summary>
    private void OnExtractionFailed(string app)
    {
        // Cleared ahead of the alive check, so the shared downloader drops its handlers to this
        // page even if the page is already gone.
        Downloader.OnComplete = null;
        Downloader.OnFail = null;
        if (!IsAlive)
        {
            return;
        }
        // The recorded error is asked first; the space check runs only when that error was not a
        // full disk.
        bool space = Downloader.LastErrorWasDiskFull || Downloader.PackagedContentLacksSpace();
        Log.Warning("Launch: the packaged content could not be unpacked" + (space ? ": not enough space" : "") + "; offering a restart");
        LaunchFailurePanel.Show(Transform, space ? NoSpaceMessage : LaunchFailurePanel.DefaultMessage, Restart);
    }

    private static void Restart()
    {
        // Reloading the active scene makes a new page that begins again at Stage1. Without a
        // current player nothing happens.
        SceneManager? scenes = Player.Current?.Scenes;
        scenes?.LoadScene(scenes.ActiveScene.Name);
    }

    private static void Show(Graphic? g, bool visible)
    {
        if (Alive(g))
        {
            g!.SceneObject.SetActive(visible);
        }
    }

    private void Stage2(string name)
    {
        Log.Info("======Enter Game========");
        // Shuts down the Lua host and its resume listeners before content loads. An exception
        // skips the rest of this block but is only logged, so the launch continues.
        try
        {
            LuaManager.Instance.Close();
            GlobalManager.Instance.RemoveAllAppResumeListeners();
            DestroyImmediate(LuaManager.Instance.SceneObject);
        }
        catch (Exception ex)
        {
            Log.Info(ex.ToString());
        }
        Downloader.OnComplete = null;
        Downloader.OnFail = null;
        LoadCommonBundle();
        // The music bundles are numbered 1 to 5, as in MainAppLoadingPage.KeptBundles, so 6 is
        // meant as an exclusive bound. A value of 3 loads "mainapp/mainapp_bgm3.vorn3d" and plays
        // its clip "bgm3".
        _bgmIndex = EngineRandom.Range(1, 6);
        int n = _bgmIndex;
        // No later stage waits for the music, and there is no failure callback: if the bundle does
        // not load, the launch goes on in silence.
        AssetBundleManager.Instance.LoadAsset("mainapp/mainapp_bgm" + n + ".vorn3d", bundle =>
        {
            AudioClip? clip = bundle.LoadAsset<AudioClip>("bgm" + n);
            if (clip != null)
            {
                AudioManager.Instance.PlayBgMusic(clip, true);
            }
        }, null);
    }

    private void LoadCommonBundle() =>
        AssetBundleManager.Instance.LoadAsset(CommonBundle, OnCommonBundle, ShowCommonBundleFailure);

    private void OnCommonBundle(AssetBundle bundle)
    {
        if (!IsAlive)
        {
            return;
        }
        Prefab? particle = bundle.LoadAsset<Prefab>("LoadingParticle");
        // Kept for Stage4, which switches the texts to Chinese only if this font was found. Both
        // assets are optional; just the bundle itself is required.
        _chineseFont = bundle.LoadAsset<Font>("zh");
        if (particle != null)
        {
            SceneObject sparkle = particle.Instantiate(Transform);
            sparkle.Transform.LocalScale = Vector3.One;
            sparkle.Transform.LocalPosition = new Vector3(0, -150, 0);
            sparkle.Transform.SetAsFirstSibling();
        }
        Stage3();
    }

    /// <summary>The page cannot go on without the common bundle: say so and offer to start again.</summary>
    private void ShowCommonBundleFailure()
    {
        if (!IsAlive)
        {
            return;
        }
        // A start whose common bundle fails repairs the host package once by itself; "Try again" repairs every time.
        if (!Downloader.RepairedThisRun)
        {
            // The flag sits on the downloader, not on this page, so it outlives the scene reload
            // at the end of the repair. Setting it first means a second failure shows the panel
            // instead of repairing in a loop.
            Downloader.RepairedThisRun = true;
            Log.Warning("Launch: the common bundle " + CommonBundle + " could not be loaded; repairing the installed content");
            RepairThenRestart();
            return;
        }
        Log.Warning("Launch: the common bundle " + CommonBundle + " could not be loaded; offering a restart");
        LaunchFailurePanel.Show(Transform, RepairThenRestart);
    }

    private void RepairThenRestart()
    {
        // The result passed to the callback is ignored: the scene restarts whether or not the
        // repair worked, and the next load of the bundle decides.
        Downloader.RepairHostPackage([CommonBundle], _ => Restart());
    }

    private void Stage3()
    {
        Show(loadingBar, true);
        Downloader.OnProgress = p =>
        {
            Log.Info(p.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Unpacking fills the bar from 0.2 to 0.4 as p goes from 0 to 1; p = 0.5 gives 0.3.
            TweenBar(0.2f + 0.2f * p, 0.15f);
        };
        Downloader.OnComplete = _ =>
        {
            Log.Info("Copy Sub Finish");
            Stage4();
        };
        Downloader.InitLocalSubApp();
    }

    /// <summary>
    /// Stops running animations first so that two do not pull the bar to different values. Returns
    /// null when the bar is gone, which Reveal takes as a sign to finish at once.
    /// </summary>
    private Tween? TweenBar(float to, float duration)
    {
        if (!Alive(loadingBar))
        {
            return null;
        }
        Tweens.StopAll(loadingBar!);
        return Tweens.Fill(loadingBar!, to, duration);
    }

    private void StopBar()
    {
        if (Alive(loadingBar))
        {
            Tweens.StopAll(loadingBar!);
        }
    }

    private void Stage4()
    {
        Downloader.OnComplete = null;
        Downloader.OnProgress = null;
        string lang;
        // The stored language wins; an empty or unreadable one falls back to the system's.
        try
        {
            lang = SQLite.Instance.GetValue("mainapp", "Lang", "") ?? "";
        }
        catch (Exception e) when (e is SQLiteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The stored language is a preference: without it the page goes on in the system's language.
            Log.Error("Launch: the stored language cannot be read: " + e.Message);
            lang = "";
        }
        if (lang.Length == 0)
        {
            lang = Application.SystemLanguage.ToString();
        }
        // The three Chinese variants are reported as one, "ChineseSimplified". For other languages
        // SetLanguage is not called here.
        if (lang is "ChineseSimplified" or "ChineseTraditional" or "Chinese")
        {
            PluginManager.Instance.SetLanguage("ChineseSimplified");
        }
        // Lua decides which texts are shown, not the language found above. A missing Lua state, or
        // a global that is not the boolean true, counts as not Chinese.
        _isChinese = LuaManager.Instance.Lua?.GetGlobal("gIsChinese") is true;
        Log.Info("isChinese:" + _isChinese + "  " + (_chineseFont == null ? "font null" : "font"));
        if (_isChinese && _chineseFont != null)
        {
            SwitchToChinese();
        }
        Transform.Find("Logo")?.SceneObject.SetActive(false);
        if (txtGroup != null)
        {
            // Starts the name rotation: 0.1 s delay, 0.3 s fade in, 1 s shown and 0.4 s fade out,
            // so RotateName first runs about 1.8 s from here.
            Tweens.Fade(txtGroup, 1f, 0.3f).SetDelay(0.1f).OnComplete(() =>
            {
                if (Alive(txtName))
                {
                    Tweens.Fade(txtName!, 0f, 0.4f).SetDelay(1f).OnComplete(RotateName);
                }
            });
        }
        AppConst.UpdateMode = true;
        AppConst.DebugMode = PluginManager.Instance.internalSDk.isTestMode();
        Show(loadingBg, true);
        Show(loadingBar, true);
        if (Application.Platform == AppPlatform.Desktop)
        {
            // No platform SDK answers off device: go on at once instead of waiting for a callback that never comes.
            PluginManager.Instance.AddNetworkCheckCallBack(null);
            Stage5();
        }
        else if (Application.Platform == AppPlatform.Android)
        {
            PluginManager.Instance.AddNetworkCheckCallBack(_ => Stage5());
        }
        else
        {
            // Here the user data callback leads to Stage5, where Android uses the network check;
            // each platform branch names one way on.
            PluginManager.Instance.AddUserDataCallBack(_ => Stage5());
            PluginManager.Instance.AddNetworkCheckCallBack(null);
        }
    }

    private void SwitchToChinese()
    {
        // The texts are placed so that they end 70 units before the right edge. With the scene's
        // sizes, a page of 720 and a title of 500 give x = 150, and the info text of 150 gives x =
        // 500; both end at 650.
        float w = (Transform as RectTransform)?.SizeDelta.X ?? Screen.Width;
        float titleWidth = Width(txtTitle);
        if (txtTitle != null)
        {
            txtTitle.Font = _chineseFont!;
            txtTitle.Alignment = TextAnchor.MiddleRight;
            txtTitle.Value = ChineseTitle;
            SetX(txtTitle, w - titleWidth - 70);
        }
        if (txtInfo != null)
        {
            txtInfo.Font = _chineseFont!;
            txtInfo.Value = "故事";
            txtInfo.Alignment = TextAnchor.MiddleRight;
            SetX(txtInfo, w - Width(txtInfo) - 70);
        }
        if (txtName != null)
        {
            txtName.Font = _chineseFont!;
            txtName.Alignment = TextAnchor.MiddleRight;
            // A copy, so the shared static array is not handed out through Names. The rotation has
            // not begun yet, so the index is still 0 and matches the first name.
            _names = [.. ChineseNames];
            txtName.Value = _names[0];
            // Uses the info text's measured width, not its layout width, so the name ends where
            // the info's characters begin: a measured 92 gives x = 58, and the 500 wide box ends
            // at 558, which is 650 - 92.
            SetX(txtName, w - (txtInfo?.PreferredWidth ?? 0) - titleWidth - 70);
        }
    }

    private static float Width(Text? t) => (t?.Transform as RectTransform)?.SizeDelta.X ?? 0f;

    private static void SetX(Text t, float x)
    {
        if (t.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
        }
    }

    private void RotateName()
    {
        if (!Alive(txtName))
        {
            return;
        }
        // Wraps round at the end of the list: with six names, index 5 is followed by 0.
        _namesChangeIndex = (_namesChangeIndex + 1) % _names.Length;
        Text t = txtName!;
        t.Value = _names[_namesChangeIndex];
        t.Color = new Color(255 / 255f, 84 / 255f, 189 / 255f, 0f);
        // Must come before the two fades, or it would stop them as well. The name fades in over
        // 0.5 s, starts to fade out at 1.5 s and calls this method again at about 1.9 s, until the
        // text is gone.
        Tweens.StopAll(t);
        Tweens.Fade(t, 1f, 0.5f);
        Tweens.Fade(t, 0f, 0.4f).SetDelay(1.5f).OnComplete(RotateName);
    }

    private void Stage5()
    {
        if (!IsAlive)
        {
            return;
        }
        // maxTime is measured from here, so time spent unpacking and loading bundles does not
        // count towards it.
        _startTime = Time.TimeSinceStart;
        Log.Info(">>>>>>>>>>startTime:" + _startTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PluginManager plugins = PluginManager.Instance;
        if (!plugins.internalSDk.checkNetworkAvailable())
        {
            StopBar();
            ClearDownloaderCallbacks();
            Log.Info("No network,MainAppLauch 更新完成");
            Log.Info(">>>>>>>>>>endTime:" + Now());
            Reveal("^^^DelayShow3:", "^^^DelayShow4:", "^^^DelayShow1-1:");
            return;
        }
        plugins.analyticsPlugin.SendEvent("connect_success", "");
        // The update moves the bar between 0.2 and 0.6; p = 0.5 gives 0.4. Reveal later takes it
        // to 0.8.
        Downloader.OnProgress = p => TweenBar(0.2f + 0.4f * p, 0.15f);
        Downloader.OnComplete = _ =>
        {
            _failuresInARow = 0;
            // A run that fetched files is followed by one that must find nothing; a server whose
            // listing never settles must not keep the page for ever.
            if (++_updatedRunsInARow >= MaxUpdatedRunsInARow)
            {
                Log.Warning("Launch: the update did not settle after " + _updatedRunsInARow + " runs; showing what is installed");
                Downloader.OnFail = null;
                StopBar();
                ClearDownloaderCallbacks();
                Reveal("^^^DelayShow1:", "^^^DelayShow2:", "^^^DelayShow1-2:");
                return;
            }
            Downloader.UpdateGame("mainapp", -1);
        };
        Downloader.OnNoUpdate = OnNoUpdate;
        Downloader.OnFail = OnUpdateFailed;
        // The upgrade handler is set before checkVersion so that an early answer is not missed. It
        // starts the update; on desktop it is called directly with false.
        plugins.OnUpgradeAction = OnUpgradeAction;
        Log.Info("checkVersion");
        plugins.internalSDk.checkVersion();
        if (Application.Platform == AppPlatform.Desktop)
        {
            OnUpgradeAction(false);
        }
    }

    private static string Now() => Time.TimeSinceStart.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Leaves OnFail set. The paths that give up clear it themselves, and Done in Reveal removes it
    /// where it still points to OnUpdateFailed. Clearing OnProgress matters before Reveal: a late
    /// report would replace the bar animation that carries Done.
    /// </summary>
    private void ClearDownloaderCallbacks()
    {
        Downloader.OnComplete = null;
        Downloader.OnProgress = null;
        Downloader.OnNoUpdate = null;
    }

    /// <summary>A failed run is retried after 1, 2, 4 and 8 seconds; the fifth failure in a row reveals what is installed.</summary>
    private void OnUpdateFailed(string app)
    {
        Downloader.CancelDownload();
        _failuresInARow++;
        if (_failuresInARow > UpdateRetryDelays.Length)
        {
            Log.Warning("Launch: the update failed " + _failuresInARow + " times in a row; showing what is installed");
            Downloader.OnFail = null;
            StopBar();
            ClearDownloaderCallbacks();
            Reveal("^^^DelayShow1:", "^^^DelayShow2:", "^^^DelayShow1-2:");
            return;
        }
        // Failures count from 1 and the array from 0, so the third failure reads index 2 and waits
        // 4 s. The check above keeps the index in range.
        float wait = UpdateRetryDelays[_failuresInARow - 1];
        Log.Info("Launch: update failed, retrying in " + wait.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        StartTask(RetryAfter(wait));
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // The handlers from Stage5 are still in place, so the new run reports to the same methods.
        Downloader.UpdateGame("mainapp", -1);
    }

    private void OnUpgradeAction(bool flag)
    {
        Log.Info("OnUpgradeAction:" + (flag ? "true" : "false"));
        // When true, the page hands over at once, without waiting for maxTime. The update below
        // still starts, but with the complete, progress and no-update slots empty.
        if (flag)
        {
            StopBar();
            ClearDownloaderCallbacks();
            Activate();
        }
        Downloader.UpdateGame("mainapp", -1);
    }

    private void OnNoUpdate()
    {
        StopBar();
        ClearDownloaderCallbacks();
        Log.Info(">>>>>>>>>>endTime:" + Now());
        Reveal("^^^DelayShow1:", "^^^DelayShow2:", "^^^DelayShow1-2:");
    }

    private void Reveal(string early, string late, string end)
    {
        // With maxTime at 10, an update that ended after 4 s leaves 6 s to fill the bar; one that
        // took 12 s gets 0.1 s. The three strings are only log prefixes.
        float e = Time.TimeSinceStart - _startTime;
        if (e < maxTime)
        {
            delayTime = maxTime - e;
            Log.Info(early + delayTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            delayTime = 0.1f;
            Log.Info(late + delayTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        StopBar();
        Tween? t = TweenBar(0.8f, delayTime);
        void Done()
        {
            Log.Info(end);
            // The update is over: the controller's failure slot belongs to the content from now on.
            if (Downloader.OnFail == (Action<string>)OnUpdateFailed)
            {
                Downloader.OnFail = null;
            }
            Activate();
        }
        if (t == null)
        {
            Done();
        }
        else
        {
            t.OnComplete(Done);
        }
    }

    private void Activate()
    {
        // Set even if luaCom is gone, so Revealed tells that the launch has ended, not that a
        // script is running.
        _revealed = true;
        if (Alive(luaCom))
        {
            luaCom!.SetActive(true);
        }
    }
}
