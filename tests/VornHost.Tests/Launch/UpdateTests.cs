using LuaFramework;
using Vorn.Content.Verify;
using VornHost.Launch;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Launch;

[Collection(DemoContentCollection.Name)]
public sealed class UpdateTests(DemoContent demo)
{
    private static void AssertInstalled(UpdateEnv env, string package)
    {
        VerifyResult result = PackageVerifier.Verify(env.DataFolder, package);
        Assert.True(result.AllMatch, string.Join("\n", result.Issues));
    }

    private static int FileDownloads(LogCapture log) =>
        log.Texts.Count(t => t.StartsWith("Download...", StringComparison.Ordinal) && t.Contains("ran=", StringComparison.Ordinal) && !t.Contains("/mainapp.txt?", StringComparison.Ordinal));

    // First launch unpacks the three packaged archives, records MiniVersion and the listing, reports once; a second launch touches nothing.
    [Fact]
    public void FirstLaunchExtractsAndSecondLaunchDoesNothing()
    {
        using var env = new UpdateEnv(demo, null);
        Assert.Equal(["complete mainapp"], env.Run(env.Controller.InitGame));
        AssertInstalled(env, "mainapp");
        Assert.Equal(AppConst.resVersion, env.Player.Preferences.GetInt("MiniVersion"));
        Assert.False(File.Exists(env.Data("mainapp.zip")));
        DateTime stamp = File.GetLastWriteTimeUtc(env.Data("mainapp.txt"));
        long frame = env.Player.FrameCount;
        Assert.Equal(["complete mainapp"], env.Run(env.Controller.InitGame));
        Assert.Equal(frame, env.Player.FrameCount);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(env.Data("mainapp.txt")));
    }

    // First-run extraction (host package and pre-installed sub-apps) unpacks every archive on a worker, so the frames keep coming while it runs.
    [Theory]
    [InlineData("mainapp")]
    [InlineData("story")]
    public void FirstRunUnpacksOffTheMainThread(string app)
    {
        using var env = new UpdateEnv(demo, null);
        int main = Environment.CurrentManagedThreadId;
        var unpackedOn = new System.Collections.Concurrent.ConcurrentBag<(string Step, int Thread)>();
        env.Controller.StepEntered = s =>
        {
            if (s.StartsWith("unpacking the packaged ", StringComparison.Ordinal))
            {
                unpackedOn.Add((s["unpacking the packaged ".Length..], Environment.CurrentManagedThreadId));
            }
        };
        env.Run(app == "mainapp" ? env.Controller.InitGame : env.Controller.InitLocalSubApp);
        AssertInstalled(env, app);
        string[] archives = app == "mainapp" ? ["lua.zip", "mainapp.zip", "mainappraw.zip"] : ["storylua.zip", "story.zip", "storyraw.zip"];
        Assert.All(archives, a => Assert.Contains(unpackedOn, u => u.Step == a && u.Thread != main));
    }

    // A build with a new resVersion unpacks again over the installed files.
    [Fact]
    public void NewResVersionUnpacksAgain()
    {
        using var env = new UpdateEnv(demo, null);
        env.Run(env.Controller.InitGame);
        string tip = Directory.GetFiles(env.Data("mainappraw"), "*.txt", SearchOption.AllDirectories)[0];
        File.WriteAllText(tip, "damaged");
        AppConst.config.resVersion = 7;
        Assert.Equal(["complete mainapp"], env.Run(env.Controller.InitGame));
        AssertInstalled(env, "mainapp");
        Assert.Equal(7, env.Player.Preferences.GetInt("MiniVersion"));
    }

    // Three changed files: three downloads, "update_completed" without "update_start", no OnNoUpdate; the run after finds nothing and writes nothing.
    [Fact]
    public async Task ThreeChangedFilesAreFetchedOneByOne()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using var env = new UpdateEnv(demo, server.Url);
        env.Run(env.Controller.InitGame);
        using var log = new LogCapture();
        List<string> events = env.Run(() => env.Controller.UpdateGame("mainapp", 2));
        Assert.Equal("complete mainapp", events[^1]);
        Assert.DoesNotContain("noupdate", events);
        Assert.Equal(3, FileDownloads(log));
        Assert.Equal(["update_completed"], env.Analytics);
        AssertInstalled(env, "mainapp");
        Assert.Contains(log.Texts, t => t == "Download From:" + server.Url);

        // The run after fetches nothing and leaves the listing as it was written.
        DateTime written = File.GetLastWriteTimeUtc(env.Data("mainapp.txt"));
        File.SetLastWriteTimeUtc(env.Data("mainapp.txt"), written.AddHours(-1));
        List<string> again = env.Run(() => env.Controller.UpdateGame("mainapp", 2));
        Assert.Equal(["noupdate", "complete mainapp"], again);
        Assert.Equal(["update_completed"], env.Analytics);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(env.Data("mainapp.txt")));
        AssertInstalled(env, "mainapp");
    }

    // Twenty-five changes: "update_start", the bulk archive, then nothing left to fetch one by one.
    [Fact]
    public async Task ManyChangesUseTheBulkArchive()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using var env = new UpdateEnv(demo, server.Url);
        env.Run(env.Controller.InitGame);
        using var log = new LogCapture();
        List<string> events = env.Run(() => env.Controller.UpdateGame("mainapp", 3));
        Assert.Equal("complete mainapp", events[^1]);
        Assert.Contains(log.Texts, t => t.StartsWith("AppUpdateAndDownload>> 更新:update.zip  - ", StringComparison.Ordinal));
        // The host package's probe uses the configured wrapVersion (2), whatever version the update asks for.
        Assert.Contains("CheckURL:" + server.Url + "android/test/2/mainapp.zip.txt", log.Texts);
        Assert.Equal(["update_start", "update_completed"], env.Analytics);
        Assert.Equal(0, FileDownloads(log));
        Assert.False(File.Exists(env.Data("update.zip")));
        AssertInstalled(env, "mainapp");
    }

    // The bulk boundary: with the three real changes of version 2 and the local listing made to differ in 17 or 18 more entries, 20 changes fetch file by file and 21 take the bulk archive.
    [Theory]
    [InlineData(17, false)]
    [InlineData(18, true)]
    public async Task TwentyOneChangesTakeTheBulkArchive(int stale, bool bulk)
    {
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using var env = new UpdateEnv(demo, server.Url);
        env.Run(env.Controller.InitGame);
        Dictionary<string, string> v2 = PackageListing.ReadMap(File.ReadAllText(Path.Combine(demo.VersionFolder(2), "mainapp.txt")));
        string[] lines = File.ReadAllLines(env.Data("mainapp.txt"));
        int made = 0;
        for (int i = 0; i < lines.Length && made < stale; i++)
        {
            if (PackageListing.TryParseLine(lines[i], out string path, out string md5) && v2.GetValueOrDefault(path) == md5)
            {
                lines[i] = path + "|" + new string('0', 32);
                made++;
            }
        }
        Assert.Equal(stale, made);
        File.WriteAllLines(env.Data("mainapp.txt"), lines);
        using var log = new LogCapture();
        Assert.Equal("complete mainapp", env.Run(() => env.Controller.UpdateGame("mainapp", 2))[^1]);
        Assert.Equal(bulk, server.Requests.Any(r => r.Contains("/update.zip ", StringComparison.Ordinal)));
        Assert.Equal(bulk ? 0 : 3, FileDownloads(log));
        AssertInstalled(env, "mainapp");
    }

    // With UpdateMode false an update completes after one frame without a request.
    [Fact]
    public void UpdateModeOffCompletesAtOnce()
    {
        using var env = new UpdateEnv(demo, "http://127.0.0.1:9/");
        AppConst.UpdateMode = false;
        using var log = new LogCapture();
        long frame = env.Player.FrameCount;
        Assert.Equal(["complete mainapp"], env.Run(() => env.Controller.UpdateGame("mainapp", 2)));
        Assert.Equal(frame + 1, env.Player.FrameCount);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("CheckURL:", StringComparison.Ordinal));
        Assert.Equal(["fail story"], env.Run(() => env.Controller.DownloadSonApp("story", 1)));
    }

    // A sub-app download reports progress through 0.1, 0.5 and 0.9, then 1, and installs the package.
    [Fact]
    public async Task SubAppDownloadReportsProgressShares()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using var env = new UpdateEnv(demo, server.Url);
        List<string> events = env.Run(() => env.Controller.DownloadSonApp("story", 1));
        Assert.Equal("complete story", events[^1]);
        List<float> progress = [.. env.Progress.Select(p => float.Parse(p["progress ".Length..], System.Globalization.CultureInfo.InvariantCulture))];
        Assert.Contains(0.1f, progress);
        Assert.Contains(0.5f, progress);
        Assert.Contains(0.9f, progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(["download_start", "download_completed"], env.Analytics);
        Assert.True(env.Controller.IsAppIsInstalled("story"));
        Assert.False(File.Exists(env.Data("story.zip")));
        AssertInstalled(env, "story");

        // Upper-case delete removes the lower-case files.
        env.Controller.DeleteApp("STORY");
        Assert.False(env.Controller.IsAppIsInstalled("story"));
        Assert.False(Directory.Exists(env.Data("storyraw")));
    }

    // Pre-installed sub-apps unpack from the packaged content with progress thirds; installed ones are skipped.
    [Fact]
    public void PreinstalledSubAppsUnpack()
    {
        using var env = new UpdateEnv(demo, null);
        AppConst.config.androidLocalPro = "story, missing";
        List<string> events = env.Run(env.Controller.InitLocalSubApp);
        Assert.Equal(["progress 0.167", "progress 0.333", "progress 0.5", "complete AllSubApp"], events);
        AssertInstalled(env, "story");
        Assert.Equal(["complete AllSubApp"], env.Run(env.Controller.InitLocalSubApp)[^1..]);
    }

    // IsAppIsInstalled needs both the listing and the folder.
    [Fact]
    public void InstalledNeedsListingAndFolder()
    {
        using var env = new UpdateEnv(demo, null);
        File.WriteAllText(env.Data("a.txt"), "");
        Directory.CreateDirectory(env.Data("b"));
        Assert.False(env.Controller.IsAppIsInstalled("a"));
        Assert.False(env.Controller.IsAppIsInstalled("b"));
        Directory.CreateDirectory(env.Data("a"));
        Assert.True(env.Controller.IsAppIsInstalled("a"));
    }

    // DeleteApp refuses names that would reach the data folder itself or beyond.
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../x")]
    public void DeleteAppRefusesPathNames(string name)
    {
        using var env = new UpdateEnv(demo, null);
        File.WriteAllText(env.Data("keep.txt"), "x");
        env.Controller.DeleteApp(name);
        Assert.True(File.Exists(env.Data("keep.txt")));
    }
}
