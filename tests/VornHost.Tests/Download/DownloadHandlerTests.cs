using VornHost.Download;

namespace VornHost.Tests.Download;

public sealed class DownloadHandlerTests : IDisposable
{
    private readonly string _file = Path.GetTempFileName();

    public void Dispose() => File.Delete(_file);

    // An announced length replaces the expectation: progress reaches 1 at 120 bytes, not 100.
    [Fact]
    public void AnnouncedLengthReplacesExpected()
    {
        using var fs = new FileStream(_file, FileMode.Create);
        var progress = new List<float>();
        using var handler = new CustomDownLoadHandler(fs, new byte[64], 100) { onProgressAction = progress.Add };
        handler.Announce(120);
        Assert.True(handler.Feed(new byte[60], 60));
        Assert.True(handler.Feed(new byte[60], 60));
        Assert.Equal([0.5f, 1f], progress);
        Assert.Equal(120, fs.Length);
    }

    // With no length at all progress stays 0.
    [Fact]
    public void UnknownLengthKeepsProgressZero()
    {
        using var fs = new FileStream(_file, FileMode.Create);
        using var handler = new CustomDownLoadHandler(fs, new byte[64], 0);
        handler.Feed(new byte[10], 10);
        Assert.Equal(0f, handler.GetProgress());
    }

    // A file holding 50 bytes is appended to and its bytes count.
    [Fact]
    public void ResumesAfterExistingBytes()
    {
        File.WriteAllBytes(_file, new byte[50]);
        using var fs = new FileStream(_file, FileMode.Open);
        using var handler = new CustomDownLoadHandler(fs, new byte[64], 0);
        handler.Announce(50);
        handler.Feed([1, 2, 3, 4, 5], 5);
        Assert.Equal(55, fs.Length);
        Assert.Equal(55f / 100f, handler.GetProgress());
    }

    // Once the known total is in, a further block stops the transfer; empty blocks stop it too.
    [Fact]
    public void StopsAtTotalAndOnEmptyBlocks()
    {
        using var fs = new FileStream(_file, FileMode.Create);
        using var handler = new CustomDownLoadHandler(fs, new byte[64], 10);
        Assert.True(handler.Feed(new byte[10], 10));
        Assert.False(handler.Feed(new byte[1], 1));
        Assert.False(handler.Feed([], 0));
        Assert.Equal(10, fs.Length);
    }
}
