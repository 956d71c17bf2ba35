// The content server: a static file server on Kestrel for a server tree. GET and HEAD, single byte
// ranges (206), no compression, query strings ignored, "%2F" in the path read as "/", one log line per
// request, and fault modes (failed share, dropped bodies, stalled, trickled and endless bodies,
// redirects, delays, fixed statuses, corrupted bodies) for tests and demos. Paths that would leave
// the root are answered 404.
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Vorn.Content.Serving;

/// <summary>A running static content server. Create with <see cref="StartAsync"/>, stop with <see cref="DisposeAsync"/>.</summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>
    /// Largest read and write in one step. Also the size asked of the array pool, which may hand
    /// out a longer array, so code must slice by this value and not by the buffer's length.
    /// </summary>
    private const int BlockSize = 256 * 1024;
    /// <summary>
    /// Offsets 0, 512, 1024 and so on are flipped; since 0 is among them, even a one-byte file
    /// changes.
    /// </summary>
    private const int CorruptStride = 512;

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly FaultOptions _faults;
    private readonly TextWriter? _log;
    private readonly Action<ServedRequest>? _onRequest;
    /// <summary>
    /// Requests run concurrently, so this counter and the two below are changed only through
    /// Interlocked. It counts the requests that reach the failed-share test, not all requests.
    /// </summary>
    private long _requestCount;
    private int _faultsFired;
    private int _stopped;

    /// <summary>
    /// Leaves Port and BaseUrl unset; StartAsync fills them once the listener is bound, before it
    /// hands the server out.
    /// </summary>
    private ContentServer(WebApplication app, string root, FaultOptions faults, TextWriter? log, Action<ServedRequest>? onRequest)
    {
        _app = app;
        _root = root;
        _faults = faults;
        _log = log;
        _onRequest = onRequest;
    }

    /// <summary>The port the server listens on.</summary>
    public int Port { get; private set; }

    /// <summary>Base URL of the server, ending with "/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Starts serving <see cref="ServerOptions.Root"/>.</summary>
    public static async Task<ContentServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        // Made absolute once, so that HandleAsync can compare full paths by prefix.
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Root));
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("content folder not found: " + root);
        }
        // The empty builder brings no default configuration, logging or server, which is why
        // Kestrel is added explicitly below.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.Bind, options.Port);
        });
        WebApplication app = builder.Build();
        TextWriter? log = options.Log is null ? null : TextWriter.Synchronized(options.Log);
        ContentServer server = new(app, root, options.Faults, log, options.OnRequest);
        // This overload only registers the handler as the end of the pipeline, so every request
        // goes to HandleAsync without routing; the next line starts the server.
        app.Run(server.HandleAsync);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        // Read after the start, because port 0 becomes a real port only when the socket is bound.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        // An IPv6 address needs brackets in a URL, or its colons would run into the port: ::1
        // becomes [::1].
        string host = options.Bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + options.Bind + "]" : options.Bind.ToString();
        server.BaseUrl = "http://" + host + ":" + server.Port + "/";
        return server;
    }

    /// <summary>Stops accepting requests and ends open ones.</summary>
    public async ValueTask DisposeAsync()
    {
        // Exchange returns the old value, so only the first caller stops the server; a later one
        // returns at once, possibly before the stop has finished.
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }
        using CancellationTokenSource timeout = new(TimeSpan.FromSeconds(5));
        // The timeout bounds the graceful stop, since stalled and endless bodies would not finish
        // by themselves.
        await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The relative file path a request path names: "%2F" read as "/", repeated "/" merged, the
    /// leading "/" dropped. Null when a segment is "." or "..", or the path holds a backslash or NUL.
    /// </summary>
    public static string? ResolveRequestPath(string requestPath)
    {
        // ASP.NET Core leaves "%2F" encoded in the path. It has to be replaced before the split,
        // so that "a%2F..%2Fb" is seen as three segments and refused.
        string path = requestPath.Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);
        if (path.Contains('\\') || path.Contains('\0'))
        {
            return null;
        }
        // "//a///b/" gives "a/b", and "/" gives an empty string, which HandleAsync answers with
        // 404 because it names the root itself.
        string[] segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (string segment in segments)
        {
            if (segment == "." || segment == "..")
            {
                return null;
            }
        }
        return string.Join('/', segments);
    }

    /// <summary>
    /// Checks run in a fixed order and the first that applies answers: method, fixed status, failed
    /// share, redirect, missing file, then the file itself. Each exit leaves its result in sent and
    /// note, which the finally block reports.
    /// </summary>
    private async Task HandleAsync(HttpContext context)
    {
        long started = Stopwatch.GetTimestamp();
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        // The target as the client sent it, with query and escapes, for the log and for redirects;
        // files and fault settings are looked up by the resolved path instead.
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "/";
        string? relative = ResolveRequestPath(request.Path.Value ?? "/");
        // Set only when a writer returns. A body that ends by an exception, as stalled and endless
        // ones do, is therefore reported with 0 bytes.
        long sent = 0;
        string note = "";
        try
        {
            bool isHead = HttpMethods.IsHead(request.Method);
            if (!isHead && !HttpMethods.IsGet(request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                response.Headers.Allow = "GET, HEAD";
                return;
            }
            // Refused paths get no faults. Fixed statuses and corruption do not look at this flag
            // or at the fault limit.
            bool faultApplies = relative is not null && (_faults.OnlyPathsContaining is null || relative.Contains(_faults.OnlyPathsContaining, StringComparison.Ordinal));
            if (faultApplies && _faults.Delay > TimeSpan.Zero)
            {
                await Task.Delay(_faults.Delay, context.RequestAborted).ConfigureAwait(false);
                note += " delayed";
            }
            // Keys are matched against the resolved form, so they have no leading "/".
            if (relative is not null && _faults.StatusForPath.TryGetValue(relative, out int fixedStatus))
            {
                note += " fixed-status";
                sent = await WriteTextAsync(response, fixedStatus, isHead).ConfigureAwait(false);
                return;
            }
            // TakeFailedShare must stay last in the condition, because calling it advances the
            // request count.
            if (faultApplies && _faults.FailShare > 0 && TakeFailedShare())
            {
                note += " failed-share";
                sent = await WriteTextAsync(response, _faults.FailStatus, isHead).ConfigureAwait(false);
                return;
            }
            if (faultApplies && _faults.RedirectTo is string elsewhere && TakeFault())
            {
                note += " redirected";
                response.StatusCode = StatusCodes.Status302Found;
                // The target already begins with "/", hence the trim: "mirror/" and "/a.txt?v=1"
                // give "mirror/a.txt?v=1".
                response.Headers.Location = elsewhere.TrimEnd('/') + target;
                response.ContentLength = 0;
                return;
            }
            string? file = relative is null ? null : Path.Combine(_root, relative);
            // Checks the combined path again after normalising it. The appended separator matters:
            // without it a root "data" would also match a sibling "data2". File.Exists is false
            // for folders, so they are answered 404 too.
            if (file is null || !Path.GetFullPath(file).StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                sent = await WriteTextAsync(response, StatusCodes.Status404NotFound, isHead).ConfigureAwait(false);
                return;
            }
            bool corrupt = _faults.CorruptPaths.Contains(relative!);
            if (corrupt)
            {
                note += " corrupted";
            }
            // The fault is noted as it fires: a stalled or endless body ends only when the client leaves.
            sent = await ServeFileAsync(context, file, isHead, corrupt, faultApplies, fault => note += " " + fault.ToString().ToLowerInvariant()).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            note += " aborted";
        }
        catch (IOException exception)
        {
            note += " io-error: " + exception.Message;
            // Headers and part of the body may already be out, so the status can no longer change;
            // cutting the connection tells the client that the body is incomplete.
            context.Abort();
        }
        finally
        {
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            _log?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{request.Method} {target} {response.StatusCode} {sent} {ms:0.0}ms{note}"));
            _onRequest?.Invoke(new ServedRequest(request.Method, target, relative, response.StatusCode, sent, note.Trim()));
        }
    }

    /// <summary>
    /// The lower-cased member names become the notes in the log and in ServedRequest, so renaming
    /// one changes that output.
    /// </summary>
    private enum BodyFault
    {
        None,
        Dropped,
        Stalled,
        Trickled,
        Endless,
    }

    // The body fault that fires for one response of count bytes; each firing counts against the limit.
    private BodyFault TakeBodyFault(long count)
    {
        // At most one fault is chosen per response, in the order of these tests. TakeFault comes
        // last in each condition so that a fault that is not configured uses up none of the limit.
        if (_faults.Endless && TakeFault())
        {
            return BodyFault.Endless;
        }
        // A negative value means off; 0 is a real setting that sends the headers and no body.
        if (_faults.StallAfterBytes >= 0 && TakeFault())
        {
            return BodyFault.Stalled;
        }
        if (_faults.TrickleInterval > TimeSpan.Zero && TakeFault())
        {
            return BodyFault.Trickled;
        }
        // A body no longer than the drop point would arrive whole, so it does not count as a
        // firing: with a drop after 100, a 100-byte body passes untouched.
        if (_faults.DropAfterBytes >= 0 && _faults.DropAfterBytes < count && TakeFault())
        {
            return BodyFault.Dropped;
        }
        return BodyFault.None;
    }

    /// <summary>
    /// Settles validators, range and fault first, since all of them shape the headers, then streams
    /// the body. Returns the number of body bytes written.
    /// </summary>
    private async Task<long> ServeFileAsync(HttpContext context, string file, bool isHead, bool corrupt, bool faultApplies, Action<BodyFault> fired)
    {
        HttpResponse response = context.Response;
        CancellationToken aborted = context.RequestAborted;
        // Buffer size 1 turns off FileStream's own buffering, as reads already come in large
        // blocks. FileShare.Delete lets the file be deleted or renamed while it is being served.
        await using FileStream stream = new(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        long length = stream.Length;
        long start = 0;
        long count = length;
        // Validators let a client continue a file only while it is unchanged (If-Range).
        DateTime modified = File.GetLastWriteTimeUtc(file);
        string etag = "\"" + length.ToString("x", CultureInfo.InvariantCulture) + "-" + modified.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";
        string lastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        response.Headers.ETag = etag;
        response.Headers.LastModified = lastModified;
        string? ifRange = context.Request.Headers.IfRange;
        // On a mismatch the Range header is ignored and the whole file is sent with 200, so a
        // client cannot join the old start to a new end.
        bool rangeAllowed = string.IsNullOrEmpty(ifRange) || ifRange == etag || ifRange == lastModified;
        ByteRange range = default;
        ByteRange.Kind kind = rangeAllowed ? ByteRange.Parse(context.Request.Headers.Range, length, out range) : ByteRange.Kind.Whole;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = ContentTypeOf(file);
        if (kind == ByteRange.Kind.Unsatisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
            response.ContentLength = 0;
            return 0;
        }
        if (kind == ByteRange.Kind.Partial)
        {
            start = range.Start;
            count = range.Length;
            response.StatusCode = StatusCodes.Status206PartialContent;
            // For a 1000-byte file, "bytes=500-" gives start 500 and count 500, written as "bytes
            // 500-999/1000".
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + count - 1}/{length}");
        }
        else
        {
            response.StatusCode = StatusCodes.Status200OK;
        }
        // HEAD has no body to spoil, so it must not use up a firing.
        BodyFault fault = faultApplies && !isHead ? TakeBodyFault(count) : BodyFault.None;
        if (fault != BodyFault.None)
        {
            fired(fault);
        }
        // Dropped and stalled bodies still announce the full count, which is how the client can
        // tell that bytes are missing. An endless body has no length to announce.
        if (fault != BodyFault.Endless)
        {
            response.ContentLength = count;
        }
        if (isHead)
        {
            return 0;
        }
        // An endless body first sends the requested file bytes like a normal one; its padding
        // follows after the loop.
        long limit = fault switch
        {
            BodyFault.Dropped => Math.Min(count, _faults.DropAfterBytes),
            BodyFault.Stalled => Math.Min(count, _faults.StallAfterBytes),
            _ => count,
        };
        int block = fault == BodyFault.Trickled ? 1 : BlockSize;
        stream.Position = start;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        long sent = 0;
        try
        {
            while (sent < limit)
            {
                int want = (int)Math.Min(block, limit - sent);
                int read = await stream.ReadAsync(buffer.AsMemory(0, want), aborted).ConfigureAwait(false);
                // The file ended before the limit; without the break the loop would spin on empty
                // reads.
                if (read == 0)
                {
                    break;
                }
                if (corrupt)
                {
                    // Takes the offset in the file, not in the response, so that a range starting
                    // at 500 flips the same bytes as a full download.
                    Corrupt(buffer.AsSpan(0, read), start + sent);
                }
                await response.Body.WriteAsync(buffer.AsMemory(0, read), aborted).ConfigureAwait(false);
                sent += read;
                if (fault == BodyFault.Trickled)
                {
                    // Pushes out each single byte before the pause; otherwise bytes could collect
                    // in the output buffer and arrive together.
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    await Task.Delay(_faults.TrickleInterval, aborted).ConfigureAwait(false);
                }
            }
            switch (fault)
            {
                case BodyFault.Dropped:
                    // Sends the buffered bytes before the abort, which could otherwise discard
                    // them.
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    context.Abort();
                    break;
                case BodyFault.Stalled:
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    // Ends only when the request is aborted, by an exception that passes through
                    // the finally block and so still returns the buffer.
                    await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                    break;
                case BodyFault.Endless:
                    // The buffer holds file data or leftovers from another renter, so it is
                    // cleared to make the padding zeros.
                    Array.Clear(buffer);
                    while (true)
                    {
                        await response.Body.WriteAsync(buffer.AsMemory(0, BlockSize), aborted).ConfigureAwait(false);
                        sent += BlockSize;
                    }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return sent;
    }

    // Flips every byte whose file offset is a multiple of the stride, so ranges of a corrupted file agree.
    private static void Corrupt(Span<byte> block, long fileOffset)
    {
        // Distance from the block's start to the next multiple of the stride: offset 1000 gives
        // 512 - 488 = 24, which is file offset 1024. The outer modulo turns 512 into 0 when the
        // block starts on a multiple.
        long first = (CorruptStride - (fileOffset % CorruptStride)) % CorruptStride;
        for (long i = first; i < block.Length; i += CorruptStride)
        {
            block[(int)i] ^= 0xFF;
        }
    }

    /// <summary>
    /// Spreads failures evenly instead of at random: request n fails when n * share passes a whole
    /// number. With a share of 0.25 these are requests 4, 8, 12 and so on, so runs are repeatable.
    /// </summary>
    private bool TakeFailedShare()
    {
        long n = Interlocked.Increment(ref _requestCount);
        double share = Math.Min(1.0, _faults.FailShare);
        bool fail = Math.Floor(n * share) > Math.Floor((n - 1) * share);
        return fail && TakeFault();
    }

    /// <summary>
    /// Each call spends one firing, so callers ask only once everything else about the fault
    /// applies. With a limit of 2, the third call and later ones return false; a negative limit
    /// never runs out.
    /// </summary>
    private bool TakeFault()
    {
        if (_faults.Limit < 0)
        {
            return true;
        }
        return Interlocked.Increment(ref _faultsFired) <= _faults.Limit;
    }

    /// <summary>
    /// HEAD gets the same headers, including the length, but no body, and so returns 0.
    /// </summary>
    private static async Task<long> WriteTextAsync(HttpResponse response, int status, bool isHead)
    {
        byte[] body = System.Text.Encoding.ASCII.GetBytes("status " + status.ToString(CultureInfo.InvariantCulture) + "\n");
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = body.Length;
        if (isHead)
        {
            return 0;
        }
        await response.Body.WriteAsync(body).ConfigureAwait(false);
        return body.Length;
    }

    private static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".zip" => "application/zip",
        ".png" => "image/png",
        ".wav" => "audio/wav",
        ".lua" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
