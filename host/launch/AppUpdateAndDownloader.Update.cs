using System.Collections;
using LuaFramework;
using Vorn.Engine.Assets;
using Vorn.Engine.Core;
using Vorn.Engine.Tasks;
using Vorn.Engine.Web;
using VornHost.Common;

namespace VornHost.Launch;

public partial class AppUpdateAndDownloader
{
    /// <summary>Stored setting: the resVersion whose packaged host package was last unpacked.</summary>
    public const string MiniVersionKey = "MiniVersion";

    /// <summary>Changed entries from which the bulk archive (host package) or a reinstall (sub-app) replaces single files.</summary>
    public const int BulkThreshold = 21;

    private static readonly string[] s_mainArchives = ["lua.zip", "mainapp.zip", "mainappraw.zip"];

    /// <summary>Unpacks the packaged host package when it is missing or the build's resVersion changed; reports <see cref="OnComplete"/>("mainapp").</summary>
    public void InitGame() => StartTask(InitGameRoutine());

    /// <summary>
    /// Brings an installed package up to the server's version (a version below 0 means the configured
    /// wrapVersion), reporting <see cref="OnProgress"/>, then <see cref="OnNoUpdate"/> and
    /// <see cref="OnComplete"/>, or <see cref="OnFail"/>.
    /// </summary>
    public void UpdateGame(string app, int version)
    {
        if (version < 0)
        {
            version = AppConst.wrapVersion;
        }
        CancelDownload();
        SpaceShortfallMB = 0;
        _spaceNeeded = 0;
        _currentVersion = version;
        _currentSonApp = app;
        StartTask(UpdateRoutine(app));
    }

    /// <summary>Copies one packaged file into the persistent data folder (through a web request on Android).</summary>
    public IEnumerator CopyFile(string srcFile, string desFile)
    {
        Log.Info("CopyFile2: " + srcFile);
        string? folder = Path.GetDirectoryName(desFile);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        if (Application.Platform == AppPlatform.Android)
        {
            var request = new WebRequest(srcFile, "GET", new DownloadHandlerFile(desFile) { RemoveFileOnAbort = true });
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                Log.Warning(LogPrefix + "cannot copy " + srcFile + ": " + request.Error);
            }
            request.Dispose();
            yield return null;
        }
        else
        {
            try
            {
                File.Copy(srcFile, desFile, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(LogPrefix + "cannot copy " + srcFile + ": " + e.Message);
            }
        }
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>The packaged content as a request address, followed by "/".</summary>
    internal static string StreamingAssetUrl => Application.StreamingAssetsPath + "/";

    /// <summary>A packaged file as a copy source: the request address on Android, the plain folder elsewhere.</summary>
    private static string PackagedSource(string relative) =>
        Application.Platform == AppPlatform.Android ? StreamingAssetUrl + relative : Application.StreamingAssetsPath + "/" + relative;

    private IEnumerator InitGameRoutine()
    {
        PreferenceStore prefs = Player.Current!.Preferences;
        if (File.Exists(DataPath + "mainapp.txt") && AppConst.resVersion == prefs.GetInt(MiniVersionKey, 0))
        {
            ReportComplete(MAINAPP);
            yield break;
        }
        WebRequest listingRequest = WebRequest.Get(StreamingAssetUrl + "mainapp.txt");
        yield return listingRequest.SendWebRequest();
        if (listingRequest.Result != WebRequestResult.Success)
        {
            Log.Error(LogPrefix + "cannot read the packaged mainapp.txt: " + listingRequest.Error);
            listingRequest.Dispose();
            yield break;
        }
        string listing = listingRequest.DownloadHandler?.Text ?? "";
        listingRequest.Dispose();
        foreach (string name in s_mainArchives)
        {
            string local = DataPath + name;
            TryDelete(local);
            yield return CopyFile(PackagedSource(name), local);
            yield return null;
            ZipUtility.UnzipFile(local, DataFolder, null, null);
            yield return null;
            TryDelete(local);
            yield return null;
        }
        prefs.SetInt(MiniVersionKey, AppConst.resVersion);
        prefs.Save();
        WriteListing(DataPath + "mainapp.txt", listing);
        yield return new WaitForSeconds(0.1f);
        ReportComplete(MAINAPP);
    }

    private static void WriteListing(string path, string text)
    {
        try
        {
            PackageListing.WriteAtomic(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogPrefix + "cannot write " + path + ": " + e.Message);
        }
    }

    /// <summary>What the worker found about one listing entry.</summary>
    private struct EntryScan
    {
        public string Path;
        public string Md5;
        public string Full;
        public bool Safe;
        public bool Exists;
        public bool PendingExists;
        public string? Digest;
        public string? PendingDigest;
    }

    private IEnumerator UpdateRoutine(string app)
    {
        if (!AppConst.UpdateMode)
        {
            yield return null;
            ReportComplete(app);
            yield break;
        }
        yield return CheckURL();
        string localListing = DataFolder + "/" + app + ".txt";
        Dictionary<string, string> old = File.Exists(localListing) ? PackageListing.ReadMap(File.ReadAllText(localListing)) : [];
        string listingUrl = ListingUrl(app);
        Log.Info("Download..." + listingUrl);
        WebRequest request = WebRequest.Get(listingUrl);
        request.Timeout = ListingTimeoutSeconds;
        _request = request;
        yield return request.SendWebRequest();
        if (request.IsNetworkError || request.ResponseCode != 200)
        {
            request.Dispose();
            _request = null;
            Log.Error(LogPrefix + "更新失败:" + listingUrl);
            ReportFail(_currentSonApp);
            yield break;
        }
        byte[] listingBytes = request.DownloadHandler?.Data ?? [];
        request.Dispose();
        _request = null;
        yield return VerifyListing(app, listingBytes);
        if (_refusal != null)
        {
            Log.Error(LogPrefix + "更新失败:" + listingUrl + " listing refused (" + _refusal + ")");
            ReportFail(_currentSonApp);
            yield break;
        }
        string[] lines = TextAsset.DecodeUtf8(listingBytes).Split('\n');
        Dictionary<string, string> eventData = EventData(app);
        string dataPath = DataPath;

        // Counting pass, on a worker: trusts the old listing, digests only pending files.
        int changes = 0;
        EntryScan[] scan = [];
        yield return OnWorker(() =>
        {
            scan = Scan(lines, dataPath, digests: false);
            changes = CountChanges(scan, old);
        });
        foreach (EntryScan e in scan)
        {
            if (e.Path != null && !e.Safe)
            {
                Log.Error(LogPrefix + "listing path outside the data folder skipped: " + e.Path);
            }
        }

        // What the changed files take (the bulk archive as much again): checked before anything is fetched.
        HashSet<string> changed = changes == 0 ? [] : [.. scan.Where(e => IsChange(e, old)).Select(e => e.Path)];
        long changedBytes = changes == 0 ? 0 : ListedBytes(lines, changed.Contains);
        if (changes > 0 && (app == MAINAPP || changes < BulkThreshold))
        {
            if (!HasSpaceFor(app, changes >= BulkThreshold ? 2 * changedBytes : changedBytes))
            {
                ReportFail(_currentSonApp);
                yield break;
            }
        }

        if (changes >= BulkThreshold)
        {
            if (app != MAINAPP)
            {
                DownloadSonApp(_currentSonApp, _currentVersion);
                yield break;
            }
            SendEvent("update_start", eventData);
            string bulk = dataPath + "update.zip";
            Log.Info(LogPrefix + "更新:" + "update.zip" + "  - " + bulk);
            yield return _DownLoad("update.zip", bulk, ReportProgress, null, null, true, false);
            yield return UnZip(bulk, DataFolder);
            TryDelete(bulk);
        }

        Array.Reverse(lines);
        var fetched = new List<string>();
        bool haveUpdate = false;
        if (lines.Length > 0)
        {
            if (changes > 0 && app != MAINAPP)
            {
                SendEvent("update_start", eventData);
            }
            yield return OnWorker(() => scan = Scan(lines, dataPath, digests: true));
            int length = lines.Length;
            for (int position = 0; position < length; position++)
            {
                EntryScan e = scan[position];
                if (e.Path == null || !e.Safe)
                {
                    continue;
                }
                fetched.Add(e.Full);
                bool fetch;
                if (!e.Exists)
                {
                    fetch = true;
                }
                else if (!old.ContainsKey(e.Path))
                {
                    fetch = e.Digest != e.Md5;
                }
                else if (e.PendingExists)
                {
                    fetch = e.PendingDigest != e.Md5;
                }
                else
                {
                    fetch = e.Digest != e.Md5;
                    if (fetch)
                    {
                        Log.Info("md5不一致：" + e.Full + "  " + e.Digest + " - " + e.Md5);
                    }
                }
                if (!fetch)
                {
                    continue;
                }
                haveUpdate = true;
                yield return _DownLoad(e.Path + "?" + QueryPrefix(_currUrls) + "ran=" + e.Md5, e.Full, null, null, null, false, false);
                bool failed = _isError;
                if (!failed)
                {
                    // A body that is not the listed file (an error page, a corrupted transfer) is a failed download.
                    string pending = e.Full + "_";
                    string? got = Md5.TryOfFile(pending);
                    if (got != e.Md5)
                    {
                        Log.Error(LogPrefix + "downloaded file does not match its listing: " + e.Full + "  " + got + " - " + e.Md5);
                        TryDelete(pending);
                        failed = true;
                    }
                }
                if (failed)
                {
                    CountFailure(() => UpdateGame(_currentSonApp, _currentVersion));
                    yield break;
                }
                ReportProgress((float)position / length);
            }
        }

        yield return null;
        string[] moves = [.. fetched];
        yield return OnWorker(() => MovePending(moves));
        fetched.Clear();
        yield return null;
        var kept = new List<string>(lines.Length);
        foreach (string line in lines)
        {
            if (!PackageListing.TryParseLine(line, out string path, out _) || PackageListing.IsSafePath(path))
            {
                kept.Add(line);
            }
        }
        string listingText = string.Join('\n', kept);
        yield return OnWorker(() => WriteListing(localListing, listingText));
        RecordInstalledVersion(app);
        if (changes > 0)
        {
            SendEvent("update_completed", eventData);
        }
        if (!haveUpdate)
        {
            ReportNoUpdate();
        }
        ReportComplete(app);
    }

    private static EntryScan[] Scan(string[] lines, string dataPath, bool digests)
    {
        var scan = new EntryScan[lines.Length];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 8) };
        Parallel.For(0, lines.Length, options, i =>
        {
            if (!PackageListing.TryParseLine(lines[i], out string path, out string md5))
            {
                return;
            }
            ref EntryScan e = ref scan[i];
            e.Path = path;
            e.Md5 = md5;
            e.Safe = PackageListing.IsSafePath(path);
            if (!e.Safe)
            {
                return;
            }
            e.Full = (dataPath + path).Trim();
            try
            {
                ScanFiles(ref e, digests);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                // Unreadable: counted as missing, so it is fetched again.
                e.Exists = false;
                e.Digest = null;
            }
        });
        return scan;
    }

    private static void ScanFiles(ref EntryScan e, bool digests)
    {
        {
            e.Exists = File.Exists(e.Full);
            e.PendingExists = File.Exists(e.Full + "_");
            if (e.PendingExists)
            {
                e.PendingDigest = Md5.TryOfFile(e.Full + "_");
            }
            if (digests)
            {
                if (e.Exists)
                {
                    e.Digest = Md5.TryOfFile(e.Full);
                }
                string? folder = System.IO.Path.GetDirectoryName(e.Full);
                if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                {
                    Directory.CreateDirectory(folder);
                }
            }
        }
    }

    private static int CountChanges(EntryScan[] scan, Dictionary<string, string> old)
    {
        int changes = 0;
        foreach (EntryScan e in scan)
        {
            if (IsChange(e, old))
            {
                changes++;
            }
        }
        return changes;
    }

    private static bool IsChange(EntryScan e, Dictionary<string, string> old)
    {
        if (e.Path == null || !e.Safe)
        {
            return false;
        }
        bool inOld = old.TryGetValue(e.Path, out string? oldMd5);
        return !e.Exists || !inOld || (e.PendingExists ? e.PendingDigest != e.Md5 : oldMd5 != e.Md5);
    }

    private static void MovePending(string[] files)
    {
        foreach (string full in files)
        {
            string pending = full + "_";
            if (File.Exists(pending))
            {
                try
                {
                    File.Move(pending, full, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error(LogPrefix + "cannot move " + pending + ": " + e.Message);
                }
            }
        }
    }

    /// <summary>Runs file-system work on a pool thread and waits for it frame by frame; its exception is logged.</summary>
    private static IEnumerator OnWorker(Action work)
    {
        Task task = Task.Run(work);
        while (!task.IsCompleted)
        {
            yield return null;
        }
        if (task.Exception is { } error)
        {
            Log.Exception(error.GetBaseException());
        }
    }
}
