using System.Collections;
using LuaFramework;
using Vorn.Engine.Core;
using Vorn.Engine.Tasks;
using Vorn.Engine.Web;

namespace VornHost.Launch;

public partial class AppUpdateAndDownloader
{
    /// <summary>Attempts at unpacking an archive, and at fetching a sub-app's listing, before a download gives up.</summary>
    public const int MaxAttempts = 3;

    /// <summary>True when both the listing and the folder of <paramref name="app"/> exist in the persistent data folder.</summary>
    public bool IsAppIsInstalled(string app) => File.Exists(DataPath + app + ".txt") && Directory.Exists(DataPath + app);

    /// <summary>Unpacks the pre-installed sub-apps that are not installed yet; reports progress and then <see cref="OnComplete"/>("AllSubApp").</summary>
    public void InitLocalSubApp() => StartTask(Guarded(InitLocalSubAppRoutine(), "unpacking the pre-installed sub-apps", () => ReportComplete("AllSubApp")));

    /// <summary>
    /// Installs a sub-app from the server (a version below 0 means the configured wrapVersion):
    /// probe, three archives, listing last. Reports progress, then <see cref="OnComplete"/>(name) or <see cref="OnFail"/>(name).
    /// </summary>
    public void DownloadSonApp(string sonAppName, int version)
    {
        if (version < 0)
        {
            version = AppConst.wrapVersion;
        }
        CancelDownload();
        SpaceShortfallMB = 0;
        _spaceNeeded = 0;
        _currentSonApp = sonAppName ?? "";
        _currentVersion = version;
        string name = _currentSonApp;
        StartTask(Guarded(DownloadSonAppRoutine(name), "download of " + name, () => GiveUp(name)));
    }

    /// <summary>Removes a sub-app's listing, folders and transient archives (the name in lower case). Names that are not plain file names are refused.</summary>
    public void DeleteApp(string app)
    {
        string name = (app ?? "").ToLowerInvariant();
        if (!IsPlainName(name))
        {
            Log.Error(LogPrefix + "DeleteApp refused the name \"" + app + "\"");
            return;
        }
        string data = DataPath;
        TryDelete(data + name + ".txt");
        TryDeleteFolder(data + name);
        TryDeleteFolder(data + name + "raw");
        TryDeleteFolder(data + UnpackingFolder(name));
        foreach (string archive in ArchivesOf(name))
        {
            TryDelete(data + archive);
            Download.ResumeRecord.Delete(data + archive);
        }
    }

    private static string[] ArchivesOf(string name) => [name + "lua.zip", name + ".zip", name + "raw.zip"];

    // A name that is one file name: deleting "" or ".." would reach the data folder itself or beyond.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0', ':']) < 0;

    private static void TryDeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogPrefix + "cannot delete " + path + ": " + e.Message);
        }
    }

    private IEnumerator InitLocalSubAppRoutine()
    {
        bool android = Application.Platform == AppPlatform.Android;
        string platform = android ? "android" : "ios";
        string list = android ? AppConst.getAndroidLocalPro() : AppConst.getIosLocalPro();
        string[] names = string.IsNullOrEmpty(list) ? [] : list.Split(',');
        yield return null;
        int n = names.Length;
        for (int i = 0; i < n; i++)
        {
            string name = names[i];
            if (!IsPlainName(name) || File.Exists(DataPath + name + ".txt"))
            {
                continue;
            }
            // A sub-app that cannot be unpacked is left without its listing, so the next start tries again.
            yield return Guarded(InstallPackagedSubApp(name, platform, i, n), "unpacking the pre-installed " + name, () => { });
        }
        yield return new WaitForSeconds(0.1f);
        ReportComplete("AllSubApp");
    }

    private IEnumerator InstallPackagedSubApp(string name, string platform, int i, int n)
    {
        bool android = platform == "android";
        WebRequest request = GetText(StreamingAssetUrl + platform + "/" + name + ".txt");
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Warning(LogPrefix + "no packaged listing for " + name + ": " + request.Error);
            request.Dispose();
            yield break;
        }
        string listing = request.DownloadHandler?.Text ?? "";
        request.Dispose();
        ZipUtility.ArchiveRules rules = PackagedRules(name, listing);
        string[] archives = ArchivesOf(name);
        for (int j = 0; j < archives.Length; j++)
        {
            string source = android ? StreamingAssetUrl + platform + "/" + archives[j] : Application.StreamingAssetsPath + "/" + platform + "/" + archives[j];
            foreach (object? step in CopyAndUnpackPackaged(archives[j], source, rules))
            {
                yield return step;
            }
            ReportProgress((float)i / n + (j + 1) / 3f / n);
        }
        Enter("writing the listing of " + name);
        WriteListing(DataPath + name + ".txt", listing);
    }

    private IEnumerator DownloadSonAppRoutine(string name)
    {
        if (!AppConst.UpdateMode)
        {
            yield return null;
            ReportFail(_currentSonApp);
            yield break;
        }
        if (string.IsNullOrEmpty(name))
        {
            yield break;
        }
        if (!IsPlainName(name))
        {
            Log.Error(LogPrefix + "DownloadSonApp refused the name \"" + name + "\"");
            yield return null;
            ReportFail(name);
            yield break;
        }
        yield return CheckURL();
        // Signed content: the listing comes first, so that nothing is fetched for a refused one.
        string? signedListing = null;
        if (!_trust.IsKeyless)
        {
            yield return FetchVerifiedListing(name);
            if (_verifiedListing == null)
            {
                GiveUp(name);
                yield break;
            }
            signedListing = _verifiedListing;
            if (MalformedListing(signedListing, name))
            {
                GiveUp(name);
                yield break;
            }
        }
        string dataPath = DataPath;
        string[] archives = ArchivesOf(name);
        // The archives and what they unpack to (from the listing when it is at hand, else as large again).
        yield return MeasureArchives(archives);
        long unpacked = signedListing != null ? ListedBytes(signedListing.Split('\n')) : _archiveBytes;
        if (!HasSpaceFor(name, _archiveBytes + unpacked))
        {
            GiveUp(name);
            yield break;
        }
        Dictionary<string, string> eventData = EventData(name);
        SendEvent("download_start", eventData);
        // The archives unpack beside the installed package; their files move in only once all three
        // unpacked and the listing is known, so a disk that fills meanwhile leaves what was installed whole.
        string staging = dataPath + UnpackingFolder(name);
        yield return OnWorker("clearing " + staging, () => TryDeleteFolder(staging));
        // The archives write only below the sub-app's places and, once its listing is known, only what it names.
        HashSet<string> claimed = PackageListing.ScriptBundlesOfOthers(DataFolder, name);
        var rules = new ZipUtility.ArchiveRules
        {
            MayWrite = path => PackageListing.IsPackagePlace(name, path, claimed),
            Listed = signedListing == null ? null : PackageListing.ReadMap(signedListing).Keys.ToHashSet(StringComparer.Ordinal),
            MaxExpansion = MaxArchiveExpansion,
        };
        for (int j = 0; j < archives.Length; j++)
        {
            string archive = archives[j];
            for (int attempt = 1; ; attempt++)
            {
                Enter("installing " + archive);
                yield return DownloadZip(archive, dataPath + archive, j + 1);
                Enter("unpacking " + archive);
                yield return UnZip(dataPath + archive, staging, rules);
                if (File.Exists(dataPath + archive))
                {
                    break;
                }
                if (attempt >= MaxAttempts)
                {
                    Log.Error(LogPrefix + "下载失败: " + archive + " could not be unpacked after " + MaxAttempts + " attempts");
                    GiveUp(name);
                    yield break;
                }
            }
        }
        if (signedListing != null)
        {
            string[] staged = [.. rules.Written];
            yield return OnWorker("moving the unpacked files of " + name + " into place", () => MoveUnpacked(staging, dataPath, staged, null));
            yield return OnWorker("writing the listing of " + name, () => WriteListing(dataPath + name + ".txt", signedListing));
        }
        string listingUrl = ListingUrl(name);
        for (int attempt = 1; signedListing == null; attempt++)
        {
            Log.Info("Download..." + listingUrl);
            WebRequest request = GetText(listingUrl);
            _request = request;
            yield return request.SendWebRequest();
            bool ok = Succeeded(request);
            string text = ok ? request.DownloadHandler?.Text ?? "" : "";
            request.Dispose();
            _request = null;
            if (ok && MalformedListing(text, name))
            {
                GiveUp(name);
                yield break;
            }
            if (ok)
            {
                // Files the archives wrote that the listing does not name stay out; then the listing
                // is flushed to disk, which can wait on everything just unpacked: off the main thread.
                string[] written = [.. rules.Written];
                yield return OnWorker("moving the unpacked files of " + name + " into place", () => MoveUnpacked(staging, dataPath, written, text));
                yield return OnWorker("writing the listing of " + name, () => WriteListing(dataPath + name + ".txt", text));
            }
            else
            {
                Log.Error(LogPrefix + "下载失败:" + listingUrl);
            }
            yield return new WaitForSeconds(1f);
            if (ok)
            {
                break;
            }
            if (attempt >= MaxAttempts)
            {
                GiveUp(name);
                yield break;
            }
        }
        // Unlinking large archives can stall for a while, so it happens off the main thread.
        yield return OnWorker("removing the archives of " + name, () =>
        {
            TryDelete(dataPath + archives[0]);
            TryDelete(dataPath + archives[1]);
        });
        yield return null;
        yield return OnWorker("removing the archives of " + name, () => TryDelete(dataPath + archives[2]));
        yield return null;
        RecordInstalledVersion(name);
        SendEvent("download_completed", eventData);
        ReportProgress(1f);
        ReportComplete(name);
    }

    /// <summary>True, after an error log, when a sub-app's listing is malformed (a path twice, a path that names a folder).</summary>
    private bool MalformedListing(string listing, string name)
    {
        string? malformed = PackageListing.Malformation(listing.Split('\n'), DataFolder);
        if (malformed != null)
        {
            Log.Error(LogPrefix + "下载失败: the listing of " + name + " is refused as malformed (" + malformed + ")");
        }
        return malformed != null;
    }

    /// <summary>The folder, in the data folder, that a sub-app's archives unpack into before their files move into place.</summary>
    internal static string UnpackingFolder(string name) => ".unpacking-" + name;

    // Moves the files the archives unpacked into the staging folder to their places, except those a
    // listing known only now does not name; then removes the staging folder. Renames within one
    // volume take no space. The first failure is thrown after every file was tried, so the
    // download reports it (the listing is not written and the next attempt installs again).
    private static void MoveUnpacked(string staging, string dataPath, string[] written, string? listing)
    {
        Dictionary<string, string>? listed = listing == null ? null : PackageListing.ReadMap(listing);
        Exception? first = null;
        foreach (string path in written.Distinct(StringComparer.Ordinal))
        {
            if (listed != null && !listed.ContainsKey(path))
            {
                Log.Warning(LogPrefix + "removing " + path + ": an archive wrote it but the listing does not name it");
                continue;
            }
            string from = Path.Combine(staging, path);
            if (!File.Exists(from))
            {
                continue;
            }
            try
            {
                string to = dataPath + path;
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(from, to, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(LogPrefix + "cannot move " + from + ": " + e.Message);
                first ??= e;
            }
        }
        TryDeleteFolder(staging);
        if (first != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
    }

    /// <summary>
    /// Ends a sub-app download that cannot succeed: everything cancelled, its transient archives
    /// removed (except those cut off with a resume record, which the next attempt continues), <see cref="OnFail"/>.
    /// </summary>
    private void GiveUp(string name)
    {
        CancelDownload();
        if (IsPlainName(name))
        {
            TryDeleteFolder(DataPath + UnpackingFolder(name));
        }
        foreach (string archive in ArchivesOf(name))
        {
            if (!File.Exists(DataPath + archive + Download.ResumeRecord.Extension))
            {
                TryDelete(DataPath + archive);
            }
        }
        ReportFail(name);
    }
}
