using System.Collections;
using System.Globalization;
using CustomDownloader;
using Vorn.Engine.Core;
using VornHost.Download;

namespace VornHost.Launch;

// How an archive's bytes are fetched: large archives in parallel byte ranges when the server answers
// ranges, others (and servers that do not) in one stream; both continue a file that was cut off
// (its resume record beside it) instead of starting again.
public partial class AppUpdateAndDownloader
{
    /// <summary>Default of <see cref="RangedDownloadThreshold"/> for controllers made from now on (the player's setting).</summary>
    public static long DefaultRangedDownloadThreshold { get; set; } = 32L << 20;

    /// <summary>Default of <see cref="RangedDownloadBlocks"/> for controllers made from now on (the player's setting).</summary>
    public static int DefaultRangedDownloadBlocks { get; set; } = 8;

    /// <summary>Archives of at least this many bytes are fetched in parallel ranges.</summary>
    public long RangedDownloadThreshold { get; set; } = DefaultRangedDownloadThreshold;

    /// <summary>Ranges fetched at once for a large archive; 1 fetches every archive in one stream.</summary>
    public int RangedDownloadBlocks { get; set; } = DefaultRangedDownloadBlocks;

    /// <summary>Plain files of an update run from this many bytes (listed with their size) are continued after a cut-off, as archives are.</summary>
    public const long ResumableFileBytes = 1L << 20;

    private enum FetchOutcome
    {
        Done,
        Failed,
        CannotWrite,
        NoRanges,
    }

    private FetchOutcome _fetch;
    private bool _fetchKeepsPart;
    private bool _fetchResumed;
    private MultiWebrequest? _ranges;

    /// <summary>One stream into <paramref name="target"/>, continuing after what it holds when <paramref name="resume"/> says so.</summary>
    private IEnumerator FetchStream(string url, string target, ResumeRecord? resume, long total, Action<float>? progress)
    {
        _fetchKeepsPart = _fetchResumed = false;
        FileStream stream;
        try
        {
            string? folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            CloseFile();
            if (resume is { Offset: > 0 })
            {
                Log.Info(LogPrefix + "continuing " + target + " after " + resume.Offset.ToString(CultureInfo.InvariantCulture) + " bytes");
                stream = new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.Read, 0);
            }
            else
            {
                if (File.Exists(target))
                {
                    File.Delete(target);
                }
                stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 0);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(LogPrefix + "cannot write " + target + ": " + e.Message);
            _fetch = FetchOutcome.CannotWrite;
            yield break;
        }
        _fs = stream;
        _downloader?.Dispose();
        // A body with no announced size still has a bound; a sized one ends at its size (the handler stops there).
        var downloader = new WebRequestDownloader(total, url, stream, progress, total > 0 ? 0 : MaxUnsizedFileBytes, resume);
        _downloader = downloader;
        yield return downloader;
        bool failed = downloader.isError;
        // Only a cut-off connection leaves a part worth continuing: a file that could not be written (a full disk) goes.
        _fetchKeepsPart = failed && downloader.CutOff && resume != null && downloader.Handler is { Refused: false } && File.Exists(target + ResumeRecord.Extension);
        _fetchResumed = downloader.Resumed;
        downloader.Dispose();
        CloseFile();
        _fetch = failed ? FetchOutcome.Failed : FetchOutcome.Done;
    }

    /// <summary>
    /// Parallel byte ranges into <paramref name="target"/>, continuing the ranges of its record when it
    /// has them (If-Range on the record's validator). The record is saved as soon as the first range
    /// answers and then every two per cent, so a stopped player loses little.
    /// </summary>
    private IEnumerator FetchInRanges(string url, string target, ResumeRecord record, Action<float>? progress)
    {
        _fetchKeepsPart = _fetchResumed = false;
        bool resumed = record.Blocks != null && record.Validator != null;
        RangeBlock[] blocks;
        Dictionary<string, string>? headers = null;
        if (resumed)
        {
            blocks = record.Blocks!;
            headers = new Dictionary<string, string> { ["If-Range"] = record.Validator! };
            Log.Info(LogPrefix + "continuing " + target + " after " + blocks.Sum(b => b.Received).ToString(CultureInfo.InvariantCulture) + " bytes in " + blocks.Length + " ranges");
        }
        else
        {
            TryDelete(target);
            int count = RangedDownloadBlocks;
            long a = (record.Length + count - 1) / count;
            blocks = [.. Enumerable.Range(0, count).Select(i => new RangeBlock(i * a, Math.Min(a, record.Length - (i * a)), 0)).Where(b => b.Length > 0)];
        }
        var ranges = new MultiWebrequest(url, target, blocks, headers) { OnProgress = progress };
        _ranges = ranges;
        long step = Math.Max(1L << 20, record.Length / 50);
        long saved = -1;
        while (ranges.keepWaiting)
        {
            if (saved < 0 && ranges.FirstAnswer is { } answer)
            {
                record.Validator ??= ResumeRecord.ValidatorOf(answer);
                saved = 0;
            }
            if (saved >= 0 && record.Validator != null)
            {
                RangeBlock[] now = ranges.Blocks;
                long received = now.Sum(b => b.Received);
                if (saved == 0 || received - saved >= step)
                {
                    record.Blocks = now;
                    record.Save();
                    saved = Math.Max(1, received);
                }
            }
            yield return null;
        }
        bool failed = ranges.IsError;
        bool ignored = ranges.RangesIgnored;
        // Ranges that all ended within one frame were never seen answering in the loop.
        if (record.Validator == null && ranges.FirstAnswer is { } first)
        {
            record.Validator = ResumeRecord.ValidatorOf(first);
        }
        if (failed && !ignored && record.Validator != null)
        {
            record.Blocks = ranges.Blocks;
            record.Save();
            _fetchKeepsPart = true;
        }
        ranges.Dispose();
        _ranges = null;
        _fetchResumed = resumed;
        if (failed && ignored && !resumed)
        {
            TryDelete(target);
            ResumeRecord.Delete(target);
            _fetch = FetchOutcome.NoRanges;
            yield break;
        }
        _fetch = failed ? FetchOutcome.Failed : FetchOutcome.Done;
    }
}
