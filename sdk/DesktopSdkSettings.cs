using System.Text.Json;
using System.Text.Json.Serialization;
using Vorn.Engine.Core;

namespace Vorn.DesktopSdk;

/// <summary>How the simulated ads answer, so that every branch of the ad flow can be seen.</summary>
public enum DesktopAdMode
{
    /// <summary>Ads show and close normally.</summary>
    Normal,

    /// <summary>Every ad request is refused.</summary>
    Refuse,

    /// <summary>Full-window ads are accepted and then fail while showing.</summary>
    Fail,
}

/// <summary>How one ad type answers (every key optional).</summary>
public sealed class DesktopAdTypeSettings
{
    /// <summary>Chance in 0..1 that a request is filled; null: the common fill rate.</summary>
    public double? FillRate { get; set; }

    /// <summary>The first this many requests of the type are refused.</summary>
    public int RefuseFirst { get; set; }

    /// <summary>Accepted ads of the type fail while showing ("VIDEO_PLAYBACK_ERROR" or "INTERSTITIAL_SHOWING_ERROR").</summary>
    public bool Fail { get; set; }
}

/// <summary>
/// Settings of the desktop SDK, read from "desktop-sdk.json" in the player's data folder. Every key
/// is optional; a missing or unreadable file leaves the defaults.
/// </summary>
public sealed class DesktopSdkSettings
{
    /// <summary>The settings file name in the data folder.</summary>
    public const string FileName = "desktop-sdk.json";

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Test mode ("isDebug"): the build runs against the content server's test channel.</summary>
    public bool TestMode { get; set; }

    /// <summary>Mainland-China market ("isCN").</summary>
    public bool IsCN { get; set; }

    /// <summary>The remote server configuration JSON handed out by "getMainAppDynamicUrls" (empty: none).</summary>
    public string MainAppDynamicUrls { get; set; } = "";

    /// <summary>Content servers probed by the network check; with none, those of the player's "content-servers.json" (in the application's data folder), and with none there either, any network interface counts.</summary>
    public List<string> ContentServers { get; set; } = [];

    /// <summary>Seconds the network probe may take; 0 or less: it waits for the servers' answers (or failures).</summary>
    public double NetworkTimeoutSeconds { get; set; } = 2;

    /// <summary>Seconds the network check's last answer stands before it is refreshed in the background.</summary>
    public double NetworkAnswerSeconds { get; set; } = 10;

    /// <summary>The app's name ("getAppName").</summary>
    public string AppName { get; set; } = "Vorn";
    /// <summary>Path of the app icon ("getAppIconPath").</summary>
    public string AppIconPath { get; set; } = "";
    /// <summary>Store name ("getAppStoreName").</summary>
    public string AppStoreName { get; set; } = "DesktopStore";
    /// <summary>Store code ("getAppStoreCode").</summary>
    public int AppStoreCode { get; set; }
    /// <summary>Privacy policy URL.</summary>
    public string PrivacyUrl { get; set; } = "";
    /// <summary>Terms of use URL.</summary>
    public string TermOfUseUrl { get; set; } = "";
    /// <summary>Contact URL.</summary>
    public string ContactUsUrl { get; set; } = "";
    /// <summary>Country code; empty: the system region.</summary>
    public string CountryCode { get; set; } = "";
    /// <summary>The common key value ("getCommonKeyValue").</summary>
    public string CommonKeyValue { get; set; } = "";
    /// <summary>Common key values by index ("getCommonKeyValueByIndex").</summary>
    public List<string> CommonKeyValues { get; set; } = [];
    /// <summary>Whether to answer as a tablet.</summary>
    public bool IsTablet { get; set; }
    /// <summary>The cloud user id.</summary>
    public string UserId { get; set; } = "desktop-user";
    /// <summary>Whether a cloud account is logged in.</summary>
    public bool AccountLoggedIn { get; set; }

    /// <summary>The version check answers "true" (an upgrade is needed) when set.</summary>
    public bool NeedUpgrade { get; set; }

    /// <summary>Permission requests are denied when set.</summary>
    public bool DenyPermissions { get; set; }

    /// <summary>The image file "pickImageFromAlbum" answers with (empty: the user cancelled).</summary>
    public string PickImagePath { get; set; } = "";

    /// <summary>Comma-separated icon files of the more-games service; empty: the PNG files of the data folder's "moregames" folder, drawn there when it has none.</summary>
    public string MoreGameIcons { get; set; } = "";
    /// <summary>Button image of the more-games service; empty: "button.png" of the same folder.</summary>
    public string MoreGameButtonImage { get; set; } = "";

    /// <summary>The network the device reports: "" asks the operating system, or "none", "wifi", "carrier".</summary>
    public string Network { get; set; } = "";

    /// <summary>How the simulated ads answer.</summary>
    public DesktopAdMode AdMode { get; set; } = DesktopAdMode.Normal;

    /// <summary>Chance in 0..1 that an ad request is filled (accepted).</summary>
    public double AdFillRate { get; set; } = 1;

    /// <summary>Seed of the fill decisions, so that a run repeats.</summary>
    public int AdSeed { get; set; } = 1;

    /// <summary>Seconds between an accepted request and the ad on screen.</summary>
    public double AdShowDelaySeconds { get; set; }

    /// <summary>Seconds before an interstitial or cross-promotion offers its close button.</summary>
    public double AdCloseDelaySeconds { get; set; } = 2;

    /// <summary>Seconds of the rewarded video's countdown; the reward is earned when it ends.</summary>
    public double RewardedSeconds { get; set; } = 5;

    /// <summary>Seconds after which a full-window ad closes by itself (0: only its close button closes it).</summary>
    public double AdSeconds { get; set; }

    /// <summary>Per ad type ("banner", "interstitial", "crossPromo", "rewarded"): fill rate, refusals and failures.</summary>
    public Dictionary<string, DesktopAdTypeSettings> AdTypes { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Height of the banner strip in pixels.</summary>
    public int BannerHeight { get; set; } = 150;

    /// <summary>The key held to blow into the simulated microphone (a key name of the engine's input, such as "Space").</summary>
    public string MicrophoneKey { get; set; } = "Space";

    /// <summary>Seconds a toast stays before it has faded.</summary>
    public double ToastSeconds { get; set; } = 2;

    /// <summary>Reads the settings file of <paramref name="dataFolder"/>; defaults when absent or unreadable (logged).</summary>
    public static DesktopSdkSettings Load(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return new DesktopSdkSettings();
        }
        try
        {
            return JsonSerializer.Deserialize<DesktopSdkSettings>(File.ReadAllText(path), s_options) ?? new DesktopSdkSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"DesktopSdk>> {path} is not readable, using defaults: {e.Message}");
            return new DesktopSdkSettings();
        }
    }
}
