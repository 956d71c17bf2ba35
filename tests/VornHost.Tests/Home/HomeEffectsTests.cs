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
    // idling (he hops when tapped: PipStandsClearOfCardsAndButtons); the sparkles emitting; the news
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

    // Pip never stands on a card or a button, on the screens the home screen is made for (tall,
    // taller, wide), whether the list is scrolled or not: beside the cards where the screen is wide,
    // else under the list's last item. Once the list shows its end he is on screen and hops when tapped.
    [Theory]
    [InlineData(720, 1280, "HomeCanvas/List/Pip")]
    [InlineData(1080, 2340, "HomeCanvas/List/Pip")]
    [InlineData(1280, 720, "HomeCanvas/Pip")]
    public void PipStandsClearOfCardsAndButtons(int width, int height, string pipPath)
    {
        using var home = new HomeEnv(demo.Demo, null, storyInstalled: true, width: width, height: height);
        home.Player.RunSeconds(1);
        SceneObject pip = home.Find(pipPath) ?? throw new InvalidOperationException("no Pip at " + pipPath);
        void AssertClear()
        {
            (Vector2 pipMin, Vector2 pipMax) = home.ScreenRect(pipPath);
            SceneObject canvas = home.Find("HomeCanvas")!;
            Transform list = home.Find("HomeCanvas/List")!.Transform;
            var others = canvas.GetComponentsInChildren<Button>().Select(b => b.SceneObject)
                .Concat(Enumerable.Range(0, list.ChildCount).Select(i => list.GetChild(i).SceneObject)
                    .Where(o => o.Name.StartsWith("Card_", StringComparison.Ordinal) || o.Name is "More" or "Ticker"))
                .Where(o => o != pip && o.ActiveInHierarchy);
            foreach (SceneObject other in others)
            {
                var corners = new Vector3[4];
                ((RectTransform)other.Transform).GetWorldCorners(corners);
                bool overlap = pipMin.X < corners[2].X && corners[0].X < pipMax.X && pipMin.Y < corners[2].Y && corners[0].Y < pipMax.Y;
                Assert.False(overlap, $"Pip ({pipMin}..{pipMax}) overlaps {other.Name} ({corners[0]}..{corners[2]})");
            }
        }
        AssertClear();
        home.ScrollToEnd();
        AssertClear();
        (Vector2 min, Vector2 max) = home.ScreenRect(pipPath);
        Assert.True(min.Y >= 0 && max.Y <= height && min.X >= 0 && max.X <= width, $"Pip is off the screen: {min}..{max}");
        Armature arm = pip.GetComponent<UIArmatureDisplay>()!.Armature!;
        home.Click(pipPath);
        Assert.Equal("hop", arm.CurrentAnimation);
        Assert.True(home.RunUntil(() => arm.CurrentAnimation == "idle"));
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
