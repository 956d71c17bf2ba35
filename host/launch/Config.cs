using System.Globalization;
using System.Text.Json;
using Vorn.Engine.Core;

namespace LuaFramework;

/// <summary>
/// The local configuration read from "config.json" in the packaged content. JSON keys are the field
/// names; missing keys keep their defaults and unknown keys are ignored.
/// </summary>
public sealed class Config
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Content version of the host package on the server.</summary>
    public int wrapVersion;

    /// <summary>Version of the host package shipped in the packaged content.</summary>
    public int resVersion;

    /// <summary>Pre-launch build: in test mode <see cref="wrapVersion"/> is forced to 0.</summary>
    public bool prelaunch;

    /// <summary>Ignore the server list supplied by the platform and use the built-in one.</summary>
    public bool testLocalUrl;

    /// <summary>Comma-separated pre-installed sub-apps of the iOS build.</summary>
    public string iosLocalPro = "";

    /// <summary>Comma-separated pre-installed sub-apps of the Android build.</summary>
    public string androidLocalPro = "";

    /// <summary>Parses configuration JSON; throws <see cref="JsonException"/> on malformed text.</summary>
    public static Config Parse(string text)
    {
        Config config = JsonSerializer.Deserialize<Config>(text, s_json) ?? new Config();
        config.iosLocalPro ??= "";
        config.androidLocalPro ??= "";
        return config;
    }

    /// <summary>The one log line describing the configuration.</summary>
    public string Describe() => string.Concat(
        "wrapVersion:", wrapVersion.ToString(CultureInfo.InvariantCulture),
        "     resVersion:", resVersion.ToString(CultureInfo.InvariantCulture),
        "   isPrelaunch:", prelaunch ? "True" : "False",
        "   testLocalUrl:", testLocalUrl ? "True" : "False",
        "  iosLocalPro:", iosLocalPro,
        "  androidLocalPro:", androidLocalPro);

    /// <summary>Writes the configuration to the log in one line.</summary>
    public void Print() => Log.Info(Describe());
}
