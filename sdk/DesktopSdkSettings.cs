using System.Text.Json;
using System.Text.Json.Serialization;
using Vorn.Engine;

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

    /// <summary>Content servers probed by the network check; with none, any network interface counts.</summary>
    public List<string> ContentServers { get; set; } = [];

    /// <summary>Seconds each server probe may take.</summary>
    public double NetworkTimeoutSeconds { get; set; } = 2;

    public string AppName { get; set; } = "Vorn";
    public string AppIconPath { get; set; } = "";
    public string AppStoreName { get; set; } = "DesktopStore";
    public int AppStoreCode { get; set; }
    public string PrivacyUrl { get; set; } = "";
    public string TermOfUseUrl { get; set; } = "";
    public string ContactUsUrl { get; set; } = "";
    public string CountryCode { get; set; } = "";
    public string CommonKeyValue { get; set; } = "";
    public List<string> CommonKeyValues { get; set; } = [];
    public bool IsTablet { get; set; }
    public string UserId { get; set; } = "desktop-user";
    public bool AccountLoggedIn { get; set; }

    /// <summary>The version check answers "true" (an upgrade is needed) when set.</summary>
    public bool NeedUpgrade { get; set; }

    /// <summary>Permission requests are denied when set.</summary>
    public bool DenyPermissions { get; set; }

    /// <summary>The image file "pickImageFromAlbum" answers with (empty: the user cancelled).</summary>
    public string PickImagePath { get; set; } = "";

    /// <summary>Comma-separated icon files of the more-games service.</summary>
    public string MoreGameIcons { get; set; } = "";
    public string MoreGameButtonImage { get; set; } = "";

    public DesktopAdMode AdMode { get; set; } = DesktopAdMode.Normal;

    /// <summary>Seconds a full-window ad stays before it closes by itself.</summary>
    public double AdSeconds { get; set; } = 3;

    /// <summary>Height of the banner strip in pixels.</summary>
    public int BannerHeight { get; set; } = 150;

    /// <summary>The key held to blow into the simulated microphone (a raylib key name such as "Space").</summary>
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
