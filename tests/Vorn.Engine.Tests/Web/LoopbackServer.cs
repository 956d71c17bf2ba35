/*
 * Runs a small HTTP server inside the test process, giving web-request tests normal, slow, broken
 * and never-ending replies. The constructor binds a port and starts AcceptLoop, which hands each
 * request to Serve on its own task, so a stalled reply does not hold up the others. Serve picks
 * the reply by path and either closes the response or, on an exception, aborts the connection. The
 * file table and the list of seen encodings are shared between threads and locked on themselves in
 * this class. Dispose cancels the shared token, which ends the waiting replies, and then stops the
 * listener.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Engine.Tests.Web;

/// <summary>
/// An HttpListener on a free loopback port with the routes the web-request tests need:
/// /text, /missing (404 with a body), /echo (request headers), /gzip, /big?bytes=N (a byte pattern),
/// /slow?bytes=N&amp;chunk=C&amp;delay=MS, /hang (never answers), /stall (headers and a few bytes, then
/// silence), /endless (a chunked body that never ends), /redirect?to=URL (302), /file/NAME (bytes
/// registered by the test).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    /// <summary>
    /// Tells the accept loop to finish and breaks the endless waits and writes in Serve.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled by the test's thread and read by request tasks, so both take a lock on the dictionary
    /// itself.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = [];

    public LoopbackServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            // The port is released before the listener binds it, so another process can take it in
            // between. Attempts 0 to 9 then retry with a new port; a failure on attempt 10 leaves
            // the constructor as an exception.
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
        // Started last, because the loop uses _listener, which is set once a bind has succeeded.
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Ends with a slash, so a route is appended without its leading one: BaseUrl + "text".
    /// </summary>
    public string BaseUrl { get; }

    /// <summary>Accept-Encoding values the server saw, in request order ("(none)" when absent).</summary>
    public List<string> SeenAcceptEncodings { get; } = [];

    /// <summary>
    /// The name is the part after /file/ and is case-sensitive; adding it again replaces the data.
    /// The array is kept, not copied, so changing it later changes the reply.
    /// </summary>
    public void AddFile(string name, byte[] data)
    {
        lock (_files)
        {
            _files[name] = data;
        }
    }

    /// <summary>The byte at position i of the /big pattern.</summary>
    public static byte Pattern(long i) => (byte)((i * 31) ^ (i >> 11));

    /// <summary>A port nothing listens on (bound, read, released).</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose a free one, which can be read once the probe has started.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                // Stopping the listener makes the pending accept throw. Dispose cancels the token
                // before that, so the exception is recognised as a normal end.
                return;
            }
            catch (HttpListenerException)
            {
                // A failed accept while the server is still running costs just that one
                // connection.
                continue;
            }
            // Not awaited, so the next request is accepted while this one is served.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        HttpListenerResponse res = ctx.Response;
        try
        {
            string path = ctx.Request.Url!.AbsolutePath;
            // Gives null for an absent parameter. Parsing that null throws, so /big without bytes
            // ends in an aborted connection rather than an error status.
            string? q(string name) => ctx.Request.QueryString[name];
            // Recorded before the route is chosen, so requests that never get an answer are listed
            // too. The lock is needed because several requests can be served at once.
            lock (SeenAcceptEncodings)
            {
                SeenAcceptEncodings.Add(ctx.Request.Headers["Accept-Encoding"] ?? "(none)");
            }
            switch (path)
            {
                case "/text":
                    await Send(res, 200, "hello from the server");
                    break;
                case "/missing":
                    await Send(res, 404, "not here");
                    break;
                case "/echo":
                    res.AddHeader("X-Reply", "pong");
                    await Send(res, 200, ctx.Request.Headers["X-Test"] ?? "(none)");
                    break;
                case "/gzip":
                    await SendMaybeCompressed(ctx, res);
                    break;
                case "/big":
                    // Chunks of 1 MiB with no delay, so the body goes out as fast as the client
                    // reads it.
                    await SendPattern(res, long.Parse(q("bytes")!), 1 << 20, 0);
                    break;
                case "/slow":
                    await SendPattern(res, long.Parse(q("bytes")!), int.Parse(q("chunk")!), int.Parse(q("delay")!));
                    break;
                case "/hang":
                    // Ends by cancellation when the server is disposed; the exception leads to the
                    // abort below.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case "/stall":
                    res.StatusCode = 200;
                    // Promises 1000 bytes and sends 10, leaving the client waiting for the other
                    // 990. The flush pushes the headers and those bytes out before the silence.
                    res.ContentLength64 = 1000;
                    await res.OutputStream.WriteAsync(new byte[10], _stop.Token);
                    await res.OutputStream.FlushAsync(_stop.Token);
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case "/endless":
                    res.StatusCode = 200;
                    res.SendChunked = true;
                    byte[] block = new byte[64 * 1024];
                    while (true)
                    {
                        // The loop has no exit of its own: it ends when the token is cancelled or
                        // when writing to a departed client fails.
                        await res.OutputStream.WriteAsync(block, _stop.Token);
                    }
                case "/redirect":
                    res.StatusCode = 302;
                    res.RedirectLocation = q("to");
                    // States that there is no body, so the client need not wait for one.
                    res.ContentLength64 = 0;
                    break;
                default:
                    byte[]? data = null;
                    lock (_files)
                    {
                        if (path.StartsWith("/file/", StringComparison.Ordinal))
                        {
                            // Skips the six characters of "/file/", so "/file/a.bin" looks up
                            // "a.bin".
                            _files.TryGetValue(path[6..], out data);
                        }
                    }
                    // Unregistered names and unknown paths share this reply. A registered empty
                    // array is not null and gives 200 with length 0.
                    if (data == null)
                    {
                        await Send(res, 404, "no route " + path);
                    }
                    else
                    {
                        res.StatusCode = 200;
                        res.ContentLength64 = data.Length;
                        await res.OutputStream.WriteAsync(data);
                    }
                    break;
            }
            res.Close();
        }
        catch (Exception)
        {
            // The client went away (abort, time-out): drop the connection.
            try
            {
                // Aborting can itself throw on a response that is already finished; that is
                // swallowed because nobody awaits this task.
                res.Abort();
            }
            catch (Exception)
            {
            }
        }
    }

    private static async Task Send(HttpListenerResponse res, int status, string body)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        res.StatusCode = status;
        res.ContentType = "text/plain; charset=utf-8";
        // Counted in encoded bytes, not characters, and set before the first write because the
        // headers go out with it. Closing the response is left to Serve.
        res.ContentLength64 = bytes.Length;
        await res.OutputStream.WriteAsync(bytes);
    }

    private static async Task SendMaybeCompressed(HttpListenerContext ctx, HttpListenerResponse res)
    {
        // 19 characters repeated 200 times give 3800 bytes, repetitive enough to shrink clearly
        // under gzip.
        byte[] plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("compress me please ", 200)));
        string accept = ctx.Request.Headers["Accept-Encoding"] ?? "";
        res.StatusCode = 200;
        if (accept.Contains("gzip", StringComparison.OrdinalIgnoreCase))
        {
            using var buffer = new MemoryStream();
            // The inner using closes the gzip stream, which writes its final block, before the
            // length is read. Passing true leaves the memory buffer open for that.
            using (var gz = new GZipStream(buffer, CompressionLevel.Fastest, true))
            {
                gz.Write(plain);
            }
            res.AddHeader("Content-Encoding", "gzip");
            res.ContentLength64 = buffer.Length;
            await res.OutputStream.WriteAsync(buffer.ToArray());
        }
        else
        {
            res.ContentLength64 = plain.Length;
            await res.OutputStream.WriteAsync(plain);
        }
    }

    /// <summary>
    /// Sends total bytes in pieces of at most chunk, which must be positive for the loop to
    /// advance. A total of 10 with chunk 4 goes out as 4, 4 and 2; a total of 0 sends an empty
    /// body.
    /// </summary>
    private async Task SendPattern(HttpListenerResponse res, long total, int chunk, int delayMs)
    {
        res.StatusCode = 200;
        res.ContentLength64 = total;
        byte[] buffer = new byte[chunk];
        for (long sent = 0; sent < total;)
        {
            int n = (int)Math.Min(chunk, total - sent);
            for (int i = 0; i < n; i++)
            {
                // Computed from the absolute offset, so the body is the same for any chunk size
                // and a client can check a byte by its position.
                buffer[i] = Pattern(sent + i);
            }
            await res.OutputStream.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            sent += n;
            if (delayMs > 0)
            {
                // Flushed before the pause so the client receives this piece now instead of
                // together with later ones.
                await res.OutputStream.FlushAsync(_stop.Token);
                await Task.Delay(delayMs, _stop.Token);
            }
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so that AcceptLoop takes the resulting exception as
        // the end. Running replies are told to stop but not waited for.
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
