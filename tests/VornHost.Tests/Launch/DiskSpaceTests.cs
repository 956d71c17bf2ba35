using System.Diagnostics;
using Vorn.Content.Verify;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Launch;

/// <summary>The data folder on a small tmpfs volume of its own (the tests run as root, as CI does).</summary>
[Collection(DemoContentCollection.Name)]
public sealed class DiskSpaceTests : IDisposable
{
    private const int Files = 8;
    private const int FileSize = 1 << 20;
    private readonly DemoContent _demo;
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-space-").FullName;

    public DiskSpaceTests(DemoContent demo)
    {
        _demo = demo;
        Directory.CreateDirectory(Data);
        Run("mount", "-t", "tmpfs", "-o", "size=20m", "tmpfs", Data);
        SyntheticPackage.WriteStored(Path.Combine(_root, "tree"), "big", Files, FileSize, seed: 4);
        TestFiles.CopyTree(Path.Combine(demo.VersionFolder(1)), Path.Combine(_root, "tree", "android", "test", "1"));
    }

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        Run("umount", Data);
        Directory.Delete(_root, true);
    }

    private static void Run(string exe, params string[] args)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, exe + " failed: " + error);
    }

    private static void AssertStoryWhole(UpdateEnv env)
    {
        VerifyResult result = PackageVerifier.Verify(env.DataFolder, "story");
        Assert.True(result.AllMatch, string.Join("\n", result.Issues));
    }

    // Too little space for a sub-app (8 MiB of archive and 8 MiB unpacked, 14 MiB free): OnFail at once with the shortfall
    // logged and told to scripts, no archive fetched, the installed sub-app whole. A disk that another program fills after
    // the check fails the download the same way.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TooLittleSpaceFailsBeforeAnythingIsFetched(bool fillsDuring)
    {
        var served = new List<string>();
        await using TestServer server = await TestServer.StartAsync(Path.Combine(_root, "tree"), onRequest: r =>
        {
            lock (served)
            {
                served.Add(r.Target);
            }
        });
        using var env = new UpdateEnv(_demo, server.Url, dataFolder: Data);
        env.Run(env.Controller.InitLocalSubApp);
        AssertStoryWhole(env);
        // Leaves about 14 MiB free, or (filled during) enough for the check, then the rest is taken once the archive starts.
        string filler = Path.Combine(Data, "other-program.bin");
        File.WriteAllBytes(filler, new byte[fillsDuring ? 1 << 20 : 5 << 20]);
        if (fillsDuring)
        {
            bool filled = false;
            env.Controller.OnProgress = p =>
            {
                if (p > 0.1f && !filled)
                {
                    filled = true;
                    using var fs = new FileStream(Path.Combine(Data, "other-program-2.bin"), FileMode.CreateNew);
                    byte[] block = new byte[1 << 20];
                    try
                    {
                        while (true)
                        {
                            fs.Write(block);
                        }
                    }
                    catch (IOException)
                    {
                    }
                }
            };
        }
        using var log = new LogCapture();
        Assert.Equal("fail big", env.Run(() => env.Controller.DownloadSonApp("big", 1))[^1]);
        Assert.InRange(env.Controller.SpaceShortfallMB, 1, 20);
        Assert.Contains(log.Texts, t => t.StartsWith("AppUpdateAndDownload>> not enough space for big: needs ", StringComparison.Ordinal)
            && t.EndsWith(" short by " + env.Controller.SpaceShortfallMB + " MiB", StringComparison.Ordinal));
        if (!fillsDuring)
        {
            Assert.DoesNotContain(served, t => t.Contains("/big.zip", StringComparison.Ordinal) && !t.Contains(".txt", StringComparison.Ordinal));
        }
        Assert.False(env.Controller.IsAppIsInstalled("big"));
        AssertStoryWhole(env);

        // Space freed: the same download succeeds, and the message is gone.
        File.Delete(filler);
        File.Delete(Path.Combine(Data, "other-program-2.bin"));
        env.Controller.OnProgress = null;
        Assert.Equal("complete big", env.Run(() => env.Controller.DownloadSonApp("big", 1))[^1]);
        Assert.Equal(0, env.Controller.SpaceShortfallMB);
    }

    // A disk that fills while a reinstall unpacks (a real small volume, filled once the main archive of version 2, whose
    // files are twice as large, is in, leaving room for one of them but not two): the download fails, the installed
    // version 1 stays whole (unpacked over it, its first file would be replaced and the rest not) and nothing of
    // version 2 is left behind; with the space freed the reinstall succeeds.
    [Vorn.Tests.Support.SmallVolumeFact]
    public async Task FullDiskDuringAReinstallLeavesTheInstalledVersionWhole()
    {
        string tree = Path.Combine(_root, "reinstall");
        SyntheticPackage.WriteStored(tree, "big", 1, FileSize, [1, 2, 3, 4]);
        SyntheticPackage.WriteStored(tree, "big", 2, 2 * FileSize, [5, 6, 7, 8]);
        using var volume = Vorn.Tests.Support.SmallVolume.Mount(24 * 1024);
        string data = Path.Combine(volume.Path, "data");
        await using TestServer server = await TestServer.StartAsync(tree);
        using var env = new UpdateEnv(_demo, server.Url, dataFolder: data);
        Assert.Equal("complete big", env.Run(() => env.Controller.DownloadSonApp("big", 1))[^1]);
        env.Controller.StepEntered = step =>
        {
            if (step == "unpacking big.zip")
            {
                volume.Fill(FileSize * 5 / 2);
            }
        };
        Assert.Equal("fail big", env.Run(() => env.Controller.DownloadSonApp("big", 2))[^1]);
        Assert.Equal(File.ReadAllText(Path.Combine(tree, "android", "test", "1", "big.txt")), File.ReadAllText(Path.Combine(data, "big.txt")));
        VerifyResult installed = PackageVerifier.Verify(data, "big");
        Assert.True(installed.AllMatch, string.Join("\n", installed.Issues));
        Assert.False(Directory.Exists(Path.Combine(data, VornHost.Launch.AppUpdateAndDownloader.UnpackingFolder("big"))));

        env.Controller.StepEntered = null;
        foreach (string filler in Directory.GetFiles(volume.Path, "filler-*"))
        {
            File.Delete(filler);
        }
        Assert.Equal("complete big", env.Run(() => env.Controller.DownloadSonApp("big", 2))[^1]);
        Assert.Equal(File.ReadAllText(Path.Combine(tree, "android", "test", "2", "big.txt")), File.ReadAllText(Path.Combine(data, "big.txt")));
        installed = PackageVerifier.Verify(data, "big");
        Assert.True(installed.AllMatch, string.Join("\n", installed.Issues));
        Assert.False(Directory.Exists(Path.Combine(data, VornHost.Launch.AppUpdateAndDownloader.UnpackingFolder("big"))));
    }
}
