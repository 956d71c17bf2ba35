using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Web;

namespace CustomDownloader;

/// <summary>
/// Streams one URL into a new local file (its folder must exist). Fails on an error status, on any
/// answer but 200, on a connection that failed or dropped, and on a body longer or shorter than the
/// length expected; the partly written file stays for the caller.
/// </summary>
public class SingleStreamingWebRequest : BaseCustomWebRequest
{
    /// <summary>Receive buffer size.</summary>
    public const int BufferSize = 262_144;

    private FileStream? _fs;
    private WebRequest? _request;
    private SingleStreamingDownloader? _handler;
    private bool _done;

    /// <summary>Starts fetching <paramref name="webUrl"/> into <paramref name="localFile"/>, expecting <paramref name="totalSize"/> bytes (0 unknown).</summary>
    public SingleStreamingWebRequest(string webUrl, string localFile, int totalSize)
    {
        try
        {
            if (File.Exists(localFile))
            {
                File.Delete(localFile);
            }
            _fs = new FileStream(localFile, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 0);
            _handler = new SingleStreamingDownloader(_fs, new byte[BufferSize], totalSize);
            _request = new WebRequest(webUrl, "GET", _handler) { DisposeDownloadHandlerOnDispose = true };
            _request.SetRequestHeader("Accept-Encoding", "");
            _request.SendWebRequest();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException or UriFormatException)
        {
            Log.Error("SingleStreamingWebRequest: cannot fetch " + webUrl + " into " + localFile + ": " + e.Message);
            _isError = true;
            _done = true;
        }
    }

    public override float Progress => _handler?.Progress ?? 0f;

    /// <summary>True while the transfer runs.</summary>
    public override bool keepWaiting
    {
        get
        {
            if (_done)
            {
                return false;
            }
            OnProgress?.Invoke(Progress);
            WebRequest request = _request!;
            long code = request.ResponseCode;
            string? failure = _handler!.Failure;
            if (failure == null && !request.IsDone && (code <= 0 || code == 200))
            {
                return true;
            }
            if (failure == null && request.IsDone && request.Result == WebRequestResult.Success && code == 200)
            {
                failure = _handler.CheckLength();
                if (failure == null)
                {
                    _done = true;
                    return false;
                }
            }
            Log.Error("SingleStreamingWebRequest:" + (failure ?? (request.Error.Length > 0 && code is 0 or 200 ? request.Error : code.ToString(CultureInfo.InvariantCulture))));
            _isError = true;
            _done = true;
            return false;
        }
    }

    /// <summary>Closes the file and disposes the request.</summary>
    public override void Dispose()
    {
        try
        {
            _fs?.Dispose();
        }
        catch (Exception)
        {
        }
        _fs = null;
        try
        {
            _request?.Dispose();
        }
        catch (Exception)
        {
        }
        _request = null;
        _done = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Appends every block of a 200 answer to the file, never past the length expected.</summary>
public class SingleStreamingDownloader : DownloadHandlerScript
{
    private readonly FileStream _fs;
    private long _total;
    private long _receivedLen;
    private string? _failure;

    /// <summary>A handler appending to <paramref name="fs"/>, expecting <paramref name="totalSize"/> bytes (0 unknown).</summary>
    public SingleStreamingDownloader(FileStream fs, byte[] buffer, int totalSize)
        : base(buffer)
    {
        _fs = fs ?? throw new ArgumentNullException(nameof(fs));
        _total = Math.Max(0, totalSize);
    }

    /// <summary>Bytes written.</summary>
    public long ReceivedLength => _receivedLen;

    /// <summary>The expected length; 0 when unknown.</summary>
    public long Total => _total;

    /// <summary>Why the body does not fit; null while it does.</summary>
    public string? Failure => _failure;

    /// <summary>All expected bytes arrived (or the length is unknown and the body ended).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Written share of the expected length, at most 1; 0 while unknown.</summary>
    public float Progress => IsComplete ? 1f : _total <= 0 ? 0f : (float)Math.Min(1.0, (double)_receivedLen / _total);

    public override float GetProgress() => Progress;

    /// <summary>
    /// The announced length replaces an unknown expectation; one that differs from a known expectation
    /// is a changed file or a lying server, and fails the transfer.
    /// </summary>
    protected override void ReceiveContentLength(long contentLength)
    {
        if (_total > 0 && contentLength != _total)
        {
            _failure = "the server announced " + contentLength + " bytes where " + _total + " were expected";
            return;
        }
        _total = contentLength;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength <= 0 || _failure != null)
        {
            return false;
        }
        if (_total > 0 && _receivedLen + dataLength > _total)
        {
            _failure = "more bytes than the " + _total + " expected";
            return false;
        }
        _fs.Write(data, 0, dataLength);
        _receivedLen += dataLength;
        return true;
    }

    protected override void CompleteContent() => IsComplete = _failure == null && (_total <= 0 || _receivedLen == _total);

    /// <summary>Null when the body that ended has the expected length.</summary>
    internal string? CheckLength() => IsComplete ? null : "the body ended after " + _receivedLen + " of " + _total + " bytes";
}
