using System.Globalization;
using Vorn.Engine.Assets;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Lua;
using VornHost.Common;

namespace VornHost.Platform;

/// <summary>
/// The facade over the platform SDK: hands out one script object per SDK area, receives the SDK's
/// native callbacks (messages to the object "[PluginManager]") and turns them into callbacks and
/// events, and keeps the alert texts, the page flags and the ad state.
/// </summary>
public partial class PluginManager : SingletonBehaviour<PluginManager>
{
    internal const string LogPrefix = "PluginManager>>";
    internal const string NotifyFailedText = "Something is wrong while atempt to notify vorn is ready ";

    /// <summary>When true (the default when the facade is made from code) the alert language follows the system language; otherwise English.</summary>
    public bool supportLocalization = true;

    /// <summary>key=value text of the English alert strings (null: the built-in "pluginmanager_en").</summary>
    public TextAsset? english;

    /// <summary>key=value text of the Chinese alert strings (null: the built-in "pluginmanager_zh").</summary>
    public TextAsset? chinese;

    private readonly Dictionary<string, string> _localization = new(StringComparer.Ordinal);
    private string _currentLang = "";

    /// <summary>Start the banner check when the facade is created.</summary>
    public bool autoShowBanner = true;

    /// <summary>Lowest scene build index at which banners and resume interstitials may show.</summary>
    public int showBannerSceneIdx = 1;

    private MoreGameManagerScript? m_moreGamePage;
    private bool m_newsblastIsShow;
    private NewsBlastScript? m_newsBlast;
    private bool m_isShowRate;
    private RateToolScript? m_rateTool;

    /// <summary>The microphone check failed, with the error text.</summary>
    public Action<string>? OnBlowFailed;

    /// <summary>Microphone level while the user blows.</summary>
    public Action<int>? OnBlowing;

    /// <summary>The user has blown hard enough.</summary>
    public Action? OnBlowSuccessfully;

    private Action<string>? _OnNetworkSuccess;
    private Action<string>? _OnUserSuccess;

    /// <summary>Cloud user data restored.</summary>
    public Action<string>? OnRestoreUserSuccess;

    /// <summary>Cloud user data restore failed.</summary>
    public Action<string>? OnRestoreUserFail;

    private InternalSDKManagerScript? m_internalSDk;
    private AdsManagerScript? m_adsPlugin;

    /// <summary>An image was saved to the album.</summary>
    public event Action? OnImageSaveSuccessed;

    /// <summary>Saving an image failed.</summary>
    public event Action? OnImageSaveFailed;

    /// <summary>Sharing finished.</summary>
    public event Action? OnShareDidSuccessed;

    /// <summary>Sharing failed.</summary>
    public event Action? OnShareDidFailed;

    /// <summary>Path of the image the user picked.</summary>
    public Action<string>? OnPickImageFromAlbum;

    /// <summary>The picked image decoded, or null when there is none or it cannot be read.</summary>
    public Action<Texture2D?>? OnPickTextureFromAlbum;

    private ShareControllerScript? m_sharePlugin;
    private AnalyticsSDKScript? m_analyticsPlugin;

    /// <summary>Result of a runtime permission request: granted, and the request code.</summary>
    public Action<bool, string>? OnPermissionAction;

    private RuntimePermissionScript? m_permissiom;

    /// <summary>Result of the app version check: true when a newer version must be installed.</summary>
    public Action<bool>? OnUpgradeAction;

    /// <summary>The internal utilities script, created (and told this object's name) on first access.</summary>
    public InternalSDKManagerScript internalSDk => Named(ref m_internalSDk, static (p, name) => p.setGameObjectNameForInternal(name));

    /// <summary>The ads script, created (and told this object's name) on first access.</summary>
    public AdsManagerScript adsPlugin => Named(ref m_adsPlugin, static (p, name) => p.SetGameObjectName(name));

    /// <summary>The more-games script (it registers no name; the more-games button does).</summary>
    public MoreGameManagerScript moreGame => m_moreGamePage ??= new MoreGameManagerScript();

    /// <summary>The news-blast script, created (and told this object's name) on first access.</summary>
    public NewsBlastScript newsBlast => Named(ref m_newsBlast, static (p, name) => p.SetGameObjectNameForNB(name));

    /// <summary>The rating script, created (and told this object's name) on first access.</summary>
    public RateToolScript rateTool => Named(ref m_rateTool, static (p, name) => p.SetGameObjectNameForRT(name));

    /// <summary>The share script, created (and told this object's name) on first access.</summary>
    public ShareControllerScript sharePlugin => Named(ref m_sharePlugin, static (p, name) => p.SetGameObjectNameForShare(name));

    /// <summary>The analytics script (it registers no name).</summary>
    public AnalyticsSDKScript analyticsPlugin => m_analyticsPlugin ??= new AnalyticsSDKScript();

    /// <summary>The facade's own runtime-permission script, created (and told this object's name) on first access.</summary>
    public RuntimePermissionScript permissiom => Named(ref m_permissiom, static (p, name) => p.setGameObjectName(name));

    /// <summary>A script made on first access and told this object's name, which the SDK sends its messages to.</summary>
    private T Named<T>(ref T? script, Action<T, string> tellName)
        where T : class, new()
    {
        if (script is null)
        {
            script = new T();
            tellName(script, SceneObject.Name);
        }
        return script;
    }

    /// <summary>Whether some network is reachable.</summary>
    public bool netAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Whether a local-area network (Wi-Fi or wired) is reachable.</summary>
    public bool isWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The news-blast page is on screen.</summary>
    public bool newsblastIsShow => m_newsblastIsShow;

    /// <summary>The store rating page is on screen.</summary>
    public bool isShowRate => m_isShowRate;

    /// <summary>The language name last passed to <see cref="SetLanguage"/>.</summary>
    internal string CurrentLanguage => _currentLang;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (autoShowBanner)
        {
            StartBannerCheck();
        }
        if (PlatformGate.IsDevice)
        {
            _ = internalSDk;
        }
        // Number and date formatting must not follow the device locale on any thread.
        CultureInfo en = CultureInfo.GetCultureInfo("en");
        CultureInfo.DefaultThreadCurrentCulture = en;
        CultureInfo.DefaultThreadCurrentUICulture = en;
    }

    /// <summary>The banner check of the ad flow; provided with the ad operations.</summary>
    partial void StartBannerCheck();

    /// <summary>Selects the language of the alert texts; the same non-empty name again reloads nothing.</summary>
    public void SetLanguage(string? lang)
    {
        lang ??= "";
        if (lang.Length > 0 && lang == _currentLang)
        {
            return;
        }
        _currentLang = lang;
        _localization.Clear();
        string? text;
        if (lang is "ChineseSimplified" or "ChineseTraditional" or "Chinese")
        {
            internalSDk.setLanguage("zh");
            text = chinese?.Text ?? PluginManagerTexts.Load("pluginmanager_zh");
        }
        else
        {
            internalSDk.setLanguage("en");
            text = english?.Text ?? PluginManagerTexts.Load("pluginmanager_en");
        }
        if (text is not null)
        {
            ParseLocalization(text, _localization);
        }
    }

    /// <summary>The alert text for <paramref name="key"/> in the current language, or "".</summary>
    internal string GetLocalization(string key)
    {
        if (_localization.Count == 0)
        {
            SetLanguage(supportLocalization ? Application.SystemLanguage.ToString() : "English");
        }
        return _localization.TryGetValue(key, out string? value) ? value : "";
    }

    /// <summary>Reads key=value lines: lines split on line feeds, a value ending at its first "=".</summary>
    internal static void ParseLocalization(string text, Dictionary<string, string> into)
    {
        foreach (string line in text.Split('\n'))
        {
            if (line.Length <= 1)
            {
                continue;
            }
            string[] parts = line.Split('=');
            if (parts.Length < 2)
            {
                continue;
            }
            into[parts[0]] = parts[1];
        }
    }

    /// <summary>Tells the platform SDK that the host is ready for callbacks; failures are logged only.</summary>
    internal void NotifyVornIsReady()
    {
        try
        {
            _ = adsPlugin;
            AndroidHelper.GetSingleton(AndroidHelper._zuSdkPkgName).Call("vornIsReady");
        }
        catch (Exception e)
        {
            Log.Warning(NotifyFailedText + e.Message);
        }
    }

    /// <summary>Stores the one-shot network callback (null allowed) and tells the SDK the host is ready.</summary>
    public void AddNetworkCheckCallBack(Action<string>? onNetworkIsReady)
    {
        _OnNetworkSuccess = onNetworkIsReady;
        NotifyVornIsReady();
    }

    /// <summary>Stores the one-shot user-data callback.</summary>
    public void AddUserDataCallBack(Action<string>? onUserIsReady) => _OnUserSuccess = onUserIsReady;

    /// <summary>Opens the SDK's rating prompt or store page.</summary>
    public void RateUs() => Instance.internalSDk.rateUs();

    /// <summary>Whether the user has rated the app.</summary>
    public bool HasRated() => rateTool.HasRated();

    /// <summary>Starts the microphone check; results arrive through "MicrophoneStatusInfo".</summary>
    public void StartToCheckMicrophone() => Instance.internalSDk.startToCheckMicrophone();

    /// <summary>Stops the microphone check.</summary>
    public void StopCheckingMicrophone() => Instance.internalSDk.stopCheckingMicrophone();

    /// <summary>Asks for the external-storage write permission under request code 100.</summary>
    public void RequestPermission() => permissiom.requestRuntimePermissions(100, (long)PERMISSION.kWriteExternalStorage);

    /// <summary>Quits through the current activity on a device; elsewhere asks the player to stop.</summary>
    public void QuitGame()
    {
        if (PlatformGate.IsDevice)
        {
            AndroidHelper.getObj().Call("quitGame");
        }
        else
        {
            Application.Quit();
        }
    }

    /// <summary>Always true.</summary>
    public bool CanShowAdOnResume() => true;

    // ---- native callbacks (one string argument each) ----

    /// <summary>Native callback: a microphone level or result (JSON <see cref="MicrophoneStatus"/>).</summary>
    [LuaHidden]
    public void MicrophoneStatusInfo(string info)
    {
        Log.Info(LogPrefix + "MicrophoneStatusInfo: " + info);
        MicrophoneStatus status = PluginJson.Parse<MicrophoneStatus>(info);
        Log.Info(LogPrefix + "info.volume: " + status.volume.ToString(CultureInfo.InvariantCulture));
        if (string.IsNullOrEmpty(status.state))
        {
            return;
        }
        Log.Info(LogPrefix + "info.state: " + status.state);
        switch (status.state)
        {
            case "OK":
                OnBlowing?.Invoke(status.volume);
                break;
            case "BLOWED":
                OnBlowSuccessfully?.Invoke();
                break;
            default:
                Log.Info(LogPrefix + "info.error: " + status.error);
                StopCheckingMicrophone();
                OnBlowFailed?.Invoke(status.error);
                break;
        }
    }

    /// <summary>Native callback: the network check ran; fires the one-shot network callback.</summary>
    [LuaHidden]
    public void OnNetworkIsReady(string message)
    {
        Action<string>? callback = _OnNetworkSuccess;
        if (callback is not null)
        {
            callback(message);
            _OnNetworkSuccess = null;
        }
    }

    /// <summary>Native callback: user data is ready; fires the one-shot user-data callback.</summary>
    [LuaHidden]
    public void OnUserDataIsReady(string message)
    {
        Action<string>? callback = _OnUserSuccess;
        if (callback is not null)
        {
            callback(message);
            _OnUserSuccess = null;
        }
    }

    /// <summary>Native callback: cloud user data restored.</summary>
    [LuaHidden]
    public void OnRestoreUserDataSuccessfully(string message) => OnRestoreUserSuccess?.Invoke(message);

    /// <summary>Native callback: restoring cloud user data failed.</summary>
    [LuaHidden]
    public void OnRestoreUserDataFailed(string message) => OnRestoreUserFail?.Invoke(message);

    /// <summary>Native callback: the news-blast page is on screen.</summary>
    [LuaHidden]
    public void NBViewDidShow(string message) => m_newsblastIsShow = true;

    /// <summary>Native callback: the news-blast page did not show.</summary>
    [LuaHidden]
    public void NBViewDidNotShow(string message) => m_newsblastIsShow = false;

    /// <summary>Native callback: the news-blast page was cancelled.</summary>
    [LuaHidden]
    public void NBViewDidClickCancel(string message) => m_newsblastIsShow = false;

    /// <summary>Native callback: the news-blast page was confirmed.</summary>
    [LuaHidden]
    public void viewDidClickOK(string message) => m_newsblastIsShow = false;

    /// <summary>Native callback: the store rating page is showing.</summary>
    [LuaHidden]
    public void willShowStoreProductViewController(string message) => m_isShowRate = true;

    /// <summary>Native callback: the store rating page closed.</summary>
    [LuaHidden]
    public void dismissedStoreProductViewController(string message) => m_isShowRate = false;

    /// <summary>Native callback: sharing finished.</summary>
    [LuaHidden]
    public void OnShareSuccessed(string message) => OnShareDidSuccessed?.Invoke();

    /// <summary>Native callback: sharing failed.</summary>
    [LuaHidden]
    public void OnShareFailed(string message) => OnShareDidFailed?.Invoke();

    /// <summary>Native callback (also sent by the host): an image was saved to the album.</summary>
    [LuaHidden]
    public void OnSaveImageSuccessed(string message) => OnImageSaveSuccessed?.Invoke();

    /// <summary>Native callback (also sent by the host): saving an image failed.</summary>
    [LuaHidden]
    public void OnSaveImageFailed(string message) => OnImageSaveFailed?.Invoke();

    /// <summary>Native callback: the user picked an image (JSON <see cref="PickImageFinished"/>) or cancelled (empty).</summary>
    [LuaHidden]
    public void OnPickImageFinished(string message)
    {
        if (string.IsNullOrEmpty(message))
        {
            OnPickTextureFromAlbum?.Invoke(null);
            return;
        }
        string path = PluginJson.Parse<PickImageFinished>(message).path.Replace("//", "/");
        OnPickImageFromAlbum?.Invoke(path);
        Action<Texture2D?>? onTexture = OnPickTextureFromAlbum;
        if (onTexture is null)
        {
            return;
        }
        Texture2D? texture = null;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            var decoded = new Texture2D(2, 2, TextureFormat.ARGB32, false);
            // Bytes that are no image give no texture rather than a blank one.
            if (decoded.LoadImage(bytes))
            {
                texture = decoded;
            }
            else
            {
                Destroy(decoded);
            }
        }
        catch (Exception)
        {
            // Any failure to read or decode the user's file means no picture.
            texture = null;
        }
        onTexture(texture);
    }

    /// <summary>Native callback: the permission request of that code was granted.</summary>
    [LuaHidden]
    public void onPermissionGranted(string requestCode) => OnPermissionAction?.Invoke(true, requestCode);

    /// <summary>Native callback: the permission request of that code was denied.</summary>
    [LuaHidden]
    public void onPermissionDenied(string requestCode) => OnPermissionAction?.Invoke(false, requestCode);

    /// <summary>Native callback: the version check answered; exactly "true" means an upgrade is needed.</summary>
    [LuaHidden]
    public void OnNeedUpgradeVersion(string message) => OnUpgradeAction?.Invoke(message == "true");
}
