using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Web;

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
    private MultiCustomDownloader?[] _handlers = [];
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
        if (!OpenFile(localFile, fresh: true))
        {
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
        var blocks = new RangeBlock[blockCount];
        var ends = new long[blockCount];
        for (int i = 0; i < blockCount; i++)
        {
            bool last = i == blockCount - 1;
            blocks[i] = new RangeBlock(i * a, last ? totalSize - a * (blockCount - 1) : a, 0);
            ends[i] = last ? totalSize - 1 : a * blockCount - 1;
        }
        _handlers = Start(webUrl, blocks, ends, headers);
    }

    /// <summary>
    /// Fetches (or continues) the given blocks, each from its first byte not yet received to its own
    /// last byte, into <paramref name="localFile"/>, which is kept if it exists.
    /// </summary>
    public MultiWebrequest(string webUrl, string localFile, IReadOnlyList<RangeBlock> blocks, IReadOnlyDictionary<string, string>? headers)
    {
        _blockCount = blocks.Count;
        if (!OpenFile(localFile, fresh: false))
        {
            return;
        }
        _handlers = Start(webUrl, [.. blocks], [.. blocks.Select(b => b.Start + b.Length - 1)], headers);
    }

    /// <summary>The blocks, with what each has received so far.</summary>
    public RangeBlock[] Blocks => [.. _blocks.Select((b, i) => b with { Received = b.Received + (_handlers.Length > i ? _handlers[i]?.ReceivedLength ?? 0 : 0) })];

    /// <summary>A block's answer so far, for its validator: the first that started, or null.</summary>
    public WebRequest? FirstAnswer => _requests?.FirstOrDefault(r => r.ResponseCode is 200 or 206);

    /// <summary>A block was answered with the whole file instead of its range: the server does not answer ranges.</summary>
    public bool RangesIgnored => _handlers.Any(h => h?.Failure == MultiCustomDownloader.IgnoredRange);

    private RangeBlock[] _blocks = [];

    private bool OpenFile(string localFile, bool fresh)
    {
        try
        {
            if (fresh && File.Exists(localFile))
            {
                File.Delete(localFile);
            }
            string? folder = Path.GetDirectoryName(localFile);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            _fs = new FileStream(localFile, fresh ? FileMode.CreateNew : FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 0);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("MultiWebRequest: cannot write " + localFile + ": " + e.Message);
            _isError = true;
            _done = true;
            return false;
        }
    }

    private MultiCustomDownloader?[] Start(string webUrl, RangeBlock[] blocks, long[] ends, IReadOnlyDictionary<string, string>? headers)
    {
        _blocks = blocks;
        var requests = new List<WebRequest>(blocks.Length);
        var handlers = new MultiCustomDownloader?[blocks.Length];
        for (int i = 0; i < blocks.Length; i++)
        {
            RangeBlock block = blocks[i];
            long s = block.Start + block.Received;
            long length = block.Length - block.Received;
            if (length <= 0 && block.Received > 0)
            {
                continue;
            }
            var handler = new MultiCustomDownloader(_fs!, s, (int)Math.Max(0, length), new byte[BufferSize]);
            var request = new WebRequest(webUrl, "GET", handler) { DisposeDownloadHandlerOnDispose = true };
            handler.Request = request;
            request.SetRequestHeader("Accept-Encoding", "");
            request.SetRequestHeader("Range", "bytes=" + s.ToString(CultureInfo.InvariantCulture) + "-" + ends[i].ToString(CultureInfo.InvariantCulture));
            if (headers != null)
            {
                foreach ((string name, string value) in headers)
                {
                    request.SetRequestHeader(name, value);
                }
            }
            requests.Add(request);
            handlers[i] = handler;
        }
        _requests = [.. requests];
        _requestOf = new WebRequest?[blocks.Length];
        for (int i = 0, r = 0; i < blocks.Length; i++)
        {
            _requestOf[i] = handlers[i] == null ? null : _requests[r++];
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
                break;
            }
        }
        return handlers;
    }

    private WebRequest?[] _requestOf = [];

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
            for (int i = 0; i < _handlers.Length; i++)
            {
                MultiCustomDownloader? h = _handlers[i];
                RangeBlock b = _blocks[i];
                // A continued block counts what it had before; a block without handler counts 1.
                sum += h == null ? 1f : b.Length <= 0 ? h.Progress : (float)((b.Received + (double)h.ReceivedLength) / b.Length);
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
            for (int i = 0; i < _handlers.Length; i++)
            {
                if (_handlers[i] is { IsComplete: true } && _requestOf[i] is { IsDone: false } running)
                {
                    running.Abort();
                }
            }
            for (int i = 0; i < _handlers.Length; i++)
            {
                MultiCustomDownloader? handler = _handlers[i];
                if (handler == null || handler.IsComplete)
                {
                    continue;
                }
                WebRequest request = _requestOf[i]!;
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

/// <summary>One byte range of a ranged download: its first byte, its length, and the bytes of it already in the file.</summary>
public readonly record struct RangeBlock(long Start, long Length, long Received);
