using Vorn.Engine.Tasks;

namespace VornHost.Platform;

/// <summary>The ad state of the facade; the request operations and ad callbacks belong to the ad flow.</summary>
public partial class PluginManager
{
    /// <summary>Alert key shown when an ad was asked for without network.</summary>
    public const string AdUnlockNoNetwork = "Ad_Unlock_NoNetwork";

    /// <summary>Alert key shown when no ad could be shown.</summary>
    public const string AdLoadProblem = "Ads_loading_problem";

    /// <summary>State of the current reward request.</summary>
    public enum RequestRewardAdStatus
    {
        RequestRewardAdStatusNone = 0,
        RequestRewardAdStatusRewarding = 1,
        RequestRewardAdStatusCrossing = 2,
        RequestRewardAdStatusFailed = 3,
        RequestInterstitialReward = 4,
    }

    // The events are raised by the ad callbacks, which come with the ad flow.
#pragma warning disable CS0067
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

    /// <summary>The reward callback of the last rewarded request that passed one.</summary>
    public Action<string, int, bool>? OnAdsRewardAction;

    /// <summary>Result of the last interstitial-with-reward request.</summary>
    public Action<bool>? OnInterstitialRewardAction;

    /// <summary>A full-screen ad failed to show in time.</summary>
    public event Action<AdType>? OnAdsShowTimeoutHandler;
#pragma warning restore CS0067

    internal readonly Dictionary<AdType, bool> m_adsShowedKV = [];
    internal TaskHandle? m_TestShowInterstitial;
    internal RequestRewardAdStatus _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
    internal bool _isCanRequestingReward = true;

    /// <summary>True when any ad type other than the banner is marked on screen.</summary>
    public bool CheckScreenAdIsShowed() =>
        m_adsShowedKV.Any(kv => kv.Value && kv.Key != AdType.AdTypeBannerAds);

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
}
