using System.Collections;
using System.Globalization;
using LuaFramework;
using Vorn.Engine.Assets;
using Vorn.Engine.Core;
using Vorn.Engine.Tasks;
using Vorn.Engine.Web;
using VornHost.Common;

namespace VornHost.Launch;

// Signed content: a listing is used only when its detached signature verifies against a key the app
// ships, for this package, platform, channel and version, and is not older than the version last
// installed; archives only when their signed meta file's digest matches. A keyless deployment takes
// content unchecked, as before signatures existed.
public partial class AppUpdateAndDownloader
{
    /// <summary>Stored setting prefix: the highest signed version installed, per channel and package.</summary>
    public const string InstalledVersionKeyPrefix = "InstalledVersion.";

    private ContentTrust _trust = ContentTrust.Load(null);
    private string? _refusal;
    private byte[]? _zipMetaBytes;
    private string? _verifiedListing;

    /// <summary>The keys this controller checks content with.</summary>
    public ContentTrust Trust => _trust;

    /// <summary>Reads the trusted keys; a keyless deployment is told once, at start.</summary>
    private void LoadTrust()
    {
        _trust = ContentTrust.Load(Application.StreamingAssetsPath);
        if (_trust.IsKeyless)
        {
            Log.Warning(LogPrefix + "no content keys in the player's settings or the packaged config.json: listings and archives are taken unchecked");
        }
    }

    private SignatureContext Context(string app, string fileName) => new(
        app,
        Application.Platform == AppPlatform.Android ? "android" : "ios",
        AppConst.DebugMode ? "test" : "production",
        _currentVersion,
        fileName);

    /// <summary>Stored key of the rollback floor of <paramref name="app"/> on the current channel.</summary>
    internal static string InstalledVersionKey(string app) => InstalledVersionKeyPrefix + (AppConst.DebugMode ? "test." : "production.") + app;

    /// <summary>The highest signed version of <paramref name="app"/> installed on the current channel; -1 when none.</summary>
    public static int InstalledVersion(string app) => Player.Current!.Preferences.GetInt(InstalledVersionKey(app), -1);

    /// <summary>Remembers that the current version of <paramref name="app"/> is installed, when it came signed.</summary>
    private void RecordInstalledVersion(string app)
    {
        if (_trust.IsKeyless || _currentVersion <= InstalledVersion(app))
        {
            return;
        }
        PreferenceStore prefs = Player.Current!.Preferences;
        prefs.SetInt(InstalledVersionKey(app), _currentVersion);
        prefs.Save();
    }

    /// <summary>
    /// Checks the listing of <paramref name="app"/> at the current version against its signature file,
    /// fetched beside it; sets <see cref="_refusal"/> to why it is refused, or null. Keyless: accepted.
    /// </summary>
    private IEnumerator VerifyListing(string app, byte[] listing)
    {
        _refusal = null;
        if (_trust.IsKeyless)
        {
            yield break;
        }
        yield return FetchSignature(ListingUrl(app, ContentTrust.SignatureExtension), Context(app, app + ".txt"), listing);
        int installed = InstalledVersion(app);
        if (_refusal == null && _currentVersion < installed)
        {
            _refusal = "version " + _currentVersion.ToString(CultureInfo.InvariantCulture) + " is older than the installed version " + installed.ToString(CultureInfo.InvariantCulture);
        }
    }

    private IEnumerator FetchSignature(string url, SignatureContext context, byte[] content)
    {
        WebRequest request = GetText(url);
        request.Timeout = ListingTimeoutSeconds;
        _request = request;
        yield return request.SendWebRequest();
        string? text = Succeeded(request) ? request.DownloadHandler?.Text : null;
        string failure = request.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError ? request.Error : "status " + request.ResponseCode.ToString(CultureInfo.InvariantCulture);
        request.Dispose();
        if (_request == request)
        {
            _request = null;
        }
        _refusal = text == null ? "no signature (" + failure + ")" : _trust.Verify(context, content, text);
    }

    /// <summary>
    /// Fetches the listing of a sub-app with its signature before anything it names: into
    /// <see cref="_verifiedListing"/>, or null after the error is logged. Network failures are retried.
    /// </summary>
    private IEnumerator FetchVerifiedListing(string app)
    {
        _verifiedListing = null;
        string url = ListingUrl(app);
        byte[]? bytes = null;
        for (int attempt = 1; bytes == null; attempt++)
        {
            Log.Info("Download..." + url);
            WebRequest request = GetText(url);
            request.Timeout = ListingTimeoutSeconds;
            _request = request;
            yield return request.SendWebRequest();
            if (Succeeded(request))
            {
                bytes = request.DownloadHandler?.Data ?? [];
            }
            request.Dispose();
            _request = null;
            if (bytes != null)
            {
                break;
            }
            Log.Error(LogPrefix + "下载失败:" + url);
            if (attempt >= MaxAttempts)
            {
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
        yield return VerifyListing(app, bytes);
        if (_refusal != null)
        {
            Log.Error(LogPrefix + "listing refused (" + _refusal + "): " + url);
            yield break;
        }
        _verifiedListing = TextAsset.DecodeUtf8(bytes);
    }

    /// <summary>
    /// Checks the meta file just fetched for the archive <paramref name="archive"/> against its signature
    /// file at <paramref name="signatureUrl"/>; sets <see cref="_refusal"/>. Keyless: accepted.
    /// </summary>
    private IEnumerator VerifyZipMeta(string signatureUrl, string archive)
    {
        _refusal = null;
        if (_trust.IsKeyless)
        {
            yield break;
        }
        if (_zipMetaBytes == null || !PackageListing.TryParseMeta(_zipMeta, out _, out _))
        {
            _refusal = "no meta file";
            yield break;
        }
        yield return FetchSignature(signatureUrl, Context(_currentSonApp, archive + ".txt"), _zipMetaBytes);
    }

    /// <summary>
    /// <see cref="DownloadAFile"/> of a plain file with signed content: the file must be named by the
    /// package's signed listing of the current version, and is moved into place only when its digest
    /// matches that entry.
    /// </summary>
    private IEnumerator DownloadListedFile(string app, string path, string localUrl, Action<float>? onProgress, Action? onComplete, Action? onFail)
    {
        yield return FetchVerifiedListing(app);
        string relative = path.Split('?')[0];
        string? md5 = null;
        if (_verifiedListing != null && !PackageListing.ReadMap(_verifiedListing).TryGetValue(relative, out md5))
        {
            Log.Error(LogPrefix + "file refused: " + relative + " is not in the signed listing of " + app);
        }
        if (md5 == null)
        {
            Invoke(onFail);
            yield break;
        }
        yield return _DownLoad(path, localUrl, onProgress, null, null, false, false);
        string full = localUrl.Contains(DataFolder, StringComparison.Ordinal) ? localUrl : DataFolder + "/" + localUrl;
        string pending = full + "_";
        string? got = null;
        bool failed = _isError;
        if (!failed)
        {
            yield return OnWorker("checking " + pending, () => got = Md5.TryOfFile(pending));
            failed = got != md5;
            if (failed)
            {
                Log.Error(LogPrefix + "downloaded file does not match its listing: " + full + "  " + got + " - " + md5);
            }
            else
            {
                try
                {
                    File.Move(pending, full, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error(LogPrefix + "cannot move " + pending + ": " + e.Message);
                    failed = true;
                }
            }
        }
        TryDelete(pending);
        Invoke(failed ? onFail : onComplete);
    }

    /// <summary>Null when the archive at <paramref name="path"/> has the digest and size of its signed meta file; otherwise why not.</summary>
    private static string? CheckArchive(string path, string md5, string size)
    {
        long length = File.Exists(path) ? new FileInfo(path).Length : -1;
        if (length < 0)
        {
            return "missing";
        }
        if (long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out long expected) && expected != length)
        {
            return "length " + length.ToString(CultureInfo.InvariantCulture) + " where its meta file says " + size;
        }
        string? got = Md5.TryOfFile(path);
        return got == md5 ? null : "digest " + got + " where its meta file says " + md5;
    }
}
