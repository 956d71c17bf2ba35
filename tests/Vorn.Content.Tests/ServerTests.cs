/*
 * Sends HTTP requests to a content server running inside the test process and checks status,
 * headers and bytes. xUnit makes a new instance for each test, so InitializeAsync builds a fresh
 * tree, server and client before it and DisposeAsync takes them down after. The arrays written to
 * the tree are kept in memory as the expected bodies. The server writes its request log into the
 * shared ServerLog, which the log test waits on.
 */
using System.Net;
using System.Net.Http.Headers;
using Vorn.Content.Serving;

namespace Vorn.Content.Tests;

public sealed class ServerTests : IAsyncLifetime
{
    private readonly TempDir _dir = new();
    private readonly ServerLog _log = new();
    private readonly byte[] _thousand = TempDir.Pattern(1000);
    /// <summary>
    /// Another seed than the 1000-byte file, so bytes served from the wrong file would not match.
    /// </summary>
    private readonly byte[] _big = TempDir.Pattern(300_000, 2);
    private ContentServer _server = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        _dir.Write("a/b/c.bin", _thousand);
        _dir.Write("big.bin", _big);
        _dir.Write("empty.txt", []);
        // A root given with a trailing slash serves the same tree.
        _server = await ContentServer.StartAsync(new ServerOptions { Root = _dir.Path + "/", Log = _log });
        // The base address comes from the running server, so the client can be made only after
        // StartAsync.
        _client = NewClient(_server);
    }

    /// <summary>
    /// Undone in reverse: the client lets go of its connections before the server stops, and the
    /// folder goes last because the server reads from it.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>
    /// Decompression is off so that tests see the encoding, length and bytes as they were sent, and
    /// a pooled connection lifetime of zero keeps a connection from being reused for a later
    /// request. The caller disposes the client.
    /// </summary>
    internal static HttpClient NewClient(ContentServer server) =>
        new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, PooledConnectionLifetime = TimeSpan.Zero })
        {
            BaseAddress = new Uri(server.BaseUrl),
            Timeout = TimeSpan.FromSeconds(30),
        };

    /// <summary>
    /// Sends a GET unless another method is given, through the shared client unless another is
    /// passed. The body is buffered before this returns, and the caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> GetAsync(string path, string? range = null, HttpMethod? method = null, HttpClient? client = null)
    {
        HttpRequestMessage request = new(method ?? HttpMethod.Get, path);
        if (range is not null)
        {
            // Added without validation because the typed header would reject malformed values such
            // as "bytes=x-3", which must reach the server as written.
            request.Headers.TryAddWithoutValidation("Range", range);
        }
        return await (client ?? _client).SendAsync(request);
    }

    // Guards the three blocks of a 1000-byte file and the other single-range forms: status, Content-Range and bytes.
    [Theory]
    [InlineData("bytes=0-332", 0, 333)]
    [InlineData("bytes=333-665", 333, 333)]
    [InlineData("bytes=666-999", 666, 334)]
    [InlineData("bytes=900-", 900, 100)]
    [InlineData("bytes=-100", 900, 100)]
    [InlineData("bytes=990-5000", 990, 10)]
    [InlineData("bytes=0-0", 0, 1)]
    public async Task RangeRequestsAnswerThePartAsked(string range, int start, int length)
    {
        using HttpResponseMessage response = await GetAsync("a/b/c.bin", range);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // The end of a Content-Range is inclusive, hence the -1: start 333 and length 333 give
        // 333-665. An end past the file is cut to its last byte, so "bytes=990-5000" gives
        // 990-999, and "bytes=-100" means the last 100 bytes, 900-999.
        Assert.Equal(new ContentRangeHeaderValue(start, start + length - 1, 1000), response.Content.Headers.ContentRange);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(_thousand.AsSpan(start, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    // Guards that a range past the end gets 416 with the length, and that several or malformed ranges fall back to the whole file.
    [Theory]
    [InlineData("bytes=1000-", HttpStatusCode.RequestedRangeNotSatisfiable)]
    [InlineData("bytes=-0", HttpStatusCode.RequestedRangeNotSatisfiable)]
    [InlineData("bytes=0-1,5-9", HttpStatusCode.OK)]
    [InlineData("bytes=9-3", HttpStatusCode.OK)]
    [InlineData("items=0-3", HttpStatusCode.OK)]
    [InlineData("bytes=x-3", HttpStatusCode.OK)]
    public async Task UnusableRangesAreAnsweredSoundly(string range, HttpStatusCode status)
    {
        using HttpResponseMessage response = await GetAsync("a/b/c.bin", range);
        // Offsets run from 0 to 999, so "bytes=1000-" starts just past the end and "bytes=-0" asks
        // for the last zero bytes; neither selects a byte, hence 416.
        Assert.Equal(status, response.StatusCode);
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        if (status == HttpStatusCode.OK)
        {
            Assert.Equal(_thousand, body);
        }
        else
        {
            Assert.Empty(body);
            // The star stands where a range would be, and the length after it tells the client
            // what it may ask for.
            Assert.Equal("bytes */1000", response.Content.Headers.GetValues("Content-Range").Single());
        }
    }

    // Guards HEAD: the headers of the GET (length, ranges accepted) and no body, for whole files and ranges.
    [Fact]
    public async Task HeadGivesHeadersWithoutBody()
    {
        using HttpResponseMessage head = await GetAsync("big.bin", method: HttpMethod.Head);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // The length is that of the body a GET would send, although none follows.
        Assert.Equal(300_000, head.Content.Headers.ContentLength);
        Assert.Equal("bytes", head.Headers.AcceptRanges.Single());
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        using HttpResponseMessage ranged = await GetAsync("big.bin", "bytes=10-19", HttpMethod.Head);
        Assert.Equal(HttpStatusCode.PartialContent, ranged.StatusCode);
        // Both ends count: 19 - 10 + 1 = 10.
        Assert.Equal(10, ranged.Content.Headers.ContentLength);

        using HttpResponseMessage missing = await GetAsync("nothing.bin", method: HttpMethod.Head);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    // Guards that "%2F" (either case) stands for "/" and that query strings do not change the lookup.
    [Theory]
    [InlineData("a%2Fb%2Fc.bin")]
    [InlineData("a%2fb%2fc.bin?ran=20260102030405")]
    [InlineData("a/b%2Fc.bin?k=v&ran=5d41402abc4b2a76b9719d911017c592")]
    [InlineData("a//b/c.bin?")]
    public async Task EncodedSlashesAndQueriesFindTheFile(string path)
    {
        using HttpResponseMessage response = await GetAsync(path);
        // The last case also covers a doubled slash, which is looked up as one, and a query that
        // is only a question mark.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_thousand, await response.Content.ReadAsByteArrayAsync());
    }

    // Guards that nothing outside the root, no folder and no missing file is served.
    [Theory]
    [InlineData("..%2F..%2F..%2Fetc%2Fpasswd")]
    [InlineData("a%2F..%2F..%2Fetc%2Fhostname")]
    [InlineData("a/b")]
    [InlineData("a/b/missing.bin")]
    public async Task PathsOutsideTheTreeOrMissingAre404(string path)
    {
        using HttpResponseMessage response = await GetAsync(path);
        // The encoded slashes matter: Uri folds plain "../" segments away before sending, while
        // "..%2F" reaches the server as it is. The second path goes one folder down and two up, so
        // it too ends outside the root.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    // Guards that a client asking for gzip still gets the plain bytes with their own length.
    [Fact]
    public async Task BodiesAreNeverCompressed()
    {
        // Built by hand because GetAsync sets no Accept-Encoding. The client does not decompress,
        // so a compressed body would fail the comparison of bytes below.
        HttpRequestMessage request = new(HttpMethod.Get, "big.bin");
        request.Headers.AcceptEncoding.ParseAdd("gzip, deflate, br");
        using HttpResponseMessage response = await _client.SendAsync(request);
        Assert.Empty(response.Content.Headers.ContentEncoding);
        Assert.Equal(300_000, response.Content.Headers.ContentLength);
        Assert.Equal(_big, await response.Content.ReadAsByteArrayAsync());
    }

    // Guards the empty file (200 with no body) and the request log line of every request.
    [Fact]
    public async Task EmptyFilesAndTheRequestLog()
    {
        using HttpResponseMessage empty = await GetAsync("empty.txt");
        Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
        Assert.Equal(0, empty.Content.Headers.ContentLength);
        (await GetAsync("a%2Fb%2Fc.bin?ran=1")).Dispose();
        (await GetAsync("zzz")).Dispose();
        // A response can arrive before its log line is written, so the test waits for three lines
        // before it looks at them.
        string[] lines = (await _log.WaitForAsync(text => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length >= 3)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        // The fields after the path are the status and the body length, 0 here and 1000 for the
        // next; for the 404 only the status is checked.
        Assert.StartsWith("GET /empty.txt 200 0 ", lines[0]);
        Assert.StartsWith("GET /a%2Fb%2Fc.bin?ran=1 200 1000 ", lines[1]);
        Assert.StartsWith("GET /zzz 404 ", lines[2]);
    }
}
