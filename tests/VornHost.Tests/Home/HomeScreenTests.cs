using System.Text.Json;
using SQLiteExtension;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using Vorn.Content.Serving;
using VornHost.Launch;
using VornHost.Tests.Launch;

namespace VornHost.Tests.Home;

[Collection("LuaHost")]
public sealed class HomeScreenTests(HomeScreenTests.Content demo) : IClassFixture<HomeScreenTests.Content>
{
    /// <summary>The demo content built once for these tests.</summary>
    public sealed class Content : IDisposable
    {
        public DemoContent Demo { get; } = new();

        public void Dispose() => Demo.Dispose();
    }

    private const string Card = "HomeCanvas/List/Card_story/";

    // Guards the catalogue's card and the controls of its state: Download when the story is missing, Play and Delete when installed at the catalogue's version.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task CatalogueShowsEachItemWithItsState(bool installed)
    {
        await using TestServer server = await TestServer.StartAsync(demo.Demo.Server);
        using var home = new HomeEnv(demo.Demo, server.Url, installed);
        Assert.Equal("The Little Lantern", home.TextAt(Card + "Title"));
        Assert.Equal(installed, home.IsShown(Card + "Play"));
        Assert.Equal(installed, home.IsShown(Card + "Delete"));
        Assert.Equal(!installed, home.IsShown(Card + "Download"));
        Assert.False(home.IsShown(Card + "Update"));
        Assert.False(home.IsShown(Card + "Progress"));
        Assert.False(home.IsShown(Card + "Retry"));
        Assert.False(home.IsShown("HomeCanvas/Offline"));
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    // Guards the update state: a story installed at version 1 while the catalogue says 2 offers Update beside Play; Update shows its bar and brings the installed files to version 2 in place.
    [Fact]
    public async Task OlderInstalledStoryUpdatesInPlace()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Demo.Server);
        string catalogue = File.ReadAllText(Path.Combine(DemoContent.RepoRoot(), "content/packages/mainapp/versions/2/raw/catalogue.json"));
        using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: true, catalogue);
        Assert.Equal("1", File.ReadAllText(Path.Combine(home.DataFolder, "storyraw", "version.txt")).Trim());
        Assert.True(home.IsShown(Card + "Update"));
        Assert.True(home.IsShown(Card + "Play"));
        Assert.False(home.IsShown(Card + "Delete"));
        bool barShown = false;
        void Note() => barShown |= home.IsShown(Card + "Progress");
        home.Player.AddSystem(FramePhase.EndOfFrame, Note);
        home.Click(Card + "Update");
        Assert.True(home.RunUntil(() => home.IsShown(Card + "Delete")), "not updated: " + home.Errors);
        home.Player.RemoveSystem(FramePhase.EndOfFrame, Note);
        Assert.True(barShown, "the bar did not show while updating");
        Assert.Equal("2", File.ReadAllText(Path.Combine(home.DataFolder, "storyraw", "version.txt")).Trim());
        Assert.False(home.IsShown(Card + "Update"));
        Assert.True(home.IsShown(Card + "Play"));
        Assert.Contains(home.Log.Texts, t => t == "HomeMain: updating story to version 2");
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    // Guards the whole journey: Download from the real server shows progress and turns into Play; Play shows page 1, Next page 2, Home returns to the catalogue.
    [Fact]
    public async Task DownloadInstallsTheStoryAndPlayTurnsItsPages()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Demo.Server);
        using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: false);
        // Every frame notes what the card shows: the bar's text while downloading.
        var seen = new List<string>();
        void Note() => seen.Add(home.IsShown(Card + "Progress") ? home.TextAt(Card + "Progress/Percent") : home.IsShown(Card + "Play") ? "play" : "other");
        home.Player.AddSystem(FramePhase.EndOfFrame, Note);
        home.Click(Card + "Download");
        Assert.True(home.RunUntil(() => home.IsShown(Card + "Play")), "not installed: " + home.Errors);
        home.Player.RemoveSystem(FramePhase.EndOfFrame, Note);
        List<string> states = seen.Distinct().ToList();
        Assert.Equal("other", states[0]);
        Assert.Equal("play", states[^1]);
        List<string> bar = states.Skip(1).SkipLast(1).ToList();
        Assert.True(bar.Count > 0 && bar.All(t => t == "Getting ready..." || t.EndsWith('%')), "the bar did not show: " + string.Join(", ", states));
        List<int> percents = bar.Where(t => t.EndsWith('%')).Select(t => int.Parse(t.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(percents.Order(), percents);
        Assert.True(AppUpdateAndDownloader.Instance.IsAppIsInstalled("story"));
        Assert.False(home.IsShown(Card + "Progress"));
        Assert.False(home.IsShown(Card + "Download"));

        using JsonDocument pages = JsonDocument.Parse(File.ReadAllText(Path.Combine(home.DataFolder, "storyraw", "pages.json")));
        string PageText(int i) => pages.RootElement.GetProperty("pages")[i].GetProperty("text").GetString()!;

        home.Click(Card + "Play");
        Assert.True(home.RunUntil(home.StoryShown), "the story did not open through the loading page: " + home.Errors);
        Assert.False(home.IsShown("HomeCanvas"));
        Assert.Equal(PageText(0), home.TextAt("StoryCanvas/TextBox/PageText"));
        Assert.Equal("1 / 4", home.TextAt("StoryCanvas/PageNumber"));
        Assert.True(home.RunUntil(() => PictureName(home) == "page1"), "no picture: " + home.Errors);

        home.Click("StoryCanvas/Next");
        Assert.Equal(PageText(1), home.TextAt("StoryCanvas/TextBox/PageText"));
        Assert.Equal("page2", PictureName(home));
        home.Click("StoryCanvas/Prev");
        Assert.Equal(PageText(0), home.TextAt("StoryCanvas/TextBox/PageText"));

        home.Click("StoryCanvas/Home");
        Assert.True(home.RunUntil(() => home.IsShown(Card + "Play") && !home.IsShown(VornHost.Launch.MainAppLoadingPage.CanvasName)), "not back home: " + home.Errors);
        Assert.False(home.IsShown("StoryCanvas"));
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    // Guards Delete: the first tap only asks (and the question lapses after three seconds), the second removes the story and offers Download.
    [Fact]
    public async Task DeleteAsksFirstThenRemovesTheStory()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Demo.Server);
        using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: true);
        home.Click(Card + "Delete");
        Assert.Equal("Sure?", home.TextAt(Card + "Delete/Label"));
        home.Player.RunSeconds(3.5);
        Assert.Equal("Delete", home.TextAt(Card + "Delete/Label"));
        home.Click(Card + "Delete");
        Assert.True(home.IsShown(Card + "Play"));
        home.Click(Card + "Delete");
        Assert.False(Directory.Exists(Path.Combine(home.DataFolder, "story")));
        Assert.False(File.Exists(Path.Combine(home.DataFolder, "story.txt")));
        Assert.True(home.IsShown(Card + "Download"));
        Assert.False(home.IsShown(Card + "Play"));
    }

    // Guards the failed state: a download the server keeps failing says it is the server's trouble, shows Retry, and Retry starts the download again.
    [Fact]
    public async Task FailedDownloadSaysWhyAndOffersRetry()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Demo.Server, new FaultOptions { FailShare = 1, OnlyPathsContaining = "story.zip" });
        using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: false);
        home.Click(Card + "Download");
        Assert.True(home.RunUntil(() => home.IsShown(Card + "Retry") && home.Log.Texts.Contains("HomeMain: story failed: server")), "no retry: " + home.Errors);
        Assert.Equal("The story shop is busy. Try again soon", home.TextAt(Card + "Failed"));
        Assert.False(home.IsShown(Card + "Kind"));
        Assert.False(home.IsShown(Card + "Play"));
        Assert.False(home.IsShown("HomeCanvas/Offline"));
        home.Click(Card + "Retry");
        Assert.Equal(2, home.Log.Texts.Count(t => t.Contains("HomeMain: downloading story", StringComparison.Ordinal)));
    }

    // Guards the failed state for want of space: the card says how much to free instead of the plain failure text.
    [Fact]
    public async Task DownloadWithoutSpaceSaysHowMuchToFree()
    {
        string tree = Directory.CreateTempSubdirectory("vorn-home-space-").FullName;
        try
        {
            string folder = Path.Combine(tree, "android", "test", "1");
            TestFiles.CopyTree(demo.Demo.VersionFolder(1), folder);
            // A main archive far larger than any disk: the check fails before anything is fetched.
            File.WriteAllText(Path.Combine(folder, "story.zip.txt"), "0123456789abcdef0123456789abcdef|4000000000000000");
            await using TestServer server = await TestServer.StartAsync(tree);
            using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: false);
            home.Click(Card + "Download");
            Assert.True(home.RunUntil(() => home.IsShown(Card + "Retry") && home.Log.Texts.Contains("HomeMain: story failed: space")), "no retry: " + home.Errors);
            int mb = AppUpdateAndDownloader.Instance.SpaceShortfallMB;
            Assert.True(mb > 1_000_000);
            Assert.Equal("Not enough space: free " + mb + " MB and try again", home.TextAt(Card + "Failed"));
        }
        finally
        {
            Directory.Delete(tree, true);
        }
    }

    // Guards the offline state: when the server goes away a download fails for want of network, the screen says so, hides what needs the server and keeps the stories; when the server is back the card offers Retry again, and it works.
    // The player lives on the test's thread, and an await would move the rest of the test off it,
    // so the server stops and starts by waiting here; nothing it waits for needs this thread.
#pragma warning disable xUnit1031
    [Fact]
    public void OfflineIsExplainedAndDownloadsComeBack()
    {
        string catalogue = JsonSerializer.Serialize(new
        {
            apps = new object[]
            {
                new { name = "story", version = 1, title = "The Little Lantern", titleZh = "小灯笼", kind = "story" },
                new { name = "moon", version = 1, title = "Moon", titleZh = "月亮", kind = "game" },
            },
        });
        TestServer server = TestServer.StartAsync(demo.Demo.Server).GetAwaiter().GetResult();
        int port = server.Port;
        using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: false, catalogue);
        Assert.True(home.IsShown(Card + "Download"));
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        home.Click(Card + "Download");
        Assert.True(home.RunUntil(() => home.IsShown("HomeCanvas/Offline")), "no offline line: " + home.Errors);
        Assert.Equal("You're offline: your stories are still here", home.TextAt("HomeCanvas/Offline/Label"));
        Assert.Equal("No internet. Check it and try again", home.TextAt(Card + "Failed"));
        foreach (string card in new[] { Card, "HomeCanvas/List/Card_moon/" })
        {
            Assert.False(home.IsShown(card + "Download"));
            Assert.False(home.IsShown(card + "Retry"));
            Assert.Equal("Needs internet", home.TextAt(card + "NeedsNet"));
        }
        // The list makes room for the line, which sits under the header and over no card.
        (Vector2 lineMin, _) = home.ScreenRect("HomeCanvas/Offline");
        (_, Vector2 cardMax) = home.ScreenRect("HomeCanvas/List/Card_story");
        Assert.True(cardMax.Y <= lineMin.Y, $"the first card ({cardMax.Y}) reaches into the offline line ({lineMin.Y})");

        using var back = new ServerLease(TestServer.StartAsync(demo.Demo.Server, port: port).GetAwaiter().GetResult());
        Assert.True(home.RunUntil(() => home.IsShown(Card + "Retry") && !home.IsShown("HomeCanvas/Offline")), "still offline: " + home.Errors);
        Assert.True(home.IsShown("HomeCanvas/List/Card_moon/Download"));
        home.Click(Card + "Retry");
        Assert.True(home.RunUntil(() => home.IsShown(Card + "Play")), "not installed: " + home.Errors);
    }
#pragma warning restore xUnit1031

    // Guards the back key in a sub-app: the story, opened through the loading page, goes home the same way.
    [Fact]
    public async Task BackKeyInTheStoryGoesHome()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Demo.Server);
        using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: true);
        home.Click(Card + "Play");
        Assert.True(home.RunUntil(home.StoryShown), "the story did not open: " + home.Errors);
        home.Key("Escape");
        Assert.True(home.RunUntil(() => home.IsShown(Card + "Play") && !home.IsShown("StoryCanvas") && !home.IsShown(MainAppLoadingPage.CanvasName)), "not back home: " + home.Errors);
        Assert.Equal(["HomeBack: back from story", "LoadingPage: leaving for home"], home.Log.Texts.Where(t => t.StartsWith("HomeBack:", StringComparison.Ordinal) || t == "LoadingPage: leaving for home"));
        Assert.False(home.IsShown("LeaveDialog"));
    }

    // Guards the back key on the home screen: it asks whether to leave, a second press or Stay keeps the child here, and Leave quits.
    [Fact]
    public async Task BackKeyOnTheHomeScreenAsksBeforeLeaving()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Demo.Server);
        using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: true);
        home.Key("Escape");
        Assert.Equal("Leave Story Time?", home.TextAt("LeaveDialog/Box/Question"));
        home.Key("Escape");
        Assert.False(home.IsShown("LeaveDialog"));
        home.Key("Escape");
        home.Click("LeaveDialog/Box/Stay");
        Assert.False(home.IsShown("LeaveDialog"));
        Assert.False(home.Player.QuitRequested);
        home.Key("Escape");
        home.Click("LeaveDialog/Box/Leave");
        Assert.True(home.RunUntil(() => home.Player.QuitRequested), "the app did not quit");
    }

    // Guards the language switch: it stores "Lang" of table "mainapp" and redraws the texts in the other language, and back.
    [Fact]
    public async Task LanguageSwitchStoresTheChoice()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Demo.Server);
        using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: true);
        bool chinese = home.TextAt("HomeCanvas/Header/Title") == "故事时间！";
        home.Click("HomeCanvas/Header/LangButton");
        Assert.Equal(chinese ? "English" : "ChineseSimplified", SQLite.Instance.GetValue("mainapp", "Lang", ""));
        Assert.Equal(chinese ? "Story Time!" : "故事时间！", home.TextAt("HomeCanvas/Header/Title"));
        Assert.Equal(chinese ? "The Little Lantern" : "小灯笼", home.TextAt(Card + "Title"));
        AssertEveryGlyphDrawn(home, "HomeCanvas");
        home.Click("HomeCanvas/Header/LangButton");
        Assert.Equal(chinese ? "ChineseSimplified" : "English", SQLite.Instance.GetValue("mainapp", "Lang", ""));
        AssertEveryGlyphDrawn(home, "HomeCanvas");
        Assert.Equal(chinese ? "故事时间！" : "Story Time!", home.TextAt("HomeCanvas/Header/Title"));
    }

    // Guards a catalogue that is not valid or holds no usable item: the screen says so and still works.
    [Theory]
    [InlineData("{oops")]
    [InlineData("""{ "apps": [ { "title": "no name" }, 5, { "name": "" } ] }""")]
    [InlineData("""{ "apps": "story" }""")]
    public void BadCatalogueShowsAnEmptyScreen(string catalogue)
    {
        using var home = new HomeEnv(demo.Demo, null, storyInstalled: true, catalogue);
        Assert.Equal("Nothing here yet", home.TextAt("HomeCanvas/List/Empty"));
        Assert.False(home.IsShown("HomeCanvas/List/Card_story"));
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= LogLevel.Error);
        home.Click("HomeCanvas/Header/LangButton");
        Assert.Equal("这里还没有内容", home.TextAt("HomeCanvas/List/Empty"));
    }

    // Guards the stored choice winning at the next start: with "Lang" stored as Chinese the home screen and the story's pages are in Chinese, every glyph drawn.
    [Fact]
    public void StoredChineseShowsChineseHomeAndStory()
    {
        using var home = new HomeEnv(demo.Demo, null, storyInstalled: true, storedLang: "ChineseSimplified");
        Assert.Equal("故事时间！", home.TextAt("HomeCanvas/Header/Title"));
        Assert.Equal("开始", home.TextAt(Card + "Play/Label"));
        AssertEveryGlyphDrawn(home, "HomeCanvas");
        home.Click(Card + "Play");
        Assert.True(home.RunUntil(home.StoryShown), "the story did not open through the loading page: " + home.Errors);
        using JsonDocument pages = JsonDocument.Parse(File.ReadAllText(Path.Combine(home.DataFolder, "storyraw", "pages.json")));
        Assert.Equal(pages.RootElement.GetProperty("pages")[0].GetProperty("textZh").GetString(), home.TextAt("StoryCanvas/TextBox/PageText"));
        Assert.Equal("小灯笼", home.TextAt("StoryCanvas/Title"));
        AssertEveryGlyphDrawn(home, "StoryCanvas");
    }

    // Guards a catalogue taller than the screen: items without their own picture get the default one, and dragging scrolls the list, no further than its end.
    [Fact]
    public async Task LongCatalogueScrollsByDragging()
    {
        string[] names = ["story", "cat", "drums", "moon", "fish", "train", "garden"];
        string catalogue = JsonSerializer.Serialize(new
        {
            apps = names.Select((n, i) => new { name = n, version = 1, title = "Item " + n, titleZh = "项目", kind = i == 0 ? "story" : "game" }),
        });
        await using TestServer server = await TestServer.StartAsync(demo.Demo.Server);
        using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: true, catalogue);
        home.Player.RunSeconds(1);
        Assert.Equal("Item garden", home.TextAt("HomeCanvas/List/Card_garden/Title"));
        Assert.Equal("icon_default", home.Find("HomeCanvas/List/Card_garden/Icon")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.True(home.IsShown("HomeCanvas/List/Card_cat/Download"));
        float before = home.ScreenRect("HomeCanvas/List/Card_garden").Max.Y;
        Assert.True(before < 0, "the last card should start below the screen");
        home.Drag(360, 300, 700);
        float after = home.ScreenRect("HomeCanvas/List/Card_garden").Max.Y;
        Assert.Equal(before + 400, after, 1f);
        home.Drag(360, 100, 1250);
        home.Drag(360, 100, 1250);
        // Under the "More" card come the news strip and Pip, the list's last item.
        (Vector2 min, _) = home.ScreenRect("HomeCanvas/List/Pip");
        Assert.InRange(min.Y, 0, 120);
        Assert.True(home.ScreenRect("HomeCanvas/List/Ticker").Min.Y > home.ScreenRect("HomeCanvas/List/Pip").Max.Y);
        home.Drag(360, 1200, 0);
        home.Drag(360, 1200, 0);
        Assert.Equal(before, home.ScreenRect("HomeCanvas/List/Card_garden").Max.Y, 1f);
        Assert.DoesNotContain(home.Log.Texts, t => t.Contains("HomeMain: downloading", StringComparison.Ordinal));
    }

    // The star of the "more" card hops when tapped (its body falls back through 2D physics) and comes to rest where it was.
    [Fact]
    public void TappedStarHopsAndLandsAgain()
    {
        using var home = new HomeEnv(demo.Demo, null, storyInstalled: true);
        const string star = "HomeCanvas/List/More/Star";
        home.Player.RunSeconds(1);
        home.ScrollToEnd();
        // The star turns, so its height is read from its layout position rather than its corners.
        float Height() => ((RectTransform)home.Find(star)!.Transform).AnchoredPosition.Y;
        float rest = Height();
        home.Click(star);
        float up = Height();
        Assert.True(up > rest + 10, $"the star did not hop: {rest} -> {up}");
        home.Player.RunSeconds(2);
        Assert.Equal(rest, Height(), 3f);
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>Stops a server when the test ends, without awaiting on the player's thread.</summary>
    private sealed class ServerLease(TestServer server) : IDisposable
    {
        public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    // Every character of every shown text has a glyph in its font or the font's fallbacks (no blank labels).
    private static void AssertEveryGlyphDrawn(HomeEnv home, string canvas)
    {
        SceneObject root = home.Find(canvas)!;
        Text[] texts = root.GetComponentsInChildren<Text>();
        Assert.NotEmpty(texts);
        foreach (Text t in texts)
        {
            string value = t.Value;
            for (int i = 0; i < value.Length; i++)
            {
                int cp = Font.NextCodepoint(value, ref i);
                Assert.True(cp == ' ' || t.Font.HasCharacter(cp), $"'{char.ConvertFromUtf32(cp)}' of \"{value}\" ({t.Name}) has no glyph");
            }
        }
    }

    private static string? PictureName(HomeEnv home) =>
        home.Find("StoryCanvas/Frame/Picture")?.GetComponent<Image>()?.Sprite?.Name;
}
