using System.Text.Json;
using Vorn.Engine.Core;
using Vorn.Engine.Web;

namespace Vorn.App;

/// <summary>
/// Deployment settings of the player, read from "player.json" beside the executable:
/// <c>{ "chineseTitle": "故事星球", "contentKeys": ["BASE64"], "stallTimeoutSeconds": 15, "scriptTimeLimitSeconds": 5 }</c>.
/// A missing file or key gives the defaults.
/// </summary>
internal sealed class PlayerSettings
{
    public const string FileName = "player.json";

    /// <summary>The app's Chinese title on the launch page (four characters).</summary>
    public string ChineseTitle { get; set; } = "故事星球";

    /// <summary>Ed25519 public keys (base64) whose signed content the player accepts, besides those in the packaged config.json.</summary>
    public string[] ContentKeys { get; set; } = [];

    /// <summary>Archives of at least this many MiB are fetched in parallel byte ranges.</summary>
    public int RangedDownloadMiB { get; set; } = 32;

    /// <summary>Byte ranges fetched at once for such an archive; 1 fetches in one stream.</summary>
    public int RangedDownloadRanges { get; set; } = 8;

    /// <summary>Seconds of processor time one call into scripts may take before it is stopped; 0 for no limit.</summary>
    public double ScriptTimeLimitSeconds { get; set; } = 5;

    /// <summary>Seconds without a byte after which any web request fails.</summary>
    public double StallTimeoutSeconds { get; set; } = new WebSettings().StallTimeoutSeconds;

    /// <summary>Least average speed of a body once twice the stall time has passed (bytes per second).</summary>
    public double MinimumBytesPerSecond { get; set; } = new WebSettings().MinimumBytesPerSecond;

    /// <summary>Largest body a request keeps in memory (a texture, a clip, a bundle, a text).</summary>
    public long MaxBufferedBodyBytes { get; set; } = new WebSettings().MaxBufferedBodyBytes;

    /// <summary>Largest listing, meta file, remote configuration or "config.json".</summary>
    public long MaxListingBytes { get; set; } = VornHost.Launch.AppUpdateAndDownloader.MaxListingBytes;

    /// <summary>Largest single file of an update whose size nothing announces.</summary>
    public long MaxUnsizedFileBytes { get; set; } = VornHost.Launch.AppUpdateAndDownloader.MaxUnsizedFileBytes;

    /// <summary>The web bounds of the player.</summary>
    public WebSettings Web() => new()
    {
        StallTimeoutSeconds = StallTimeoutSeconds,
        MinimumBytesPerSecond = MinimumBytesPerSecond,
        MaxBufferedBodyBytes = MaxBufferedBodyBytes,
    };

    public static PlayerSettings Load(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return new PlayerSettings();
        }
        try
        {
            return JsonSerializer.Deserialize<PlayerSettings>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip }) ?? new PlayerSettings();
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Log.Warning("player settings " + path + " could not be read (" + ex.Message + "); using the defaults");
            return new PlayerSettings();
        }
    }
}
