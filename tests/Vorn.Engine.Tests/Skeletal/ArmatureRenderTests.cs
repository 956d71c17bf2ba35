/*
 * Renders one small two-bone armature through two display components and checks where its sprites
 * end up. Both tests get their armature from a shared builder, play the same one-second quarter
 * turn and compare the setup pose with the final one. The canvas test draws into a render texture
 * and samples pixels read back from it, while the world test reads the transforms of the sprite
 * renderers. Both run through the render fixture, which supplies the player that steps the frames.
 */
using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Skeletal;
using Vorn.Engine.Tests.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Skeletal;

/// <summary>Armatures drawn on a canvas and in the world under the virtual screen.</summary>
[Collection(RenderCollection.Name)]
public class ArmatureRenderTests(RenderFixture gpu)
{
    /// <summary>
    /// Slot order matters: cloth comes second, and the world test expects sorting order 1 for it.
    /// The red attachment's x of 20 is an offset in bone space, so it swings round when the cloth
    /// bone rotates.
    /// </summary>
    private const string Flag = """
        {
          "name": "flag",
          "bones": [ { "name": "pole" }, { "name": "cloth", "parent": "pole", "y": 40 } ],
          "attachments": [ { "name": "red", "sprite": "red", "x": 20 }, { "name": "blue", "sprite": "blue" } ],
          "slots": [ { "name": "base", "bone": "pole", "attachment": "blue" }, { "name": "cloth", "bone": "cloth", "attachment": "red" } ],
          "animations": { "lift": { "bones": { "cloth": { "rotate": [[0, 0], [1, 90]] } } } }
        }
        """;

    private static Armature Build()
    {
        // Parsing must come first, because the build below looks the skeleton up by the name
        // inside the JSON, not by the file name passed here.
        SkeletonFactory.Current.ParseData(Flag, "flag.json");
        Texture2D red = Pixels.Solid(40, 20, new Color32(255, 0, 0, 255)), blue = Pixels.Solid(10, 10, new Color32(0, 0, 255, 255));
        Sprite rs = Sprite.Create(red, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f)), bs = Sprite.Create(blue, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
        return SkeletonFactory.Current.BuildArmature("flag", n => n == "red" ? rs : bs)!;
    }

    // Guards the UI display: each slot's sprite lands where its bone puts it, in pixels, and follows the animation.
    [RenderFact]
    public void UIDisplayDrawsSlotsWhereTheBonesAre() => gpu.Run(player =>
    {
        var rt = new RenderTexture(RenderFixture.Width, RenderFixture.Height);
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        RectTransform spot = RectTransform.Create("Flag", canvas);
        spot.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(10, 10));
        UIArmatureDisplay display = spot.SceneObject.AddComponent<UIArmatureDisplay>();
        Armature arm = Build();
        display.Armature = arm;
        Assert.True(WorldClock.Current.Contains(arm));
        Color32[] Draw()
        {
            RenderTexture.Active = rt;
            GL.Clear(true, true, Color.Black);
            UiRenderer.Draw(player);
            var px = new Color32[RenderFixture.Width * RenderFixture.Height];
            Assert.True(GraphicsDevices.Current.ReadPixels(0, 0, RenderFixture.Width, RenderFixture.Height, px));
            return px;
        }
        Vector3 o = spot.Position;
        // Offsets are pixels from the display's position, and row 0 is the bottom, so a larger y
        // samples higher up.
        Color32 At(Color32[] px, float x, float y) => px[(int)(o.Y + y) * RenderFixture.Width + (int)(o.X + x)];
        Color32[] setup = Draw();
        // The base at the origin, the cloth 40 up and 20 right (40 x 20).
        Assert.Equal(255, At(setup, 0, 0).B);
        // The cloth is centred at (20, 40) and covers x 0 to 40 and y 30 to 50, so (35, 45) hits
        // it and (0, 70) misses.
        Assert.Equal(255, At(setup, 35, 45).R);
        Assert.Equal(0, At(setup, 0, 70).R);
        arm.Play("lift", 1);
        player.RunFrames(100);
        Color32[] lifted = Draw();
        // Turned a quarter: the cloth now stands 20 above its bone (40 + 20), 20 tall across and 40 high.
        Assert.Equal(255, At(lifted, 0, 70).R);
        // The cloth now covers x -10 to 10 and y 40 to 80, which leaves this point bare.
        Assert.Equal(0, At(lifted, 35, 45).R);
        display.Enabled = false;
        Assert.False(WorldClock.Current.Contains(arm));
        // Unbind the target before releasing it, so no released texture stays active.
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards the world display: one sprite renderer per slot placed at its bone, in world units.
    [RenderFact]
    public void WorldDisplayPlacesSpriteRenderers() => gpu.Run(player =>
    {
        var obj = new SceneObject("flag");
        obj.Transform.Position = new Vector3(1, 0, 0);
        ArmatureDisplay display = obj.AddComponent<ArmatureDisplay>();
        display.Armature = Build();
        SpriteRenderer cloth = obj.Transform.Find("cloth")!.SceneObject.GetComponent<SpriteRenderer>()!;
        // At 100 pixels per unit, x is 1 + 20 / 100 and y is 40 / 100.
        Assert.Equal(1.2f, cloth.Transform.Position.X, 4);
        Assert.Equal(0.4f, cloth.Transform.Position.Y, 4);
        Assert.Equal(1, cloth.SortingOrder);
        display.Armature.Play("lift", 1);
        player.RunFrames(100);
        Vector3 p = cloth.Transform.Position;
        Assert.Equal(1f, p.X, 4);
        // The quarter turn moves the 20 pixel offset from x to y: (40 + 20) / 100.
        Assert.Equal(0.6f, p.Y, 4);
        Assert.Equal(90f, cloth.Transform.EulerAngles.Z, 3);
    });
}
