/*
 * Drives the update controller through pre-installed unpacking, first-run extraction and
 * overlapping sub-app downloads, and checks the callbacks and files that result. Each test builds
 * its own UpdateEnv, whose Run clears the recorded events, starts one operation and steps frames
 * until a complete or fail callback arrives. The UpdateEnv constructor loads the static AppConst
 * configuration, so a test changes AppConst.config only after creating it.
 */
using LuaFramework;
using Vorn.Content.Verify;
using VornHost.Launch;

namespace VornHost.Tests.Launch;

[Collection(DemoContentCollection.Name)]
public sealed class SubAppTests(DemoContent demo) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so this folder starts empty each time; a test that
    /// needs packaged content fills it first.
    /// </summary>
    private readonly string _packaged = Directory.CreateTempSubdirectory("vorn-packaged-").FullName;

    public void Dispose() => Directory.Delete(_packaged, true);

    // Two pre-installed sub-apps report 1/6 .. 3/6 for the first and 4/6 .. 1 for the second.
    [Fact]
    public void TwoPreinstalledSubAppsReportSixths()
    {
        Directory.CreateDirectory(Path.Combine(_packaged, "android"));
        foreach (string file in Directory.GetFiles(Path.Combine(demo.Packaged, "android")))
        {
            string name = Path.GetFileName(file);
            File.Copy(file, Path.Combine(_packaged, "android", name));
            // A file name without "story" would map to itself, and this copy, which does not
            // overwrite, would throw.
            File.Copy(file, Path.Combine(_packaged, "android", name.Replace("story", "tale", StringComparison.Ordinal)));
        }
        using var env = new UpdateEnv(demo, null, packaged: _packaged);
        AppConst.config.androidLocalPro = "story,tale";
        List<string> events = env.Run(env.Controller.InitLocalSubApp);
        // Two apps with three steps each give sixths, rounded to three decimals: 1/6 is 0.167 and
        // 3/6 is 0.5.
        Assert.Equal(["progress 0.167", "progress 0.333", "progress 0.5", "progress 0.667", "progress 0.833", "progress 1", "complete AllSubApp"], events);
        Assert.True(env.Controller.IsAppIsInstalled("story"));
        // The copies are renamed but keep story's bytes, so only the listing is checked for tale.
        Assert.True(File.Exists(env.Data("tale.txt")));
    }

    // An empty list completes after about 0.1 seconds with no progress.
    [Fact]
    public void EmptyPreinstalledListCompletesAfterATenth()
    {
        using var env = new UpdateEnv(demo, null);
        AppConst.config.androidLocalPro = "";
        double start = env.Player.TimeState.Time;
        Assert.Equal(["complete AllSubApp"], env.Run(env.Controller.InitLocalSubApp));
        double took = env.Player.TimeState.Time - start;
        // Measured on the player's simulated clock, not in wall time.
        Assert.InRange(took, 0.1, 0.2);
    }

    // Extraction with an unreadable packaged listing does not end in silence: it reports its failure once, and nothing is recorded as unpacked.
    [Fact]
    public void UnreadablePackagedListingReportsAFailure()
    {
        // The packaged folder stays empty here, while UpdateEnv still reads config.json from the
        // demo content.
        using var env = new UpdateEnv(demo, null, packaged: _packaged);
        Assert.Equal(["fail mainapp"], env.Run(env.Controller.InitGame));
        Assert.False(File.Exists(env.Data("mainapp.txt")));
        Assert.Equal(0, env.Player.Preferences.GetInt(AppUpdateAndDownloader.MiniVersionKey, 0));
    }

    // A second DownloadSonApp stops the first silently; only the second reports.
    [Fact]
    public async Task SecondDownloadReplacesTheFirst()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Server);
        using var env = new UpdateEnv(demo, server.Url);
        env.Events.Clear();
        env.Controller.DownloadSonApp("story", 1);
        // Gives the first download frames to run before the second call replaces it.
        env.Player.RunFrames(2);
        env.Controller.DownloadSonApp("story", 2);
        Assert.True(env.RunUntilDone());
        // RunUntilDone stops at the first completion, so the extra frames let a late callback of
        // the replaced download show up.
        env.Player.RunFrames(120);
        Assert.Equal(["complete story"], env.Events.Where(e => !e.StartsWith("progress", StringComparison.Ordinal)));
        Assert.Equal(File.ReadAllText(Path.Combine(demo.VersionFolder(2), "story.txt")), File.ReadAllText(env.Data("story.txt")));
        VerifyResult result = PackageVerifier.Verify(env.DataFolder, "story");
        Assert.True(result.AllMatch, string.Join("\n", result.Issues));
    }
}
