using Vorn.Engine.Core;
using Vorn.Engine.Web;

namespace VornHost.Download;

/// <summary>
/// Streams one URL into an open file through a <see cref="CustomDownLoadHandler"/> with a 1 MiB
/// receive buffer. The transfer starts at construction; it fails on a connection error (refused,
/// time-out, stall, a body slower than the least speed, abort, dropped), when the body passes its
/// limit or when the file cannot be written. An error status with a body is not a
/// failure: the body is in the file.
/// </summary>
public class WebRequestDownloader : BaseDownloader
{
    /// <summary>Size of the receive buffer.</summary>
    public const int BufferSize = 1 << 20;

    private bool _isLoading;
    private WebRequest? _request;
    private CustomDownLoadHandler? _handler;

    /// <summary>Starts fetching <paramref name="url"/> into <paramref name="fs"/>, expecting <paramref name="total"/> bytes (0 unknown).</summary>
    public WebRequestDownloader(int total, string url, FileStream fs, Action<float>? OnProgress)
        : this(total, url, fs, OnProgress, 0, null)
    {
    }

    /// <summary>As the other constructor, failing the transfer once the body passes <paramref name="maxBodyBytes"/> (0: no limit).</summary>
    public WebRequestDownloader(int total, string url, FileStream fs, Action<float>? OnProgress, long maxBodyBytes)
        : this(total, url, fs, OnProgress, maxBodyBytes, null)
    {
    }

    /// <summary>
    /// The same, continuing a partly fetched file when <paramref name="resume"/> says where: the
    /// request asks for the rest ("Range" with "If-Range" on the validator), a 206 that starts there is
    /// appended, a 200 (the file changed, or the server ignores ranges) starts the file from zero,
    /// anything else fails. The validator of the answer is saved in the record before the first byte.
    /// </summary>
    public WebRequestDownloader(long total, string url, FileStream fs, Action<float>? OnProgress, long maxBodyBytes, ResumeRecord? resume)
    {
        _isLoading = true;
        try
        {
            _request = new WebRequest(url, "GET");
            _handler = new CustomDownLoadHandler(fs, new byte[BufferSize], total) { onProgressAction = OnProgress, MaxBodyBytes = maxBodyBytes };
            _request.DownloadHandler = _handler;
            _request.DisposeDownloadHandlerOnDispose = true;
            _request.SetRequestHeader("Accept-Encoding", "");
            if (resume != null)
            {
                _resume = resume;
                if (resume.Offset > 0 && resume.Validator != null)
                {
                    _request.SetRequestHeader("Range", "bytes=" + resume.Offset.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-");
                    _request.SetRequestHeader("If-Range", resume.Validator);
                }
                _handler.JudgeAnswerWith(JudgeAnswer);
            }
            _request.SendWebRequest();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UriFormatException)
        {
            Log.Error("WebRequestDownloader: cannot start " + url + ": " + e.Message);
            _request?.Dispose();
            _request = null;
        }
    }

    private readonly ResumeRecord? _resume;

    /// <summary>The transfer went on after bytes that were already in the file.</summary>
    public bool Resumed { get; private set; }

    private ResumeVerdict JudgeAnswer()
    {
        WebRequest request = _request!;
        long code = request.ResponseCode;
        long offset = fsOffset();
        ResumeVerdict verdict = code switch
        {
            206 when offset > 0 && CustomDownloader.ContentRange.TryParse(request.GetResponseHeader("Content-Range"), out CustomDownloader.ContentRange range)
                && range.First == offset && (range.Total < 0 || range.Total == _resume!.Length) => ResumeVerdict.Append,
            200 => offset > 0 ? ResumeVerdict.Restart : ResumeVerdict.Append,
            _ => offset > 0 ? ResumeVerdict.Refuse : ResumeVerdict.Append,
        };
        if (verdict == ResumeVerdict.Append && offset > 0)
        {
            Resumed = true;
        }
        else if (verdict == ResumeVerdict.Restart)
        {
            Log.Info("WebRequestDownloader: the server sent the whole file; starting " + _resume!.File + " again from zero");
        }
        if (verdict != ResumeVerdict.Refuse && code is 200 or 206)
        {
            _resume!.Validator = ResumeRecord.ValidatorOf(request);
            _resume.Save();
        }
        return verdict;

        long fsOffset() => _resume!.Validator != null ? _resume.Offset : 0;
    }

    /// <summary>
    /// The transfer failed on its connection (refused, stalled, too slow, dropped, aborted), not on
    /// the body or the file (too large, not writable): what the file holds is worth continuing.
    /// </summary>
    public bool CutOff => _request is { IsNetworkError: true };

    /// <summary>The handler writing the file, while the transfer exists.</summary>
    public CustomDownLoadHandler? Handler => _handler;

    /// <summary>True while the transfer runs.</summary>
    public override bool keepWaiting
    {
        get
        {
            if (_request == null || _request.IsNetworkError || _request.Result == WebRequestResult.DataProcessingError || _handler?.Refused == true)
            {
                _isError = true;
                _isLoading = false;
                return false;
            }
            if (_request.IsDone)
            {
                _isLoading = false;
                return false;
            }
            return _isLoading;
        }
    }

    /// <summary>Disposes the request (aborting it while it runs) and the handler. Safe twice.</summary>
    public override void Dispose()
    {
        _request?.Dispose();
        _handler?.Dispose();
        _request = null;
        _handler = null;
        base.Dispose();
    }
}
