/*
 * Runs the downloaders and the download queue against loopback servers and checks the files,
 * callbacks and error flags they leave. A test starts its server, makes the player current, starts
 * a transfer and then runs player frames until the transfer or queue has finished. TestServer
 * serves the site folder filled by the constructor and can delay, drop or stall its answers, while
 * RawHttpServer sends answers written by hand. xUnit builds a new instance for each test case, so
 * the player, web settings and temporary folder are shared only by the helpers and the one test
 * running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using CustomDownloader;
using Vorn.Content.Serving;
using Vorn.Engine.Core;
using Vorn.Engine.Tasks;
using Vorn.Lua;
using VornHost.Launch;
using VornHost.Tests.Launch;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Download;

public sealed class CustomDownloaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-queue-").FullName;
    // The player's usual stall limit, so a loaded machine never cuts a healthy transfer; the stall cases shorten it.
    private readonly Vorn.Engine.Web.WebSettings _web = new();
    private readonly Player _player;
    private readonly byte[] _body = new byte[1000];

    public CustomDownloaderTests()
    {
        // Built here and not in a field initializer, because it needs _web, and C# initializers
        // cannot read other instance fields. Player and test hold the same settings object.
        _player = new(new PlayerOptions { Clock = new SimulatedClock(0.02), Web = _web });
        // The fixed seed gives the same bytes on each run. Varied content matters: with all zeros,
        // a block written at the wrong offset would go unnoticed.
        new Random(3).NextBytes(_body);
        Directory.CreateDirectory(Path.Combine(_dir, "site"));
        File.WriteAllBytes(Path.Combine(_dir, "site", "file.bin"), _body);
        for (int i = 0; i < 25; i++)
        {
            File.WriteAllText(Path.Combine(_dir, "site", "f" + i + ".txt"), "small file " + i);
        }
    }

    public void Dispose()
    {
        // The player goes first, as its transfers write below the folder that is deleted next.
        _player.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Gives only the path. Tests that construct a ranged or streaming download create "out"
    /// themselves; the reflection test does not, so it also relies on the queue to create the
    /// folder.
    /// </summary>
    private string Local(string name) => Path.Combine(_dir, "out", name);

    private bool Wait(WaitObject w)
    {
        // An async test may have resumed on another thread after its await, so the player is made
        // current again before its frames run.
        _player.MakeCurrent();
        return PlayerWait.RunUntil(_player, () => !w.keepWaiting);
    }

    private static string RefusedUrl()
    {
        var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        // Port 0 let the system pick a free port, and the real number can only be read while the
        // listener is active. After Stop nothing listens there, so a connection is refused as long
        // as the port stays unused.
        int port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return "http://127.0.0.1:" + port + "/file.bin";
    }

    // 1000 bytes in 3 blocks: starts 0, 334, 668, lengths 334, 334, 332, the Range headers of the rule, and the file whole.
    [Fact]
    public async Task RangedDownloadSplitsIntoBlocks()
    {
        await using TestServer server = await TestServer.StartAsync(Path.Combine(_dir, "site"));
        _player.MakeCurrent();
        Directory.CreateDirectory(Path.Combine(_dir, "out"));
        // Must exist before the download does: the "start:" lines are checked before any frame has
        // run, so they are logged during construction.
        using var log = new LogCapture();
        var progress = new List<float>();
        using var download = new MultiWebrequest(server.Url + "file.bin", Local("file.bin"), 1000, 3) { OnProgress = progress.Add };
        // The block size is 1000 / 3 rounded up, 334. The first two ranges end at 3 * 334 - 1 =
        // 1001 and so reach beyond their own block; the last ends at the file's final byte, 999.
        // The comparison of the whole file below shows that the surplus does not spoil the
        // neighbouring blocks.
        Assert.Equal(["bytes=0-1001", "bytes=334-1001", "bytes=668-999"], download.Requests.Select(r => r.GetRequestHeader("Range")));
        Assert.Equal(["   start:0  total:334", "   start:334  total:334", "   start:668  total:332"], log.Texts.Where(t => t.StartsWith("   start:", StringComparison.Ordinal)));
        Assert.True(Wait(download));
        Assert.False(download.IsError);
        Assert.Equal(1f, download.Progress);
        // Disposed before the file is read back. The using declaration calls Dispose again at the
        // end of the method, so a second call has to be harmless.
        download.Dispose();
        Assert.Equal(_body, File.ReadAllBytes(Local("file.bin")));
    }

    // Group callbacks in order (one transfer at a time): a failure in the middle reports once and the last completion still loads the group; a failure last never loads it.
    [Theory]
    [InlineData(1, "progress 0.333|failed|progress 1|loaded")]
    [InlineData(2, "progress 0.333|progress 0.667|failed")]
    public async Task GroupCallbacks(int failing, string expected)
    {
        await using TestServer server = await TestServer.StartAsync(Path.Combine(_dir, "site"));
        _player.MakeCurrent();
        DownloadSingleFiles queue = DownloadSingleFiles.Instance;
        // With one transfer at a time the assets finish in list order, which the exact event
        // sequence depends on.
        queue.maxLoadingCount = 1;
        // The failing index asks for missing.txt, which the site folder does not hold. With
        // failing = 1 the names are f0.txt, missing.txt, f2.txt.
        var assets = Enumerable.Range(0, 3).Select(i => new DownloadSingleFiles.Asset(server.Url + (i == failing ? "missing.txt" : "f" + i + ".txt"), Local("g" + i + ".txt"))).ToArray();
        var events = new List<string>();
        queue.LoadGroup(assets, _ => events.Add("loaded"), _ => events.Add("failed"),
            (_, p) => events.Add("progress " + p.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
        // An empty queue alone is not enough, so the wait also asks for as many events as
        // expected. The two frames after it give a surplus callback, such as "loaded" after a
        // final failure, time to show up.
        Assert.True(PlayerWait.RunUntil(_player, () => queue.WaitingCount == 0 && queue.RunningCount == 0 && events.Count >= expected.Split('|').Length));
        _player.RunFrames(2);
        Assert.Equal(expected.Split('|'), events);
        Assert.False(File.Exists(Local("g" + failing + ".txt")));
    }

    // 25 queued assets: one starts per frame, 10 in the first 10 frames, never more than 10 at once; an existing file is fetched but not overwritten.
    [Fact]
    public async Task QueueStartsOnePerFrameUpToTen()
    {
        await using TestServer server = await TestServer.StartAsync(Path.Combine(_dir, "site"));
        _player.MakeCurrent();
        Directory.CreateDirectory(Path.Combine(_dir, "out"));
        // Placed before the fetch, with text that differs from the served "small file 0", so an
        // overwrite would be seen.
        File.WriteAllText(Local("f0.txt"), "kept");
        DownloadSingleFiles queue = DownloadSingleFiles.Instance;
        Assert.Equal("[DownloadManager]", queue.SceneObject.Name);
        var done = new List<string>();
        for (int i = 0; i < 25; i++)
        {
            // Failures are added to the same list, so 25 entries mean that every asset has ended,
            // well or badly, and a failed fetch shows up as "error" and not as an endless wait.
            queue.LoadAsset(new DownloadSingleFiles.Asset(server.Url + "f" + i + ".txt", Local("f" + i + ".txt")) { onComplete = a => done.Add(a.LocalFile), onError = () => done.Add("error") });
        }
        for (int frame = 1; frame <= 10; frame++)
        {
            _player.RunFrames(1);
            // Assets that have left the waiting list count as started: after frame 3, 22 wait and
            // 25 - 22 = 3.
            Assert.Equal(frame, 25 - queue.WaitingCount);
        }
        int started = 25 - queue.WaitingCount;
        Assert.True(PlayerWait.RunUntil(_player, () =>
        {
            // The checks sit inside the condition so that they run each time it is evaluated.
            // Comparing with the previous count limits the growth between two evaluations to one.
            int now = 25 - queue.WaitingCount;
            Assert.True(now - started <= 1, "two items started in one frame");
            Assert.True(queue.RunningCount <= 10);
            started = now;
            return done.Count == 25;
        }));
        Assert.DoesNotContain("error", done);
        Assert.Equal("kept", File.ReadAllText(Local("f0.txt")));
        Assert.Equal("small file 24", File.ReadAllText(Local("f24.txt")));
        queue.DisposeAll();
        Assert.Equal(0, queue.Transform.ChildCount);
    }

    // StopLoadAsset stops a running fetch and drops waiting copies; no callback is called and nothing is written.
    [Fact]
    public async Task StopLoadAssetForgetsTheAsset()
    {
        // The 30 second delay keeps the fetch unanswered, so it is still running when it is
        // stopped.
        await using TestServer server = await TestServer.StartAsync(Path.Combine(_dir, "site"), new FaultOptions { Delay = TimeSpan.FromSeconds(30) });
        _player.MakeCurrent();
        DownloadSingleFiles queue = DownloadSingleFiles.Instance;
        var calls = new List<string>();
        var asset = new DownloadSingleFiles.Asset(server.Url + "f1.txt", Local("f1.txt")) { onComplete = _ => calls.Add("ok"), onError = () => calls.Add("error") };
        queue.LoadAsset(asset);
        // The same asset is queued twice: after one frame the first copy runs and the second still
        // waits, so a single stop has to remove both.
        queue.LoadAsset(asset);
        _player.RunFrames(1);
        Assert.Equal(1, queue.RunningCount);
        queue.StopLoadAsset(asset);
        Assert.Equal(0, queue.RunningCount);
        Assert.Equal(0, queue.WaitingCount);
        // Further frames would let a late callback or a restarted copy appear before the lists are
        // checked.
        _player.RunFrames(3);
        Assert.Empty(calls);
        Assert.False(File.Exists(Local("f1.txt")));
    }

    // A refused connection, a connection dropped mid-body and a server that stops sending end every transfer with an error, never with success or a wait forever.
    [Theory]
    [InlineData("simple", "refused")]
    [InlineData("simple", "dropped")]
    [InlineData("simple", "stalled")]
    [InlineData("ranges", "refused")]
    [InlineData("ranges", "dropped")]
    [InlineData("ranges", "stalled")]
    [InlineData("stream", "refused")]
    [InlineData("stream", "dropped")]
    [InlineData("stream", "stalled")]
    public async Task ConnectionFailuresEndWithAnError(string transfer, string fault)
    {
        // One MiB is far more than the 70,000 bytes sent before the fault, and so is each quarter
        // of it (262,144 bytes), so the fault strikes inside the body in the ranged case too.
        byte[] big = new byte[1 << 20];
        File.WriteAllBytes(Path.Combine(_dir, "site", "big.bin"), big);
        await using TestServer server = await TestServer.StartAsync(Path.Combine(_dir, "site"),
            fault == "stalled" ? new FaultOptions { StallAfterBytes = 70_000 } : new FaultOptions { DropAfterBytes = 70_000 });
        if (fault == "stalled")
        {
            // Changes the object the player was built with, and does so before the transfer
            // starts. Only the stall cases shorten it; the others keep the usual limit.
            _web.StallTimeoutSeconds = 1;
        }
        // The refused case never contacts the running server, so its fault options play no part
        // there.
        string url = fault == "refused" ? RefusedUrl() : server.Url + "big.bin";
        _player.MakeCurrent();
        Directory.CreateDirectory(Path.Combine(_dir, "out"));
        bool error;
        switch (transfer)
        {
            case "simple":
                using (var d = new SimpleDownload(url, null))
                {
                    Assert.True(Wait(d));
                    (error, _) = (d.isError, d.Data);
                    // A partly received body must not be handed out as data.
                    Assert.Null(d.Data);
                }
                break;
            case "ranges":
                using (var d = new MultiWebrequest(url, Local("big.bin"), big.Length, 4))
                {
                    Assert.True(Wait(d));
                    error = d.IsError;
                }
                break;
            default:
                using (var d = new SingleStreamingWebRequest(url, Local("big.bin"), big.Length))
                {
                    Assert.True(Wait(d));
                    error = d.IsError;
                }
                break;
        }
        Assert.True(error);
    }

    // Servers that answer ranges wrongly or lie about lengths: the transfer fails, or (extra bytes past a range) the file is still exactly the file.
    [Theory]
    [InlineData("ranges", "ignores the range", false)]
    [InlineData("ranges", "wrong Content-Range", false)]
    [InlineData("ranges", "sends past the range", true)]
    [InlineData("ranges", "stops short", false)]
    [InlineData("stream", "announces more than it sends", false)]
    [InlineData("stream", "announces less than expected", false)]
    [InlineData("stream", "answers 206", false)]
    [InlineData("stream", "honest", true)]
    public async Task BadAnswersNeverPassAsTheFile(string transfer, string behaviour, bool succeeds)
    {
        byte[] body = _body;
        await using var server = new RawHttpServer(async (headers, stream, token) =>
        {
            long first = 0;
            if (headers.TryGetValue("Range", out string? range))
            {
                // Takes the number between "bytes=" and the dash: "bytes=334-1001" gives 334.
                // Without a Range header first stays 0 and the answer covers the whole file.
                first = long.Parse(range["bytes=".Length..range.IndexOf('-')], System.Globalization.CultureInfo.InvariantCulture);
            }
            long last = body.Length - 1;
            switch (behaviour)
            {
                // The same plain 200 answer is right for the streaming download and wrong for the
                // ranged one, which asked for parts.
                case "ignores the range" or "honest":
                    await RawHttpServer.WriteAsync(stream, "200 OK", ["Content-Length: " + body.Length], body, token);
                    break;
                case "wrong Content-Range":
                    // Claims bytes 0-999 whatever was asked, which cannot match the blocks
                    // starting at 334 and 668.
                    await RawHttpServer.WriteAsync(stream, "206 Partial Content", ["Content-Range: bytes 0-999/1000", "Content-Length: 1000"], body, token);
                    break;
                case "sends past the range":
                    // The header is truthful but runs to the end of the file: the block at 334 is
                    // sent 666 bytes and needs only 334.
                    await RawHttpServer.WriteAsync(stream, "206 Partial Content", ["Content-Range: bytes " + first + "-" + last + "/1000", "Content-Length: " + (last - first + 1)], body.AsMemory((int)first), token);
                    break;
                case "stops short" or "announces more than it sends":
                    // Announces everything from first to the end and sends half. For the block at
                    // 668 that is 166 of 332 bytes; a request without a range gets 500 of 1000.
                    await RawHttpServer.WriteAsync(stream, range == null ? "200 OK" : "206 Partial Content",
                        [.. range == null ? Array.Empty<string>() : ["Content-Range: bytes " + first + "-" + last + "/1000"], "Content-Length: " + (last - first + 1)], body.AsMemory((int)first, (int)(last - first + 1) / 2), token);
                    break;
                case "announces less than expected":
                    // Length and body agree at 600 bytes, so only the expected size of 1000 can
                    // reveal the shortfall.
                    await RawHttpServer.WriteAsync(stream, "200 OK", ["Content-Length: 600"], body.AsMemory(0, 600), token);
                    break;
                default:
                    // All 1000 bytes arrive, yet the streaming download must fail on the 206
                    // status.
                    await RawHttpServer.WriteAsync(stream, "206 Partial Content", ["Content-Range: bytes 0-999/1000", "Content-Length: 1000"], body, token);
                    break;
            }
        });
        _player.MakeCurrent();
        Directory.CreateDirectory(Path.Combine(_dir, "out"));
        BaseCustomWebRequest download = transfer == "ranges"
            ? new MultiWebrequest(server.Url, Local("file.bin"), body.Length, 3)
            : new SingleStreamingWebRequest(server.Url, Local("file.bin"), body.Length);
        using (download)
        {
            Assert.True(Wait(download));
            Assert.Equal(!succeeds, download.IsError);
        }
        // Compared only after the using block has disposed the download.
        if (succeeds)
        {
            Assert.Equal(body, File.ReadAllBytes(Local("file.bin")));
        }
    }

    // Scripts reach the queue only through the reflection helpers: the type by name, its instance, a new asset, a queued fetch.
    [Fact]
    public async Task ScriptsReachTheQueueThroughReflection()
    {
        await using TestServer server = await TestServer.StartAsync(Path.Combine(_dir, "site"));
        _player.MakeCurrent();
        using var lua = new LuaState();
        var errors = new List<string>();
        lua.ScriptError += errors.Add;
        LaunchLuaBindings.Register(lua);
        // URL and FILE are replaced wherever they occur in the script, so neither word may be used
        // there for anything else. The types are looked up in the assembly of
        // AppUpdateAndDownloader.Instance, so the queue has to live in that assembly; the plus
        // sign is .NET's notation for a nested type.
        lua.DoString("""
            local asm = Reflection.Call(Reflection.Call(AppUpdateAndDownloader.Instance, "GetType"), "get_Assembly")
            local Queue = Reflection.Call(asm, "GetType", "CustomDownloader.DownloadSingleFiles")
            local AssetType = Reflection.Call(asm, "GetType", "CustomDownloader.DownloadSingleFiles+Asset")
            local queue = Reflection.Get(Queue, "Instance")
            local ctor = Reflection.Call(AssetType, "GetConstructors")[0]
            asset = Reflection.Call(ctor, "Invoke", { URL, FILE })
            Reflection.Call(queue, "LoadAsset", asset)
            """.Replace("URL", "\"" + server.Url + "f3.txt\"", StringComparison.Ordinal).Replace("FILE", "\"" + Local("lua.txt") + "\"", StringComparison.Ordinal));
        // Checked before the wait, so a script error is reported itself and not as a file that
        // never came.
        Assert.Empty(errors);
        Assert.True(PlayerWait.RunUntil(_player, () => File.Exists(Local("lua.txt"))));
        Assert.Equal("small file 3", File.ReadAllText(Local("lua.txt")));
    }
}
