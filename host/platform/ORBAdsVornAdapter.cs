using Vorn.Engine.Interop;

namespace VornHost.Platform;

/// <summary>Adapter of the SDK's ads area ("com.common.android.ads.AdsManager").</summary>
public sealed class ORBAdsVornAdapter
{
    private static readonly Lazy<ORBAdsVornAdapter> s_instance = new(() => new ORBAdsVornAdapter());

    private readonly string _methodSetGameObjName = "setGameObjName";
    private readonly string _methodShowAd = "showAd";
    private readonly string _methodShowAdWithInfo = "showAdWithInfo";
    private readonly string _methodRemoveAd = "removeAd";
    private readonly string _methodPosition = "setBannerPosition";
    private readonly string _methodGetBannerWidth = "getAdBannerWidth";
    private readonly string _methodGetBannerHeight = "getAdBannerHeight";
    private readonly string _methodStartAdsRequest = "recoveryAds";
    private readonly string _methodStopAdsRequest = "interruptAds";
    private readonly string _methodNotifyPreloadAds = "notifyToPreloadAds";
    private readonly string _methodIsBannerShowing = "isBannerShowing";

    private ORBAdsVornAdapter()
    {
    }

    /// <summary>The process-wide adapter.</summary>
    public static ORBAdsVornAdapter getInstance() => s_instance.Value;

    private static JavaObject Sdk => AndroidHelper.getAdsManagerAndroidObject();

    /// <summary>Tells the SDK which scene object receives ad callbacks.</summary>
    public void setGameObjName(string? name) => Sdk.Call(_methodSetGameObjName, name);

    /// <summary>Asks the SDK to show an ad of that type.</summary>
    public bool showAd(int adType) => Sdk.Call<bool>(_methodShowAd, adType);

    /// <summary>Asks the SDK to show an ad with extra information.</summary>
    public bool showAdWithInfo(int adType, IDictionary<string, string>? dic)
    {
        JavaObject sdk = Sdk;
        using JavaObject map = AndroidHelper.javaMapFromDic(dic);
        return sdk.Call<bool>(_methodShowAdWithInfo, adType, map);
    }

    /// <summary>Removes an ad of that type.</summary>
    public void removeAd(int adType) => Sdk.Call(_methodRemoveAd, adType);

    /// <summary>Places the banner.</summary>
    public void setPosition(int adType, int bannerPosition) => Sdk.Call(_methodPosition, adType, bannerPosition);

    /// <summary>Width and height of the ad of that type, in screen pixels.</summary>
    public (int Width, int Height) getBannerSize(int adType)
    {
        JavaObject sdk = Sdk;
        int width = sdk.Call<int>(_methodGetBannerWidth, adType);
        int height = sdk.Call<int>(_methodGetBannerHeight, adType);
        return (width, height);
    }

    /// <summary>Lets the SDK request ads again.</summary>
    public void StartAdsRequests() => Sdk.Call(_methodStartAdsRequest);

    /// <summary>Stops the SDK's ad requests.</summary>
    public void StopAdsRequests() => Sdk.Call(_methodStopAdsRequest);

    /// <summary>Asks the SDK to preload its ads.</summary>
    public void NotifyToPreloadAds() => Sdk.Call(_methodNotifyPreloadAds);

    /// <summary>Whether the banner is on screen.</summary>
    public bool IsBannerShowing() => Sdk.Call<bool>(_methodIsBannerShowing);
}
