using Vorn.DesktopSdk;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Platform;
using VornHost.Promo;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Promo;

/// <summary>The more-games button made from its built-in template, with the desktop SDK's more-games service.</summary>
public class MoreGameButtonTests
{
    private static readonly Color32[] s_colours =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
    ];

    /// <summary>Writes one solid-colour icon file per colour and returns their paths.</summary>
    private static string[] WriteIcons(string folder, int count)
    {
        var paths = new string[count];
        for (int i = 0; i < count; i++)
        {
            var t = new Texture2D(4, 4);
            t.SetPixels32([.. Enumerable.Repeat(s_colours[i], 16)]);
            t.Apply();
            paths[i] = Path.Combine(folder, "icon" + i + ".png");
            File.WriteAllBytes(paths[i], t.EncodeToPNG());
        }
        return paths;
    }

    private static (SdkEnv Env, MoreGameButton Button) Start(Func<string, string[]> icons)
    {
        string[]? paths = null;
        var env = new SdkEnv(prepareDataFolder: dir => paths = icons(dir));
        env.Sdk.Settings.MoreGameIcons = string.Join(",", paths!);
        MoreGameArt.Register(env.Player);
        SceneObject obj = MoreGameButton.ShowMoreGameBtn()!;
        env.Player.RunFrames(1);
        return (env, obj.GetComponent<MoreGameButton>()!);
    }

    private static Color32 IconColour(MoreGameButton b) => b.IconSprite!.Texture.GetPixels32()[0];

    private static List<int> ReportedIcons(SdkEnv env) => env.Sdk.Events.ReadAll()
        .Where(r => r.GetProperty("kind").GetString() == "moregame_icon").Select(r => r.GetProperty("index").GetInt32()).ToList();

    // With three icons a new one shows every 5 seconds, never the one on screen, and the service hears
    // each index before that icon's picture shows; each file is decoded once and then cached.
    [Fact]
    public void ThreeIconsCycleWithoutRepeatsAndComeFromTheCache()
    {
        (SdkEnv env, MoreGameButton button) = Start(dir => WriteIcons(dir, 3));
        using SdkEnv _ = env;
        var shown = new List<(int Reported, Color32 Colour)>();
        Sprite? last = null;
        Assert.True(env.RunUntil(() =>
        {
            if (button.IconSprite is Sprite s && s != last)
            {
                last = s;
                shown.Add((ReportedIcons(env)[^1], IconColour(button)));
            }
            return shown.Count >= 8;
        }, 60));
        Assert.All(shown, s => Assert.Equal(s_colours[s.Reported], s.Colour));
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.NotEqual(p.First.Reported, p.Second.Reported));
        // The picks are random: eight shows may use only two of the three icons.
        Assert.Equal(shown.Select(s => s.Reported).Distinct().Count(), button.CachedIconCount);
    }

    // With one icon it is shown once without fades and the cycle ends: the service hears one index only.
    [Fact]
    public void OneIconShowsOnceAndStays()
    {
        (SdkEnv env, MoreGameButton button) = Start(dir => WriteIcons(dir, 1));
        using SdkEnv _ = env;
        Assert.True(env.RunUntil(() => button.IconSprite is not null));
        Image icon = button.SceneObject.Transform.Find("IconButton")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(1f, icon.Color.A);
        Assert.True(icon.RaycastTarget);
        env.Player.RunSeconds(12);
        Assert.Equal([0], ReportedIcons(env));
    }

    // A missing icon file is skipped: the cycle goes on with the one that exists and nothing fails.
    [Fact]
    public void MissingIconFileIsSkipped()
    {
        using var log = new LogCapture();
        (SdkEnv env, MoreGameButton button) = Start(dir => [WriteIcons(dir, 1)[0], Path.Combine(dir, "gone.png")]);
        using SdkEnv _ = env;
        Assert.True(env.RunUntil(() => ReportedIcons(env).Count >= 4, 60));
        Assert.Equal(s_colours[0], IconColour(button));
        Assert.Equal(1, button.CachedIconCount);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    // "OnMoreGameDownloadImagesFinished" restarts the cycle with the list the service has now.
    [Fact]
    public void NewPicturesRestartTheCycle()
    {
        string[] all = [];
        (SdkEnv env, MoreGameButton button) = Start(dir => all = WriteIcons(dir, 3));
        using SdkEnv _ = env;
        Assert.Equal(3, button.Icons!.Count);
        env.Sdk.Settings.MoreGameIcons = all[2];
        env.Player.SendMessage(MoreGameButton.TemplateName, "OnMoreGameDownloadImagesFinished", "");
        Assert.Equal([all[2]], button.Icons);
        Assert.True(env.RunUntil(() => button.IconSprite is not null && IconColour(button).Equals(s_colours[2])));
    }

    // Taps on a device: before any icon the index is 0; a button with an index event reports only
    // there; without one the tap raises the clicked event and tells the service the index.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TapsReportTheIconIndex(bool withIndexEvent)
    {
        using PlatformEnv env = PlatformEnv.Device();
        MoreGameArt.Register(env.Player);
        MoreGameButton button = MoreGameButton.ShowMoreGameBtn()!.GetComponent<MoreGameButton>()!;
        var heard = new List<string>();
        button.OnMoreGameButtonClicked.AddListener(() => heard.Add("clicked"));
        if (withIndexEvent)
        {
            button.OnMoreGameButtonClickedWithIndex = new VornEventWithInt();
            button.OnMoreGameButtonClickedWithIndex.AddListener(i => heard.Add("index " + i));
        }
        env.Player.RunFrames(1);
        Assert.Equal(-1, button.ShowingIconIndex); // the recording SDK offers no icons
        env.Provider.Calls.Clear();
        button.SceneObject.Transform.Find("IconButton")!.SceneObject.GetComponent<Button>()!.Press();
        List<object?[]> told = [.. env.Provider.MethodCalls().Where(c => c.Member == "clickedMoreGameButton").Select(c => c.Args)];
        if (withIndexEvent)
        {
            Assert.Equal(["index 0"], heard);
            Assert.Empty(told);
        }
        else
        {
            Assert.Equal(["clicked"], heard);
            Assert.Equal(0, Assert.Single(told)[0]);
        }
    }

    // Off device the button previews its template's configuration: the button picture and the apps'
    // built-in icons in order, one every 5 seconds; the service is never asked.
    [Fact]
    public void OffDevicePreviewWalksTheConfiguredIconsInOrder()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        MoreGameArt.Register(env.Player);
        MoreGameButton button = MoreGameButton.ShowMoreGameBtn()!.GetComponent<MoreGameButton>()!;
        var names = new List<string>();
        for (int i = 0; i < 3000 && names.Count < 4; i++)
        {
            env.Player.RunFrames(1);
            string? name = button.IconSprite?.Texture.Name;
            if (name != null && (names.Count == 0 || names[^1] != name))
            {
                names.Add(name);
            }
        }
        Assert.Equal(["moregame_preview_1", "moregame_preview_2", "moregame_preview_3", "moregame_preview_1"], names);
        Image front = button.SceneObject.Transform.Find("FrontImage")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal("moregame_preview_btn", front.Sprite!.Texture.Name);
        Assert.DoesNotContain(env.Provider.MethodCalls(), c => c.ClassName.Contains("moregame", StringComparison.Ordinal));
    }

    // The desktop service draws its pictures in the data folder when it has none, and its page opens
    // from the button's tap, telling the button's object it appeared and, when closed, disappeared.
    [Fact]
    public void DesktopServiceDrawsPicturesAndShowsItsPage()
    {
        using var env = new SdkEnv();
        MoreGameArt.Register(env.Player);
        MoreGameButton button = MoreGameButton.ShowMoreGameBtn()!.GetComponent<MoreGameButton>()!;
        var heard = new List<string>();
        button.OnMoreGameAppear.AddListener(() => heard.Add("appear"));
        button.OnMoreGameDisappear.AddListener(() => heard.Add("disappear"));
        env.Player.RunFrames(1);
        Assert.Equal(4, button.Icons!.Count);
        Assert.All(button.Icons, p => Assert.StartsWith(Path.Combine(env.DataFolder, MoreGamesPictures.FolderName), p));
        Assert.True(env.RunUntil(() => button.IconSprite is not null));
        button.SceneObject.Transform.Find("IconButton")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.Equal(AdPanelKind.MoreGames, env.Sdk.Overlay.Panel);
        env.Player.RunFrames(2);
        Raylib_cs.Rectangle close = DesktopOverlay.CloseButton(AdPanelKind.MoreGames, 720, 1280);
        Assert.True(env.Sdk.Click(close.X + 5, close.Y + 5));
        env.Player.RunFrames(2);
        Assert.Equal(["appear", "disappear"], heard);
        Assert.Null(env.Sdk.Overlay.Panel);
    }
}
