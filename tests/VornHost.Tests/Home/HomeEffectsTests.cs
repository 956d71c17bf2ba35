using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.Skeletal;
using Vorn.Engine.UI;
using VornHost.Paint;
using VornHost.Layout;

namespace VornHost.Tests.Home;

[Collection("LuaHost")]
public sealed class HomeEffectsTests(HomeScreenTests.Content demo) : IClassFixture<HomeScreenTests.Content>
{
    // Guards the home screen's details as the demo ships them: Pip the chick on the world clock,
    // idling (he hops when tapped: PipAndMoreGamesStandClearOfCardsAndButtons); the sparkles emitting; the news
    // strip's texts decoded from the CSV file (commas inside quotes kept) behind a UI mask; the cover
    // from the icon atlas.
    [Fact]
    public void MascotSparklesNewsAndCovers()
    {
        using var home = new HomeEnv(demo.Demo, null, storyInstalled: true);
        home.Player.RunSeconds(1);
        UIArmatureDisplay pip = home.Find("HomeCanvas/List/Pip")!.GetComponent<UIArmatureDisplay>()!;
        Armature arm = pip.Armature!;
        Assert.True(WorldClock.Current.Contains(arm));
        Assert.Equal("idle", arm.CurrentAnimation);

        Particle2DUGUI sparkles = home.Find("HomeCanvas/Sparkles")!.GetComponent<Particle2DUGUI>()!;
        Assert.True(sparkles.Emitter!.numParticles > 0);

        Assert.Equal("Tap Pip, the chick: he loves to hop!", home.TextAt("HomeCanvas/List/Ticker/Window/Line/News1"));
        Assert.Equal("New story: The Little Lantern, glowing among the stars", home.TextAt("HomeCanvas/List/Ticker/Window/Line/News2"));
        UIMask mask = home.Find("HomeCanvas/List/Ticker/Window")!.GetComponent<UIMask>()!;
        Assert.Same(mask.maskMaterials![0], home.Find("HomeCanvas/List/Ticker/Window/Line/News1")!.GetComponent<Text>()!.Material);

        Image cover = home.Find("HomeCanvas/List/Card_story/Icon")!.GetComponent<Image>()!;
        Assert.Equal("icon_story", cover.Sprite!.Name);
        Assert.Equal("mainappraw/icons.xml", cover.SceneObject.GetComponent<VornHost.Resources.DynamicAsset>()!.url);
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    // Pip and the more-games button never stand on a card, a button or the title, on the screens the
    // home screen is made for (tall, taller, wide), whether the list is scrolled or not: beside the
    // cards where the screen is wide, else at the list's end. Once the list shows its end each is on
    // screen and does its part when tapped: Pip hops, the button reports the tap.
    [Theory]
    [InlineData(720, 1280, "Pip")]
    [InlineData(1080, 2340, "Pip")]
    [InlineData(1280, 720, "Pip")]
    [InlineData(720, 1280, "[MoreGameButton]")]
    [InlineData(1080, 2340, "[MoreGameButton]")]
    [InlineData(1280, 720, "[MoreGameButton]")]
    public void PipAndMoreGamesStandClearOfCardsAndButtons(int width, int height, string name)
    {
        using var home = new HomeEnv(demo.Demo, null, storyInstalled: true, width: width, height: height);
        home.Player.RunSeconds(1);
        SceneObject subject = home.Find("HomeCanvas")!.GetComponentsInChildren<RectTransform>()
            .Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException("no " + name);
        string path = subject.Name;
        for (Transform? t = subject.Transform.Parent; t != null; t = t.Parent)
        {
            path = t.SceneObject.Name + "/" + path;
        }
        void AssertClear()
        {
            (Vector2 min, Vector2 max) = home.ScreenRect(path);
            SceneObject canvas = home.Find("HomeCanvas")!;
            Transform list = home.Find("HomeCanvas/List")!.Transform;
            var others = canvas.GetComponentsInChildren<Button>().Select(b => b.SceneObject)
                .Concat(Enumerable.Range(0, list.ChildCount).Select(i => list.GetChild(i).SceneObject)
                    .Where(o => o.Name.StartsWith("Card_", StringComparison.Ordinal) || o.Name is "More" or "Ticker"))
                .Append(home.Find("HomeCanvas/Header/Title")!)
                .Where(o => !o.Transform.IsChildOf(subject.Transform) && o.ActiveInHierarchy);
            foreach (SceneObject other in others)
            {
                var corners = new Vector3[4];
                ((RectTransform)other.Transform).GetWorldCorners(corners);
                bool overlap = min.X < corners[2].X && corners[0].X < max.X && min.Y < corners[2].Y && corners[0].Y < max.Y;
                Assert.False(overlap, $"{subject.Name} ({min}..{max}) overlaps {other.Name} ({corners[0]}..{corners[2]})");
            }
        }
        AssertClear();
        home.ScrollToEnd();
        AssertClear();
        (Vector2 lo, Vector2 hi) = home.ScreenRect(path);
        Assert.True(lo.Y >= 0 && hi.Y <= height && lo.X >= 0 && hi.X <= width, $"{subject.Name} is off the screen: {lo}..{hi}");
        if (subject.Name == "Pip")
        {
            Armature arm = subject.GetComponent<UIArmatureDisplay>()!.Armature!;
            home.Click(path);
            Assert.Equal("hop", arm.CurrentAnimation);
            Assert.True(home.RunUntil(() => arm.CurrentAnimation == "idle"));
        }
        else
        {
            home.Click(path);
            Assert.Contains(home.Log.Texts, t => t.Contains("Clicked More Game Button", StringComparison.Ordinal));
        }
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
