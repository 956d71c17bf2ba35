using Vorn.Engine.Maths;

namespace VornHost.Platform;

/// <summary>
/// Script class over the SDK's ads area. On a device platform each operation calls the ads adapter;
/// elsewhere every request is refused and queries answer their defaults.
/// </summary>
public class AdsManagerScript
{
    private static ORBAdsVornAdapter Adapter => ORBAdsVornAdapter.getInstance();

    private static bool OnDevice => PlatformGate.IsDevice;

    /// <summary>Tells the SDK which scene object receives ad callbacks.</summary>
    public void SetGameObjectName(string gameObjectName) { if (OnDevice) Adapter.setGameObjName(gameObjectName); }

    /// <summary>Whether the SDK accepted the ad and is showing or will show it; false off device.</summary>
    public bool ShowAd(int adType) => OnDevice && Adapter.showAd(adType);

    /// <summary>As <see cref="ShowAd"/>, with extra information for the SDK.</summary>
    public bool ShowAdWithInfo(int adType, Dictionary<string, string>? dic) => OnDevice && Adapter.showAdWithInfo(adType, dic);

    /// <summary>Removes the ad of that type.</summary>
    public void RemoveAd(int adType) { if (OnDevice) Adapter.removeAd(adType); }

    /// <summary>Places the banner at a <see cref="BannerAdPosition"/>.</summary>
    public void SetPosition(int adType, int positionType) { if (OnDevice) Adapter.setPosition(adType, positionType); }

    /// <summary>Banner width and height in screen pixels; (0, 0) off device.</summary>
    public Vector2 GetBannerSize()
    {
        if (!OnDevice) return new Vector2(0, 0);
        (int w, int h) = Adapter.getBannerSize((int)AdType.AdTypeBannerAds);
        return new Vector2(w, h);
    }

    /// <summary>Does nothing: the facade tells the SDK itself that the host is ready.</summary>
    public void VornIsReady() { }

    /// <summary>Always true.</summary>
    public bool CanShowAdOnResume() => true;

    /// <summary>Lets the SDK request ads again. Does nothing off device.</summary>
    public void StartAdsRequests() { if (OnDevice) Adapter.StartAdsRequests(); }

    /// <summary>Stops the SDK's ad requests. Does nothing off device.</summary>
    public void StopAdsRequests() { if (OnDevice) Adapter.StopAdsRequests(); }

    /// <summary>Asks the SDK to preload its ads. Does nothing off device.</summary>
    public void NotifyToPreloadAds() { if (OnDevice) Adapter.NotifyToPreloadAds(); }

    /// <summary>Whether the banner is on screen; false off device.</summary>
    public bool IsBannerShowing() => OnDevice && Adapter.IsBannerShowing();
}
