using Vorn.Content.Serving;
using Vorn.Engine.Core;
using VornHost.Download;
using VornHost.Tests.Launch;

namespace VornHost.Tests.Download;

public sealed class WebRequestDownloaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-dl-").FullName;
    private readonly Player _player = new(new PlayerOptions { Clock = new SimulatedClock(0.02) });

    public void Dispose()
    {
        _player.Dispose();
        Directory.Delete(_dir, true);
    }

    private (bool Error, byte[] Written, List<float> Progress) Fetch(string url, int total = 0)
    {
        // Async tests may resume on another thread: make the player current where the request starts.
        _player.MakeCurrent();
        string target = Path.Combine(_dir, "out.bin");
        var progress = new List<float>();
        bool error;
        using (var fs = new FileStream(target, FileMode.Create))
        {
            using var d = new WebRequestDownloader(total, url, fs, progress.Add);
            PlayerWait.RunUntil(_player, () => !d.keepWaiting);
            error = d.isError;
        }
        return (error, File.ReadAllBytes(target), progress);
    }

    // A whole body lands in the file with progress reaching 1; a 404 body is no error and stays in the file.
    [Fact]
    public async Task BodiesLandInTheFile()
    {
        byte[] body = new byte[3 << 20];
        new Random(1).NextBytes(body);
        File.WriteAllBytes(Path.Combine(_dir, "a.bin"), body);
        await using TestServer server = await TestServer.StartAsync(_dir, new FaultOptions { StatusForPath = new Dictionary<string, int> { ["missing.bin"] = 404 } });
        (bool error, byte[] written, List<float> progress) = Fetch(server.Url + "a.bin", 100);
        Assert.False(error);
        Assert.Equal(body, written);
        Assert.Equal(1f, progress[^1]);

        (error, written, _) = Fetch(server.Url + "missing.bin");
        Assert.False(error);
        Assert.NotEmpty(written);
    }

    // A refused connection and a connection dropped mid-body are failures.
    [Fact]
    public async Task NetworkErrorsFail()
    {
        File.WriteAllBytes(Path.Combine(_dir, "a.bin"), new byte[1 << 20]);
        await using TestServer server = await TestServer.StartAsync(_dir, new FaultOptions { DropAfterBytes = 1000 });
        Assert.True(Fetch(server.Url + "a.bin").Error);
        Assert.True(Fetch("http://127.0.0.1:9/a.bin").Error);
    }
}
