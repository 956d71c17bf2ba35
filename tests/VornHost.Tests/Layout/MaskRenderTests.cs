using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Layout;
using VornHost.Tests.Paint;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Layout;

/// <summary>Masks, the quad sprite and the mirror drawn with the demo content's shaders on the GPU.</summary>
[Collection(OverlayRenderCollection.Name)]
public sealed class MaskRenderTests(OverlayRenderFixture gl)
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    private void Draw(Action<Player, IGraphicsDevice> body)
    {
        if (!GraphicsDevices.DisplayAvailable)
        {
            return; // no display server: no GL context (tests run under xvfb-run)
        }
        gl.Run(device =>
        {
            using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(0.02), ScreenWidth = OverlayRenderFixture.Width, ScreenHeight = OverlayRenderFixture.Height });
            device.BeginFrame();
            try
            {
                body(player, device);
            }
            finally
            {
                device.EndFrame();
            }
        });
    }

    private static SpriteRenderer Square(string name, float units, Color32 colour, Material material, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
        int px = (int)(units * 100);
        sr.Sprite = Sprite.Create(CameraShot.Solid(px, px, colour), new Rect(0, 0, px, px), new Vector2(0.5f, 0.5f), 100f);
        sr.SharedMaterial = material;
        return sr;
    }

    // Guards SpriteMask with the content's shader: shown only inside for the default type, hidden inside for the other.
    [Theory]
    [InlineData(SpriteMask.MaskType.MaskedCanRotate, true)]
    [InlineData(SpriteMask.MaskType.MaskCanRotate, false)]
    public void SpriteMaskClipsAtTheExpectedPixels(SpriteMask.MaskType type, bool showInside) => Draw((player, device) =>
    {
        var shot = new CameraShot();
        var mat = new Material(CameraShot.ContentShader("sprite_clip"));
        Square("page", 6f, Red, mat, Vector3.Zero);
        var maskObj = new SceneObject("mask");
        maskObj.Transform.Position = new Vector3(1, 0, 0);
        maskObj.Transform.LocalScale = new Vector3(2, 2, 1);
        maskObj.AddComponent(new SpriteMask { maskSize = new Rect(-0.5f, -0.5f, 1, 1), maskMaterials = [mat], maskType = type });
        shot.Take(device);
        // The clip is x 0..2, y -1..1.
        foreach ((float x, float y, bool inside) in new[] { (1f, 0f, true), (0.2f, 0.8f, true), (-0.5f, 0f, false), (2.5f, 0f, false), (1f, 1.5f, false) })
        {
            Assert.Equal(inside == showInside ? Red : Black, shot.At(x, y));
        }
        shot.Target.Release();
    });

    // Guards SpriteMask2 turned 45 degrees over an upright sprite: a diamond of the sprite stays.
    [Fact]
    public void RotatedSpriteMask2ClipsAlongItsOwnEdges() => Draw((player, device) =>
    {
        var shot = new CameraShot();
        SpriteRenderer page = Square("page", 6f, Red, new Material(CameraShot.ContentShader("sprite_clip_rotated")), Vector3.Zero);
        var maskObj = new SceneObject("mask");
        maskObj.Transform.EulerAngles = new Vector3(0, 0, 45);
        maskObj.AddComponent(new SpriteMask2 { maskSize = new Rect(-1, -1, 2, 2), maskRenderer = [page] });
        shot.Take(device);
        // The diamond's corners lie 1.41 units out along the axes.
        foreach ((float x, float y, bool inside) in new[] { (0f, 0f, true), (1.2f, 0f, true), (0f, -1.2f, true), (0.9f, 0.9f, false), (-0.9f, -0.9f, false), (1.6f, 0f, false) })
        {
            Assert.True((inside ? Red : Black) == shot.At(x, y), $"({x}, {y}) should be {(inside ? "shown" : "clipped")}");
        }
        shot.Target.Release();
    });

    // Guards UIMask with the content's shader: an image drawn only inside the mask's rectangle in canvas pixels.
    [Fact]
    public void UIMaskClipsAnImage() => Draw((player, device) =>
    {
        var rt = new RenderTexture(OverlayRenderFixture.Width, OverlayRenderFixture.Height);
        RenderTexture.Active = rt;
        GL.Clear(true, true, Color.Black);
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        RectTransform imageRt = RectTransform.Create("Image", canvas);
        imageRt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(200, 200));
        Image image = imageRt.SceneObject.AddComponent<Image>();
        image.Color = Color.Red;
        image.Material = new Material(CameraShot.ContentShader("ui_clip"));
        RectTransform maskRt = RectTransform.Create("Mask", canvas);
        maskRt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(60, 80), new Vector2(100, 100));
        maskRt.SceneObject.AddComponent(new UIMask { maskMaterials = [image.Material] });
        player.RunFrames(1);
        UiRenderer.Draw(player);
        Vector3 origin = maskRt.Position;
        Assert.Equal(new Vector4(origin.X, origin.Y, 100, 100), image.Material.GetVector("_UIClipRect"));
        Color32[] px = CameraShot.Read(device, rt);
        Color32 At(float x, float y) => px[(int)y * OverlayRenderFixture.Width + (int)x];
        Assert.Equal(Red, At(origin.X + 5, origin.Y + 5));
        Assert.Equal(Red, At(origin.X + 95, origin.Y + 95));
        Assert.Equal(Black, At(origin.X - 5, origin.Y + 5));
        Assert.Equal(Black, At(origin.X + 50, origin.Y + 105));
        Assert.Equal(Black, At(origin.X - 30, origin.Y - 30));
        rt.Release();
    });

    // Guards USprite's skew on screen: the top edge moved right, the bottom left.
    [Fact]
    public void USpriteSkewLeansTheQuad() => Draw((player, device) =>
    {
        var shot = new CameraShot();
        var obj = new SceneObject("quad");
        var us = obj.AddComponent<USprite>();
        us.material = new Material(Shader.Find("Sprites/Default")!);
        us.sprite = Sprite.Create(CameraShot.Solid(200, 200, Red), new Rect(0, 0, 200, 200), new Vector2(0.5f, 0.5f));
        us.skewX = 1f;
        player.RunFrames(1);
        shot.Take(device);
        // Corners: top (0, 1) to (2, 1), bottom (-2, -1) to (0, -1).
        Assert.Equal(Red, shot.At(1.5f, 0.8f));
        Assert.Equal(Black, shot.At(-1.5f, 0.8f));
        Assert.Equal(Red, shot.At(-1.5f, -0.8f));
        Assert.Equal(Black, shot.At(1.5f, -0.8f));
        shot.Target.Release();
    });

    // Guards the mirror: its reflection texture shows the object above it upside down below the
    // mirror line and nothing of what lies under the mirror; the mirror's material gets the texture.
    [Fact]
    public void MirrorReflectsTheObjectAboveIt() => Draw((player, device) =>
    {
        var shot = new CameraShot();
        Square("lantern", 1f, Red, new Material(Shader.Find("Sprites/Default")!), new Vector3(0, 2, 0));
        Square("stone", 1f, new Color32(0, 0, 255, 255), new Material(Shader.Find("Sprites/Default")!), new Vector3(2, -2, 0));
        SpriteRenderer pond = Square("pond", 1f, new Color32(0, 80, 0, 255), new Material(CameraShot.ContentShader("mirror")), new Vector3(0, 0, 1));
        pond.SceneObject.Layer = 4;
        var mirror = new MirrorReflection { copyCamera = shot.Camera, m_TextureSize = CameraShot.Size };
        pond.SceneObject.AddComponent(mirror);
        shot.Take(device);
        RenderTexture reflection = mirror.reflectionTexture!;
        Assert.Same(reflection, pond.SharedMaterial!.GetTexture("_ReflectionTex"));
        Color32[] px = CameraShot.Read(device, reflection);
        Color32 At(float x, float y) => px[(int)MathF.Floor(32 + y * CameraShot.PixelsPerUnit) * CameraShot.Size + (int)MathF.Floor(32 + x * CameraShot.PixelsPerUnit)];
        // The plane lies 0.07 above the mirror: the lantern at y 2 reflects to y -1.86.
        Assert.Equal(Red, At(0, -1.86f));
        Assert.Equal(Black, At(0, 2f));
        // The stone under the mirror would reflect to y 2.14; the clip plane keeps it out.
        Assert.Equal(Black, At(2, 2.14f));
        Assert.Equal(Black, At(2, -2f));
        shot.Target.Release();
    });
}
