using System.Globalization;
using Vorn.Engine;

namespace CustomDownloader;

/// <summary>
/// Downloads one file of a known size as <c>blockCount</c> byte ranges fetched in parallel, each
/// written straight into the shared file at its own position. The whole download fails when a block
/// fails (an error status, a connection that failed or dropped, an answer that is not its range, a
/// body that ends short); the partly written file stays for the caller.
/// </summary>
public class MultiWebrequest : BaseCustomWebRequest
{
    /// <summary>Receive buffer of each block.</summary>
    public const int BufferSize = 65_536;

    private FileStream? _fs;
    private WebRequest[]? _requests;
    private readonly MultiCustomDownloader?[] _handlers = [];
    private readonly int _blockCount;
    private bool _done;

    /// <summary>Starts fetching <paramref name="totalSize"/> bytes of <paramref name="webUrl"/> into <paramref name="localFile"/> in <paramref name="blockCount"/> ranges.</summary>
    public MultiWebrequest(string webUrl, string localFile, int totalSize, int blockCount)
        : this(webUrl, localFile, (long)totalSize, blockCount, null)
    {
    }

    /// <summary>
    /// The same for files past 2 GiB; <paramref name="headers"/> are added to every range request
    /// (an If-Range validator, for example).
    /// </summary>
    public MultiWebrequest(string webUrl, string localFile, long totalSize, int blockCount, IReadOnlyDictionary<string, string>? headers)
    {
        _blockCount = blockCount;
        try
        {
            if (File.Exists(localFile))
            {
                File.Delete(localFile);
            }
            string? folder = Path.GetDirectoryName(localFile);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            _fs = new FileStream(localFile, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("MultiWebRequest: cannot write " + localFile + ": " + e.Message);
            _isError = true;
            _done = true;
            return;
        }
        if (blockCount < 1)
        {
            // Nothing is requested, and a file that was never fetched is no success.
            Log.Error("MultiWebRequest: no blocks to fetch " + webUrl);
            _requests = [];
            _isError = true;
            _done = true;
            return;
        }
        long a = (totalSize + blockCount - 1) / blockCount;
        _requests = new WebRequest[blockCount];
        _handlers = new MultiCustomDownloader?[blockCount];
        for (int i = 0; i < blockCount; i++)
        {
            long s = i * a;
            bool last = i == blockCount - 1;
            long length = last ? totalSize - a * (blockCount - 1) : a;
            long e = last ? totalSize - 1 : a * blockCount - 1;
            var handler = new MultiCustomDownloader(_fs, s, (int)Math.Max(0, length), new byte[BufferSize]);
            var request = new WebRequest(webUrl, "GET", handler) { DisposeDownloadHandlerOnDispose = true };
            handler.Request = request;
            request.SetRequestHeader("Accept-Encoding", "");
            request.SetRequestHeader("Range", "bytes=" + s.ToString(CultureInfo.InvariantCulture) + "-" + e.ToString(CultureInfo.InvariantCulture));
            if (headers != null)
            {
                foreach ((string name, string value) in headers)
                {
                    request.SetRequestHeader(name, value);
                }
            }
            _requests[i] = request;
            _handlers[i] = handler;
        }
        foreach (WebRequest request in _requests)
        {
            try
            {
                request.SendWebRequest();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or UriFormatException)
            {
                Log.Error("MultiWebRequest: cannot start " + webUrl + ": " + x.Message);
                _isError = true;
                _done = true;
                return;
            }
        }
    }

    /// <summary>The range requests, in block order (for tests and callers that inspect headers).</summary>
    public IReadOnlyList<WebRequest> Requests => _requests ?? [];

    /// <summary>The mean progress of the blocks (a block without handler counts 1).</summary>
    public override float Progress
    {
        get
        {
            if (_blockCount < 1 || _handlers.Length == 0)
            {
                return _done && !_isError ? 1f : 0f;
            }
            float sum = 0f;
            foreach (MultiCustomDownloader? h in _handlers)
            {
                sum += h?.Progress ?? 1f;
            }
            return sum / _handlers.Length;
        }
    }

    /// <summary>True while a block is incomplete and none failed.</summary>
    public override bool keepWaiting
    {
        get
        {
            if (_done)
            {
                return false;
            }
            OnProgress?.Invoke(Progress);
            WebRequest[] requests = _requests ?? [];
            for (int i = 0; i < requests.Length; i++)
            {
                if (_handlers[i] is { IsComplete: true } && !requests[i].IsDone)
                {
                    requests[i].Abort();
                }
            }
            for (int i = 0; i < requests.Length; i++)
            {
                MultiCustomDownloader? handler = _handlers[i];
                if (handler == null || handler.IsComplete)
                {
                    continue;
                }
                WebRequest request = requests[i];
                long code = request.ResponseCode;
                if (handler.Failure == null && !request.IsDone && (code <= 0 || code == 200 || code == 206))
                {
                    return true;
                }
                Log.Error(handler.Failure == null && !request.IsDone
                    ? "MultiWebRequest:" + code.ToString(CultureInfo.InvariantCulture)
                    : "MultiWebRequest:" + (handler.Failure ?? (request.Error.Length > 0 ? request.Error : "status " + code.ToString(CultureInfo.InvariantCulture))) + "  " + (handler.IsComplete ? "True" : "False"));
                _isError = true;
                _done = true;
                return false;
            }
            _done = true;
            return false;
        }
    }

    /// <summary>Closes the file and disposes every request; errors while releasing are ignored.</summary>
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
        foreach (WebRequest request in _requests ?? [])
        {
            try
            {
                request.Dispose();
            }
            catch (Exception)
            {
            }
        }
        _requests = null;
        _done = true;
        GC.SuppressFinalize(this);
    }
}
