// The update controller and its constants: content locations, the local configuration, content
// servers, listings, archive transfer and unpacking. Depends on the engine (tasks, web requests,
// settings) and on the platform facade (test mode, market, remote server list, analytics).
using System.Text.Json;
using Vorn.Engine.Core;
using VornHost.Platform;

namespace LuaFramework;

/// <summary>
/// Constants of the host and the parsed local configuration, readable from scripts. The flags and the
/// configuration are kept per player, so that isolated players do not share them.
/// </summary>
public static class AppConst
{
    /// <summary>The host's application key.</summary>
    public const string appKey = "com.qvx.mainapp";

    /// <summary>Name of the scripts' temporary folder.</summary>
    public const string LuaTempDir = "tempDir";

    /// <summary>File extension of asset bundles.</summary>
    public const string ExtName = ".vorn3d";

    /// <summary>Name of the packaged content folder.</summary>
    public const string AssetDir = "StreamingAssets";

    /// <summary>Scripts are never loaded as byte code.</summary>
    public const bool LuaByteMode = false;

    private static readonly State s_noPlayer = new();

    private sealed class State
    {
        public bool UpdateMode;
        public bool DebugMode = true;
        public Config Config = new();
    }

    private static State Current => Player.Current is { } player ? player.Services.Get(static _ => new State()) : s_noPlayer;

    /// <summary>Network updates are allowed; while false an update completes at once and a sub-app download fails.</summary>
    public static bool UpdateMode
    {
        get => Current.UpdateMode;
        set => Current.UpdateMode = value;
    }

    /// <summary>Test channel: the test server list, the "test/" server folder and the server toast.</summary>
    public static bool DebugMode
    {
        get => Current.DebugMode;
        set => Current.DebugMode = value;
    }

    /// <summary>The parsed local configuration; defaults until <see cref="SetConfig"/> runs.</summary>
    public static Config _config
    {
        get => Current.Config;
        set => Current.Config = value ?? new Config();
    }

    /// <summary>The parsed local configuration.</summary>
    public static Config config => _config;

    /// <summary>Content version of the host package on the server.</summary>
    public static int wrapVersion => _config.wrapVersion;

    /// <summary>Version of the host package in the packaged content.</summary>
    public static int resVersion => _config.resVersion;

    /// <summary>Whether this is a pre-launch build.</summary>
    public static bool isPrelaunch => _config.prelaunch;

    /// <summary>Scripts always come from bundles.</summary>
    public static bool LuaBundleMode => true;

    /// <summary>
    /// Parses the text of "config.json" and makes it the configuration; a pre-launch build in test
    /// mode asks for server version 0. Malformed text is logged and leaves a default configuration.
    /// </summary>
    public static void SetConfig(string text)
    {
        Config parsed;
        try
        {
            parsed = Config.Parse(text ?? "");
        }
        catch (JsonException e)
        {
            Log.Error("AppConst.SetConfig: config.json is not valid: " + e.Message);
            parsed = new Config();
        }
        _config = parsed;
        if (parsed.prelaunch && PluginManager.Instance.internalSDk.isTestMode())
        {
            parsed.wrapVersion = 0;
        }
        parsed.Print();
    }

    /// <summary>True when the process uses 8-byte pointers.</summary>
    public static bool Is64bit() => IntPtr.Size == 8;

    /// <summary>Pre-installed sub-apps of the iOS build, comma-separated.</summary>
    public static string getIosLocalPro() => _config.iosLocalPro;

    /// <summary>Pre-installed sub-apps of the Android build, comma-separated.</summary>
    public static string getAndroidLocalPro() => _config.androidLocalPro;
}
