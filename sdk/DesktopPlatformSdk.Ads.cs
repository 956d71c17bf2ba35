using System.Globalization;
using Vorn.Engine.Interop;
using Vorn.Engine.Interop.Managed;

namespace Vorn.DesktopSdk;

public sealed partial class DesktopPlatformSdk
{
    /// <summary>"com.common.android.ads.AdsManager".</summary>
    public const string AdsClass = "com.common.android.ads.AdsManager";

    private const int Banner = 2720;
    private const int Interstitial = 2722;
    private const int CrossPromo = 2723;
    private const int Rewarded = 2724;

    private string? _adsName;
    private bool _adsInterrupted;
    private int _bannerPosition = 167;

    /// <summary>The object name the ads answer to.</summary>
    public string? AdsObjectName => _adsName;

    /// <summary>The last banner position asked for.</summary>
    public int BannerPosition => _bannerPosition;

    /// <summary>Whether interstitial ads may show now, as the activity was told.</summary>
    public bool CanShowAd { get; private set; } = true;

    private void DefineAds()
    {
        Provider.Define(AdsClass).Singleton(this)
            .Method("setGameObjName", P(S), (_, a) => _adsName = (string?)a[0])
            .Method("showAd", P(I), Z, (_, a) => ShowAd((int)a[0]!, null))
            .Method("showAdWithInfo", P(I, O), Z, (_, a) => ShowAd((int)a[0]!, a[1] as JavaObject))
            .Method("removeAd", P(I), (_, a) => RemoveAd((int)a[0]!))
            .Method("setBannerPosition", P(I, I), (_, a) => _bannerPosition = (int)a[1]!)
            .Method("getAdBannerWidth", P(I), I, (_, a) => (int)a[0]! == Banner ? _player.Screen.Width : 0)
            .Method("getAdBannerHeight", P(I), I, (_, a) => (int)a[0]! == Banner ? Overlay.BannerHeight : 0)
            .Method("recoveryAds", P(), (_, _) => _adsInterrupted = false)
            .Method("interruptAds", P(), (_, _) => _adsInterrupted = true)
            .Method("notifyToPreloadAds", P(), (_, _) => Events.Append("ads_preload"))
            .Method("isBannerShowing", P(), Z, (_, _) => Overlay.BannerVisible);
    }

    private static string AdPayload(int type, string error = "") =>
        "{\"ad_type\":" + type.ToString(CultureInfo.InvariantCulture) + ",\"error_msg\":\"" + error + "\",\"ad_id\":\"desktop-"
        + type.ToString(CultureInfo.InvariantCulture) + "\"}";

    private bool ShowAd(int type, JavaObject? info)
    {
        Dictionary<string, string?>? extra = JavaBuiltins.ReadStringMap(info);
        Events.Append("ad_request", ("ad_type", type), ("info", extra));
        if (Settings.AdMode == DesktopAdMode.Refuse || _adsInterrupted)
        {
            return false;
        }
        if (type == Banner)
        {
            if (!Overlay.BannerVisible)
            {
                Overlay.BannerVisible = true;
                Send(_adsName, "OnAdsExpanded", AdPayload(type));
            }
            return true;
        }
        AdPanelKind kind;
        switch (type)
        {
            case Interstitial:
                kind = AdPanelKind.Interstitial;
                break;
            case CrossPromo:
                kind = AdPanelKind.CrossPromo;
                break;
            case Rewarded:
                kind = AdPanelKind.Rewarded;
                break;
            default:
                return false; // no native ads on the desktop
        }
        if (Overlay.Panel is not null)
        {
            return false;
        }
        if (Settings.AdMode == DesktopAdMode.Fail)
        {
            Send(_adsName, "OnAdsFailed", AdPayload(type, type == Rewarded ? "VIDEO_PLAYBACK_ERROR" : "INTERSTITIAL_SHOWING_ERROR"));
            return true;
        }
        Overlay.ShowPanel(kind, byUser => AdClosed(type, byUser));
        Send(_adsName, "OnAdsExpanded", AdPayload(type));
        return true;
    }

    // A rewarded ad closed by the user before its time is up counts as skipped.
    private void AdClosed(int type, bool byUser)
    {
        if (type == Rewarded)
        {
            Send(_adsName, "OnRewarded", "{\"item_name\":\"desktop_reward\",\"amount\":1,\"isskipped\":" + (byUser ? "1" : "0") + "}");
        }
        Send(_adsName, "OnAdsWillCollapse", AdPayload(type));
        Send(_adsName, "OnAdsCollapsed", AdPayload(type));
    }

    private void RemoveAd(int type)
    {
        if (type == Banner)
        {
            if (Overlay.BannerVisible)
            {
                Overlay.BannerVisible = false;
                Send(_adsName, "OnAdsCollapsed", AdPayload(type));
            }
            return;
        }
        AdPanelKind? showing = Overlay.Panel;
        if ((showing == AdPanelKind.Interstitial && type == Interstitial)
            || (showing == AdPanelKind.CrossPromo && type == CrossPromo)
            || (showing == AdPanelKind.Rewarded && type == Rewarded))
        {
            Overlay.ClosePanel(byUser: false);
        }
    }
}
