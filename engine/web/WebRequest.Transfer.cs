/*
 * Moves one response body from a server or a local file to its download handler. Start launches
 * RunAsync on a worker task, which picks the file or the HTTP path; both lead to ReceiveAsync,
 * which queues a Response event and then feeds the body to the handler on the worker or, for
 * script handlers, queues it as Block events in a bounded set of buffers. RunAsync turns failures
 * into a result and a text, lets the handler finish, and queues Done last. Pump drains the queue
 * on the main thread, or under a lock on the worker when there is no player. A timer beside the
 * worker cancels HTTP transfers that stall or crawl.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vorn.Engine.Core;

namespace Vorn.Engine.Web;

public sealed partial class WebRequest
{
    // Most bytes of receive buffers one script-handled transfer keeps in flight.
    private const int ScriptPoolBytes = 32 * 1024 * 1024;
    /// <summary>
    /// Cap for small blocks: 32 MiB in blocks of 64 KiB would mean 512 buffers; this cuts them to
    /// 64, or 4 MiB.
    /// </summary>
    private const int MaxScriptBuffers = 64;

    // A partly filled block is handed on after this long, so slow bodies still show progress.
    private static readonly long s_partialBlockAfter = Stopwatch.Frequency / 20;

    /// <summary>
    /// The worker queues at most one Response, then Blocks (for script handlers), then one Done. A
    /// transfer that fails before its headers arrive has Done alone.
    /// </summary>
    private enum EventKind
    {
        Response,
        Block,
        Done,
    }

    /// <summary>
    /// One record serves all kinds, so the fields a kind does not use hold 0, null or default. A
    /// Block's buffer belongs to the event until Pump or DropQueued hands it back, and just its
    /// first Length bytes are body.
    /// </summary>
    private readonly record struct Event(EventKind Kind, byte[]? Buffer, int Length, long Code, long ContentLength, Dictionary<string, string>? Headers, WebRequestResult Result, string? Error);

    /// <summary>
    /// Carries a chosen result out of nested calls to RunAsync, which makes it the request's result
    /// and error text.
    /// </summary>
    private sealed class TransferException(WebRequestResult result, string message) : Exception(message)
    {
        public WebRequestResult Result { get; } = result;
    }

    /// <summary>The worker side of one request. Touches the request's public state only through <see cref="Pump"/> on the main thread.</summary>
    private sealed class Transfer
    {
        private readonly WebRequest _request;
        private readonly Player? _player;
        private readonly string _url;
        private readonly string _method;
        private readonly int _timeout;
        private readonly KeyValuePair<string, string>[] _headers;
        private readonly DownloadHandler? _handler;
        private readonly CancellationTokenSource _cts = new();
        /// <summary>
        /// Filled by the worker and emptied by Pump and DropQueued. It is also the lock object when
        /// there is no player.
        /// </summary>
        private readonly ConcurrentQueue<Event> _events = new();
        private readonly Action _pump;
        private readonly double _stallSeconds;
        private readonly double _minimumRate;
        private readonly long _maxBody;
        private readonly int _maxRedirects;
        /// <summary>
        /// Tells an abort from a timeout, since both arrive as the same cancellation.
        /// </summary>
        private volatile bool _aborted;
        private volatile bool _ended;
        /// <summary>
        /// Set by the watchdog before it cancels; in Cancelled it takes precedence over the abort
        /// and timeout texts.
        /// </summary>
        private volatile string? _cutReason;
        /// <summary>
        /// 1 from the moment a Pump is posted until it begins, so that many blocks cost one post.
        /// </summary>
        private int _scheduled;
        private long _workerBytes;
        /// <summary>
        /// 1 while the player is owed an EndBackgroundWork for the BeginBackgroundWork made in
        /// Start.
        /// </summary>
        private int _holdsClock;

        // The watchdog's view of the transfer, in stopwatch ticks.
        private Timer? _watchdog;
        private long _startedAt;
        private long _lastByteAt;
        /// <summary>
        /// 0 when the worker is not waiting for a buffer, otherwise the time the wait began.
        /// </summary>
        private long _waitingSince;
        /// <summary>
        /// Sum of the finished waits, taken off the elapsed time when the average speed is judged.
        /// </summary>
        private long _waitedTicks;

        /// <summary>
        /// Counts the buffers the worker may still take. It is paired with the stack below: a
        /// buffer is pushed first and counted second.
        /// </summary>
        private SemaphoreSlim? _free;
        private ConcurrentStack<byte[]>? _buffers;
        /// <summary>
        /// The script's own array when it gave one. It is handed out once, as the first buffer, and
        /// then circulates with the others.
        /// </summary>
        private byte[]? _firstBuffer;
        private int _allocated;

        /// <summary>Receive buffers made for a script handler so far (never more than <see cref="BufferLimit"/>).</summary>
        public int BuffersAllocated => Volatile.Read(ref _allocated);

        public int BufferLimit { get; private set; }

        /// <summary>
        /// Turns true when Done has been queued, which with a player can be before the main thread
        /// has applied it.
        /// </summary>
        public bool Ended => _ended;

        public Transfer(WebRequest request, Player? player)
        {
            _request = request;
            _player = player;
            _url = request._url;
            _method = request._method;
            _timeout = request._timeout;
            // Copied into a new array, so the worker does not enumerate a collection that the
            // request still holds.
            _headers = [.. request._requestHeaders];
            _handler = request._handler;
            _pump = Pump;
            WebSettings settings = player?.Options.Web ?? WebSettings.Default;
            // A negative value on the request means "use the settings". 0 is kept as given and
            // switches the check off; the same holds for the least speed.
            _stallSeconds = request._stallTimeout >= 0 ? request._stallTimeout : settings.StallTimeoutSeconds;
            _minimumRate = request._minimumRate >= 0 ? request._minimumRate : settings.MinimumBytesPerSecond;
            long own = _handler?.MaxBodyBytes ?? 0;
            // The handler's own limit wins. Without one, a handler that keeps the body in memory
            // gets the player's limit, and a file or script handler gets 0, which means no limit.
            _maxBody = own > 0 ? own : _handler?.KeepsBodyInMemory == true ? settings.MaxBufferedBodyBytes : 0;
            _maxRedirects = Math.Max(0, settings.MaxRedirects);
        }

        /// <summary>True while the worker waits for the main thread to take queued blocks (for tests).</summary>
        public bool WaitingForMainThread => Volatile.Read(ref _waitingSince) != 0;

        public void Start()
        {
            // The timeout runs from here over the whole transfer, including time spent waiting for
            // the main thread; 0 sets none.
            if (_timeout > 0)
            {
                _cts.CancelAfter(TimeSpan.FromSeconds(_timeout));
            }
            // Must come before the task starts, so that the clock is already held when a fast
            // transfer reports its result.
            if (_player != null)
            {
                _player.BeginBackgroundWork();
                _holdsClock = 1;
            }
            _ = Task.Run(RunAsync);
        }

        /// <summary>The request finished on the main thread: the simulated clock need not wait for it any longer.</summary>
        public void ReleaseClock()
        {
            // The exchange lets one caller through, so repeated calls, or calls without a player,
            // do not end work that was not begun.
            if (Interlocked.Exchange(ref _holdsClock, 0) == 1)
            {
                _player!.EndBackgroundWork();
            }
        }

        // A server that goes silent, or trickles slower than the least speed, is cut off. Real time:
        // these bound what a server can do, whatever clock the player runs on.
        private void StartWatchdog()
        {
            if (_stallSeconds <= 0 && _minimumRate <= 0)
            {
                return;
            }
            // Both clocks start before the connection is made, so a server that does not answer
            // counts as silent too.
            _startedAt = _lastByteAt = Stopwatch.GetTimestamp();
            double basis = _stallSeconds > 0 ? _stallSeconds : WebSettings.Default.StallTimeoutSeconds;
            // Looks eight times per stall time, within 10 to 1000 ms: a stall time of 2 s is
            // checked every 250 ms, one of 30 s every second.
            int period = (int)Math.Clamp(basis * 1000 / 8, 10, 1000);
            _watchdog = new Timer(static t => ((Transfer)t!).Watch(), this, period, period);
        }

        /// <summary>
        /// Dispose does not wait for a callback that is already running, so Watch can still run
        /// once afterwards; it tests _ended for that reason.
        /// </summary>
        private void StopWatchdog()
        {
            Timer? t = Interlocked.Exchange(ref _watchdog, null);
            t?.Dispose();
        }

        private void Watch()
        {
            // Time during which the worker waits for a free buffer is not held against the server.
            if (_ended || _cutReason != null || Volatile.Read(ref _waitingSince) != 0)
            {
                return;
            }
            long now = Stopwatch.GetTimestamp();
            double freq = Stopwatch.Frequency;
            if (_stallSeconds > 0 && (now - Volatile.Read(ref _lastByteAt)) / freq >= _stallSeconds)
            {
                Cut(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{StalledError}: no data for {_stallSeconds:0.###} s"));
                return;
            }
            if (_minimumRate > 0)
            {
                // Twice the stall time, so that a server that goes silent is told a stall, never a slow body.
                double grace = 2 * (_stallSeconds > 0 ? _stallSeconds : WebSettings.Default.StallTimeoutSeconds);
                // Time since the start less the finished waits. A wait still in progress need not
                // be subtracted, because Watch has returned above in that case.
                double active = (now - _startedAt - Volatile.Read(ref _waitedTicks)) / freq;
                // The speed is an average over the time after the grace. With a stall time of 10 s
                // and a least speed of 1000 bytes/s the grace is 20 s, so at 25 s of active time
                // at least 5000 bytes must have arrived.
                if (active > grace && Volatile.Read(ref _workerBytes) < _minimumRate * (active - grace))
                {
                    Cut(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{TooSlowError}: {Volatile.Read(ref _workerBytes)} bytes in {active:0.#} s, below {_minimumRate:0} bytes/s"));
                }
            }
        }

        /// <summary>
        /// The reason is stored before the cancel, because the worker may read it as soon as the
        /// token fires.
        /// </summary>
        private void Cut(string reason)
        {
            _cutReason = reason;
            Cancel(false);
        }

        private void MarkBytes(int count)
        {
            Volatile.Write(ref _lastByteAt, Stopwatch.GetTimestamp());
            long total = Volatile.Read(ref _workerBytes) + count;
            Volatile.Write(ref _workerBytes, total);
            // A body of exactly the limit passes. One byte more throws before the block that
            // crosses the limit reaches the handler, which also covers bodies whose length was
            // unknown or announced too low.
            if (_maxBody > 0 && total > _maxBody)
            {
                throw new TransferException(WebRequestResult.DataProcessingError, BodyLimitText(_maxBody));
            }
        }

        private static string BodyLimitText(long limit) =>
            TooLargeError + ": the body exceeds the limit of " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";

        // The worker waits for the main thread: neither silence nor speed is the server's doing meanwhile.
        private void BeginWaiting() => Volatile.Write(ref _waitingSince, Stopwatch.GetTimestamp());

        /// <summary>
        /// Adds the wait to the total and restarts the silence count, so a main thread busy for 40
        /// s does not look like a server silent for 40 s.
        /// </summary>
        private void EndWaiting()
        {
            long since = Interlocked.Exchange(ref _waitingSince, 0);
            if (since != 0)
            {
                long now = Stopwatch.GetTimestamp();
                Interlocked.Add(ref _waitedTicks, now - since);
                Volatile.Write(ref _lastByteAt, now);
            }
        }

        /// <summary>
        /// Watchdog, abort and timeout share one token; this picks the text in that order, with the
        /// timeout as what remains.
        /// </summary>
        private (WebRequestResult, string) Cancelled() =>
            (WebRequestResult.ConnectionError, _cutReason ?? (_aborted ? AbortedError : TimeoutError));

        public void Cancel(bool abort)
        {
            if (abort)
            {
                _aborted = true;
            }
            // The worker disposes the token source when it ends, so a late abort or a last
            // watchdog tick can find it gone. Nothing is left to cancel then.
            try
            {
                _cts.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        private async Task RunAsync()
        {
            WebRequestResult result = WebRequestResult.Success;
            string error = "";
            CancellationToken token = _cts.Token;
            try
            {
                // Null means the URL does not name a local file, and the HTTP schemes are tried
                // next.
                string? path = WebTransport.FilePath(_url);
                if (path != null)
                {
                    await RunFileAsync(path, token).ConfigureAwait(false);
                }
                else if (_url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || _url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                {
                    (result, error) = await RunHttpAsync(token).ConfigureAwait(false);
                }
                else
                {
                    throw new TransferException(WebRequestResult.ConnectionError, "Cannot resolve destination host: unsupported URL " + _url);
                }
            }
            catch (TransferException ex)
            {
                (result, error) = (ex.Result, ex.Message);
            }
            catch (OperationCanceledException)
            {
                (result, error) = Cancelled();
            }
            catch (HttpRequestException ex)
            {
                (result, error) = (WebRequestResult.ConnectionError, Describe(ex));
            }
            catch (Exception ex) when (ex is IOException or SocketException or UriFormatException or InvalidOperationException)
            {
                // A cancelled read can surface as an I/O error instead of a cancellation. Without
                // this test an abort or timeout would be reported as a lost connection.
                if (token.IsCancellationRequested)
                {
                    (result, error) = Cancelled();
                }
                else
                {
                    (result, error) = (WebRequestResult.ConnectionError, ex is UriFormatException ? "Malformed URL: " + _url : "Connection lost: " + ex.Message);
                }
            }
            catch (Exception ex)
            {
                (result, error) = (WebRequestResult.ConnectionError, "Unexpected failure: " + ex.Message);
                Log.Exception(ex);
            }

            if (_handler != null)
            {
                try
                {
                    // A protocol error still came with a complete response, so the handler
                    // completes normally but is told success is false.
                    if (result is WebRequestResult.Success or WebRequestResult.ProtocolError)
                    {
                        string? handlerError = _handler.WorkerComplete(result == WebRequestResult.Success);
                        if (handlerError != null)
                        {
                            _handler.Error = handlerError;
                            // The handler's error replaces a success only. After a 404 the request
                            // keeps its protocol error, and the handler's text is found in its
                            // Error property.
                            if (result == WebRequestResult.Success)
                            {
                                (result, error) = (WebRequestResult.DataProcessingError, handlerError);
                            }
                        }
                    }
                    else
                    {
                        // Can come without a WorkerBegin, for example when connecting failed, so a
                        // handler must accept it with nothing started.
                        _handler.WorkerFail();
                    }
                }
                catch (Exception ex)
                {
                    _handler.Error = ex.Message;
                    if (result == WebRequestResult.Success)
                    {
                        (result, error) = (WebRequestResult.DataProcessingError, "Download handler failed: " + ex.Message);
                    }
                }
            }
            // The handler has finished by now, so once Done is applied its data can be read on the
            // main thread. The order below matters: Done is queued before _ended is set, and Pump
            // is scheduled before the player is told that a result arrived.
            StopWatchdog();
            _events.Enqueue(new Event(EventKind.Done, null, 0, 0, 0, null, result, error));
            _ended = true;
            Schedule();
            _player?.ResultArrived();
            _cts.Dispose();
        }

        private async Task<(WebRequestResult, string)> RunHttpAsync(CancellationToken token)
        {
            // A caller that sets Accept-Encoding itself, even to an empty value, gets the other of
            // the two clients.
            bool customEncoding = _headers.Any(h => string.Equals(h.Key, "Accept-Encoding", StringComparison.OrdinalIgnoreCase));
            HttpClient client = WebTransport.Client(!customEncoding);
            var uri = new Uri(_url, UriKind.Absolute);
            // Started once for the whole chain of redirects, so hopping does not renew the grace.
            // File transfers run without it.
            StartWatchdog();
            HttpResponseMessage response;
            for (int redirects = 0; ; redirects++)
            {
                // HttpClient refuses to send the same message twice, so each hop builds its own.
                using (HttpRequestMessage message = Message(uri))
                {
                    // Returns as soon as the headers are in. The default would buffer the whole
                    // body first and defeat the block-wise reading, progress and limits.
                    response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                }
                Uri? next = RedirectTarget(response, uri);
                if (next == null)
                {
                    break;
                }
                response.Dispose();
                // Each hop is compared with the one before it, which keeps the whole chain on the
                // first origin. It also means the caller's headers, sent again on each hop, go to
                // that origin alone.
                if (!WebTransport.SameOrigin(uri, next))
                {
                    throw new TransferException(WebRequestResult.ConnectionError, RedirectRefusedError + ": " + next.GetLeftPart(UriPartial.Path) + " is not on " + uri.GetLeftPart(UriPartial.Authority));
                }
                // With a limit of 2, the hops counted 0 and 1 are followed and the third redirect
                // is refused; with 0 the first one is.
                if (redirects >= _maxRedirects)
                {
                    throw new TransferException(WebRequestResult.ConnectionError, RedirectRefusedError + ": more than " + _maxRedirects + " redirects");
                }
                uri = next;
            }
            using (response)
            {
                Volatile.Write(ref _lastByteAt, Stopwatch.GetTimestamp());
                long code = (long)response.StatusCode;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers)
                {
                    headers[h.Key] = string.Join(", ", h.Value);
                }
                // HttpClient keeps headers such as Content-Type and Content-Length apart from the
                // response's own, so both sets are merged.
                foreach (var h in response.Content.Headers)
                {
                    headers[h.Key] = string.Join(", ", h.Value);
                }
                long length = response.Content.Headers.ContentLength ?? -1;
                // A HEAD response may announce a length but has no body, so null is passed in
                // place of a stream.
                await ReceiveAsync(code, headers, length, _method == "HEAD" ? null : await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false), token).ConfigureAwait(false);
                // Judged after the body has been received, so the handler also gets the content of
                // an error page.
                if (code >= 400)
                {
                    // Without a reason phrase the enum name is used; a code that has no name, such
                    // as 499, prints as its number.
                    string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)code).ToString() : response.ReasonPhrase;
                    return (WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {reason}");
                }
                return (WebRequestResult.Success, "");
            }
        }

        private HttpRequestMessage Message(Uri uri)
        {
            var message = new HttpRequestMessage(_method == "HEAD" ? HttpMethod.Head : HttpMethod.Get, uri);
            foreach (var (name, value) in _headers)
            {
                // An empty Accept-Encoding negotiates nothing: the plain client then sends none at all.
                if (value.Length == 0 && string.Equals(name, "Accept-Encoding", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }
                message.Headers.TryAddWithoutValidation(name, value);
            }
            return message;
        }

        private static Uri? RedirectTarget(HttpResponseMessage response, Uri from)
        {
            int code = (int)response.StatusCode;
            // Needs both a redirect code and a Location. A 302 without one is treated as the final
            // response.
            if (code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not Uri location)
            {
                return null;
            }
            // A relative target is resolved against the current address: "c.json" met at /a/b.json
            // becomes /a/c.json.
            return location.IsAbsoluteUri ? location : new Uri(from, location);
        }

        private async Task RunFileAsync(string path, CancellationToken token)
        {
            FileStream file;
            try
            {
                // The sharing flags let others go on writing or deleting the file during the read.
                // The buffer size of 1 turns off FileStream's own buffer, since ReceiveAsync
                // already reads in large blocks.
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                string why = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message;
                throw new TransferException(WebRequestResult.ConnectionError, "Cannot read file " + path + ": " + why);
            }
            await using (file.ConfigureAwait(false))
            {
                long length = file.Length;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                // Reported as status 200 with a length, so a file goes through the same steps as
                // an HTTP response.
                await ReceiveAsync(200, headers, length, _method == "HEAD" ? null : file, token).ConfigureAwait(false);
            }
        }

        private async Task ReceiveAsync(long code, Dictionary<string, string> headers, long length, Stream? body, CancellationToken token)
        {
            // Queued ahead of the first block and of any failure below, so the request learns the
            // code and headers first.
            _events.Enqueue(new Event(EventKind.Response, null, 0, code, length, headers, default, null));
            Schedule();
            // Refuses a body announced as too long before reading any of it. An unknown length
            // (-1) passes here and is caught by MarkBytes; HEAD has no body to limit.
            if (_maxBody > 0 && length > _maxBody && body != null)
            {
                throw new TransferException(WebRequestResult.DataProcessingError, BodyLimitText(_maxBody));
            }
            CallHandler(() => _handler?.WorkerBegin(length, code));
            if (body == null)
            {
                return;
            }
            if (_handler is DownloadHandlerScript script)
            {
                await ReceiveScriptAsync(script, body, token).ConfigureAwait(false);
                return;
            }
            // Without a handler the body is still read to its end and counted, then discarded.
            int size = _handler?.BlockSize ?? DownloadHandlerScript.DefaultBufferSize;
            byte[] buffer = ArrayPool<byte>.Shared.Rent(size);
            try
            {
                while (true)
                {
                    // The pool may rent out a longer array than asked for, so the read is held to
                    // the block size.
                    int n = await body.ReadAsync(buffer.AsMemory(0, size), token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }
                    token.ThrowIfCancellationRequested();
                    MarkBytes(n);
                    if (_handler != null)
                    {
                        WriteToHandler(buffer, n);
                    }
                    // Queues nothing: the pump it posts refreshes DownloadedBytes.
                    Schedule();
                }
            }
            finally
            {
                // The array goes back to the pool, so a handler must copy what it wants to keep
                // from the span it was given.
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private void WriteToHandler(byte[] buffer, int n)
        {
            try
            {
                _handler!.WorkerWrite(buffer.AsSpan(0, n));
            }
            catch (Exception ex)
            {
                // Turned into a data-processing error here. Otherwise an IOException from writing
                // a file would reach RunAsync and be reported as a lost connection.
                throw new TransferException(WebRequestResult.DataProcessingError, "Download handler failed: " + ex.Message);
            }
        }

        private void CallHandler(Action call)
        {
            try
            {
                call();
            }
            catch (Exception ex)
            {
                throw new TransferException(WebRequestResult.DataProcessingError, "Download handler failed: " + ex.Message);
            }
        }

        // Blocks go to the main thread through a fixed number of buffers: when all are queued the
        // worker waits, so memory stays bounded however slow the main thread is.
        private async Task ReceiveScriptAsync(DownloadHandlerScript script, Stream body, CancellationToken token)
        {
            int size = script.BlockSize;
            // Blocks of 1 MiB give 32 buffers, 64 KiB blocks are capped at 64, and blocks above 16
            // MiB get the minimum of 2, so that one can fill while the other is delivered. With
            // blocks that large the total may exceed ScriptPoolBytes.
            int count = Math.Clamp(ScriptPoolBytes / size, 2, MaxScriptBuffers);
            BufferLimit = count;
            _free = new SemaphoreSlim(count, count);
            _buffers = [];
            _firstBuffer = script.PreallocatedBuffer ?? new byte[size];
            while (true)
            {
                // A player that was disposed delivers nothing more: stop instead of waiting for buffers forever.
                if (!_free.Wait(0, CancellationToken.None))
                {
                    BeginWaiting();
                    try
                    {
                        // Wakes every second to see whether the player still runs; a disposed one
                        // would not return any buffer.
                        while (!await _free.WaitAsync(1000, token).ConfigureAwait(false))
                        {
                            if (_player != null && !_player.App.IsPlaying)
                            {
                                Cancel(true);
                                token.ThrowIfCancellationRequested();
                            }
                        }
                    }
                    finally
                    {
                        EndWaiting();
                    }
                }
                byte[] buffer = TakeBuffer(size);
                int filled = 0;
                bool end = false;
                long started = Stopwatch.GetTimestamp();
                while (filled < size)
                {
                    int n;
                    try
                    {
                        // Several short reads are gathered into one block, so small network
                        // packets do not each cost a main-thread call.
                        n = await body.ReadAsync(buffer.AsMemory(filled, size - filled), token).ConfigureAwait(false);
                    }
                    catch
                    {
                        // What arrived before the connection failed is still the body's start: a download
                        // cut off mid-block keeps it and continues after it.
                        Deliver(buffer, filled);
                        throw;
                    }
                    if (n == 0)
                    {
                        end = true;
                        break;
                    }
                    MarkBytes(n);
                    filled += n;
                    // Tested after a read has returned. With the 50 ms limit, a block whose second
                    // read ends after 60 ms goes out with just those two reads in it.
                    if (Stopwatch.GetTimestamp() - started > s_partialBlockAfter)
                    {
                        break;
                    }
                }
                // The last block may be partly filled, or empty when the body ended on a block
                // boundary; Deliver handles both.
                Deliver(buffer, filled);
                if (end)
                {
                    return;
                }
            }
        }

        private void Deliver(byte[] buffer, int filled)
        {
            if (filled > 0)
            {
                // From here the buffer belongs to the main thread; the worker must not touch it
                // until ReturnBuffer has put it back.
                _events.Enqueue(new Event(EventKind.Block, buffer, filled, 0, 0, null, default, null));
                Schedule();
            }
            else
            {
                ReturnBuffer(buffer);
            }
        }

        private byte[] TakeBuffer(int size)
        {
            // Call it only after taking a count from _free. An empty stack then means that fewer
            // buffers than the limit exist, so making one more stays within it.
            if (_buffers!.TryPop(out byte[]? b))
            {
                return b;
            }
            Interlocked.Increment(ref _allocated);
            byte[]? first = Interlocked.Exchange(ref _firstBuffer, null);
            return first ?? new byte[size];
        }

        private void ReturnBuffer(byte[] buffer)
        {
            // Pushed before the release. The other way round, the woken worker could find the
            // stack empty and allocate past the limit.
            _buffers!.Push(buffer);
            try
            {
                _free!.Release();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        private void Schedule()
        {
            if (_player == null)
            {
                // No frame loop to deliver on: apply in place, one worker at a time.
                lock (_events)
                {
                    Pump();
                }
                return;
            }
            // Only the change from 0 to 1 posts. Later calls rely on the pump that is already on
            // its way.
            if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0)
            {
                _player.Post(_pump);
            }
        }

        // Main thread: apply what the worker queued, within the frame's budget.
        private void Pump()
        {
            // Cleared before the queue is read: an event queued while this runs then posts another
            // pump. Clearing it at the end could leave that event unseen.
            Volatile.Write(ref _scheduled, 0);
            WebRequest r = _request;
            // For script handlers the worker runs ahead of the blocks delivered, so its byte count
            // is not shown as their progress.
            if (_handler is not DownloadHandlerScript && !r.IsDone)
            {
                r.DownloadedBytes = Volatile.Read(ref _workerBytes);
            }
            while (_events.TryPeek(out Event e))
            {
                // Tested for each event, because the request can finish while its queue still
                // holds some; what is left, even Done, is then dropped.
                if (r.IsDone)
                {
                    DropQueued();
                    return;
                }
                // The event was only peeked at, so an unaffordable block stays at the head for the
                // next pump and order is kept. Response and Done are not held back by the budget.
                if (e.Kind == EventKind.Block && OverBudget(_player))
                {
                    Schedule();
                    return;
                }
                _events.TryDequeue(out _);
                switch (e.Kind)
                {
                    case EventKind.Response:
                        r.ApplyResponse(e.Code, e.Headers!, e.ContentLength);
                        break;
                    case EventKind.Block:
                        r.ApplyBlock(e.Buffer!, e.Length);
                        // Returned once the call is over, which is why a script must not hold on
                        // to the array.
                        ReturnBuffer(e.Buffer!);
                        break;
                    case EventKind.Done:
                        if (_handler is not DownloadHandlerScript)
                        {
                            // Set again, since more bytes may have arrived after the count at the
                            // top was read; the final figure must be in place before Finish.
                            r.DownloadedBytes = Volatile.Read(ref _workerBytes);
                        }
                        r.Finish(e.Result, e.Error ?? "", callComplete: true);
                        break;
                }
            }
        }

        /// <summary>
        /// Handing the buffers back matters even though their data is discarded: a worker waiting
        /// on _free can go on and end.
        /// </summary>
        private void DropQueued()
        {
            while (_events.TryDequeue(out Event e))
            {
                if (e.Kind == EventKind.Block)
                {
                    ReturnBuffer(e.Buffer!);
                }
            }
        }

        private static string Describe(HttpRequestException ex)
        {
            SocketError? socket = (ex.InnerException as SocketException)?.SocketErrorCode;
            // A failed name lookup can show in the request error or in the inner socket error, so
            // either one gives the same text.
            if (ex.HttpRequestError == HttpRequestError.NameResolutionError || socket is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData)
            {
                return "Cannot resolve destination host";
            }
            return ex.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection: " + (ex.InnerException?.Message ?? ex.Message),
                HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
                HttpRequestError.InvalidResponse => "Invalid response from the server: " + ex.Message,
                HttpRequestError.ProxyTunnelError => "Cannot connect to the proxy",
                _ => "Cannot connect to destination host: " + ex.Message,
            };
        }
    }
}
