using System.Text.Json;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Tasks;
using Vorn.Lua;

namespace VornHost.Platform;

/// <summary>
/// The ad side of the facade: the rewarded and interstitial-with-reward requests behind a
/// one-per-second gate, the interstitial retry task behind the SDK's loading view, the banner check,
/// and the SDK's ad callbacks turned into on-screen marks, audio pauses, rewards and events.
/// </summary>
public partial class PluginManager
{
    /// <summary>Alert key shown when an ad was asked for without network.</summary>
    public const string AdUnlockNoNetwork = "Ad_Unlock_NoNetwork";

    /// <summary>Alert key shown when no ad could be shown.</summary>
    public const string AdLoadProblem = "Ads_loading_problem";

    /// <summary>The reward paid when a failed rewarded video was replaced by an interstitial that closed.</summary>
    public const string RewardCross = "RewardCross";

    /// <summary>Error text of a rewarded video that failed to play.</summary>
    public const string VideoPlaybackError = "VIDEO_PLAYBACK_ERROR";

    /// <summary>Error text of an interstitial or cross-promotion that failed to show.</summary>
    public const string InterstitialShowingError = "INTERSTITIAL_SHOWING_ERROR";

    private const float RequestGateSeconds = 1f;
    private const float RetrySeconds = 1f;
    private const int RetryAttempts = 5;
    private const float BannerCheckSeconds = 0.5f;

    /// <summary>State of the current reward request.</summary>
    public enum RequestRewardAdStatus
    {
        RequestRewardAdStatusNone = 0,
        RequestRewardAdStatusRewarding = 1,
        RequestRewardAdStatusCrossing = 2,
        RequestRewardAdStatusFailed = 3,
        RequestInterstitialReward = 4,
    }

    /// <summary>An ad came on screen.</summary>
    public event Action<AdType>? OnAdsShowHandler;

    /// <summary>An ad came on screen, with the SDK's ad id.</summary>
    public event Action<AdType, string>? OnAdsShowWithAdIdHandler;

    /// <summary>An ad left the screen.</summary>
    public event Action<AdType>? OnAdsRemoveHandler;

    /// <summary>An ad is about to leave the screen.</summary>
    public event Action<AdType>? OnAdsWillRemoveHandler;

    /// <summary>A reward was earned: item name, amount, skipped.</summary>
    public event Action<string, int, bool>? OnAdsRewardHandler;

    /// <summary>The reward callback of the last rewarded request that passed one; stays set afterwards.</summary>
    public Action<string, int, bool>? OnAdsRewardAction;

    /// <summary>Result of the last interstitial-with-reward request; stays set afterwards.</summary>
    public Action<bool>? OnInterstitialRewardAction;

    /// <summary>A full-screen ad failed to show in time.</summary>
    public event Action<AdType>? OnAdsShowTimeoutHandler;

    internal readonly Dictionary<AdType, bool> m_adsShowedKV = [];
    internal TaskHandle? m_TestShowInterstitial;
    internal RequestRewardAdStatus _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
    internal bool _isCanRequestingReward = true;

    /// <summary>True when any ad type other than the banner is marked on screen.</summary>
    public bool CheckScreenAdIsShowed()
    {
        foreach ((AdType type, bool shown) in m_adsShowedKV)
        {
            if (shown && type != AdType.AdTypeBannerAds)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when <paramref name="type"/> is marked on screen.</summary>
    public bool CheckAdIsShowed(AdType type) => m_adsShowedKV.TryGetValue(type, out bool shown) && shown;

    /// <summary>Removes every ad type, banner first.</summary>
    public void RemoveAllAds()
    {
        adsPlugin.RemoveAd((int)AdType.AdTypeBannerAds);
        adsPlugin.RemoveAd((int)AdType.AdTypeCrossPromoAds);
        adsPlugin.RemoveAd((int)AdType.AdTypeInterstitialAds);
        adsPlugin.RemoveAd((int)AdType.AdTypeNativeAds);
        adsPlugin.RemoveAd((int)AdType.AdTypeRewardedAds);
    }

    // ---- requests ----

    /// <summary>
    /// Asks for a rewarded ad with extra information for the SDK; true when the SDK started showing
    /// it. The reward reaches <paramref name="callBack"/> (kept when null is passed) and <see cref="OnAdsRewardHandler"/>.
    /// </summary>
    public bool ShowRewardAd(Dictionary<string, string>? dic, Action<string, int, bool>? callBack) =>
        RequestReward(callBack, () => adsPlugin.ShowAdWithInfo((int)AdType.AdTypeRewardedAds, dic));

    /// <summary>As <see cref="ShowRewardAd"/> without extra information.</summary>
    public bool ShowRewardAdOrShowCrossIfRewardNotReady(Action<string, int, bool>? callBack) =>
        RequestReward(callBack, () => adsPlugin.ShowAd((int)AdType.AdTypeRewardedAds));

    private bool RequestReward(Action<string, int, bool>? callBack, Func<bool> ask)
    {
        if (!PassRequestGate())
        {
            return false;
        }
        if (!netAvailable)
        {
            Alert(AdUnlockNoNetwork);
            return false;
        }
        if (callBack is not null)
        {
            OnAdsRewardAction = callBack;
        }
        if (ask())
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusRewarding;
            Log.Info(LogPrefix + "RequestRewardAdStatusRewarding:" + _requestingRewardAdStatus);
            return true;
        }
        Alert(AdLoadProblem);
        return false;
    }

    /// <summary>
    /// Shows an interstitial after which the caller grants something: <paramref name="callBack"/>
    /// hears true when it was shown and closed, false when none could be shown (retried for about
    /// five seconds behind the SDK's loading view).
    /// </summary>
    public void ShowInterstitialRewardAd(Action<bool>? callBack)
    {
        if (!PassRequestGate())
        {
            return;
        }
        if (!netAvailable)
        {
            Alert(AdUnlockNoNetwork);
            if (callBack is not null)
            {
                HandlerGuard.Run(callBack, c => c(false), LogPrefix + "ShowInterstitialRewardAd 处理有异常:");
            }
            return;
        }
        if (callBack is not null)
        {
            OnInterstitialRewardAction = callBack;
        }
        _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        if (adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds))
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestInterstitialReward;
            return;
        }
        if (m_TestShowInterstitial is not null)
        {
            StopTask(m_TestShowInterstitial);
            internalSDk.removeLoadingView();
        }
        m_TestShowInterstitial = StartTask(TestShowInterstitialRewardAd());
    }

    /// <summary>Opens the request gate again; runs one second after each accepted request.</summary>
    internal void RequestRewardBlock() => _isCanRequestingReward = true;

    private bool PassRequestGate()
    {
        if (!_isCanRequestingReward)
        {
            return false;
        }
        _isCanRequestingReward = false;
        StartTask(ReopenRequestGate());
        return true;
    }

    private System.Collections.IEnumerator ReopenRequestGate()
    {
        yield return new WaitForSeconds(RequestGateSeconds);
        RequestRewardBlock();
    }

    private System.Collections.IEnumerator TestShowInterstitialRewardAd()
    {
        internalSDk.showLoadingView();
        for (int attempts = 0; attempts < RetryAttempts; attempts++)
        {
            yield return new WaitForSeconds(RetrySeconds);
            if (adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds))
            {
                _requestingRewardAdStatus = RequestRewardAdStatus.RequestInterstitialReward;
                internalSDk.removeLoadingView();
                m_TestShowInterstitial = null;
                yield break;
            }
        }
        internalSDk.removeLoadingView();
        Alert(AdLoadProblem);
        HandlerGuard.Run(OnInterstitialRewardAction, c => c(false), LogPrefix + "TestShowInterstitialRewardAd 处理有异常:");
        m_TestShowInterstitial = null;
    }

    /// <summary>The banner check: asks for the banner once, as soon as the active scene reaches <see cref="showBannerSceneIdx"/>.</summary>
    partial void StartBannerCheck() => StartTask(BannerCheck());

    private System.Collections.IEnumerator BannerCheck()
    {
        while (ActiveBuildIndex() < showBannerSceneIdx)
        {
            yield return new WaitForSeconds(BannerCheckSeconds);
        }
        adsPlugin.ShowAd((int)AdType.AdTypeBannerAds);
    }

    private static int ActiveBuildIndex() => Player.Current?.Scenes.ActiveScene.BuildIndex ?? -1;

    private void Alert(string key) => internalSDk.popAlertDialog(GetLocalization(key));

    // ---- native ad callbacks (JSON AdClass / RewardClass) ----

    /// <summary>Native callback: an ad came on screen.</summary>
    [LuaHidden]
    public void OnAdsExpanded(string message)
    {
        if (!TryReadAd(nameof(OnAdsExpanded), message, out AdClass ad, out AdType type))
        {
            return;
        }
        if (IsFullScreen(type))
        {
            StopRetryTask();
            if (!CheckAdIsShowed(type))
            {
                AudioListener.Pause = true;
            }
        }
        m_adsShowedKV[type] = true;
        const string label = LogPrefix + "OnAdsShowHandler 处理有异常:";
        if (HandlerGuard.Run(OnAdsShowHandler, h => h(type), label))
        {
            HandlerGuard.Run(OnAdsShowWithAdIdHandler, h => h(type, ad.ad_id), label);
        }
    }

    /// <summary>Native callback: an ad is about to leave the screen.</summary>
    [LuaHidden]
    public void OnAdsWillCollapse(string message)
    {
        Log.Info(LogPrefix + "OnAdsWillCollapse: " + message);
        if (TryReadAd(nameof(OnAdsWillCollapse), message, out _, out AdType type))
        {
            RaiseWillRemove(type);
        }
    }

    /// <summary>Native callback: an ad left the screen.</summary>
    [LuaHidden]
    public void OnAdsCollapsed(string message)
    {
        Log.Info(LogPrefix + "OnAdsCollapsed: " + message);
        if (!TryReadAd(nameof(OnAdsCollapsed), message, out _, out AdType type))
        {
            return;
        }
        m_adsShowedKV[type] = false;
        if (type is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds)
        {
            internalSDk.removeLoadingView();
            const string label = LogPrefix + "OnAdsRewardHandler 处理中有异常:";
            switch (_requestingRewardAdStatus)
            {
                case RequestRewardAdStatus.RequestInterstitialReward:
                    HandlerGuard.Run(OnInterstitialRewardAction, c => c(true), label);
                    break;
                case RequestRewardAdStatus.RequestRewardAdStatusCrossing:
                    if (HandlerGuard.Run(OnAdsRewardAction, c => c(RewardCross, 1, false), label))
                    {
                        HandlerGuard.Run(OnAdsRewardHandler, h => h(RewardCross, 1, false), label);
                    }
                    break;
            }
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
            AudioListener.Pause = false;
        }
        else if (type == AdType.AdTypeRewardedAds)
        {
            AudioListener.Pause = false;
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        }
        RaiseWillRemove(type);
        HandlerGuard.Run(OnAdsRemoveHandler, h => h(type), LogPrefix + "OnAdsRemoveHandler 处理有异常:");
    }

    /// <summary>Native callback: a reward was earned (JSON <see cref="RewardClass"/>).</summary>
    [LuaHidden]
    public void OnRewarded(string message)
    {
        _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        RewardClass reward;
        try
        {
            reward = PluginJson.Parse<RewardClass>(message);
        }
        catch (JsonException e)
        {
            Log.Warning(LogPrefix + "OnRewarded: the payload is not a reward record: " + e.Message);
            return;
        }
        Log.Info(LogPrefix + "OnRewards:" + message);
        string item = reward.item_name ?? "";
        bool skipped = reward.isskipped > 0;
        const string label = LogPrefix + "OnAdsRewardHandler 处理中有异常:";
        if (HandlerGuard.Run(OnAdsRewardAction, c => c(item, reward.amount, skipped), label))
        {
            HandlerGuard.Run(OnAdsRewardHandler, h => h(item, reward.amount, skipped), label);
        }
    }

    /// <summary>Native callback: an ad failed; a failed rewarded video is replaced by an interstitial.</summary>
    [LuaHidden]
    public void OnAdsFailed(string message)
    {
        Log.Info(LogPrefix + "OnAdsFailed: " + message + "   curr_status:" + _requestingRewardAdStatus);
        if (!TryReadAd(nameof(OnAdsFailed), message, out AdClass ad, out AdType type) || string.IsNullOrEmpty(ad.error_msg))
        {
            return;
        }
        if (type == AdType.AdTypeRewardedAds && ad.error_msg == VideoPlaybackError)
        {
            Log.Info(LogPrefix + "Ad Timeout: " + VideoPlaybackError);
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
            AudioListener.Pause = false;
            m_adsShowedKV[AdType.AdTypeRewardedAds] = false;
            if (adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds))
            {
                _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusCrossing;
            }
            else
            {
                Alert(AdLoadProblem);
            }
            RaiseShowTimeout(AdType.AdTypeRewardedAds);
        }
        else if (type is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds && ad.error_msg == InterstitialShowingError)
        {
            Log.Info(LogPrefix + "Ad Timeout: " + InterstitialShowingError);
            if (_requestingRewardAdStatus is RequestRewardAdStatus.RequestInterstitialReward or RequestRewardAdStatus.RequestRewardAdStatusCrossing)
            {
                Alert(AdLoadProblem);
            }
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
            AudioListener.Pause = false;
            m_adsShowedKV[type] = false;
            RaiseShowTimeout(type);
        }
    }

    /// <summary>Native callback: an ad was loaded by the SDK.</summary>
    [LuaHidden]
    public void OnAdsLoaded(string message) => Log.Info(LogPrefix + "OnAdsLoaded: " + message);

    /// <summary>Native callback: an ad was clicked.</summary>
    [LuaHidden]
    public void OnAdsClicked(string message)
    {
    }

    private static bool IsFullScreen(AdType type) =>
        type is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds or AdType.AdTypeRewardedAds;

    private void StopRetryTask()
    {
        if (m_TestShowInterstitial is not null)
        {
            StopTask(m_TestShowInterstitial);
            m_TestShowInterstitial = null;
        }
    }

    private void RaiseWillRemove(AdType type) =>
        HandlerGuard.Run(OnAdsWillRemoveHandler, h => h(type), LogPrefix + "OnAdsWillRemoveHandler 处理有异常:");

    private void RaiseShowTimeout(AdType type) =>
        HandlerGuard.Run(OnAdsShowTimeoutHandler, h => h(type), LogPrefix + "OnAdsShowTimeoutHandler 处理有异常:");

    /// <summary>
    /// Reads an ad payload. A payload that is no ad record, or names a type that does not exist,
    /// is logged and changes nothing, so a faulty SDK message cannot leave a mark that never clears.
    /// </summary>
    private static bool TryReadAd(string callback, string? message, out AdClass ad, out AdType type)
    {
        type = AdType.AdTypeNone;
        try
        {
            ad = PluginJson.Parse<AdClass>(message);
        }
        catch (JsonException e)
        {
            Log.Warning(LogPrefix + callback + ": the payload is not an ad record: " + e.Message);
            ad = new AdClass();
            return false;
        }
        type = (AdType)ad.ad_type;
        if (type == AdType.AdTypeNone || !Enum.IsDefined(type))
        {
            Log.Warning(LogPrefix + callback + ": unknown ad type " + ad.ad_type);
            return false;
        }
        return true;
    }
}
