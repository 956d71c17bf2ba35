using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using LuaFramework;
using Vorn.Engine.Core;
using Vorn.Engine.Tasks;
using Vorn.Engine.Web;
using VornHost.Common;
using VornHost.Download;
using VornHost.Platform;

namespace VornHost.Launch;

/// <summary>
/// The content update controller: picks the content server, unpacks the packaged host package,
/// updates installed packages against the server's listings, installs and deletes sub-apps, and
/// reports through four settable callbacks. Only one operation runs at a time; each starts by
/// cancelling the one in flight, without reporting on it.
/// </summary>
public partial class AppUpdateAndDownloader : SingletonBehaviour<AppUpdateAndDownloader>
{
    /// <summary>Name of the host package.</summary>
    public const string MAINAPP = "mainapp";

    internal const string LogPrefix = "AppUpdateAndDownload>> ";
    internal const string RemoteConfigErrorLine = "============RemoteConfig Error==============";

    /// <summary>Progress 0..1 of the operation in flight.</summary>
    public Action<float>? OnProgress;

    /// <summary>The operation finished; the package name, or "AllSubApp".</summary>
    public Action<string>? OnComplete;

    /// <summary>The operation failed; the current package name. Everything in flight is already cancelled.</summary>
    public Action<string>? OnFail;

    /// <summary>An update run found nothing to fetch.</summary>
    public Action? OnNoUpdate;

    /// <summary>Scratch buffer in which request URLs are assembled.</summary>
    public readonly StringBuilder WebURL = new(256);

    private RemoteConfig _currRemote = new();
    private ConfigUrls _currUrls = new();
    private string _currentSonApp = "";
    private int _currentVersion = 1;
    private int _failCount;
    private WebRequest? _request;
    private BaseDownloader? _downloader;
    private bool _isDownloading;
    private bool _isError;
    private string? _zipMeta;
    private int _total;
    private FileStream? _fs;

    /// <summary>
    /// Largest listing, archive meta file, probe file, remote configuration or "config.json" the
    /// controller and the launch accept (a setting of the player): a longer one fails its request.
    /// </summary>
    public static long MaxListingBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Largest single file of an update whose size nothing announces (a setting of the player): a longer body fails its download.</summary>
    public static long MaxUnsizedFileBytes { get; set; } = 1024L * 1024 * 1024;

    /// <summary>Most bytes a package's archive may unpack to per byte of archive (a setting of the player): a zip bomb is refused before anything is written.</summary>
    public static double MaxArchiveExpansion { get; set; } = 100;

    /// <summary>A GET of a small text (listing, meta file, configuration), its body capped at <see cref="MaxListingBytes"/>.</summary>
    internal static WebRequest GetText(string url)
    {
        WebRequest request = WebRequest.Get(url);
        request.DownloadHandler!.MaxBodyBytes = MaxListingBytes;
        return request;
    }

    /// <summary>True when a request delivered a whole body with status 200 (not a connection, protocol or data-processing error).</summary>
    internal static bool Succeeded(WebRequest request) => request.Result == WebRequestResult.Success && request.ResponseCode == 200;

    /// <summary>Seconds a server probe may take.</summary>
    internal int ProbeTimeoutSeconds { get; set; } = 5;

    /// <summary>Seconds the listing request of an update may take.</summary>
    internal int ListingTimeoutSeconds { get; set; } = 10;

    /// <summary>Whether the controller exists, without creating it (a static method, as scripts call it).</summary>
    public static new bool IsInited() => SingletonBehaviour<AppUpdateAndDownloader>.IsInited;

    /// <summary>The server in use.</summary>
    public ConfigUrls CurrentServer => _currUrls;

    /// <summary>The server lists in force.</summary>
    public RemoteConfig CurrentRemote => _currRemote;

    /// <summary>Package name of the current operation.</summary>
    public string CurrentSonApp => _currentSonApp;

    /// <summary>Version (server folder) of the current operation.</summary>
    public int CurrentVersion => _currentVersion;

    /// <summary>True while a file download is in flight.</summary>
    public bool IsDownloading => _isDownloading;

    /// <summary>Sets up the built-in server lists.</summary>
    protected override void OnCreated()
    {
        _currentVersion = 1;
        ContentServerSettings servers = ContentServerSettings.Current();
        var slots = new ConfigUrls?[2];
        if (PluginManager.Instance.internalSDk.isInCN())
        {
            slots[0] = new ConfigUrls(servers.ChinaCdn, "/", "");
        }
        else
        {
            slots[0] = new ConfigUrls(servers.Storage, "/", "");
            slots[1] = new ConfigUrls(servers.GlobalCdn, "/", "");
        }
        _currRemote = new RemoteConfig { urls = slots, test_urls = slots };
        _currUrls = _currRemote.test_urls[0]!;
        LoadTrust();
    }

    /// <summary>Cancels what is in flight when the controller's object goes.</summary>
    protected override void OnDestroy()
    {
        if (!IsDuplicate)
        {
            CancelDownload();
        }
        base.OnDestroy();
    }

    /// <summary>The content root path of <paramref name="version"/>: platform, channel and version, each followed by "/".</summary>
    public string GetResRootPath(int version) => RootPath(Application.Platform, AppConst.DebugMode, version);

    /// <summary>Collapses "//" and, for a server whose slash is not "/", replaces every "/" by it. For the path part only.</summary>
    public string EncodeURL(string path) => Encode(path, _currUrls.slash);

    /// <summary>Logs the chosen server and, in test mode, shows it as a toast.</summary>
    public void ToastServer()
    {
        string text = "Download From:" + _currUrls.url;
        Log.Info(text);
        if (AppConst.DebugMode)
        {
            PluginManager.Instance.internalSDk.makeToast(text);
        }
    }

    internal static string RootPath(AppPlatform platform, bool debug, int version) =>
        (platform == AppPlatform.Android ? "android/" : "ios/") + (debug ? "test/" : "production/") + version.ToString(CultureInfo.InvariantCulture) + "/";

    internal static string Encode(string path, string? slash)
    {
        string encoded = path.Replace("//", "/", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(slash) && slash != "/")
        {
            encoded = encoded.Replace("/", slash, StringComparison.Ordinal);
        }
        return encoded;
    }

    /// <summary>The listing cache-buster: local time as "yyyymmddhhmmss", where "mm" is minutes both times and "hh" the 12-hour clock.</summary>
    internal static string CacheStamp(DateTime localTime) => localTime.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// <summary>The query prefix of a server: its suffix and "&amp;", or nothing.</summary>
    internal static string QueryPrefix(ConfigUrls server) => string.IsNullOrEmpty(server.suffix) ? "" : server.suffix + "&";

    internal static string ProbeUrl(ConfigUrls server, string root, string app)
    {
        string path = root.Replace("//", "/", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(server.slash))
        {
            path = path.Replace("/", server.slash, StringComparison.Ordinal);
        }
        string url = server.url + path + app + ".zip.txt";
        return string.IsNullOrEmpty(server.suffix) ? url : url + "?" + server.suffix;
    }

    private string ListingUrl(string app, string extension = "")
    {
        WebURL.Clear();
        WebURL.Append(_currUrls.url).Append(EncodeURL(GetResRootPath(_currentVersion) + app + ".txt" + extension + "?" + QueryPrefix(_currUrls) + "ran=" + CacheStamp(DateTime.Now)));
        return WebURL.ToString();
    }

    private static string DataFolder => Application.PersistentDataPath;

    private static string DataPath => Application.PersistentDataPath + "/";

    private Dictionary<string, string> EventData(string app) => new()
    {
        ["story_id"] = app,
        ["download_from"] = _currUrls.url,
    };

    private static void SendEvent(string name, Dictionary<string, string> data)
    {
        try
        {
            PluginManager.Instance.analyticsPlugin.SendEvent(name, data);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void ReportProgress(float value) => Raise(OnProgress, value);

    private void ReportComplete(string app) => Raise(OnComplete, app);

    private void ReportFail(string app)
    {
        NoteFullDisk(app);
        Raise(OnFail, app);
    }

    private void ReportNoUpdate()
    {
        try
        {
            OnNoUpdate?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Raise<T>(Action<T>? callback, T value)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Picks the server for the package of the current operation: the first entry of the list in
    /// force that answers its probe file with 200 (three tries each). When none does, cancels
    /// everything (this task and its parent too) and reports <see cref="OnFail"/>.
    /// </summary>
    public IEnumerator CheckURL()
    {
        int version = _currentSonApp == MAINAPP ? AppConst.wrapVersion : _currentVersion;
        string root = GetResRootPath(version);
        InternalSDKManagerScript sdk = PluginManager.Instance.internalSDk;
        if (!AppConst._config.testLocalUrl && !sdk.isInCN())
        {
            string text = sdk.getMainAppUrls() ?? "";
            if (text.Length > 0)
            {
                try
                {
                    if (text.Length > MaxListingBytes)
                    {
                        throw new InvalidOperationException("the remote configuration is longer than " + MaxListingBytes + " characters");
                    }
                    RemoteConfig? parsed = RemoteConfig.Parse(text);
                    if (parsed != null)
                    {
                        _currRemote = parsed;
                    }
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    Log.Error(RemoteConfigErrorLine);
                    Log.Error(text);
                    Log.Error(e.Message);
                    Log.Error(RemoteConfigErrorLine);
                }
            }
        }
        ConfigUrls?[] list = (AppConst.DebugMode ? _currRemote.test_urls : _currRemote.urls) ?? [];
        foreach (ConfigUrls? entry in list)
        {
            if (entry == null || string.IsNullOrEmpty(entry.url))
            {
                continue;
            }
            string url = ProbeUrl(entry, root, _currentSonApp);
            Log.Info("CheckURL:" + url);
            for (int attempt = 0; attempt < 3; attempt++)
            {
                WebRequest request = GetText(url);
                request.Timeout = ProbeTimeoutSeconds;
                _request = request;
                yield return request.SendWebRequest();
                long code = request.Result is WebRequestResult.Success or WebRequestResult.ProtocolError ? request.ResponseCode : 0;
                request.Dispose();
                if (_request == request)
                {
                    _request = null;
                }
                if (code == 200)
                {
                    _currUrls = entry;
                    ToastServer();
                    yield break;
                }
                yield return new WaitForSeconds(1f);
            }
        }
        string app = _currentSonApp;
        CancelDownload();
        ReportFail(app);
    }
}
