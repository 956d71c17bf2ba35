using Vorn.Engine;
using Vorn.Engine.UI;
using VornHost.Tests.Launch;
using VornHost.Tests.Platform;

namespace VornHost.Tests.LaunchPage;

[Collection("LuaHost")]
public class LaunchPageTests : IClassFixture<DemoContent>
{
    private readonly DemoContent _demo;

    public LaunchPageTests(DemoContent demo) => _demo = demo;

    private static MainAppLaunchPageManager StartLaunch(UpdateEnv env, int width = 720, int height = 1280)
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
}
