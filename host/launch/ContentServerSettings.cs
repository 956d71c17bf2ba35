using System.Text.Json;
using Vorn.Engine.Core;

namespace VornHost.Launch;

/// <summary>
/// Base URLs of the three built-in content servers, a deployment setting of the player: read from
/// "content-servers.json" (keys "chinaCdn", "storage", "globalCdn") in the player's data folder,
/// with the local demo server as the default. <see cref="OverrideAll"/> replaces all three for the
/// run (the player's --content-server option).
/// </summary>
public sealed class ContentServerSettings
{
    /// <summary>File name of the settings, in the player's data folder.</summary>
    public const string FileName = "content-servers.json";

    /// <summary>The demo's local content server.</summary>
    public const string DefaultUrl = "http://127.0.0.1:8080/";

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static ContentServerSettings? s_override;

    /// <summary>The China CDN server, used when the market is mainland China.</summary>
    public string ChinaCdn { get; set; } = DefaultUrl;

    /// <summary>The primary storage server, probed first elsewhere.</summary>
    public string Storage { get; set; } = DefaultUrl;

    /// <summary>The international CDN server, probed second.</summary>
    public string GlobalCdn { get; set; } = DefaultUrl;

    /// <summary>The settings replacing every file for this run, if any.</summary>
    public static ContentServerSettings? Override => s_override;

    /// <summary>Makes <paramref name="baseUrl"/> all three built-in servers for the rest of the run; null clears it.</summary>
    public static void OverrideAll(string? baseUrl)
    {
        s_override = baseUrl == null ? null : new ContentServerSettings { ChinaCdn = baseUrl, Storage = baseUrl, GlobalCdn = baseUrl }.Normalized();
    }

    /// <summary>Reads the settings file; a missing file gives the defaults, a malformed one logs an error and gives the defaults.</summary>
    public static ContentServerSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            return new ContentServerSettings();
        }
        try
        {
            return (JsonSerializer.Deserialize<ContentServerSettings>(File.ReadAllText(path), s_json) ?? new ContentServerSettings()).Normalized();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("AppUpdateAndDownload>> cannot read " + path + ": " + e.Message);
            return new ContentServerSettings();
        }
    }

    /// <summary>The settings in force: the override, else the file in the player's data folder.</summary>
    public static ContentServerSettings Current()
    {
        if (s_override != null)
        {
            return s_override;
        }
        string dataPath = Application.DataPath;
        return string.IsNullOrEmpty(dataPath) ? new ContentServerSettings() : Load(Path.Combine(dataPath, FileName));
    }

    /// <summary>Every URL ends with "/".</summary>
    public ContentServerSettings Normalized()
    {
        ChinaCdn = WithSlash(ChinaCdn);
        Storage = WithSlash(Storage);
        GlobalCdn = WithSlash(GlobalCdn);
        return this;
    }

    private static string WithSlash(string? url) => string.IsNullOrEmpty(url) ? "" : url.EndsWith('/') ? url : url + "/";
}
