/*
 * Checks that an interrupted download goes on from the bytes already on disk, for a whole package
 * archive and for a single file of an update. Each test writes a synthetic package into a server
 * tree, interrupts the transfer by a cancel or by dropped connections, and lets the controller
 * finish the job. The result is then checked twice: the installed files must equal the server's,
 * and the bytes the server sent after the interruption must be exactly those that were missing.
 * The request log is filled by the server while the test reads it, so both sides lock the list.
 */
using System.IO.Compression;
using System.Text;
using Vorn.Content.Serving;
using Vorn.Content.Verify;
using VornHost.Common;
using VornHost.Download;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Launch;

[Collection(DemoContentCollection.Name)]
public sealed class ResumeTests(DemoContent demo) : IDisposable
{
    private const int Files = 12;
    private const int FileSize = 1 << 20;
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with empty folders,
    /// which Dispose removes.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-resume-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Tree => Path.Combine(_root, "tree");

    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// Another seed gives the same package name and version other content, which is how a changed
    /// archive appears at an unchanged address.
    /// </summary>
    private void WriteBig(int seed) => SyntheticPackage.WriteStored(Tree, "big", Files, FileSize, seed);

    /// <summary>
    /// Read from disk at each use, so after a rewrite it gives the length of the new archive.
    /// </summary>
    private long ArchiveLength => new FileInfo(Path.Combine(Tree, "android", "test", "1", "big.zip")).Length;

    /// <summary>
    /// Bytes sent for the archive itself, over all requests. The meta file big.zip.txt shares the
    /// prefix, so targets with ".txt" are left out.
    /// </summary>
    private static long Served(List<ServedRequest> log)
    {
        lock (log)
        {
            return log.Where(r => r.Target.StartsWith("/android/test/1/big.zip", StringComparison.Ordinal) && !r.Target.Contains(".txt", StringComparison.Ordinal)).Sum(r => r.BytesSent);
        }
    }

    private static Action<ServedRequest> Into(List<ServedRequest> log) => r =>
    {
        lock (log)
        {
            log.Add(r);
        }
    };

    /// <summary>
    /// Beyond matching digests, a finished install has the server's listing word for word and
    /// leaves neither the archive nor its resume record behind.
    /// </summary>
    private void AssertInstalledBig()
    {
        VerifyResult result = PackageVerifier.Verify(Data, "big");
        Assert.True(result.AllMatch, string.Join("\n", result.Issues));
        Assert.Equal(File.ReadAllText(Path.Combine(Tree, "android", "test", "1", "big.txt")), File.ReadAllText(Path.Combine(Data, "big.txt")));
        Assert.False(File.Exists(Path.Combine(Data, "big.zip")));
        Assert.False(File.Exists(Path.Combine(Data, "big.zip" + ResumeRecord.Extension)));
    }

    // The player stopped mid-archive (one stream): a new player asks only for the rest and installs the package; when the
    // server changed the archive in between, the download starts again from zero and installs the new version.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task StoppedPlayerContinuesTheArchive(bool changed)
    {
        WriteBig(seed: 1);
        string part = Path.Combine(Data, "big.zip");
        // This server is gone before the second one starts. Only the data folder links the two
        // players, so whatever lets the download continue must be on disk.
        await using (TestServer first = await TestServer.StartAsync(Tree))
        {
            using var env = new UpdateEnv(demo, first.Url, dataFolder: Data);
            // With one stream the file grows from the start, so its length is the number of bytes
            // kept. The expected remainder below rests on that.
            env.Controller.RangedDownloadBlocks = 1;
            bool stopped = false;
            env.Controller.OnProgress = p =>
            {
                // At a fifth of the way something has been written and much is still missing. The
                // flag keeps later progress calls from cancelling again.
                if (p >= 0.2f && !stopped)
                {
                    // The player stops here: nothing after this block is written.
                    stopped = true;
                    env.Controller.CancelDownload();
                }
            };
            env.Controller.DownloadSonApp("big", 1);
            Assert.True(env.RunUntil(() => stopped));
        }
        long partial = new FileInfo(part).Length;
        Assert.True(File.Exists(part + ResumeRecord.Extension));
        Assert.InRange(partial, 1, ArchiveLength - 1);
        if (changed)
        {
            WriteBig(seed: 2);
        }
        var served = new List<ServedRequest>();
        await using TestServer second = await TestServer.StartAsync(Tree, onRequest: Into(served));
        using (var env = new UpdateEnv(demo, second.Url, dataFolder: Data))
        {
            using var log = new LogCapture();
            Assert.Equal("complete big", env.Run(() => env.Controller.DownloadSonApp("big", 1))[^1]);
            // The message must appear when the archive is unchanged and must be absent when it was
            // replaced, since old bytes can't be joined to a new archive.
            Assert.Equal(!changed, log.Texts.Any(t => t.Contains("continuing " + part + " after " + partial + " bytes", StringComparison.Ordinal)));
        }
        AssertInstalledBig();
        // With 12,000,000 bytes in the archive and 3,000,000 on disk, an unchanged archive needs
        // 9,000,000 more, and a changed one all 12,000,000.
        long rest = changed ? ArchiveLength : ArchiveLength - partial;
        // The server may log a request slightly after the player has finished, hence the wait for
        // at least the expected amount. The exact comparison that follows catches anything sent
        // twice.
        Assert.True(SpinWait.SpinUntil(() => Served(served) >= rest, 10_000), "served " + Served(served) + " of " + rest);
        Assert.Equal(rest, Served(served));
    }

    // Connections dropped mid-archive (eight ranges): the automatic restart continues every range where it stopped.
    [Fact]
    public async Task DroppedRangesContinueWhereTheyStopped()
    {
        WriteBig(seed: 1);
        var served = new List<ServedRequest>();
        // Eight faults for eight ranges: each first request is cut after 400,000 bytes, and the
        // requests that continue them are served whole.
        await using TestServer server = await TestServer.StartAsync(Tree, new FaultOptions { DropAfterBytes = 400_000, OnlyPathsContaining = "big.zip", Limit = 8 }, onRequest: Into(served));
        using var env = new UpdateEnv(demo, server.Url, dataFolder: Data);
        // 1 MiB, far below the archive's size, so that the download is split into ranges.
        env.Controller.RangedDownloadThreshold = 1 << 20;
        using var log = new LogCapture();
        Assert.Equal("complete big", env.Run(() => env.Controller.DownloadSonApp("big", 1))[^1]);
        string continuing = Assert.Single(log.Texts, t => t.Contains("in 8 ranges", StringComparison.Ordinal) && t.Contains("continuing", StringComparison.Ordinal));
        // Takes the number between " after " and the next space, so "after 3200000 bytes" gives
        // 3200000, the total kept over all ranges.
        long kept = long.Parse(continuing.Split(" after ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        AssertInstalledBig();
        Assert.InRange(kept, 1, ArchiveLength - 1);
        // The continued ranges ask for exactly what the dropped ones had not delivered.
        List<ServedRequest> resumed;
        // Eight dropped requests plus eight continuing ones make 16 log entries.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            lock (served)
            {
                return served.Count(r => r.Target.StartsWith("/android/test/1/big.zip", StringComparison.Ordinal) && !r.Target.Contains(".txt", StringComparison.Ordinal)) >= 16;
            }
        }, 10_000));
        lock (served)
        {
            resumed = [.. served.Where(r => r.Target.StartsWith("/android/test/1/big.zip", StringComparison.Ordinal) && !r.Target.Contains(".txt", StringComparison.Ordinal) && !r.Faults.Contains("dropped", StringComparison.Ordinal))];
        }
        Assert.Equal(8, resumed.Count);
        Assert.Equal(ArchiveLength - kept, resumed.Sum(r => r.BytesSent));
    }

    // A large file of an update run cut off mid-file (the connection dropped): the run's restart asks only for the rest of
    // its pending file and installs the new version, leaving neither the pending file nor its record behind.
    [Fact]
    public async Task CutOffFileOfAnUpdateContinues()
    {
        const int size = 4 * FileSize;
        SyntheticPackage.WriteStored(Tree, "big", 1, size, [1, 2]);
        // The two versions share the first seed and differ in the second, so f1.bin is the file
        // the update has to fetch.
        SyntheticPackage.WriteStored(Tree, "big", 2, size, [1, 3]);
        var served = new List<ServedRequest>();
        // The first request for f1.bin ends after 4,194,304 / 3 = 1,398,101 bytes; the limit of
        // one lets the restart through.
        await using TestServer server = await TestServer.StartAsync(Tree, new FaultOptions { DropAfterBytes = size / 3, OnlyPathsContaining = "f1.bin", Limit = 1 }, onRequest: Into(served));
        using var env = new UpdateEnv(demo, server.Url, dataFolder: Data);
        Assert.Equal("complete big", env.Run(() => env.Controller.DownloadSonApp("big", 1))[^1]);
        // Captured only from here, so that messages of the first install can't be mistaken for the
        // update's.
        using var log = new LogCapture();
        Assert.Equal("complete big", env.Run(() => env.Controller.UpdateGame("big", 2))[^1]);
        string pending = Path.Combine(Data, "big", "f1.bin_");
        string continuing = Assert.Single(log.Texts, t => t.Contains("continuing " + pending + " after ", StringComparison.Ordinal));
        long kept = long.Parse(continuing.Split(" after ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(kept, 1, size - 1);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Tree, "android", "test", "2", "big", "f1.bin")), File.ReadAllBytes(Path.Combine(Data, "big", "f1.bin")));
        // Compared as maps, because the order of the lines is not what matters here.
        Assert.Equal(VornHost.Launch.PackageListing.ReadMap(File.ReadAllText(Path.Combine(Tree, "android", "test", "2", "big.txt"))),
            VornHost.Launch.PackageListing.ReadMap(File.ReadAllText(Path.Combine(Data, "big.txt"))));
        Assert.False(File.Exists(pending));
        Assert.False(File.Exists(pending + ResumeRecord.Extension));
        // The continued request sent exactly what the dropped one had not delivered.
        ServedRequest[] file = [];
        Assert.True(SpinWait.SpinUntil(() =>
        {
            lock (served)
            {
                file = [.. served.Where(r => r.Target.Contains("f1.bin", StringComparison.Ordinal))];
            }
            return file.Length >= 2;
        }, 10_000));
        // Single also proves that one undropped request was enough to finish the file.
        Assert.Equal(size - kept, Assert.Single(file, r => !r.Faults.Contains("dropped", StringComparison.Ordinal)).BytesSent);
    }
}
