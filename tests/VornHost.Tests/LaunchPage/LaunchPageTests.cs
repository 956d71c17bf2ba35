using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Launch;
using VornHost.Tests.Launch;
using VornHost.Tests.Platform;
using Vorn.Tests.Support;

namespace VornHost.Tests.LaunchPage;

[Collection("LuaHost")]
public class LaunchPageTests : IClassFixture<DemoContent>
{
    private readonly DemoContent _demo;

    public LaunchPageTests(DemoContent demo) => _demo = demo;

    internal static MainAppLaunchPageManager StartLaunch(UpdateEnv env, int width = 720, int height = 1280)
    {
        env.Player.Screen.SetSize(width, height);
        env.Player.Options.BuildScenes.AddRange([LaunchScene.LaunchName, LaunchScene.HomeName]);
        LaunchScene.Register(env.Player);
        env.Player.Scenes.LoadScene(0);
        return SceneObject.FindObjectOfType<MainAppLaunchPageManager>()!;
    }

    private static List<string> Ordered(LogCapture log, params string[] prefixes) =>
        [.. log.Texts.Where(t => prefixes.Any(p => t.StartsWith(p, StringComparison.Ordinal)))];

    // Guards the whole launch against a server with version 2: extraction, the sub-app, three files updated, a second run with no update, and the reveal at the 10-second mark.
    [Fact]
    public async Task FirstLaunchUpdatesAndRevealsAtTenSeconds()
    {
        await using TestServer server = await TestServer.StartAsync(_demo.Server);
        using var env = new UpdateEnv(_demo, server.Url);
        using var log = new LogCapture();
        MainAppLaunchPageManager page = StartLaunch(env);
        Assert.True(env.RunUntil(() => page.Revealed, 90), string.Join("\n", log.Texts.TakeLast(30)));
        List<string> steps = Ordered(log, "======Enter Game", "Copy Sub Finish", "isChinese:", ">>>>>>>>>>startTime:", "checkVersion", "OnUpgradeAction:", ">>>>>>>>>>endTime:", "^^^DelayShow");
        Assert.Equal(["======Enter Game========", "Copy Sub Finish", "isChinese:False  font", ">>>>>>>>>>startTime:", "checkVersion", "OnUpgradeAction:false", ">>>>>>>>>>endTime:", "^^^DelayShow1:", "^^^DelayShow1-2:"],
            steps.Select(s => s.StartsWith(">>>", StringComparison.Ordinal) || s.StartsWith("^^^", StringComparison.Ordinal) ? s[..(s.IndexOf(':') + 1)] : s));
        float start = float.Parse(steps[3][(steps[3].IndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(env.Player.TimeState.Time - start, 9.9, 10.3);
        Assert.True(page.luaCom!.ActiveSelf);
        Assert.Equal(0.8f, page.loadingBar!.FillAmount, 3);
        // After the reveal the controller's callbacks belong to the content (the home screen sets its own).
        Assert.NotSame(page, env.Controller.OnFail?.Target);
        Assert.NotSame(page, env.Controller.OnComplete?.Target);
        Assert.True(File.Exists(env.Data("story.txt")));
    }

    // Guards the desktop platform: no native SDK answers, so the page goes on at once, finds no network and still reveals.
    [Fact]
    public void DesktopPlatformRevealsWithoutNetwork()
    {
        using var env = new UpdateEnv(_demo, null);
        env.Player.App.Platform = AppPlatform.Desktop;
        using var log = new LogCapture();
        MainAppLaunchPageManager page = StartLaunch(env);
        Assert.True(env.RunUntil(() => page.Revealed, 90), string.Join("\n", log.Texts.TakeLast(30)));
        Assert.Contains("No network,MainAppLauch 更新完成", log.Texts);
        Assert.Contains(log.Texts, t => t.StartsWith("^^^DelayShow3:", StringComparison.Ordinal));
        Assert.Contains("^^^DelayShow1-1:", log.Texts);
    }

    // Guards the name rotation: the six names in order, wrapping from the last back to the first.
    [Fact]
    public void NameRotationWrapsToTheFirstName()
    {
        using var env = new UpdateEnv(_demo, null);
        env.Player.App.Platform = AppPlatform.Desktop;
        MainAppLaunchPageManager page = StartLaunch(env);
        page.maxTime = 60;
        var shown = new List<string>();
        Assert.True(env.RunUntil(() =>
        {
            string? name = page.IsAlive ? page.txtName?.Value : null;
            if (name != null && (shown.Count == 0 || shown[^1] != name))
            {
                shown.Add(name);
            }
            return shown.Count >= 8;
        }, 60));
        Assert.Equal(["Romance", "Betrayal", "Friendship", "Mystery", "Drama", "You & Me", "Romance", "Betrayal"], shown);
    }

    // Guards the tall-screen rule: 1080x2340 switches the reference resolution to 720x1280, 1080x1920 keeps the designed one.
    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 1920, false)]
    public void TallScreensSwitchTheReferenceResolution(int width, int height, bool switched)
    {
        using var env = new UpdateEnv(_demo, null);
        env.Player.App.Platform = AppPlatform.Desktop;
        MainAppLaunchPageManager page = StartLaunch(env, width, height);
        CanvasScaler scaler = page.SceneObject.GetComponentInParent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        env.Player.Step();
        Assert.Equal(switched ? new Vector2(720, 1280) : new Vector2(750, 1334), scaler.ReferenceResolution);
    }

    // The sparkle under the texts keeps clear of the category line above it and of the bar below it
    // however it turns and twinkles, on a tall and a wide screen (each of its pictures drawn inside
    // the circle its square holds).
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void SparkleKeepsClearOfTheCategoryLineAndTheBar(int width, int height)
    {
        using var env = new UpdateEnv(_demo, null);
        env.Player.App.Platform = AppPlatform.Desktop;
        MainAppLaunchPageManager page = StartLaunch(env, width, height);
        page.maxTime = 60;
        // Made from the common bundle's "LoadingParticle" once that is loaded, as the page's first child.
        Transform first = page.Transform.GetChild(0);
        Image[] Pictures() => (first = page.Transform.GetChild(0)).Name.StartsWith("LoadingParticle", StringComparison.Ordinal)
            ? first.SceneObject.GetComponentsInChildren<Image>()
            : [];
        Assert.True(env.RunUntil(() => Pictures().Length > 0, 60), "no sparkle");
        var corners = new Vector3[4];
        float Edge(Component c, bool top)
        {
            ((RectTransform)c.Transform).GetWorldCorners(corners);
            return top ? corners[2].Y : corners[0].Y;
        }
        float lineBottom = Math.Min(Edge(page.txtName!, top: false), Edge(page.txtInfo!, top: false));
        float barTop = Edge(page.loadingBg!, top: true);
        float highest = float.MinValue, lowest = float.MaxValue;
        for (int frame = 0; frame < 300; frame++)
        {
            env.Player.RunFrames(1);
            foreach (Image picture in Pictures())
            {
                ((RectTransform)picture.Transform).GetWorldCorners(corners);
                Vector3 centre = (corners[0] + corners[2]) * 0.5f;
                float radius = Vector3.Distance(corners[0], corners[1]) / 2f;
                highest = Math.Max(highest, centre.Y + radius);
                lowest = Math.Min(lowest, centre.Y - radius);
            }
        }
        Assert.True(highest < lineBottom, $"the sparkle reaches {highest}, the category line ends at {lineBottom}");
        Assert.True(lowest > barTop, $"the sparkle reaches down to {lowest}, the bar starts at {barTop}");
    }

    // Guards the Chinese page: a Chinese system language makes the entry script set gIsChinese, and the texts switch to the CJK font.
    [Fact]
    public void ChineseTextsWhenTheScriptSaysSo()
    {
        using var env = new UpdateEnv(_demo, null);
        env.Player.App.Platform = AppPlatform.Desktop;
        env.Player.App.SystemLanguage = SystemLanguage.ChineseSimplified;
        using var log = new LogCapture();
        MainAppLaunchPageManager page = StartLaunch(env);
        Assert.True(env.RunUntil(() => log.Texts.Any(t => t.StartsWith("isChinese:", StringComparison.Ordinal)), 60));
        Assert.Contains("isChinese:True  font", log.Texts);
        Assert.Equal(MainAppLaunchPageManager.ChineseTitle, page.txtTitle!.Value);
        Assert.Equal("故事", page.txtInfo!.Value);
        Assert.Equal("浪漫的", page.txtName!.Value);
        Assert.Equal(TextAnchor.MiddleRight, page.txtTitle.Alignment);
        Assert.Equal("zh", page.txtTitle.Font.Name);
        Assert.False(page.SceneObject.Transform.Find("Logo")!.SceneObject.ActiveSelf);
    }

    // Guards the Android path with the content server down: the network check fails, the update is skipped and the page is revealed.
    [Fact]
    public void NoNetworkSkipsTheUpdate()
    {
        using var env = new UpdateEnv(_demo, "http://127.0.0.1:1/", new Vorn.DesktopSdk.DesktopSdkSettings { ContentServers = ["http://127.0.0.1:1/"], NetworkTimeoutSeconds = 0.5 });
        using var log = new LogCapture();
        MainAppLaunchPageManager page = StartLaunch(env);
        Assert.True(env.RunUntil(() => page.Revealed, 90), string.Join("\n", log.Texts.TakeLast(30)));
        Assert.Contains("No network,MainAppLauch 更新完成", log.Texts);
        Assert.True(page.luaCom!.ActiveSelf);
    }

    // Guards the bounded retries: a server that fails every listing makes five runs fail, retried after 1, 2, 4 and 8 seconds, then the page is revealed.
    [Fact]
    public async Task BrokenServerRetriesFiveTimesThenReveals()
    {
        await using TestServer server = await TestServer.StartAsync(_demo.Server, new Vorn.Content.Serving.FaultOptions { FailShare = 1, FailStatus = 500, OnlyPathsContaining = "mainapp.txt" });
        using var env = new UpdateEnv(_demo, server.Url);
        using var log = new LogCapture();
        MainAppLaunchPageManager page = StartLaunch(env);
        Assert.True(env.RunUntil(() => page.Revealed, 120), string.Join("\n", log.Texts.TakeLast(30)));
        Assert.Equal(4, log.Texts.Count(t => t.StartsWith("Launch: update failed, retrying in", StringComparison.Ordinal)));
        Assert.Contains(log.Texts, t => t.Contains("failed 5 times in a row", StringComparison.Ordinal));
        Assert.True(page.luaCom!.ActiveSelf);
    }

    // Guards the cap on runs that end "updated, update again": a server whose listing changes after every run (each run
    // fetches a new tip file) gets three runs, then the page reveals what is installed; no fourth listing is asked for.
    [Fact]
    public async Task UpdateThatNeverSettlesRevealsAfterThreeRuns()
    {
        string tree = Directory.CreateTempSubdirectory("vorn-unsettled-").FullName;
        try
        {
            TestFiles.CopyTree(_demo.Server, tree);
            // The launch asks the production listing (the SDK is not in test mode).
            string folder = Path.Combine(tree, "android", "production", "2");
            string listing = Path.Combine(folder, "mainapp.txt");
            const string tip = "mainappraw/tips/tip01.txt";
            int changes = 0;
            // A new tip file and its signed listing line, written while no request of the run is out.
            void Change()
            {
                byte[] text = System.Text.Encoding.UTF8.GetBytes("tip, version " + ++changes);
                File.WriteAllBytes(Path.Combine(folder, tip), text);
                string line = tip + "|" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(text)) + "|" + text.Length;
                File.WriteAllText(listing, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(listing), "(?m)^" + tip + @"\|[^\n]*", line));
                TestSigning.Sign(listing, "mainapp");
            }
            Change();
            var listings = new List<string>();
            await using TestServer server = await TestServer.StartAsync(tree, onRequest: r =>
            {
                lock (listings)
                {
                    if (r.Target.Contains("mainapp.txt", StringComparison.Ordinal) && !r.Target.Contains(".sig", StringComparison.Ordinal))
                    {
                        listings.Add(r.Target);
                    }
                }
            });
            using var env = new UpdateEnv(_demo, server.Url);
            env.Controller.StepEntered = step =>
            {
                if (step.StartsWith("moving the downloaded files into place", StringComparison.Ordinal))
                {
                    Change();
                }
            };
            using var log = new LogCapture();
            MainAppLaunchPageManager page = StartLaunch(env);
            Assert.True(env.RunUntil(() => page.Revealed, 120), string.Join("\n", log.Texts.TakeLast(30)));
            Assert.Contains("Launch: the update did not settle after " + MainAppLaunchPageManager.MaxUpdatedRunsInARow + " runs; showing what is installed", log.Texts);
            Assert.Equal(MainAppLaunchPageManager.MaxUpdatedRunsInARow, changes - 1);
            lock (listings)
            {
                Assert.Equal(MainAppLaunchPageManager.MaxUpdatedRunsInARow, listings.Count(t => t.Contains("production/2/", StringComparison.Ordinal)));
            }
        }
        finally
        {
            Directory.Delete(tree, true);
        }
    }

    // Guards the common bundle failing for good: after the start's own repair the page shows a message and a button that repairs and starts the launch again.
    [Fact]
    public void MissingCommonBundleShowsARetryButton()
    {
        string packaged = Path.Combine(Path.GetTempPath(), "vorn-packaged-" + Guid.NewGuid().ToString("N"));
        TestFiles.CopyTree(_demo.Packaged, packaged);
        try
        {
            // A host archive without the common bundle.
            string zip = Path.Combine(packaged, "mainapp.zip");
            using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Update))
            {
                archive.GetEntry("mainapp/mainapp_comm.vorn3d")!.Delete();
            }
            using var env = new UpdateEnv(_demo, null, packaged: packaged);
            env.Player.App.Platform = AppPlatform.Desktop;
            using var log = new LogCapture();
            StartLaunch(env);
            // The start repairs once by itself (the packaged content has no common bundle either), starts again and then offers "Try again".
            static MainAppLaunchPageManager? Page() => SceneObject.FindObjectOfType<MainAppLaunchPageManager>();
            Assert.True(env.RunUntil(() => Page()?.SceneObject.Transform.Find("LaunchFailure") != null, 60));
            Assert.Single(log.Texts, t => t.Contains("repairing the installed content", StringComparison.Ordinal));
            MainAppLaunchPageManager page = Page()!;
            Button retry = page.SceneObject.Transform.Find("LaunchFailure/Retry")!.SceneObject.GetComponent<Button>()!;
            Assert.False(page.loadingBar!.SceneObject.ActiveSelf);
            retry.Press();
            // "Try again" repairs first, then starts the launch again.
            Assert.True(env.RunUntil(() => !ReferenceEquals(page, SceneObject.FindObjectOfType<MainAppLaunchPageManager>()), 60));
        }
        finally
        {
            Directory.Delete(packaged, true);
        }
    }

    // Guards a first launch on a volume too small for the packaged content (a real small volume): nothing is recorded as unpacked, the page says there is not enough space, and once space is freed "Try again" unpacks everything.
    [SmallVolumeFact]
    public void FirstLaunchOnASmallVolumeAsksForSpaceThenUnpacks()
    {
        using SmallVolume volume = SmallVolume.Mount(6 * 1024);
        string data = Path.Combine(volume.Path, "data");
        using var env = new UpdateEnv(_demo, null, dataFolder: data);
        env.Player.App.Platform = AppPlatform.Desktop;
        MainAppLaunchPageManager page = StartLaunch(env);
        Assert.True(env.RunUntil(() => page.SceneObject.Transform.Find("LaunchFailure") != null, 60));
        Text message = page.SceneObject.Transform.Find("LaunchFailure/Message")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(MainAppLaunchPageManager.NoSpaceMessage, message.Value);
        Assert.False(File.Exists(Path.Combine(data, "mainapp.txt")));
        Assert.Equal(0, env.Player.Preferences.GetInt(VornHost.Launch.AppUpdateAndDownloader.MiniVersionKey, 0));

        volume.Resize(64 * 1024);
        page.SceneObject.Transform.Find("LaunchFailure/Retry")!.SceneObject.GetComponent<Button>()!.Press();
        env.Player.Step();
        MainAppLaunchPageManager again = SceneObject.FindObjectOfType<MainAppLaunchPageManager>()!;
        Assert.NotSame(page, again);
        Assert.True(env.RunUntil(() => again.Revealed, 90));
        Vorn.Content.Verify.VerifyResult installed = Vorn.Content.Verify.PackageVerifier.Verify(data, "mainapp");
        Assert.True(installed.AllMatch, string.Join("\n", installed.Issues));
        Assert.Equal(1, env.Player.Preferences.GetInt(VornHost.Launch.AppUpdateAndDownloader.MiniVersionKey, 0));
    }
    // Guards a bricked host package: a common bundle of garbage that the local listing even vouches for (as a hostile update leaves it) and a damaged file. The start repairs by itself, the common bundle from the packaged content and the other file from the server when it runs (from the packaged content when it is down), and the launch goes on.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task BrickedHostPackageIsRepaired(bool serverRunning)
    {
        await using TestServer server = await TestServer.StartAsync(_demo.Server);
        using var env = new UpdateEnv(_demo, serverRunning ? server.Url : "http://127.0.0.1:1/", new Vorn.DesktopSdk.DesktopSdkSettings { NetworkTimeoutSeconds = serverRunning ? 0 : 0.5 });
        env.Run(env.Controller.InitGame);
        // Version 2 installed, as an update leaves it.
        string v2 = File.ReadAllText(Path.Combine(_demo.VersionFolder(2), "mainapp.txt"));
        foreach ((string path, _) in VornHost.Launch.PackageListing.ReadMap(v2))
        {
            File.Copy(Path.Combine(_demo.VersionFolder(2), path), env.Data(path), true);
        }
        File.WriteAllText(env.Data("mainapp.txt"), v2);
        const string comm = "mainapp/mainapp_comm.vorn3d", tip = "mainappraw/tips/tip01.txt";
        File.WriteAllText(env.Data(comm), "garbage");
        string listing = File.ReadAllText(env.Data("mainapp.txt"));
        File.WriteAllText(env.Data("mainapp.txt"), System.Text.RegularExpressions.Regex.Replace(listing, comm + @"\|[0-9a-f]{32}", comm + "|" + VornHost.Common.Md5.OfFile(env.Data(comm))));
        File.WriteAllText(env.Data(tip), "damaged");
        using var log = new LogCapture();
        StartLaunch(env);
        // The page that reveals is the one the repair's restart made.
        Assert.True(env.RunUntil(() => log.Texts.Any(t => t.StartsWith("^^^DelayShow1-", StringComparison.Ordinal)), 90), string.Join("\n", log.Texts.TakeLast(30)));
        Assert.Contains(log.Texts, t => t.Contains("repaired mainapp", StringComparison.Ordinal));
        Assert.Equal(PackagedEntry("mainapp.zip", comm), File.ReadAllBytes(env.Data(comm)));
        byte[] expectedTip = serverRunning ? File.ReadAllBytes(Path.Combine(_demo.VersionFolder(2), tip)) : PackagedEntry("mainappraw.zip", tip);
        Assert.Equal(expectedTip, File.ReadAllBytes(env.Data(tip)));
    }

    private byte[] PackagedEntry(string archive, string name)
    {
        using System.IO.Compression.ZipArchive zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(_demo.Packaged, archive));
        using var bytes = new MemoryStream();
        using (Stream s = zip.GetEntry(name)!.Open())
        {
            s.CopyTo(bytes);
        }
        return bytes.ToArray();
    }
}
