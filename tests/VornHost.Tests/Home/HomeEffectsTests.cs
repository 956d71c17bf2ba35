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
        string path = PathOf(subject);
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

    // Scrolled up, the cards pass under the header: from the screen's top down to where the list
    // starts (the offline line included, as here) an opaque picture of the same sky, drawn over the
    // list and under the header, hides them, so the title reads clearly; and a tap there (away from
    // the language button) reaches no card or card button hidden under it.
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void ScrolledCardsPassCleanlyUnderTheHeader(int width, int height)
    {
        using var home = new HomeEnv(demo.Demo, null, storyInstalled: true, width: width, height: height);
        home.Player.RunSeconds(1);
        Assert.True(home.IsShown("HomeCanvas/Offline"));
        float listTop = home.ScreenRect("HomeCanvas/List/Card_story").Max.Y;
        home.ScrollToEnd();
        (Vector2 canvasMin, Vector2 canvasMax) = home.ScreenRect("HomeCanvas");
        Transform canvas = home.Find("HomeCanvas")!.Transform, list = home.Find("HomeCanvas/List")!.Transform;
        var buttons = list.SceneObject.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        bool InBand(Vector2 min, Vector2 max) => max.Y > listTop && min.Y < canvasMax.Y;
        Assert.Contains(buttons, b => InBand(home.ScreenRect(PathOf(b.SceneObject)).Min, home.ScreenRect(PathOf(b.SceneObject)).Max));

        int header = home.Find("HomeCanvas/Header")!.Transform.GetSiblingIndex();
        Image background = home.Find("HomeCanvas/Background")!.GetComponent<Image>()!;
        bool covered = canvas.SceneObject.GetComponentsInChildren<Image>().Any(img =>
        {
            int at = AncestorIndexIn(canvas, img.Transform);
            (Vector2 min, Vector2 max) = home.ScreenRect(PathOf(img.SceneObject));
            return img.SceneObject.ActiveInHierarchy && at > list.GetSiblingIndex() && at < header && img.Color.A >= 1
                && img.Sprite?.Texture == background.Sprite!.Texture
                && min.X <= canvasMin.X && max.X >= canvasMax.X && min.Y <= listTop + 0.5f && max.Y >= canvasMax.Y - 0.5f;
        });
        Assert.True(covered, "no sky drawn over the cards and under the header in the band");

        (Vector2 langMin, Vector2 langMax) = home.ScreenRect("HomeCanvas/Header/LangButton");
        EventSystem events = EventSystem.For(home.Player);
        var hits = new List<RaycastResult>();
        for (float y = listTop + 4; y < canvasMax.Y; y += 20)
        {
            for (float x = canvasMin.X + 4; x < canvasMax.X; x += 24)
            {
                if (x >= langMin.X && x <= langMax.X && y >= langMin.Y && y <= langMax.Y)
                {
                    continue;
                }
                events.RaycastAll(new PointerEventData(events) { Position = new Vector2(x, y) }, hits);
                Assert.False(hits.Count > 0 && hits[0].SceneObject!.Transform.IsChildOf(list), $"a tap at ({x}, {y}) reaches {hits.FirstOrDefault().SceneObject?.Name}");
            }
        }
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    private static string PathOf(SceneObject o)
    {
        string path = o.Name;
        for (Transform? t = o.Transform.Parent; t != null; t = t.Parent)
        {
            path = t.SceneObject.Name + "/" + path;
        }
        return path;
    }

    // The sibling index, under root, of the child of root that holds t.
    private static int AncestorIndexIn(Transform root, Transform t)
    {
        while (t.Parent != null && t.Parent != root)
        {
            t = t.Parent;
        }
        return t.Parent == root ? t.GetSiblingIndex() : -1;
    }
}
