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
    public void InitGame() => StartTask(Guarded(InitGameRoutine(), "unpacking the packaged mainapp", () =>
    {
        CancelDownload();
        ReportFail(MAINAPP);
    }));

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
        StartTask(Guarded(UpdateRoutine(app), "update of " + app, FailRun));
    }

    /// <summary>Ends the operation in flight with its failure: everything cancelled, then <see cref="OnFail"/>.</summary>
    private void FailRun()
    {
        string app = _currentSonApp;
        CancelDownload();
        ReportFail(app);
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
            // On a worker, frame by frame: a large archive would hold one frame for its whole copy.
            string? error = null;
            yield return OnWorker("copying " + srcFile, () =>
            {
                try
                {
                    File.Copy(srcFile, desFile, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = e.Message;
                }
            });
            if (error != null)
            {
                Log.Warning(LogPrefix + "cannot copy " + srcFile + ": " + error);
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
        Enter("reading the packaged mainapp.txt");
        WebRequest listingRequest = GetText(StreamingAssetUrl + "mainapp.txt");
        yield return listingRequest.SendWebRequest();
        if (listingRequest.Result != WebRequestResult.Success)
        {
            string why = listingRequest.Error;
            listingRequest.Dispose();
            throw new IOException("the packaged mainapp.txt cannot be read: " + why);
        }
        string listing = listingRequest.DownloadHandler?.Text ?? "";
        listingRequest.Dispose();
        ZipUtility.ArchiveRules rules = PackagedRules(MAINAPP, listing);
        foreach (string name in s_mainArchives)
        {
            foreach (object? step in CopyAndUnpackPackaged(name, PackagedSource(name), rules))
            {
                yield return step;
            }
        }
        // Recorded only once every archive is in place, so that a failed extraction runs again at the next start.
        Enter("recording the unpacked version");
        prefs.SetInt(MiniVersionKey, AppConst.resVersion);
        prefs.Save();
        WriteListing(DataPath + "mainapp.txt", listing);
        yield return new WaitForSeconds(0.1f);
        ReportComplete(MAINAPP);
    }

    /// <summary>
    /// Copies the packaged archive <paramref name="name"/> from <paramref name="source"/> into the data
    /// folder, unpacks it and removes the copy; throws when it cannot be unpacked. The caller yields
    /// these steps from its own routine, so frames and task order are those of an inline loop body.
    /// </summary>
    private IEnumerable<object?> CopyAndUnpackPackaged(string name, string source, ZipUtility.ArchiveRules rules)
    {
        Enter("unpacking the packaged " + name);
        string local = DataPath + name;
        TryDelete(local);
        yield return CopyFile(source, local);
        yield return null;
        bool unpacked = false;
        yield return UnpackPackaged(local, rules, ok => unpacked = ok);
        // Freeing a large file's blocks takes a while too.
        yield return OnWorker(_step, () => TryDelete(local));
        yield return null;
        if (!unpacked)
        {
            throw new IOException(name + " could not be unpacked", rules.Failure);
        }
    }

    /// <summary>
    /// Unpacks a packaged archive into the data folder on a worker while the task waits frame by
    /// frame, then waits one frame more (where the unpacking used to hold the main thread for its whole length).
    /// </summary>
    private IEnumerator UnpackPackaged(string archive, ZipUtility.ArchiveRules rules, Action<bool> done)
    {
        string folder = DataFolder;
        bool unpacked = false;
        yield return OnWorker(_step, () => unpacked = ZipUtility.UnzipPackage(archive, folder, rules));
        done(unpacked);
        yield return null;
    }

    /// <summary>True when the data folder's volume has less free space than the packaged host package needs to be copied and unpacked.</summary>
    public bool PackagedContentLacksSpace()
    {
        try
        {
            long needed = 0;
            foreach (string name in s_mainArchives)
            {
                string archive = Path.Combine(Application.StreamingAssetsPath, name);
                using System.IO.Compression.ZipArchive zip = System.IO.Compression.ZipFile.OpenRead(archive);
                needed += new FileInfo(archive).Length + zip.Entries.Sum(e => e.Length);
            }
            return new DriveInfo(Path.GetFullPath(DataFolder)).AvailableFreeSpace < needed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The rules of a packaged archive of <paramref name="app"/>: its places, and the files its packaged listing names.</summary>
    private ZipUtility.ArchiveRules PackagedRules(string app, string listing)
    {
        HashSet<string> claimed = PackageListing.ScriptBundlesOfOthers(DataFolder, app);
        return new ZipUtility.ArchiveRules
        {
            MayWrite = path => PackageListing.IsPackagePlace(app, path, claimed),
            Listed = PackageListing.ReadMap(listing).Keys.ToHashSet(StringComparer.Ordinal),
            MaxExpansion = MaxArchiveExpansion,
        };
    }

    /// <summary>Writes a listing atomically; a failure is thrown, so that the operation reports it.</summary>
    private static void WriteListing(string path, string text) => PackageListing.WriteAtomic(path, text);

    /// <summary>What the worker found about one listing entry.</summary>
    private struct EntryScan
    {
        public string Path;
        public string Md5;
        public long Size;
        public string Full;
        public bool Safe;
        public bool Exists;
        public bool PendingExists;
        public string? Digest;
        public string? PendingDigest;

        // The path names a folder in the data folder (the listing is then refused).
        public bool InstalledFolder;
    }

    private IEnumerator UpdateRoutine(string app)
    {
        if (!AppConst.UpdateMode)
        {
            yield return null;
            ReportComplete(app);
            yield break;
        }
        string localListing = DataFolder + "/" + app + ".txt";
        // While the server is probed and the listing fetched, a worker reads the local listing and
        // digests the files it names: an unchanged package then costs little more than the round trips.
        Task<InstalledLook?> early = LookAtInstalled(localListing, DataFolder, app);
        yield return CheckURL();
        Enter("reading the local listing " + localListing);
        Dictionary<string, string> old = [];
        string? oldText = null;
        string listingUrl = ListingUrl(app);
        Log.Info("Download..." + listingUrl);
        WebRequest request = GetText(listingUrl);
        request.Timeout = ListingTimeoutSeconds;
        _request = request;
        yield return request.SendWebRequest();
        if (!Succeeded(request))
        {
            string why = request.Error;
            request.Dispose();
            _request = null;
            Log.Error(LogPrefix + "更新失败:" + listingUrl + (why.Length > 0 ? "  " + why : ""));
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
        Dictionary<string, string> eventData = EventData(app);
        string dataPath = DataPath;
        string dataFolder = DataFolder;

        // On a worker, in one trip: the listing's shape, then one look at every entry's files in the
        // listing's reversed order (the fetch pass's). The counting pass trusts the old listing and
        // uses only whether files exist and the pending files' digests; the installed files' digests
        // serve the fetch pass, which would otherwise take them in a trip of its own (nothing writes
        // the data folder between the two passes).
        int changes = 0;
        EntryScan[] scan = [];
        string? malformed = null;
        HashSet<string> claimed = [];
        Action<string>? entered = StepEntered;
        string listingText = "";
        // The server's lines, and in the fetch pass's order: an unchanged listing needs neither.
        string[]? lines = null;
        string[]? reversed = null;
        while (!early.IsCompleted)
        {
            yield return null;
        }
        InstalledLook? ready = early.IsCompletedSuccessfully ? early.Result : null;
        if (ready?.Text is { } installed && PackageListing.IsReversedLines(listingBytes, installed))
        {
            // The server's listing is the installed one (kept in the fetch pass's order): the early
            // look already did the worker trip's checks, so they are taken in this frame, step by step.
            string reading = "reading the local listing " + localListing;
            Enter(reading);
            (oldText, old) = (ready.Text, ready.Old);
            Enter("checking the listing");
            malformed = ready.Malformed;
            if (malformed == null)
            {
                claimed = ready.Claimed;
                Enter("checking the installed files");
                scan = ready.Scan;
                malformed = ready.InstalledFolder;
                changes = ready.Changes;
                listingText = ready.ToWrite;
            }
            _step = reading;
        }
        else
        {
            (lines, reversed) = SplitListing(listingBytes);
            string[] serverLines = lines, fetchOrder = reversed;
            yield return OnWorker("reading the local listing " + localListing, () =>
            {
                InstalledLook? look = early.Result;
                if (look != null)
                {
                    (oldText, old) = (look.Text, look.Old);
                }
                else if (File.Exists(localListing))
                {
                    oldText = File.ReadAllText(localListing);
                    old = PackageListing.ReadMap(oldText);
                }
                _step = "checking the listing";
                entered?.Invoke(_step);
                // Whether a path is an installed folder is seen by the scan, on every core.
                malformed = PackageListing.Malformation(serverLines, null);
                if (malformed != null)
                {
                    return;
                }
                claimed = PackageListing.ScriptBundlesOfOthers(dataFolder, app);
                _step = "checking the installed files";
                entered?.Invoke(_step);
                scan = Scan(fetchOrder, dataFolder, app, claimed, look?.FilesByPath());
                malformed = InstalledFolderIn(scan);
                changes = CountChanges(scan, old);
                listingText = ListingToWrite(fetchOrder, app, claimed);
            });
        }
        if (malformed != null)
        {
            Log.Error(LogPrefix + "更新失败:" + listingUrl + " listing refused as malformed (" + malformed + ")");
            ReportFail(_currentSonApp);
            yield break;
        }
        LogRefusedEntries(scan, app);
        if (changes > 0 && lines == null)
        {
            (lines, reversed) = SplitListing(listingBytes);
        }

        // What the changed files take (the bulk archive as much again): checked before anything is fetched.
        HashSet<string> changed = changes == 0 ? [] : [.. scan.Where(e => IsChange(e, old)).Select(e => e.Path)];
        long changedBytes = changes == 0 ? 0 : ListedBytes(lines!, changed.Contains);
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
            // The bulk archive writes only what the listing names, below the package's places.
            var listed = new HashSet<string>(scan.Where(e => e.Path != null && e.Safe).Select(e => e.Path), StringComparer.Ordinal);
            yield return UnZip(bulk, DataFolder, new ZipUtility.ArchiveRules
            {
                MayWrite = path => PackageListing.IsPackagePlace(app, path, claimed),
                Listed = listed,
                MaxExpansion = MaxArchiveExpansion,
            });
            TryDelete(bulk);
            // The bulk archive changed the installed files: their digests are taken again.
            string[] fetchOrder = reversed!;
            yield return OnWorker("checking the installed files", () => scan = Scan(fetchOrder, dataFolder, app, claimed, null));
        }

        var fetched = new List<string>();
        bool haveUpdate = false;
        if (scan.Length > 0)
        {
            if (changes > 0 && app != MAINAPP)
            {
                SendEvent("update_start", eventData);
            }
            int length = scan.Length;
            for (int position = 0; position < length; position++)
            {
                EntryScan e = scan[position];
                if (e.Path == null || !e.Safe)
                {
                    continue;
                }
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
                // Only these can have a pending file to move in afterwards (one left by an earlier run, or this fetch's).
                if (fetch || e.PendingExists)
                {
                    fetched.Add(e.Full);
                }
                if (!fetch)
                {
                    continue;
                }
                haveUpdate = true;
                yield return FetchFile(e.Path + "?" + QueryPrefix(_currUrls) + "ran=" + e.Md5, e.Full, null, null, null, false, false, e.Size, e.Md5);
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

        // Moving the fetched files in and writing the listing, in one worker trip: the frames the
        // steps once waited between them showed nothing. With nothing to move and the listing as it
        // is, there is nothing to do.
        string[] moves = [.. fetched];
        fetched.Clear();
        if (moves.Length > 0 || listingText != oldText)
        {
            yield return OnWorker("moving the downloaded files into place", () =>
            {
                MovePending(moves);
                _step = "writing the listing " + localListing;
                entered?.Invoke(_step);
                WriteListing(localListing, listingText);
            });
        }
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

    // A listing's lines, and the same last first (the fetch pass's order).
    private static (string[] Lines, string[] Reversed) SplitListing(byte[] listing)
    {
        string[] lines = TextAsset.DecodeUtf8(listing).Split('\n');
        string[] reversed = [.. lines];
        Array.Reverse(reversed);
        return (lines, reversed);
    }

    // The server's lines (in the fetch pass's reversed order) that the package may write, as its local listing.
    private static string ListingToWrite(string[] lines, string app, IReadOnlySet<string> claimed)
    {
        var kept = new List<string>(lines.Length);
        foreach (string line in lines)
        {
            if (!PackageListing.TryParseLine(line, out string path, out _) || PackageListing.IsPackagePlace(app, path, claimed))
            {
                kept.Add(line);
            }
        }
        return string.Join('\n', kept);
    }

    // Error lines for refused entries in listing order (the scan is reversed), the first few in full: a hostile listing may hold a great many.
    private static void LogRefusedEntries(EntryScan[] scan, string app)
    {
        int refused = 0;
        for (int i = scan.Length - 1; i >= 0; i--)
        {
            EntryScan e = scan[i];
            if (e.Path != null && !e.Safe && ++refused <= 10)
            {
                Log.Error(LogPrefix + "listing path refused, not " + app + "'s to write: " + e.Path);
            }
        }
        if (refused > 10)
        {
            Log.Error(LogPrefix + (refused - 10) + " more listing paths refused");
        }
    }

    /// <summary>
    /// What the early look found: the local listing and the files it names, and what the checks of a
    /// server listing that is the installed one find (its lines in the server's order are the local
    /// listing's reversed).
    /// </summary>
    private sealed class InstalledLook
    {
        public string? Text;
        public Dictionary<string, string> Old = [];
        public HashSet<string> Claimed = [];
        public EntryScan[] Scan = [];
        public string? Malformed;
        public string? InstalledFolder;
        public int Changes;
        public string ToWrite = "";

        // The files looked at, by path (for a listing that is not the installed one).
        public Dictionary<string, EntryScan> FilesByPath()
        {
            var files = new Dictionary<string, EntryScan>(Scan.Length, StringComparer.Ordinal);
            foreach (EntryScan e in Scan)
            {
                if (e.Path != null && e.Safe)
                {
                    files[e.Path] = e;
                }
            }
            return files;
        }
    }

    // The local listing and its files, looked at on a worker (a worker of the run: a later run waits
    // for it); null when the listing cannot be read, which the run then finds out itself.
    private Task<InstalledLook?> LookAtInstalled(string localListing, string dataFolder, string app)
    {
        Interlocked.Increment(ref _busyWorkers);
        InstalledLook? Look()
        {
            try
            {
                var look = new InstalledLook();
                if (!File.Exists(localListing))
                {
                    return look;
                }
                string text = look.Text = File.ReadAllText(localListing);
                // Lines as places in the text: a listing of thousands of lines need not be split into strings.
                Range[] lines = PackageListing.LineRanges(text);
                HashSet<string> claimed = PackageListing.ScriptBundlesOfOthers(dataFolder, app);
                EntryScan[] scan = Scan(lines.Length, i => text.AsSpan(lines[i]), dataFolder, app, claimed, null);
                // The listing's own checks, over the paths the scan parsed, in the server's order, beside the rest.
                Task<string?> shape = Task.Run(() => PackageListing.MalformationOfPaths(ParsedPathsLastFirst(scan), null));
                // The scan parsed every line as reading the listing would: a later line overwrites an earlier one.
                look.Old = new Dictionary<string, string>(scan.Length, StringComparer.Ordinal);
                foreach (EntryScan e in scan)
                {
                    if (e.Path != null)
                    {
                        look.Old[e.Path] = e.Md5;
                    }
                }
                look.Changes = CountChanges(scan, look.Old);
                // The lines it keeps are those the scan found unparsed or the package's to write.
                look.ToWrite = Array.TrueForAll(scan, e => e.Path == null || e.Safe) ? text : ListingToWrite(text.Split('\n'), app, claimed);
                (look.Claimed, look.Scan) = (claimed, scan);
                look.InstalledFolder = InstalledFolderIn(scan);
                look.Malformed = shape.GetAwaiter().GetResult();
                return look;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            finally
            {
                Interlocked.Decrement(ref _busyWorkers);
            }
        }
        return Player.Current is Player player ? player.RunInBackground(Look) : Task.Run(Look);
    }

    private static IEnumerable<string> ParsedPathsLastFirst(EntryScan[] scan)
    {
        for (int i = scan.Length - 1; i >= 0; i--)
        {
            if (scan[i].Path is { } path)
            {
                yield return path;
            }
        }
    }

    private delegate ReadOnlySpan<char> LineAt(int index);

    private static EntryScan[] Scan(string[] lines, string dataFolder, string app, IReadOnlySet<string> claimed, Dictionary<string, EntryScan>? seen) =>
        Scan(lines.Length, i => lines[i], dataFolder, app, claimed, seen);

    // Every entry's files, on every core (digesting thousands of small files is mostly waiting on
    // opens and reads): whether the file and its pending file exist, their digests, and whether the
    // path is an installed folder.
    private static EntryScan[] Scan(int count, LineAt lineAt, string dataFolder, string app, IReadOnlySet<string> claimed, Dictionary<string, EntryScan>? seen)
    {
        var scan = new EntryScan[count];
        string dataPath = dataFolder + "/";
        var options = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        Parallel.For(0, count, options, i =>
        {
            ReadOnlySpan<char> line = lineAt(i);
            if (!PackageListing.TryParseLine(line, out string path, out string md5))
            {
                return;
            }
            ref EntryScan e = ref scan[i];
            e.Path = path;
            e.Md5 = md5;
            e.Size = ListedSize(line);
            e.Safe = PackageListing.IsPackagePlace(app, path, claimed);
            if (e.Safe && seen != null && seen.TryGetValue(path, out EntryScan before))
            {
                // Looked at early in this run: nothing wrote the data folder since.
                (e.Full, e.Exists, e.PendingExists, e.Digest, e.PendingDigest) = (before.Full, before.Exists, before.PendingExists, before.Digest, before.PendingDigest);
            }
            else if (e.Safe)
            {
                e.Full = (dataPath + path).Trim();
                try
                {
                    ScanFiles(ref e);
                }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException)
                {
                    // Unreadable: counted as missing, so it is fetched again.
                    e.Exists = false;
                    e.Digest = null;
                }
            }
            if (!e.Exists && path.Length > 0 && PackageListing.IsSafePath(path))
            {
                e.InstalledFolder = Directory.Exists(Path.Combine(dataFolder, path));
            }
        });
        return scan;
    }

    private static void ScanFiles(ref EntryScan e)
    {
        e.Exists = File.Exists(e.Full);
        e.PendingExists = File.Exists(e.Full + "_");
        if (e.PendingExists)
        {
            e.PendingDigest = Md5.TryOfFile(e.Full + "_", e.Md5);
        }
        // Nothing is created here: the folder of a file is made when the file is fetched.
        if (e.Exists)
        {
            e.Digest = Md5.TryOfFile(e.Full, e.Md5);
        }
    }

    // The first entry, in listing order (the scan is reversed), whose path is an installed folder.
    private static string? InstalledFolderIn(EntryScan[] scan)
    {
        for (int i = scan.Length - 1; i >= 0; i--)
        {
            if (scan[i].InstalledFolder)
            {
                return "the path " + scan[i].Path + " is an installed folder";
            }
        }
        return null;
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

    // Every pending file is tried; the first failure is thrown afterwards, so the run reports it and
    // the files that were not moved are found again (and reused) by the next run.
    private static void MovePending(string[] files)
    {
        Exception? first = null;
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
                    first ??= e;
                }
            }
        }
        if (first != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
    }
}
