using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Layout;
using VornHost.Paint;

namespace VornHost.Tests.Home;

[Collection("LuaHost")]
public sealed class StoryEffectsTests(HomeScreenTests.Content demo) : IClassFixture<HomeScreenTests.Content>
{
    private const string Card = "HomeCanvas/List/Card_story/";

    // Guards the story's effects as the demo ships them: the frame's UI mask on the page picture; the
    // pond page drawn by the stage camera with a mirror reflecting the swaying lantern; the stars page's
    // window turned by a rotating SpriteMask2; confetti after the last page is reached.
    [Fact]
    public void PondMirrorTurningWindowAndConfetti()
    {
        using var home = new HomeEnv(demo.Demo, null, storyInstalled: true);
        // The ending was unlocked by a rewarded video before.
        SQLiteExtension.SQLite.Instance.SetValue("unlocks", "story.ending", "yes");
        home.Click(Card + "Play");
        Assert.True(home.RunUntil(() => home.Find("StoryCanvas/Frame/Picture/Stage") != null), "no stage: " + home.Errors);
        UIMask frameMask = home.Find("StoryCanvas/Frame/PictureMask")!.GetComponent<UIMask>()!;
        Assert.Same(frameMask.maskMaterials![0], home.Find("StoryCanvas/Frame/Picture")!.GetComponent<Image>()!.Material);

        Camera stage = home.Find("StoryStage/StageCamera")!.GetComponent<Camera>()!;
        Assert.True(stage.Enabled);
        Assert.Same(stage.TargetTexture, home.Find("StoryCanvas/Frame/Picture/Stage")!.GetComponent<RawImage>()!.Texture);
        MirrorReflection pond = home.Find("StoryStage/Pond/Pond")!.GetComponent<MirrorReflection>()!;
        Assert.Same(stage, pond.copyCamera);
        Assert.Equal(4, pond.SceneObject.Layer);
        Vorn.Engine.Maths.Vector3 before = home.Find("StoryStage/Pond/Lantern")!.Transform.Position;
        home.Player.RunSeconds(1);
        Assert.NotEqual(before, home.Find("StoryStage/Pond/Lantern")!.Transform.Position);
        stage.Render();
        Assert.NotNull(pond.reflectionTexture);

        home.Click("StoryCanvas/Next");
        Assert.False(home.IsShown("StoryCanvas/Frame/Picture/Stage"));
        Assert.False(stage.Enabled);
        home.Click("StoryCanvas/Next");
        SpriteMask2 window = home.Find("StoryStage/Window/TurningWindow")!.GetComponent<SpriteMask2>()!;
        float angle = window.Transform.EulerAngles.Z;
        home.Player.RunSeconds(0.5);
        Assert.NotEqual(angle, window.Transform.EulerAngles.Z);
        Assert.Single(window.maskRenderer!);

        home.Click("StoryCanvas/Next");
        Assert.NotNull(home.Find("StoryCanvas/Confetti")!.GetComponent<Particle2DUGUI>());
        Assert.True(home.RunUntil(() => home.Find("StoryCanvas/Confetti") == null), "the confetti should remove itself");
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= Vorn.Engine.Core.LogLevel.Warning);
    }
}
