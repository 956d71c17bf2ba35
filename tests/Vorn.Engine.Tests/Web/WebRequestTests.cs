using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tests.Audio;
using Vorn.Engine.Web;

namespace Vorn.Engine.Tests.Web;

/// <summary>A script handler that records every call the request makes on it.</summary>
internal sealed class RecordingHandler(byte[] buffer, Player player, int stopAfterBlocks = int.MaxValue) : DownloadHandlerScript(buffer)
{
    public readonly MemoryStream Body = new();
    public readonly List<string> Calls = [];
    public readonly List<int> BlockSizes = [];
    public bool OffMainThread;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        OffMainThread |= !player.IsMainThread;
        Calls.Add("data");
        BlockSizes.Add(dataLength);
        Body.Write(data, 0, dataLength);
        return BlockSizes.Count < stopAfterBlocks;
    }

    protected override void ReceiveContentLength(long contentLength)
    {
        OffMainThread |= !player.IsMainThread;
        Calls.Add("length " + contentLength);
    }

    protected override void CompleteContent()
    {
        OffMainThread |= !player.IsMainThread;
        Calls.Add("complete");
    }
}

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly Player _player = TestPlayers.Create();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vorn-web-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _player.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    private WebRequest Run(WebRequest request)
    {
        request.SendWebRequest();
        RunUntil(() => request.IsDone);
        return request;
    }

    private static void RunUntilWorker(Func<bool> done) => PlayerWait.WaitUntil(done, "the worker never got there");

    private void RunUntil(Func<bool> done, double seconds = 30) => PlayerWait.RunUntil(_player, done, seconds, "timed out waiting for the request");

    // A plain GET succeeds with code 200, the body as bytes and UTF-8 text, and the response headers; completion is seen on the main thread.
    [Fact]
    public void GetSucceeds()
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "echo");
        request.SetRequestHeader("X-Test", "ping");
        WebRequestOperation op = request.SendWebRequest();
        bool completedOnMain = false;
        op.Completed += _ => completedOnMain = _player.IsMainThread;
        Assert.Equal(0, request.ResponseCode);
        RunUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("ping", request.DownloadHandler!.Text);
        Assert.Equal("pong", request.GetResponseHeader("x-reply"));
        Assert.True(completedOnMain);
        Assert.False(op.keepWaiting);

        using WebRequest head = Run(WebRequest.Head(_server.BaseUrl + "text"));
        Assert.Equal(200, head.ResponseCode);
        Assert.Equal("21", head.GetResponseHeader("Content-Length"));
        Assert.Equal(0, head.DownloadedBytes);
    }

    // A 404 is a protocol error with a text, not a connection error, and its body is kept by memory, file and script handlers.
    [Fact]
    public void NotFoundIsAProtocolErrorWithItsBody()
    {
        using WebRequest memory = Run(WebRequest.Get(_server.BaseUrl + "missing"));
        Assert.Equal(WebRequestResult.ProtocolError, memory.Result);
        Assert.True(memory.IsHttpError);
        Assert.False(memory.IsNetworkError);
        Assert.Equal(404, memory.ResponseCode);
        Assert.Contains("404", memory.Error);
        Assert.Equal("not here", memory.DownloadHandler!.Text);

        string file = Path.Combine(_dir, "404.txt");
        using WebRequest toFile = Run(new WebRequest(_server.BaseUrl + "missing", "GET", new DownloadHandlerFile(file)));
        Assert.Equal(WebRequestResult.ProtocolError, toFile.Result);
        Assert.Equal("not here", File.ReadAllText(file));

        var script = new RecordingHandler(new byte[64], _player);
        using WebRequest toScript = Run(new WebRequest(_server.BaseUrl + "missing", "GET", script));
        Assert.Equal(["length 8", "data", "complete"], script.Calls);
        Assert.Equal("not here", Encoding.UTF8.GetString(script.Body.ToArray()));
    }

    // Refused connections, unknown hosts and unsupported URLs are connection errors with code 0; a time-out is one too.
    [Theory]
    [InlineData("refused", "Cannot connect to destination host")]
    [InlineData("unknown host", "")]
    [InlineData("not a url", "Cannot resolve destination host")]
    [InlineData("timeout", WebRequest.TimeoutError)]
    public void FailuresAreConnectionErrors(string what, string error)
    {
        string url = what switch
        {
            "refused" => $"http://127.0.0.1:{LoopbackServer.FreePort()}/x",
            "unknown host" => "http://no-such-host.invalid/x",
            "not a url" => "relative/path.txt",
            _ => _server.BaseUrl + "hang",
        };
        using WebRequest request = WebRequest.Get(url);
        request.Timeout = what == "timeout" ? 1 : 20;
        Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith(error, request.Error);
        Assert.NotEqual("", request.Error);
    }

    // A server that never answers, goes silent after a few bytes, trickles its body, sends one without end, or announces too much fails the request in bounded time with its reason, whatever handler takes the body.
    [Theory]
    [InlineData("hang", WebRequest.StalledError)]
    [InlineData("stall", WebRequest.StalledError)]
    [InlineData("slow?bytes=100000&chunk=1&delay=20", WebRequest.TooSlowError)]
    [InlineData("endless", WebRequest.TooLargeError)]
    [InlineData("big?bytes=10000000", WebRequest.TooLargeError)]
    public void HostileServersFailInBoundedTime(string path, string error)
    {
        string file = Path.Combine(_dir, "body.bin");
        DownloadHandler[] handlers = [new DownloadHandlerBuffer(), new DownloadHandlerFile(file), new RecordingHandler(new byte[65536], _player),
            new DownloadHandlerTexture(), new DownloadHandlerAudioClip(_server.BaseUrl + path, AudioFileType.Wav), new DownloadHandlerAssetBundle(_server.BaseUrl + path)];
        // All at once: each fails on its own bound.
        WebRequest[] requests = [.. handlers.Select(h =>
        {
            h.MaxBodyBytes = 4 << 20;
            return new WebRequest(_server.BaseUrl + path, "GET", h) { StallTimeoutSeconds = 0.5, MinimumBytesPerSecond = 2000 };
        })];
        foreach (WebRequest r in requests)
        {
            r.SendWebRequest();
        }
        RunUntil(() => requests.All(r => r.IsDone));
        foreach ((WebRequest request, DownloadHandler handler) in requests.Zip(handlers))
        {
            using WebRequest _ = request;
            Assert.StartsWith(error, request.Error);
            Assert.Equal(error == WebRequest.TooLargeError ? WebRequestResult.DataProcessingError : WebRequestResult.ConnectionError, request.Result);
            long kept = handler switch
            {
                DownloadHandlerFile => File.Exists(file) ? new FileInfo(file).Length : 0,
                RecordingHandler script => script.Body.Length,
                _ => handler.Data?.Length ?? 0,
            };
            Assert.True(kept <= 4 << 20, handler.GetType().Name + " kept " + kept);
        }
    }

    // A body cut off mid-block (the server went silent after 10 bytes) still hands a script handler what arrived, and no completion: a resumed download continues after it.
    [Fact]
    public void CutOffBodyHandsOnWhatArrived()
    {
        var handler = new RecordingHandler(new byte[1 << 20], _player);
        using WebRequest request = new(_server.BaseUrl + "stall", "GET", handler) { StallTimeoutSeconds = 0.5 };
        Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith(WebRequest.StalledError, request.Error);
        Assert.Equal(10, handler.Body.Length);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    // Redirects are followed within the request's own scheme, host and port; one to another host ("localhost" for "127.0.0.1") or scheme fails the request.
    [Fact]
    public void RedirectsStayOnTheOrigin()
    {
        using WebRequest same = Run(WebRequest.Get(_server.BaseUrl + "redirect?to=/text"));
        Assert.Equal(WebRequestResult.Success, same.Result);
        Assert.Equal("hello from the server", same.DownloadHandler!.Text);
        var origin = new Uri(_server.BaseUrl);
        foreach (string elsewhere in new[] { $"http://localhost:{origin.Port}/text", $"https://127.0.0.1:{origin.Port}/text" })
        {
            using WebRequest refused = Run(WebRequest.Get(_server.BaseUrl + "redirect?to=" + Uri.EscapeDataString(elsewhere)));
            Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
            Assert.StartsWith(WebRequest.RedirectRefusedError, refused.Error);
        }
    }

    // On the simulated clock no time passes while a request is in flight, however long it really takes; time moves on once it is done.
    [Fact]
    public void SimulatedTimeWaitsForRequests()
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "slow?bytes=20000&chunk=2000&delay=20");
        request.SendWebRequest();
        Assert.Equal(1, _player.BackgroundWork);
        RunUntil(() => request.IsDone);
        Assert.True(_player.FrameCount > 1);
        Assert.Equal(0, _player.TimeState.Time);
        Assert.Equal(0, _player.BackgroundWork);
        _player.Step();
        Assert.Equal(0.02, _player.TimeState.Time, 6);
    }

    // Blocks reach a script handler on the main thread, in order, never larger than its buffer, with the length first and completion last.
    [Fact]
    public void ScriptHandlerGetsBlocksInOrder()
    {
        const int total = 5_000_000;
        var handler = new RecordingHandler(new byte[100_003], _player);
        using WebRequest request = Run(new WebRequest(_server.BaseUrl + "big?bytes=" + total, "GET", handler));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.False(handler.OffMainThread);
        Assert.Equal("length " + total, handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        Assert.Equal(1, handler.Calls.Count(c => c == "complete"));
        Assert.All(handler.BlockSizes, n => Assert.InRange(n, 1, 100_003));
        Assert.Equal(total, request.DownloadedBytes);
        byte[] body = handler.Body.ToArray();
        Assert.Equal(total, body.Length);
        for (int i = 0; i < total; i += 4099)
        {
            Assert.Equal(LoopbackServer.Pattern(i), body[i]);
        }
    }

    // While the main thread runs no frames the worker fills its fixed set of receive buffers and then waits, instead of reading the body into memory.
    [Fact]
    public void ScriptHandlerQueueIsBounded()
    {
        const int total = 20_000_000;
        var handler = new RecordingHandler(new byte[65536], _player);
        using WebRequest request = new(_server.BaseUrl + "big?bytes=" + total, "GET", handler);
        request.SendWebRequest();
        PlayerWait.WaitUntil(() => request.ScriptBuffers.Allocated >= request.ScriptBuffers.Limit && request.ScriptBuffers.Limit != 0, "the worker never filled its buffers");
        // Once every buffer is queued the worker waits for the main thread rather than reading on.
        RunUntilWorker(() => request.TransferWaitsForMainThread);
        var (allocated, max) = request.ScriptBuffers;
        Assert.Equal(max, allocated);
        Assert.True(max * 65536L < total / 4);
        Assert.Empty(handler.BlockSizes);
        RunUntil(() => request.IsDone);
        Assert.Equal(max, request.ScriptBuffers.Allocated);
        Assert.Equal(total, handler.Body.Length);
    }

    // A transfer whose player was disposed stops by itself instead of waiting for frames that never come.
    [Fact]
    public void DisposedPlayerStopsTransfers()
    {
        var other = TestPlayers.Create();
        var handler = new RecordingHandler(new byte[65536], other);
        var request = new WebRequest(_server.BaseUrl + "big?bytes=50000000", "GET", handler);
        request.SendWebRequest();
        PlayerWait.WaitUntil(() => request.ScriptBuffers.Allocated >= request.ScriptBuffers.Limit && request.ScriptBuffers.Limit != 0, "the worker never filled its buffers");
        other.Dispose();
        _player.MakeCurrent();
        PlayerWait.WaitUntil(() => request.TransferEnded, "the transfer kept waiting");
        Assert.Empty(handler.BlockSizes);
    }

    // A script handler that returns false stops the transfer: no more blocks, no completion, and the request ends as aborted.
    [Fact]
    public void ScriptHandlerCanStopEarly()
    {
        var handler = new RecordingHandler(new byte[4096], _player, stopAfterBlocks: 2);
        using WebRequest request = Run(new WebRequest(_server.BaseUrl + "big?bytes=10000000", "GET", handler));
        _player.RunFrames(5);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Equal(2, handler.BlockSizes.Count);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    // Aborting in the middle of a slow body ends the request at once as aborted; nothing reaches the handler afterwards.
    [Fact]
    public void AbortMidBody()
    {
        var handler = new RecordingHandler(new byte[1024], _player);
        using WebRequest request = new(_server.BaseUrl + "slow?bytes=1000000&chunk=1024&delay=20", "GET", handler);
        request.SendWebRequest();
        RunUntil(() => handler.BlockSizes.Count > 0);
        request.Abort();
        Assert.True(request.IsDone);
        int seen = handler.BlockSizes.Count;
        // Once the worker has ended nothing can be left to deliver.
        RunUntilWorker(() => request.TransferEnded);
        _player.RunFrames(2);
        Assert.Equal(seen, handler.BlockSizes.Count);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.DoesNotContain("complete", handler.Calls);
        request.Dispose();
        request.Dispose();
    }

    // Disposing a running request aborts it; a file handler can be told to remove its partial file.
    [Fact]
    public void DisposeWhileRunningAborts()
    {
        string file = Path.Combine(_dir, "partial.bin");
        var handler = new DownloadHandlerFile(file) { RemoveFileOnAbort = true };
        var request = new WebRequest(_server.BaseUrl + "slow?bytes=1000000&chunk=1024&delay=20", "GET", handler);
        request.SendWebRequest();
        RunUntil(() => request.DownloadedBytes > 0);
        request.Dispose();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        RunUntil(() => !File.Exists(file), 10);
    }

    // File URLs and plain absolute paths read the file with code 200; a missing file is a connection error; HEAD gives the length only.
    [Fact]
    public void FileUrls()
    {
        string path = Path.Combine(_dir, "a file.txt");
        File.WriteAllText(path, "from disk");
        foreach (string url in new[] { "file://" + path, path })
        {
            using WebRequest request = Run(WebRequest.Get(url));
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(200, request.ResponseCode);
            Assert.Equal("from disk", request.DownloadHandler!.Text);
        }
        using WebRequest missing = Run(WebRequest.Get("file://" + Path.Combine(_dir, "nope.txt")));
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Equal(0, missing.ResponseCode);
        Assert.Contains("nope.txt", missing.Error);

        using WebRequest head = Run(WebRequest.Head("file://" + path));
        Assert.Equal(200, head.ResponseCode);
        Assert.Equal("9", head.GetResponseHeader("Content-Length"));
    }

    // By default compression is negotiated and undone; "Accept-Encoding" set to empty asks for the body as stored, whose length matches.
    [Fact]
    public void AcceptEncoding()
    {
        string expected = string.Concat(Enumerable.Repeat("compress me please ", 200));
        using WebRequest negotiated = Run(WebRequest.Get(_server.BaseUrl + "gzip"));
        Assert.Equal(expected, negotiated.DownloadHandler!.Text);
        Assert.Contains("gzip", _server.SeenAcceptEncodings[^1]);

        using WebRequest plain = WebRequest.Get(_server.BaseUrl + "gzip");
        plain.SetRequestHeader("Accept-Encoding", "");
        Run(plain);
        Assert.Equal(expected, plain.DownloadHandler!.Text);
        Assert.DoesNotContain("gzip", _server.SeenAcceptEncodings[^1]);
        Assert.Equal(expected.Length, plain.ContentLength);
        Assert.Null(plain.GetResponseHeader("Content-Encoding"));
    }

    // A task can yield the sent request and resumes once it is done.
    [Fact]
    public void TasksWaitOnTheOperation()
    {
        var obj = new SceneObject("waiter");
        Waiter waiter = obj.AddComponent<Waiter>();
        waiter.Url = _server.BaseUrl + "text";
        _player.RunFrames(1);
        RunUntil(() => waiter.Text != null);
        Assert.Equal("hello from the server", waiter.Text);
    }

    // Texture, audio-clip and bundle handlers decode the body; bad data is a data-processing error with no result.
    [Fact]
    public void DecodingHandlers()
    {
        _server.AddFile("pic.png", Bundles.DrawingAssetTests.Png());
        using WebRequest picture = Run(WebRequest.GetTexture(_server.BaseUrl + "file/pic.png", nonReadable: true));
        Texture2D texture = ((DownloadHandlerTexture)picture.DownloadHandler!).Texture!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.False(texture.IsReadable);
        using WebRequest notPicture = Run(WebRequest.GetTexture(_server.BaseUrl + "text"));
        Assert.Equal(WebRequestResult.DataProcessingError, notPicture.Result);
        Assert.Null(((DownloadHandlerTexture)notPicture.DownloadHandler!).Texture);

        _server.AddFile("beep.wav", TestSounds.Wav(0.25));
        _server.AddFile("b.vorn3d", new AssetBundleWriter().AddText("t", "inside").ToArray());
        _server.AddFile("junk.vorn3d", Encoding.ASCII.GetBytes("junk"));

        using WebRequest audio = Run(WebRequest.GetAudioClip(_server.BaseUrl + "file/beep.wav"));
        AudioClip clip = ((DownloadHandlerAudioClip)audio.DownloadHandler!).AudioClip!;
        Assert.Equal("beep", clip.Name);
        Assert.Equal(0.25f, clip.Length, 3);

        using WebRequest bundle = Run(WebRequest.GetAssetBundle(_server.BaseUrl + "file/b.vorn3d"));
        AssetBundle loaded = ((DownloadHandlerAssetBundle)bundle.DownloadHandler!).AssetBundle!;
        Assert.Equal("inside", loaded.LoadAsset<TextAsset>("t")!.Text);
        loaded.Unload(true);

        using WebRequest junk = Run(WebRequest.GetAssetBundle(_server.BaseUrl + "file/junk.vorn3d"));
        Assert.Equal(WebRequestResult.DataProcessingError, junk.Result);
        Assert.Contains("truncated", junk.Error);
        Assert.Null(((DownloadHandlerAssetBundle)junk.DownloadHandler!).AssetBundle);

        using WebRequest missing = Run(WebRequest.GetAudioClip(_server.BaseUrl + "file/none.wav"));
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Null(((DownloadHandlerAudioClip)missing.DownloadHandler!).AudioClip);
    }

    // A request is sent once and cannot be changed afterwards.
    [Fact]
    public void SentRequestsAreFixed()
    {
        using WebRequest request = WebRequest.Get(_server.BaseUrl + "text");
        request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X", "y"));
        Assert.Throws<ArgumentException>(() => new WebRequest("http://x/", "POST"));
        RunUntil(() => request.IsDone);
    }
}

/// <summary>A behaviour whose task waits on a web request.</summary>
internal sealed class Waiter : Behaviour
{
    public string Url = "";
    public string? Text;

    protected internal override void Start() => StartTask(Fetch());

    private IEnumerator Fetch()
    {
        using WebRequest request = WebRequest.Get(Url);
        yield return request.SendWebRequest();
        Text = request.DownloadHandler!.Text;
    }
}
