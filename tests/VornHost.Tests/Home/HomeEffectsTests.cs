using Vorn.Engine.Core;
using Vorn.Engine.Skeletal;
using Vorn.Engine.UI;
using VornHost.Paint;
using VornHost.Layout;

namespace VornHost.Tests.Home;

[Collection("LuaHost")]
public sealed class HomeEffectsTests(HomeScreenTests.Content demo) : IClassFixture<HomeScreenTests.Content>
{
    // Guards the home screen's details as the demo ships them: Pip the chick on the world clock,
    // idling and hopping when tapped; the sparkles emitting; the news strip's texts decoded from the
    // CSV file (commas inside quotes kept) behind a UI mask; the cover from the icon atlas.
    [Fact]
    public void MascotSparklesNewsAndCovers()
    {
        using var home = new HomeEnv(demo.Demo, null, storyInstalled: true);
        home.Player.RunSeconds(1);
        UIArmatureDisplay pip = home.Find("HomeCanvas/Pip")!.GetComponent<UIArmatureDisplay>()!;
        Armature arm = pip.Armature!;
        Assert.True(WorldClock.Current.Contains(arm));
        Assert.Equal("idle", arm.CurrentAnimation);
        home.Click("HomeCanvas/Pip");
        Assert.Equal("hop", arm.CurrentAnimation);
        Assert.True(home.RunUntil(() => arm.CurrentAnimation == "idle"));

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
}
