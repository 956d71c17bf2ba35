/*
 * Runs a ContentServer over a temp folder with one set of faults switched on, and checks through
 * real HTTP requests what a client sees. xUnit makes a new instance for each test and each theory
 * row, so the files, log and request queue start fresh. A test goes through StartAsync, sends its
 * requests one after another, and then often fetches a file normally to show that the fault was
 * bounded. What the server records arrives through _log and _served, which the tests poll because
 * a response can reach the client before its record does.
 */
using System.Net;
using Vorn.Content.Serving;

namespace Vorn.Content.Tests;

public sealed class FaultTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly byte[] _thousand = TempDir.Pattern(1000);
    /// <summary>
    /// Longer than the 70,000 byte drop point and the end of the tested range, so both fall inside
    /// the body.
    /// </summary>
    private readonly byte[] _big = TempDir.Pattern(200_000, 3);
    private readonly ServerLog _log = new();

    public FaultTests()
    {
        _dir.Write("x/one.bin", _thousand);
        _dir.Write("x/big.bin", _big);
        _dir.Write("list.txt", "a|b\n"u8.ToArray());
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Concurrent because the server adds to it from its own threads while a test reads it.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<ServedRequest> _served = new();

    private Task<ContentServer> StartAsync(FaultOptions faults) =>
        ContentServer.StartAsync(new ServerOptions { Root = _dir.Path, Faults = faults, Log = _log, OnRequest = _served.Enqueue });

    /// <summary>
    /// Awaits each response before sending the next, so the list follows the order in which the
    /// server counted the requests. GetAsync does not throw on an error status, so failures are
    /// collected like successes.
    /// </summary>
    private static async Task<List<HttpStatusCode>> StatusesAsync(HttpClient client, string path, int count)
    {
        List<HttpStatusCode> statuses = [];
        for (int i = 0; i < count; i++)
        {
            using HttpResponseMessage response = await client.GetAsync(path);
            statuses.Add(response.StatusCode);
        }
        return statuses;
    }

    // Guards the failed share: half of the requests fail with the chosen status, evenly and deterministically.
    [Fact]
    public async Task AShareOfRequestsFails()
    {
        await using ContentServer server = await StartAsync(new FaultOptions { FailShare = 0.5, FailStatus = 500 });
        using HttpClient client = ServerTests.NewClient(server);
        List<HttpStatusCode> statuses = await StatusesAsync(client, "x/one.bin", 6);
        // With a share of 0.5 the 2nd, 4th and 6th requests fail. An exact list can be expected
        // only because the share is spread by counting and not drawn at random.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.InternalServerError, HttpStatusCode.OK, HttpStatusCode.InternalServerError, HttpStatusCode.OK, HttpStatusCode.InternalServerError], statuses);
    }

    // Guards the fault limit and the path filter: one failure in all, and only for the chosen paths.
    [Fact]
    public async Task FaultLimitAndPathFilterBoundTheFailures()
    {
        await using ContentServer server = await StartAsync(new FaultOptions { FailShare = 1, Limit = 1, OnlyPathsContaining = "big" });
        using HttpClient client = ServerTests.NewClient(server);
        // These requests come first to show that paths outside the filter neither fail nor use up
        // the limit: the single failure is still there for big.bin on the next line.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], await StatusesAsync(client, "x/one.bin", 2));
        // No FailStatus was set, so this also pins the default of 503.
        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK, HttpStatusCode.OK], await StatusesAsync(client, "x/big.bin", 3));
    }

    // Guards the dropped connection: the client sees the announced length, at most N bytes and then an error.
    [Fact]
    public async Task ConnectionIsDroppedAfterNBytes()
    {
        await using ContentServer server = await StartAsync(new FaultOptions { DropAfterBytes = 70_000, Limit = 1 });
        using HttpClient client = ServerTests.NewClient(server);
        // Returning after the headers is needed here: with the default option GetAsync would read
        // the body itself and throw, and the announced length could not be checked.
        using (HttpResponseMessage response = await client.GetAsync("x/big.bin", HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(200_000, response.Content.Headers.ContentLength);
            await using Stream body = await response.Content.ReadAsStreamAsync();
            MemoryStream got = new();
            await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(got));
            // Only an upper bound holds, since bytes already sent can be lost when the connection
            // breaks. The next check then requires whatever arrived to be an exact prefix of the
            // file.
            Assert.True(got.Length <= 70_000, "received " + got.Length);
            Assert.Equal(_big.AsSpan(0, (int)got.Length).ToArray(), got.ToArray());
        }
        // The limit was one: the retry gets the whole body.
        Assert.Equal(_big, await client.GetByteArrayAsync("x/big.bin"));
        Assert.Contains(" dropped", await _log.WaitForAsync(text => text.Contains(" dropped")));
    }

    // Guards the fixed status for one path (either spelling of the slash), other paths unaffected.
    [Fact]
    public async Task APathCanBeAnsweredWithAStatus()
    {
        await using ContentServer server = await StartAsync(new FaultOptions { StatusForPath = new Dictionary<string, int> { ["x/one.bin"] = 404, ["list.txt"] = 500 } });
        using HttpClient client = ServerTests.NewClient(server);
        // The key "x/one.bin" matches a request for "x%2Fone.bin?ran=3", so the lookup uses the
        // decoded path without its query.
        Assert.Equal([HttpStatusCode.NotFound], await StatusesAsync(client, "x%2Fone.bin?ran=3", 1));
        Assert.Equal([HttpStatusCode.InternalServerError], await StatusesAsync(client, "list.txt", 1));
        Assert.Equal([HttpStatusCode.OK], await StatusesAsync(client, "x/big.bin", 1));
        // Waits up to about ten seconds (1000 times 10 ms) for the records of the three requests
        // above, since a client may have its response before OnRequest has run.
        for (int i = 0; i < 1000 && _served.Count < 3; i++)
        {
            await Task.Delay(10);
        }
        ServedRequest first = _served.First(r => r.Path == "x/one.bin");
        // Target keeps the request as it was sent, with the escape and the query, while Path, used
        // to find the record, is the decoded form.
        Assert.Equal(("GET", "/x%2Fone.bin?ran=3", 404, "fixed-status"), (first.Method, first.Target, first.Status, first.Faults));
    }

    // Guards the corrupted body: same length, different bytes, and ranges that agree with the whole corrupted body.
    [Fact]
    public async Task CorruptedBodiesKeepTheirLengthAndAgreeAcrossRanges()
    {
        await using ContentServer server = await StartAsync(new FaultOptions { CorruptPaths = new HashSet<string> { "x/big.bin" } });
        using HttpClient client = ServerTests.NewClient(server);
        byte[] whole = await client.GetByteArrayAsync("x/big.bin");
        Assert.Equal(_big.Length, whole.Length);
        Assert.NotEqual(_big, whole);
        HttpRequestMessage request = new(HttpMethod.Get, "x/big.bin");
        // Both ends of a range are inclusive, so 1000 to 70,999 asks for 70,000 bytes.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1000, 70_999);
        using HttpResponseMessage part = await client.SendAsync(request);
        // A client that resumes a download must get the same wrong bytes as one that reads it
        // whole, so the corruption has to depend on the position in the file and not on the
        // position in the response.
        Assert.Equal(whole.AsSpan(1000, 70_000).ToArray(), await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(_thousand, await client.GetByteArrayAsync("x/one.bin"));
    }

    // Guards the delay: a client that gives up before the delay ends gets nothing, and the server keeps serving.
    [Fact]
    public async Task DelayedResponsesOutwaitAShortClientTimeout()
    {
        // The 20 second delay is far beyond the client's 300 ms timeout, and the filter leaves
        // one.bin undelayed so that the last request can finish within that same timeout.
        await using ContentServer server = await StartAsync(new FaultOptions { Delay = TimeSpan.FromSeconds(20), OnlyPathsContaining = "big" });
        using HttpClient client = ServerTests.NewClient(server);
        client.Timeout = TimeSpan.FromMilliseconds(300);
        // HttpClient reports its own timeout as a TaskCanceledException.
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => client.GetAsync("x/big.bin"));
        Assert.Equal(_thousand, await client.GetByteArrayAsync("x/one.bin"));
    }
    // Guards the faults that hold or mislead a client (a stall after the headers, a trickle, an endless body, a redirect elsewhere): each fires once (the limit of one), and the retry gets the file as it is.
    [Theory]
    [InlineData("stalled")]
    [InlineData("trickled")]
    [InlineData("endless")]
    [InlineData("redirected")]
    public async Task HoldingFaultsFireThenTheFileIsServed(string fault)
    {
        _dir.Write("x/small.bin", TempDir.Pattern(20));
        FaultOptions faults = fault switch
        {
            "stalled" => new FaultOptions { StallAfterBytes = 100, Limit = 1 },
            "trickled" => new FaultOptions { TrickleInterval = TimeSpan.FromMilliseconds(5), Limit = 1 },
            "endless" => new FaultOptions { Endless = true, Limit = 1 },
            _ => new FaultOptions { RedirectTo = "http://elsewhere.invalid:81/", Limit = 1 },
        };
        await using ContentServer server = await StartAsync(faults);
        // Leaving this block disposes the response and both clients, which closes a stalled or
        // endless connection before the log is awaited.
        using (HttpClient client = ServerTests.NewClient(server))
        {
            // Redirects are not followed, so the test sees the 302 itself and never tries to reach
            // the made-up host.
            using var handler = new SocketsHttpHandler { AllowAutoRedirect = false };
            using var plain = new HttpClient(handler) { BaseAddress = new Uri(server.BaseUrl) };
            // The trickled body is read to its end, so it uses the 20 byte file to keep the test
            // short.
            string path = fault == "trickled" ? "x/small.bin" : "x/one.bin";
            using HttpResponseMessage response = await plain.GetAsync(path + "?ran=1", HttpCompletionOption.ResponseHeadersRead);
            await using Stream body = await response.Content.ReadAsStreamAsync();
            switch (fault)
            {
                case "stalled":
                    Assert.Equal(1000, response.Content.Headers.ContentLength);
                    byte[] first = new byte[100];
                    await body.ReadExactlyAsync(first);
                    Assert.Equal(_thousand.AsSpan(0, 100).ToArray(), first);
                    // The read is only probed: after the first 100 bytes neither data nor an end
                    // of body is ready. Awaiting it would hold the test for as long as the server
                    // stalls.
                    Assert.False(body.ReadAsync(new byte[1]).AsTask().IsCompleted);
                    break;
                case "trickled":
                    var got = new MemoryStream();
                    await body.CopyToAsync(got);
                    Assert.Equal(TempDir.Pattern(20), got.ToArray());
                    break;
                case "endless":
                    // An endless body can't announce a length. Reading 1 MiB from a 1000 byte file
                    // proves that the body runs on past the file, and its start must still be the
                    // file's own bytes.
                    Assert.Null(response.Content.Headers.ContentLength);
                    byte[] more = new byte[1 << 20];
                    await body.ReadExactlyAsync(more);
                    Assert.Equal(_thousand, more.AsSpan(0, 1000).ToArray());
                    break;
                default:
                    Assert.Equal(HttpStatusCode.Found, response.StatusCode);
                    // The path and query of the request are appended to the redirect base, so the
                    // client would ask the other host for the same file.
                    Assert.Equal("http://elsewhere.invalid:81/x/one.bin?ran=1", response.Headers.Location!.ToString());
                    break;
            }
            // The first request used up the limit of one, so this one is served without the fault.
            Assert.Equal(_thousand, await client.GetByteArrayAsync("x/one.bin"));
        }
        Assert.Contains(" " + fault, await _log.WaitForAsync(text => text.Contains(" " + fault)));
    }
}
