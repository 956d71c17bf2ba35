using System.Collections;
using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Tasks;
using Vorn.Engine.Web;
using VornHost.Common;
using VornHost.Download;

namespace VornHost.Launch;

public partial class AppUpdateAndDownloader
{
    /// <summary>
    /// Downloads one file below the content root path of the current version. Plain files are
    /// written to <paramref name="localUrl"/> + "_" (moved into place when <paramref name="autoMoveFile"/>);
    /// archives straight to <paramref name="localUrl"/>, skipped when the local copy already matches
    /// the archive's meta file. A failed transfer deletes what it wrote and calls <paramref name="loadFail"/>,
    /// except that an archive of known size and digest that was cut off is kept with its resume record,
    /// so that the next attempt fetches only the rest.
    /// </summary>
    public IEnumerator _DownLoad(string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete, Action? loadFail, bool isZip, bool autoMoveFile) =>
        FetchFile(fileUrl, localUrl, loadProgress, loadComplete, loadFail, isZip, autoMoveFile, 0, "");

    /// <summary>
    /// As <see cref="_DownLoad"/>, for a plain file whose listing gives its size and digest: one of at
    /// least <see cref="ResumableFileBytes"/> is written with a resume record beside its pending file,
    /// as an archive is, so that a run cut off mid-file is continued by the next one.
    /// </summary>
    private IEnumerator FetchFile(string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete, Action? loadFail, bool isZip, bool autoMoveFile, long listedLength, string listedMd5)
    {
        _isError = false;
        _total = 0;
        string dataFolder = DataFolder;
        if (!localUrl.Contains(dataFolder, StringComparison.Ordinal))
        {
            localUrl = dataFolder + "/" + localUrl;
        }
        WebURL.Clear();
        WebURL.Append(_currUrls.url).Append(EncodeURL(GetResRootPath(_currentVersion) + fileUrl));
        string url = WebURL.ToString();
        string md5 = "", size = "";
        long length = 0;
        if (isZip)
        {
            yield return CheckZipFileMeta(url);
            string archive = fileUrl.Split('?')[0];
            yield return VerifyZipMeta(string.IsNullOrEmpty(_currUrls.suffix) ? url + ".txt.sig" : url + ".txt.sig?" + _currUrls.suffix, archive);
            if (_refusal != null)
            {
                Log.Error(LogPrefix + "archive refused before download (" + _refusal + "): " + url);
                _isError = true;
                Invoke(loadFail);
                yield break;
            }
            if (PackageListing.TryParseMeta(_zipMeta, out md5, out size))
            {
                length = long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out long parsed) ? parsed : 0;
                // A file of another length cannot have the digest: a partly fetched archive is not hashed here.
                if (File.Exists(localUrl) && (length <= 0 || new FileInfo(localUrl).Length == length) && Md5.TryOfFile(localUrl) == md5)
                {
                    Log.Info("Download...和本地相同:" + localUrl);
                    Invoke(loadComplete);
                    yield break;
                }
                // A size that is not a decimal integer counts as unknown.
                _total = int.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out int total) ? total : 0;
            }
        }
        string suffix = _currUrls.suffix;
        if (!string.IsNullOrEmpty(suffix) && !url.Contains(suffix, StringComparison.Ordinal))
        {
            url += "?" + suffix;
        }
        Log.Info("Download..." + url + " \t\tSize:" + _total.ToString(CultureInfo.InvariantCulture));
        _isDownloading = true;
        string target = isZip ? localUrl : localUrl + "_";
        if (!isZip && listedLength >= ResumableFileBytes && listedMd5.Length > 0)
        {
            (length, md5) = (listedLength, listedMd5);
        }
        ResumeRecord? resume = length > 0 && md5.Length > 0 ? ResumeRecord.Open(target, length, md5) : null;
        if (resume is { Offset: 0 } && length >= RangedDownloadThreshold && RangedDownloadBlocks > 1)
        {
            yield return FetchInRanges(url, target, resume, loadProgress);
            if (_fetch == FetchOutcome.NoRanges)
            {
                Log.Info(LogPrefix + "the server does not answer ranges: one stream for " + target);
                resume = ResumeRecord.Open(target, length, md5);
                yield return FetchStream(url, target, resume, resume.Length, loadProgress);
            }
        }
        else
        {
            yield return FetchStream(url, target, resume, resume != null ? length : _total, loadProgress);
        }
        if (_fetch == FetchOutcome.CannotWrite)
        {
            _isDownloading = false;
            _isError = true;
            Invoke(loadFail);
            yield break;
        }
        bool failed = _fetch == FetchOutcome.Failed;
        bool keepPart = failed && _fetchKeepsPart;
        bool resumed = _fetchResumed;
        if (failed)
        {
            _isDownloading = false;
            _isError = true;
            if (!keepPart)
            {
                TryDelete(target);
                ResumeRecord.Delete(target);
            }
            Invoke(loadFail);
            yield break;
        }
        ResumeRecord.Delete(target);
        // The digest judges what was fetched; a resumed archive is checked even without keys, so two
        // versions are never stitched together.
        if (isZip && (!_trust.IsKeyless || resumed))
        {
            string? wrong = null;
            yield return OnWorker("checking the archive " + target, () => wrong = CheckArchive(target, md5, size));
            if (wrong != null)
            {
                Log.Error(LogPrefix + "downloaded archive does not match its meta file (" + wrong + "): " + target);
                TryDelete(target);
                _isDownloading = false;
                _isError = true;
                Invoke(loadFail);
                yield break;
            }
        }
        _request?.Dispose();
        _request = null;
        string temp = localUrl + "_";
        if (autoMoveFile && !isZip && File.Exists(temp))
        {
            try
            {
                File.Move(temp, localUrl, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(LogPrefix + "cannot move " + temp + ": " + e.Message);
                _isDownloading = false;
                _isError = true;
                Invoke(loadFail);
                yield break;
            }
        }
        _isDownloading = false;
        _isError = false;
        _downloader = null;
        Invoke(loadComplete);
    }

    /// <summary>Fetches the meta file of the archive at <paramref name="zipUrl"/> into the last meta text (null when it cannot be had).</summary>
    public IEnumerator CheckZipFileMeta(string zipUrl)
    {
        _zipMeta = null;
        _zipMetaBytes = null;
        string suffix = _currUrls.suffix;
        string url = string.IsNullOrEmpty(suffix) ? zipUrl + ".txt" : zipUrl + ".txt?" + suffix;
        WebRequest request = GetText(url);
        _request = request;
        yield return request.SendWebRequest();
        if (Succeeded(request))
        {
            _zipMeta = request.DownloadHandler?.Text;
            _zipMetaBytes = request.DownloadHandler?.Data;
        }
        request.Dispose();
        if (_request == request)
        {
            _request = null;
        }
    }

    /// <summary>
    /// Downloads an archive with its progress mapped into the share of <paramref name="step"/> (1: 0..0.1,
    /// 2: 0.1..0.5, 3: 0.5..0.9). On failure the whole sub-app download restarts once; a second failure
    /// cancels everything and reports <see cref="OnFail"/>.
    /// </summary>
    public IEnumerator DownloadZip(string fileUrl, string localUrl, int step)
    {
        (float start, float width) = ProgressShare(step);
        yield return _DownLoad(fileUrl, localUrl, p => ReportProgress(start + width * p), null, null, true, false);
        if (!_isError)
        {
            ReportProgress(start + width);
            yield return null;
            yield break;
        }
        CountFailure(() => DownloadSonApp(_currentSonApp, _currentVersion), GiveUp);
    }

    internal static (float Start, float Width) ProgressShare(int step) => step switch
    {
        1 => (0f, 0.1f),
        2 => (0.1f, 0.4f),
        3 => (0.5f, 0.4f),
        _ => (0f, 0f),
    };

    /// <summary>
    /// The restart rule: the first failure of an operation restarts it, the second cancels and reports
    /// (through <paramref name="giveUp"/> when the operation has its own way of ending).
    /// </summary>
    private void CountFailure(Action restart, Action<string>? giveUp = null)
    {
        int before = _failCount;
        _failCount++;
        if (before >= 1)
        {
            string app = _currentSonApp;
            if (giveUp != null)
            {
                giveUp(app);
                return;
            }
            CancelDownload();
            ReportFail(app);
        }
        else
        {
            restart();
            _failCount = 1;
        }
    }

    /// <summary>Unpacks an archive on a worker thread; an archive that fails to unpack is deleted. Ends when the worker is done.</summary>
    public IEnumerator UnZip(string localfile, string dataPath) => UnZip(localfile, dataPath, null);

    /// <summary>As <see cref="UnZip(string, string)"/>, for a package's archive under <paramref name="rules"/> (null: none).</summary>
    internal IEnumerator UnZip(string localfile, string dataPath, ZipUtility.ArchiveRules? rules)
    {
        Interlocked.Increment(ref _busyWorkers);
        var job = new UnpackJob(localfile, dataPath, rules, Player.Current, () => Interlocked.Decrement(ref _busyWorkers));
        Loom.RunAsync(job.Run);
        while (job.IsUnpacking)
        {
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Downloads one file of <paramref name="app"/> from the server chosen last, without a probe. A
    /// leading integer segment of <paramref name="fileUrl"/> selects the version; a path without "/"
    /// does nothing.
    /// </summary>
    public void DownloadAFile(string app, string fileUrl, string localUrl, Action<float>? onProgress, Action? onComplete, Action? onFail, bool isZip)
    {
        string[] parts = (fileUrl ?? "").Split('/');
        if (parts.Length < 2)
        {
            return;
        }
        if (!TryPackagePath(app ?? "", localUrl ?? "", out string refused))
        {
            Log.Error(LogPrefix + "DownloadAFile refused the local path \"" + localUrl + "\": " + refused);
            StartTask(FailNextFrame(onFail));
            return;
        }
        string path;
        if (int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int version))
        {
            _currentVersion = version;
            path = string.Join('/', parts, 1, parts.Length - 1);
        }
        else
        {
            path = string.Join('/', parts);
        }
        _currentSonApp = app!;
        StartTask(Guarded(isZip || _trust.IsKeyless
            ? _DownLoad(path, localUrl!, onProgress, onComplete, onFail, isZip, true)
            : DownloadListedFile(app!, path, localUrl!, onProgress, onComplete, onFail), "download of " + path, () => Invoke(onFail)));
    }

    /// <summary>
    /// True when <paramref name="localUrl"/> (relative to the data folder, or a full path inside it)
    /// is one of <paramref name="app"/>'s places; otherwise <paramref name="why"/> says why not.
    /// </summary>
    private bool TryPackagePath(string app, string localUrl, out string why)
    {
        string folder = Path.GetFullPath(DataFolder);
        string full = Path.GetFullPath(localUrl.Contains(DataFolder, StringComparison.Ordinal) ? localUrl : DataFolder + "/" + localUrl);
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            why = "it leaves the persistent data folder";
            return false;
        }
        string relative = Path.GetRelativePath(folder, full).Replace(Path.DirectorySeparatorChar, '/');
        if (!PackageListing.IsPackagePlace(app, relative, PackageListing.ScriptBundlesOfOthers(folder, app)))
        {
            why = "it is not " + app + "'s to write";
            return false;
        }
        why = "";
        return true;
    }

    private static IEnumerator FailNextFrame(Action? onFail)
    {
        yield return null;
        Invoke(onFail);
    }

    /// <summary>Stops every task of the controller and releases the file, request and download in flight. No callback is called.</summary>
    public void CancelDownload()
    {
        _run++;
        StopAllTasks();
        _failCount = 0;
        CloseFile();
        _request?.Dispose();
        _request = null;
        _downloader?.Dispose();
        _ranges?.Dispose();
        _downloader = null;
        _ranges = null;
        _isDownloading = false;
        _isError = false;
    }

    // The stream is unbuffered, so closing it has nothing left to write that could fail.
    private void CloseFile()
    {
        _fs?.Dispose();
        _fs = null;
    }

    private static void Invoke(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogPrefix + "cannot delete " + path + ": " + e.Message);
        }
    }

    /// <summary>An archive to unpack on a worker; the flag is the only state shared with the main thread.</summary>
    private sealed class UnpackJob
    {
        private readonly string _file;
        private readonly string _output;
        private readonly ZipUtility.ArchiveRules? _rules;
        private readonly Player? _player;
        private readonly Action _ended;
        private int _unpacking = 1;

        // The simulated clock waits for the unpacking, as the task does.
        public UnpackJob(string file, string output, ZipUtility.ArchiveRules? rules, Player? player, Action ended)
        {
            (_file, _output, _rules, _player, _ended) = (file, output, rules, player, ended);
            _player?.BeginBackgroundWork();
        }

        public bool IsUnpacking => Volatile.Read(ref _unpacking) == 1;

        public void Run()
        {
            try
            {
                bool unpacked = _rules == null ? ZipUtility.UnzipFile(_file, _output, null, null) : ZipUtility.UnzipPackage(_file, _output, _rules);
                if (!unpacked && File.Exists(_file))
                {
                    File.Delete(_file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(ZipUtility.LogPrefix + e.Message);
            }
            finally
            {
                _ended();
                Volatile.Write(ref _unpacking, 0);
                _player?.EndBackgroundWork();
            }
        }
    }
}
