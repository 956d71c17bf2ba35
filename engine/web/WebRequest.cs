// Web requests: GET and HEAD over HTTP(S), and reads of file URLs, with request headers and a
// time-out. The transfer runs on pool threads (HttpClient with streamed responses); every state
// change, handler callback and completion is applied on the player's main thread at the end of a
// frame, through Player.Post. Script handlers get their blocks through a bounded set of receive
// buffers, so a slow main thread holds the transfer back instead of filling memory.
using System.Diagnostics;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;

namespace Vorn.Engine.Web;

/// <summary>One web request: configure it, send it, poll or wait on it, read the result, dispose it.</summary>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>Error text of an aborted request.</summary>
    public const string AbortedError = "Request aborted";

    /// <summary>Error text of a request that ran past its time-out.</summary>
    public const string TimeoutError = "Request timeout";

    /// <summary>Start of the error text of a request cut off because no byte arrived for the stall time.</summary>
    public const string StalledError = "Request stalled";

    /// <summary>Start of the error text of a request cut off because its body came slower than the least speed.</summary>
    public const string TooSlowError = "Transfer too slow";

    /// <summary>Start of the error text of a body larger than its handler accepts.</summary>
    public const string TooLargeError = "Body too large";

    /// <summary>Start of the error text of a redirect that was not followed (another scheme, host or port; too many).</summary>
    public const string RedirectRefusedError = "Redirect refused";

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private WebRequestOperation? _operation;
    private Transfer? _transfer;
    private string _url;
    private string _method;
    private int _timeout;
    private double _stallTimeout = -1;
    private double _minimumRate = -1;
    private DownloadHandler? _handler;
    private bool _disposed;

    /// <summary>A request for <paramref name="url"/>; <paramref name="method"/> is "GET" or "HEAD".</summary>
    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null)
    {
        _url = url ?? throw new ArgumentNullException(nameof(url));
        _method = CheckMethod(method);
        _handler = downloadHandler;
    }

    /// <summary>A GET request whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    /// <summary>A HEAD request: status and headers only.</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A GET request whose body is read as an audio clip.</summary>
    public static WebRequest GetAudioClip(string url, AudioFileType type = AudioFileType.Unknown, bool streamed = false) =>
        new(url, "GET", new DownloadHandlerAudioClip(url, type) { Streamed = streamed });

    /// <summary>A GET request whose body is decoded into a texture (readable unless <paramref name="nonReadable"/>).</summary>
    public static WebRequest GetTexture(string url, bool nonReadable = false) => new(url, "GET", new DownloadHandlerTexture(!nonReadable));

    /// <summary>A GET request whose body is read as a bundle.</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, "GET", new DownloadHandlerAssetBundle(url));

    /// <summary>The URL: http(s), "file://" + absolute path, or a plain absolute path.</summary>
    public string Url
    {
        get => _url;
        set
        {
            CheckNotSent();
            _url = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>"GET" or "HEAD".</summary>
    public string Method
    {
        get => _method;
        set
        {
            CheckNotSent();
            _method = CheckMethod(value);
        }
    }

    /// <summary>Seconds the whole request may take before it fails with a time-out; 0 means no limit.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            CheckNotSent();
            _timeout = Math.Max(0, value);
        }
    }

    /// <summary>
    /// Seconds without a byte after which the request fails (connecting included); negative means the
    /// player's setting (<see cref="WebSettings.StallTimeoutSeconds"/>), 0 no limit.
    /// </summary>
    public double StallTimeoutSeconds
    {
        get => _stallTimeout;
        set
        {
            CheckNotSent();
            _stallTimeout = double.IsFinite(value) ? value : -1;
        }
    }

    /// <summary>Least average body speed once twice the stall time has passed; negative means the player's setting, 0 no limit.</summary>
    public double MinimumBytesPerSecond
    {
        get => _minimumRate;
        set
        {
            CheckNotSent();
            _minimumRate = double.IsFinite(value) ? value : -1;
        }
    }

    /// <summary>Receives the body; none means the body is read and dropped.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _handler;
        set
        {
            CheckNotSent();
            _handler = value;
        }
    }

    /// <summary>Dispose the download handler with the request (the default).</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>True once the request finished (successfully or not). Changes on the main thread only.</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Empty while running and on success; says what went wrong otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status; 0 before an answer (and for a failed connection); 200 for a file that was read.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>The body length the response announced; -1 when unknown.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>Received bytes over the announced length (0 while unknown, 1 when done).</summary>
    public float DownloadProgress => IsDone ? 1f : ContentLength > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / ContentLength) : 0f;

    /// <summary>True after a connection error (refused, not found, time-out, abort).</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>True after a protocol error (status 400 or more).</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>Sets a request header; "Accept-Encoding" set to empty means no compression is negotiated.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        CheckNotSent();
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny("\r\n") >= 0)
        {
            throw new ArgumentException("header names and values cannot hold line breaks (or a colon in the name)");
        }
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the request; yield the operation from a task to wait for it. A request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null)
        {
            throw new InvalidOperationException("the request was already sent");
        }
        _operation = new WebRequestOperation(this);
        _transfer = new Transfer(this, Player.Current);
        _transfer.Start();
        return _operation;
    }

    /// <summary>Stops a running request: it finishes at once as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || _transfer == null)
        {
            return;
        }
        _transfer.Cancel(true);
        Finish(WebRequestResult.ConnectionError, AbortedError, callComplete: false);
    }

    /// <summary>Aborts if running and releases the handler (when <see cref="DisposeDownloadHandlerOnDispose"/>). Safe twice.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Abort();
        _disposed = true;
        if (DisposeDownloadHandlerOnDispose)
        {
            try
            {
                _handler?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void CheckNotSent()
    {
        if (_operation != null)
        {
            throw new InvalidOperationException("the request was already sent");
        }
    }

    private static string CheckMethod(string method) => method?.ToUpperInvariant() switch
    {
        "GET" => "GET",
        "HEAD" => "HEAD",
        _ => throw new ArgumentException($"unsupported method {method}: GET and HEAD are", nameof(method)),
    };

    // Main thread: the response line and headers arrived.
    private void ApplyResponse(long code, Dictionary<string, string> headers, long contentLength)
    {
        ResponseCode = code;
        _responseHeaders = headers;
        ContentLength = contentLength;
        if (contentLength >= 0 && _method == "GET" && _handler is DownloadHandlerScript script)
        {
            CallScript(() => script.CallReceiveContentLength(contentLength));
        }
    }

    // Main thread: a block for a script handler; false when the handler stopped the transfer.
    private bool ApplyBlock(byte[] buffer, int length)
    {
        DownloadedBytes += length;
        var script = (DownloadHandlerScript)_handler!;
        bool more;
        try
        {
            more = script.CallReceiveData(buffer, length);
        }
        catch (Exception ex)
        {
            HandlerFailed(ex);
            return false;
        }
        if (!more)
        {
            _transfer?.Cancel(true);
            Finish(WebRequestResult.ConnectionError, AbortedError, callComplete: false);
            return false;
        }
        return true;
    }

    private bool CallScript(Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception ex)
        {
            HandlerFailed(ex);
            return false;
        }
    }

    private void HandlerFailed(Exception ex)
    {
        Log.Exception(ex);
        _transfer?.Cancel(true);
        Finish(WebRequestResult.DataProcessingError, "Download handler failed: " + ex.Message, callComplete: false);
    }

    // Main thread: the transfer ended.
    private void Finish(WebRequestResult result, string error, bool callComplete)
    {
        if (IsDone)
        {
            return;
        }
        bool bodyComplete = result is WebRequestResult.Success or WebRequestResult.ProtocolError;
        if (callComplete && bodyComplete && _handler is DownloadHandlerScript script)
        {
            if (!CallScript(script.CallCompleteContent))
            {
                return;
            }
        }
        if (_handler != null)
        {
            string? handlerError = null;
            try
            {
                handlerError = _handler.MainComplete(result == WebRequestResult.Success);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                handlerError = ex.Message;
            }
            if (handlerError != null && result == WebRequestResult.Success)
            {
                result = WebRequestResult.DataProcessingError;
                error = handlerError;
            }
            _handler.Error ??= handlerError;
            _handler.IsDone = true;
        }
        Result = result;
        Error = error;
        IsDone = true;
        _transfer?.ReleaseClock();
        _operation?.RaiseCompleted();
    }

    /// <summary>True once the worker side has finished, whatever the main thread saw (for tests).</summary>
    internal bool TransferEnded => _transfer?.Ended ?? false;

    /// <summary>True while the worker waits for the main thread to take the blocks it queued (for tests).</summary>
    internal bool TransferWaitsForMainThread => _transfer?.WaitingForMainThread ?? false;

    /// <summary>Receive buffers in use by a script handler's transfer, and their limit (for tests).</summary>
    internal (int Allocated, int Limit) ScriptBuffers => _transfer == null ? (0, 0) : (_transfer.BuffersAllocated, _transfer.BufferLimit);

    public override string ToString() => $"{_method} {_url} ({(IsDone ? Result.ToString() : "running")})";

    // Time per frame that delivering blocks may take, counted from the frame's start on the real
    // clock (from the first delivery on the simulated one); at least one block goes each frame.
    private static readonly long s_frameBudget = Stopwatch.Frequency * 30 / 1000;

    [ThreadStatic]
    private static long t_budgetFrame;

    [ThreadStatic]
    private static long t_budgetStart;

    [ThreadStatic]
    private static bool t_deliveredThisFrame;

    private static bool OverBudget(Player? player)
    {
        if (player == null)
        {
            return false;
        }
        long frame = player.FrameCount;
        long now = Stopwatch.GetTimestamp();
        if (t_budgetFrame != frame)
        {
            t_budgetFrame = frame;
            double intoFrame = player.Clock.IsSimulated ? 0 : Math.Max(0, player.Clock.Now - player.TimeState.RealtimeSinceStartup);
            t_budgetStart = now - (long)(intoFrame * Stopwatch.Frequency);
            t_deliveredThisFrame = false;
        }
        if (!t_deliveredThisFrame)
        {
            t_deliveredThisFrame = true;
            return false;
        }
        return now - t_budgetStart > s_frameBudget;
    }
}
