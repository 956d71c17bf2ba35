/*
 * Answers the Java ads manager's calls on the desktop with simulated ads. DefineAds binds the Java
 * method names to this class, and results go back through Send as named callbacks with JSON
 * payloads. An accepted banner shows at once, while a full-window ad first waits in a single
 * pending slot that UpdatePendingAd counts down. PresentPendingAd then reports a failure or opens
 * an overlay panel, whose click, reward and close events become further callbacks.
 */
using System.Globalization;
using Vorn.Engine.Interop;
using Vorn.Engine.Interop.Managed;

namespace Vorn.DesktopSdk;

public sealed partial class DesktopPlatformSdk
{
    /// <summary>"com.common.android.ads.AdsManager".</summary>
    public const string AdsClass = "com.common.android.ads.AdsManager";

    /// <summary>
    /// Type codes as callers pass them; ShowAd refuses any other number.
    /// </summary>
    private const int Banner = 2720;
    private const int Interstitial = 2722;
    private const int CrossPromo = 2723;
    private const int Rewarded = 2724;

    /// <summary>
    /// Null until setGameObjName is called; every ad callback is sent to this name.
    /// </summary>
    private string? _adsName;
    /// <summary>
    /// Blocks new requests only: an ad already pending or on screen carries on.
    /// </summary>
    private bool _adsInterrupted;
    /// <summary>
    /// Takes the second argument of setBannerPosition; the first is ignored.
    /// </summary>
    private int _bannerPosition = 167;
    private Random _fill = new(1);
    private readonly Dictionary<int, int> _adRequests = [];
    /// <summary>
    /// The one accepted full-window ad not yet shown, with the seconds left before it is.
    /// </summary>
    private (int Type, double Remaining)? _pendingAd;

    /// <summary>The object name the ads answer to.</summary>
    public string? AdsObjectName => _adsName;

    /// <summary>The last banner position asked for.</summary>
    public int BannerPosition => _bannerPosition;

    /// <summary>Whether interstitial ads may show now, as the activity was told.</summary>
    public bool CanShowAd { get; private set; } = true;

    /// <summary>Whether an accepted full-window ad waits for its show delay.</summary>
    public bool AdPending => _pendingAd is not null;

    private void DefineAds()
    {
        // Reseeding from the settings makes the fill results repeat for the same order of
        // requests.
        _fill = new Random(Settings.AdSeed);
        Provider.Define(AdsClass).Singleton(this)
            .Method("setGameObjName", P(S), (_, a) => _adsName = (string?)a[0])
            .Method("showAd", P(I), Z, (_, a) => ShowAd((int)a[0]!, null))
            .Method("showAdWithInfo", P(I, O), Z, (_, a) => ShowAd((int)a[0]!, a[1] as JavaObject))
            .Method("removeAd", P(I), (_, a) => RemoveAd((int)a[0]!))
            .Method("setBannerPosition", P(I, I), (_, a) => _bannerPosition = (int)a[1]!)
            .Method("getAdBannerWidth", P(I), I, (_, a) => (int)a[0]! == Banner && Overlay.BannerVisible ? _player.Screen.Width : 0)
            .Method("getAdBannerHeight", P(I), I, (_, a) => (int)a[0]! == Banner && Overlay.BannerVisible ? Overlay.BannerHeight : 0)
            .Method("recoveryAds", P(), (_, _) => _adsInterrupted = false)
            .Method("interruptAds", P(), (_, _) => _adsInterrupted = true)
            .Method("notifyToPreloadAds", P(), (_, _) => Events.Append("ads_preload"))
            .Method("isBannerShowing", P(), Z, (_, _) => Overlay.BannerVisible);
    }

    /// <summary>
    /// The error text goes in unescaped, so pass only text that needs no JSON escaping. Type 2720
    /// without an error gives ad_type 2720, an empty error_msg and ad_id "desktop-2720".
    /// </summary>
    private static string AdPayload(int type, string error = "") =>
        "{\"ad_type\":" + type.ToString(CultureInfo.InvariantCulture) + ",\"error_msg\":\"" + error + "\",\"ad_id\":\"desktop-"
        + type.ToString(CultureInfo.InvariantCulture) + "\"}";

    private static string RewardPayload(bool skipped) =>
        "{\"item_name\":\"desktop_reward\",\"amount\":1,\"isskipped\":" + (skipped ? "1" : "0") + "}";

    /// <summary>
    /// Unknown codes fall through to "rewarded", so types must be checked beforehand, as ShowAd
    /// does.
    /// </summary>
    private static string TypeKey(int type) => type switch
    {
        Banner => "banner",
        Interstitial => "interstitial",
        CrossPromo => "crossPromo",
        _ => "rewarded",
    };

    /// <summary>
    /// Scans instead of looking up by key because names match regardless of case; null leaves the
    /// general settings in force.
    /// </summary>
    private DesktopAdTypeSettings? TypeSettings(int type)
    {
        string key = TypeKey(type);
        foreach ((string name, DesktopAdTypeSettings s) in Settings.AdTypes)
        {
            if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
            {
                return s;
            }
        }
        return null;
    }

    // Whether the ad network has an ad: the first refusals of the type, then the fill rate.
    private bool Filled(int type)
    {
        DesktopAdTypeSettings? s = TypeSettings(type);
        // Counts the request before judging it: with RefuseFirst at 2, requests 1 and 2 are
        // refused and the third goes on to the fill rate.
        int count = _adRequests[type] = _adRequests.GetValueOrDefault(type) + 1;
        if (count <= (s?.RefuseFirst ?? 0))
        {
            return false;
        }
        double rate = s?.FillRate ?? Settings.AdFillRate;
        // NextDouble stays below 1, so a rate of 0 always refuses; a rate of 1 or more accepts
        // without using up a random number.
        return rate >= 1 || _fill.NextDouble() < rate;
    }

    private bool ShowAd(int type, JavaObject? info)
    {
        Dictionary<string, string?>? extra = JavaBuiltins.ReadStringMap(info);
        Events.Append("ad_request", ("ad_type", type), ("info", extra));
        // These refusals come before Filled, so they don't count towards RefuseFirst. Fail mode
        // passes here and is reported later.
        if (Settings.AdMode == DesktopAdMode.Refuse || _adsInterrupted || type is not (Banner or Interstitial or CrossPromo or Rewarded))
        {
            return false; // no native ads on the desktop
        }
        if (type == Banner)
        {
            // A repeated banner request succeeds without a second callback or a new count.
            if (Overlay.BannerVisible)
            {
                return true;
            }
            if (!Filled(type))
            {
                return false;
            }
            Overlay.BannerVisible = true;
            Send(_adsName, "OnAdsExpanded", AdPayload(type));
            return true;
        }
        // Filled must stay last: it changes the request count and may draw a random number, which
        // a busy screen should not cause.
        if (Overlay.Panel is not null || _pendingAd is not null || !Filled(type))
        {
            return false;
        }
        _pendingAd = (type, Settings.AdShowDelaySeconds);
        // Without a delay the ad is presented inside this call, so its callback is sent before
        // showAd returns true.
        if (Settings.AdShowDelaySeconds <= 0)
        {
            PresentPendingAd();
        }
        return true;
    }

    private void UpdatePendingAd(double dt)
    {
        if (_pendingAd is (int type, double remaining))
        {
            // With a delay of 0.5 and steps of 0.2, the remainder goes 0.3, 0.1, -0.1, and the
            // third step presents the ad.
            _pendingAd = (type, remaining - dt);
            if (remaining - dt <= 0)
            {
                PresentPendingAd();
            }
        }
    }

    private void PresentPendingAd()
    {
        if (_pendingAd is not (int type, _))
        {
            return;
        }
        // Emptied before the outcome is known, so failing and showing both free the slot.
        _pendingAd = null;
        if (Settings.AdMode == DesktopAdMode.Fail || TypeSettings(type)?.Fail == true)
        {
            Send(_adsName, "OnAdsFailed", AdPayload(type, type == Rewarded ? "VIDEO_PLAYBACK_ERROR" : "INTERSTITIAL_SHOWING_ERROR"));
            return;
        }
        AdPanelKind kind = type switch
        {
            Interstitial => AdPanelKind.Interstitial,
            CrossPromo => AdPanelKind.CrossPromo,
            _ => AdPanelKind.Rewarded,
        };
        if (kind == AdPanelKind.CrossPromo)
        {
            // The panel draws and hit-tests whatever Pictures holds, so the icons are set before
            // it opens.
            Overlay.Pictures = MoreGameIcons();
        }
        Overlay.ShowPanel(kind, new AdPanelEvents
        {
            Rewarded = () => Send(_adsName, "OnRewarded", RewardPayload(skipped: false)),
            Clicked = index =>
            {
                // The index is -1 when the tap hit the ad but none of its pictures.
                Events.Append("ad_click", ("ad_type", type), ("index", index));
                Send(_adsName, "OnAdsClicked", AdPayload(type));
            },
            Closed = skipped => AdClosed(type, skipped),
        });
        Send(_adsName, "OnAdsExpanded", AdPayload(type));
    }

    // A rewarded video skipped before its end still reports its reward, marked as skipped.
    private void AdClosed(int type, bool skipped)
    {
        if (type == Rewarded && skipped)
        {
            Send(_adsName, "OnRewarded", RewardPayload(skipped: true));
        }
        // Both collapse callbacks follow any reward callback, in this order.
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
        // An ad still waiting is dropped without any callback, since it was never announced as
        // expanded.
        if (_pendingAd is (int pending, _) && pending == type)
        {
            _pendingAd = null;
            return;
        }
        AdPanelKind? showing = Overlay.Panel;
        if ((showing == AdPanelKind.Interstitial && type == Interstitial)
            || (showing == AdPanelKind.CrossPromo && type == CrossPromo)
            || (showing == AdPanelKind.Rewarded && type == Rewarded))
        {
            // Closes as not skipped, so removing an unfinished rewarded video sends the collapse
            // callbacks but no OnRewarded.
            Overlay.ClosePanel();
        }
    }
}
