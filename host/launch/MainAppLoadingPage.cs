using LuaFramework;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Engine.Skeletal;
using Vorn.Engine.Tweens;
using Vorn.Engine.UI;
using VornHost.Common;
using VornHost.Platform;
using VornHost.Promo;
using VornHost.Resources;

namespace VornHost.Launch;

/// <summary>
/// The loading page between contents: when it first becomes active it tears down what the content
/// left behind (resume and interstitial listeners, the banner, the skeletal-animation runtime's clock
/// and factory, the bundles and resources it loaded, the Lua state, its sounds and its messenger
/// listeners; the host's common and music bundles and the background music stay) and shows the
/// host's loading canvas, whose "Script" child takes over.
/// </summary>
public sealed class MainAppLoadingPage : Behaviour
{
    /// <summary>The bundle of the loading canvas.</summary>
    public const string LoadingBundle = "mainapp/mainapp_loadingpage_assets.vorn3d";

    /// <summary>The loading canvas template in its bundle.</summary>
    public const string CanvasAsset = "LoadingCanvas.prefab";

    /// <summary>The name of the loading canvas once made.</summary>
    public const string CanvasName = "[MainAppLoading]";

    /// <summary>The bundles that outlive every content: the common bundle and the five music bundles.</summary>
    public static readonly string[] KeptBundles =
    [
        "mainapp/mainapp_comm.vorn3d", "mainapp/mainapp_bgm1.vorn3d", "mainapp/mainapp_bgm2.vorn3d",
        "mainapp/mainapp_bgm3.vorn3d", "mainapp/mainapp_bgm4.vorn3d", "mainapp/mainapp_bgm5.vorn3d",
    ];

    private const float BlockDelay = 0.1f;
    private const float BlockFade = 0.4f;

    private bool _tornDown;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (_tornDown)
        {
            return;
        }
        _tornDown = true;
        Teardown();
    }

    private void Teardown()
    {
        Step("listeners", () =>
        {
            GlobalManager global = GlobalManager.Instance;
            global.RemoveAllAppResumeListeners();
            global.RemoveAllInterstitialWillShowListeners();
        });
        Step("banner", () =>
        {
            PluginManager.Instance.adsPlugin.RemoveAd((int)AdType.AdTypeBannerAds);
            Util.SendCanShowInterstitialAd(false);
        });
        Step("animation", () =>
        {
            WorldClock.Current.Clear();
            SkeletonFactory.Current.Clear(true);
        });
        Step("bundles", () =>
        {
            if (AssetBundleManager.IsInited())
            {
                AssetBundleManager.Instance.DisposeAll(KeptBundles);
            }
        });
        Step("resources", () =>
        {
            if (ResManager.IsInited())
            {
                ResManager.Instance.DisposeAll(false);
            }
        });
        Step("lua", () =>
        {
            if (LuaManager.IsInited)
            {
                LuaManager host = LuaManager.Instance;
                host.Close();
                DestroyImmediate(host.SceneObject);
                if (AudioManager.IsInited)
                {
                    AudioManager.Instance.StopAll(false);
                }
            }
        });
        Step("messenger", Messenger.Cleanup);
        AssetBundleManager.Instance.LoadAsset(LoadingBundle, ShowCanvas, null);
    }

    // One failing step (a platform call, a manager) is logged and the rest of the teardown still runs.
    private static void Step(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error("MainAppLoadingPage: the teardown step '" + name + "' failed: " + e.Message);
        }
    }

    private static void ShowCanvas(AssetBundle? bundle)
    {
        if (bundle?.LoadAsset<Prefab>(CanvasAsset) is not Prefab template)
        {
            return;
        }
        SceneObject canvas = template.Instantiate();
        DontDestroyOnLoad(canvas);
        canvas.Name = CanvasName;
        if (canvas.Transform.Find("Block")?.SceneObject is not SceneObject blockObject || blockObject.GetComponent<Image>() is not Image block)
        {
            ActivateScript(canvas);
            return;
        }
        blockObject.SetActive(true);
        Tweens.Fade(block, 0, BlockFade).SetDelay(BlockDelay).OnComplete(() =>
        {
            if (block.IsAlive)
            {
                block.RaycastTarget = false;
            }
            Vorn.Engine.Assets.Resources.UnloadUnusedAssets();
            if (canvas.IsAlive)
            {
                ActivateScript(canvas);
            }
        });
    }

    private static void ActivateScript(SceneObject canvas) => canvas.Transform.Find("Script")?.SceneObject.SetActive(true);

    /// <summary>
    /// Fetches one file of the host package from the content server to <paramref name="file"/> below
    /// the persistent data folder; <paramref name="callBack"/> runs on success and on failure alike.
    /// </summary>
    public void download(string file, Action? callBack) =>
        AppUpdateAndDownloader.Instance.DownloadAFile("mainapp", AppConst.wrapVersion + "/" + file, file, null, callBack, callBack, false);
}
