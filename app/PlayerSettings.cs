using System.Text.Json;
using Vorn.Engine.Core;

namespace Vorn.App;

/// <summary>
/// Deployment settings of the player, read from "player.json" beside the executable:
/// <c>{ "chineseTitle": "故事星球", "contentKeys": ["BASE64"] }</c>. A missing file gives the defaults.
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
