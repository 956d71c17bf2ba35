using Vorn.Engine.Core;
using Vorn.Engine.Web;

namespace Vorn.Engine.Tests.Web;

/// <summary>Runs alone: it counts the bytes the whole process allocates.</summary>
[CollectionDefinition(nameof(WebMemoryTests), DisableParallelization = true)]
public sealed class WebMemoryCollection;

[Collection(nameof(WebMemoryTests))]
public sealed class WebMemoryTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly Player _player = TestPlayers.Create();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vorn-webmem-" + Guid.NewGuid().ToString("N"));

    public WebMemoryTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _player.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    private WebRequest Run(WebRequest request)
    {
        request.SendWebRequest();
        PlayerWait.RunUntil(_player, () => request.IsDone, 60, "timed out waiting for the request");
        return request;
    }

    // A large body streams into a file without being held in memory: far fewer bytes are allocated than the body's size.
    [Fact]
    public void FileHandlerOnALargeBodyKeepsMemoryBounded()
    {
        const long total = 96L << 20;
        string file = Path.Combine(_dir, "big.bin");
        using WebRequest warm = Run(new WebRequest(_server.BaseUrl + "big?bytes=1000", "GET", new DownloadHandlerFile(file)));
        long before = GC.GetTotalAllocatedBytes(true);
        using WebRequest request = Run(new WebRequest(_server.BaseUrl + "big?bytes=" + total, "GET", new DownloadHandlerFile(file)));
        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(total, new FileInfo(file).Length);
        Assert.Equal(total, request.DownloadedBytes);
        // Holding the body would cost at least its 96 MiB.
        Assert.True(allocated < total / 2, $"{allocated} bytes allocated for a {total}-byte body");
        using FileStream fs = File.OpenRead(file);
        fs.Position = total - 1;
        Assert.Equal(LoopbackServer.Pattern(total - 1), (byte)fs.ReadByte());
    }

}
