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
    private const int MaxScriptBuffers = 64;

    // A partly filled block is handed on after this long, so slow bodies still show progress.
    private static readonly long s_partialBlockAfter = Stopwatch.Frequency / 20;

    private enum EventKind
    {
        Response,
        Block,
        Done,
    }

    private readonly record struct Event(EventKind Kind, byte[]? Buffer, int Length, long Code, long ContentLength, Dictionary<string, string>? Headers, WebRequestResult Result, string? Error);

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
        private readonly ConcurrentQueue<Event> _events = new();
        private readonly Action _pump;
        private volatile bool _aborted;
        private volatile bool _ended;
        private int _scheduled;
        private long _workerBytes;

        private SemaphoreSlim? _free;
        private ConcurrentStack<byte[]>? _buffers;
        private byte[]? _firstBuffer;
        private int _allocated;

        /// <summary>Receive buffers made for a script handler so far (never more than <see cref="BufferLimit"/>).</summary>
        public int BuffersAllocated => Volatile.Read(ref _allocated);

        public int BufferLimit { get; private set; }

        public bool Ended => _ended;

        public Transfer(WebRequest request, Player? player)
        {
            _request = request;
            _player = player;
            _url = request._url;
            _method = request._method;
            _timeout = request._timeout;
            _headers = [.. request._requestHeaders];
            _handler = request._handler;
            _pump = Pump;
        }

        public void Start()
        {
            if (_timeout > 0)
            {
                _cts.CancelAfter(TimeSpan.FromSeconds(_timeout));
            }
            _ = Task.Run(RunAsync);
        }

        public void Cancel(bool abort)
        {
            if (abort)
            {
                _aborted = true;
            }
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
                (result, error) = (WebRequestResult.ConnectionError, _aborted ? AbortedError : TimeoutError);
            }
            catch (HttpRequestException ex)
            {
                (result, error) = (WebRequestResult.ConnectionError, Describe(ex));
            }
            catch (Exception ex) when (ex is IOException or SocketException or UriFormatException or InvalidOperationException)
            {
                if (token.IsCancellationRequested)
                {
                    (result, error) = (WebRequestResult.ConnectionError, _aborted ? AbortedError : TimeoutError);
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
                    if (result is WebRequestResult.Success or WebRequestResult.ProtocolError)
                    {
                        string? handlerError = _handler.WorkerComplete(result == WebRequestResult.Success);
                        if (handlerError != null)
                        {
                            _handler.Error = handlerError;
                            if (result == WebRequestResult.Success)
                            {
                                (result, error) = (WebRequestResult.DataProcessingError, handlerError);
                            }
                        }
                    }
                    else
                    {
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
            _events.Enqueue(new Event(EventKind.Done, null, 0, 0, 0, null, result, error));
            _ended = true;
            Schedule();
            _cts.Dispose();
        }

        private async Task<(WebRequestResult, string)> RunHttpAsync(CancellationToken token)
        {
            bool customEncoding = false;
            using var message = new HttpRequestMessage(_method == "HEAD" ? HttpMethod.Head : HttpMethod.Get, _url);
            foreach (var (name, value) in _headers)
            {
                if (string.Equals(name, "Accept-Encoding", StringComparison.OrdinalIgnoreCase))
                {
                    customEncoding = true;
                    if (value.Length == 0)
                    {
                        // Nothing is negotiated: the plain client sends no Accept-Encoding at all.
                        continue;
                    }
                }
                message.Headers.TryAddWithoutValidation(name, value);
            }
            HttpClient client = WebTransport.Client(!customEncoding);
            using HttpResponseMessage response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers)
            {
                headers[h.Key] = string.Join(", ", h.Value);
            }
            foreach (var h in response.Content.Headers)
            {
                headers[h.Key] = string.Join(", ", h.Value);
            }
            long length = response.Content.Headers.ContentLength ?? -1;
            await ReceiveAsync(code, headers, length, _method == "HEAD" ? null : await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false), token).ConfigureAwait(false);
            if (code >= 400)
            {
                string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)code).ToString() : response.ReasonPhrase;
                return (WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {reason}");
            }
            return (WebRequestResult.Success, "");
        }

        private async Task RunFileAsync(string path, CancellationToken token)
        {
            FileStream file;
            try
            {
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
                await ReceiveAsync(200, headers, length, _method == "HEAD" ? null : file, token).ConfigureAwait(false);
            }
        }

        private async Task ReceiveAsync(long code, Dictionary<string, string> headers, long length, Stream? body, CancellationToken token)
        {
            _events.Enqueue(new Event(EventKind.Response, null, 0, code, length, headers, default, null));
            Schedule();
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
            int size = _handler?.BlockSize ?? DownloadHandlerScript.DefaultBufferSize;
            byte[] buffer = ArrayPool<byte>.Shared.Rent(size);
            try
            {
                while (true)
                {
                    int n = await body.ReadAsync(buffer.AsMemory(0, size), token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }
                    token.ThrowIfCancellationRequested();
                    if (_handler != null)
                    {
                        WriteToHandler(buffer, n);
                    }
                    Volatile.Write(ref _workerBytes, _workerBytes + n);
                    Schedule();
                }
            }
            finally
            {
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
            int count = Math.Clamp(ScriptPoolBytes / size, 2, MaxScriptBuffers);
            BufferLimit = count;
            _free = new SemaphoreSlim(count, count);
            _buffers = [];
            _firstBuffer = script.PreallocatedBuffer ?? new byte[size];
            while (true)
            {
                // A player that was disposed delivers nothing more: stop instead of waiting for buffers forever.
                while (!await _free.WaitAsync(1000, token).ConfigureAwait(false))
                {
                    if (_player != null && !_player.App.IsPlaying)
                    {
                        Cancel(true);
                        token.ThrowIfCancellationRequested();
                    }
                }
                byte[] buffer = TakeBuffer(size);
                int filled = 0;
                bool end = false;
                long started = Stopwatch.GetTimestamp();
                while (filled < size)
                {
                    int n = await body.ReadAsync(buffer.AsMemory(filled, size - filled), token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        end = true;
                        break;
                    }
                    filled += n;
                    if (Stopwatch.GetTimestamp() - started > s_partialBlockAfter)
                    {
                        break;
                    }
                }
                if (filled > 0)
                {
                    _events.Enqueue(new Event(EventKind.Block, buffer, filled, 0, 0, null, default, null));
                    Schedule();
                }
                else
                {
                    ReturnBuffer(buffer);
                }
                if (end)
                {
                    return;
                }
            }
        }

        private byte[] TakeBuffer(int size)
        {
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
            if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0)
            {
                _player.Post(_pump);
            }
        }

        // Main thread: apply what the worker queued, within the frame's budget.
        private void Pump()
        {
            Volatile.Write(ref _scheduled, 0);
            WebRequest r = _request;
            if (_handler is not DownloadHandlerScript && !r.IsDone)
            {
                r.DownloadedBytes = Volatile.Read(ref _workerBytes);
            }
            while (_events.TryPeek(out Event e))
            {
                if (r.IsDone)
                {
                    DropQueued();
                    return;
                }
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
                        ReturnBuffer(e.Buffer!);
                        break;
                    case EventKind.Done:
                        if (_handler is not DownloadHandlerScript)
                        {
                            r.DownloadedBytes = Volatile.Read(ref _workerBytes);
                        }
                        r.Finish(e.Result, e.Error ?? "", callComplete: true);
                        break;
                }
            }
        }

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
