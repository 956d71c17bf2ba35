using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Layout;
using VornHost.Tests.Input;
using VornHost.Tests.Platform;
using Anchor = VornHost.Layout.Native2dAnchor.Position;

namespace VornHost.Tests.Layout;

/// <summary>The camera setting, the anchors, the screen points and the layout helpers on real screen sizes.</summary>
public sealed class ScreenAdaptationTests
{
    private static Native2dCamera2DSetting Fit(TouchScene scene, Native2dCamera2DSetting.FixType fix)
    {
        // Fields set before the component wakes, as a scene document sets them.
        scene.Camera.SceneObject.SetActive(false);
        Native2dCamera2DSetting setting = scene.Camera.SceneObject.AddComponent<Native2dCamera2DSetting>();
        setting.designWidth = 720;
        setting.designHeight = 1280;
        setting.fixType = fix;
        scene.Camera.SceneObject.SetActive(true);
        return setting;
    }

    private static Native2dAnchor Anchored(Anchor position, float localZ = 0.3f, bool updateAlways = false)
    {
        var go = new SceneObject("Anchored " + position);
        go.Transform.LocalPosition = new Vector3(5, 5, localZ);
        Native2dAnchor anchor = go.AddComponent<Native2dAnchor>();
        anchor.position = position;
        anchor.updateAlways = updateAlways;
        return anchor;
    }

    // Guards the design width fitting every screen shape (the height following it) or the designed size
    // kept, and the anchors pinning objects to the view's edges and corners, on portrait, tall and landscape screens.
    [Theory]
    [InlineData(720, 1280, 0, 6.4f, Anchor.TOP_LEFT, -3.6f, 6.4f)]
    [InlineData(720, 1280, 0, 6.4f, Anchor.BOTTOM_RIGHT, 3.6f, -6.4f)]
    [InlineData(720, 1280, 0, 6.4f, Anchor.CENTER, 0f, 0f)]
    [InlineData(1080, 2340, 0, 7.8f, Anchor.TOP, 0f, 7.8f)]
    [InlineData(1080, 2340, 0, 7.8f, Anchor.BOTTOM_LEFT, -3.6f, -7.8f)]
    [InlineData(1080, 2340, 0, 7.8f, Anchor.RIGHT, 3.6f, 0f)]
    [InlineData(1280, 720, 0, 2.025f, Anchor.TOP_RIGHT, 3.6f, 2.025f)]
    [InlineData(1280, 720, 1, 6.4f, Anchor.TOP_RIGHT, 11.378f, 6.4f)]
    [InlineData(1280, 720, 1, 6.4f, Anchor.LEFT, -11.378f, 0f)]
    [InlineData(1280, 720, 1, 6.4f, Anchor.BOTTOM, 0f, -6.4f)]
    public void CameraSettingAndAnchorsOnThreeScreens(int width, int height, int fix, float size, Anchor position, float x, float y)
    {
        using var scene = new TouchScene(AppPlatform.Android, width, height);
        Fit(scene, (Native2dCamera2DSetting.FixType)fix);
        Native2dAnchor anchor = Anchored(position);
        scene.Player.Step();
        Assert.Equal(size, scene.Camera.OrthographicSize, 3);
        Vector3 p = anchor.Transform.Position;
        Assert.Equal((x, y), (MathF.Round(p.X, 3), MathF.Round(p.Y, 3)));
        Assert.Equal(0.3f, anchor.Transform.LocalPosition.Z, 4);
    }

    // Guards the screen points through a moved camera: the view's width and height minus the camera's position, and the corners around it.
    [Fact]
    public void ScreenPointsFollowTheCamera()
    {
        using var scene = new TouchScene();
        Assert.Equal(7.2f, Native2dScreenUtil.GetScreenWidth(), 4);
        Assert.Equal(12.8f, Native2dScreenUtil.GetScreenHeight(), 4);
        Assert.Equal(new Vector2(-3.6f, 6.4f), R(Native2dScreenUtil.GetScreenTopLeft()));
        scene.Camera.Transform.Position = new Vector3(10, 0, -10);
        Assert.Equal(new Vector2(13.6f, 6.4f), R(Native2dScreenUtil.GetScreenTopRight()));
        Assert.Equal(new Vector2(6.4f, 0f), R(Native2dScreenUtil.GetScreenMiddleLeft()));
        Assert.Equal(new Vector2(10f, -6.4f), R(Native2dScreenUtil.GetScreenBottomCenter()));
        Assert.Equal(new Vector2(10f, 0f), R(Native2dScreenUtil.GetScreenCenter()));
    }

    // Guards the anchor's timing: on a device without updateAlways it is placed in its first frame and never again; with it, or on the desktop, it follows every frame.
    [Theory]
    [InlineData(AppPlatform.Android, false, false)]
    [InlineData(AppPlatform.Android, true, true)]
    [InlineData(AppPlatform.Desktop, false, true)]
    public void AnchorTiming(AppPlatform platform, bool updateAlways, bool follows)
    {
        using var scene = new TouchScene(platform);
        Native2dAnchor anchor = Anchored(Anchor.TOP_LEFT, updateAlways: updateAlways);
        scene.Player.Step();
        Assert.Equal(new Vector2(-3.6f, 6.4f), R(anchor.Transform.Position));
        scene.Camera.Transform.Position = new Vector3(1, 0, -10);
        scene.Player.RunFrames(2);
        Assert.Equal(follows ? -2.6f : -3.6f, anchor.Transform.Position.X, 4);
    }

    // Guards the canvas mode: the canvas's scale times the point of its size, shifted by 0.01 × its world position; the centre does not creep frame after frame.
    [Theory]
    [InlineData(Anchor.TOP_RIGHT, 0f, 3.6f, 6.4f)]
    [InlineData(Anchor.BOTTOM_LEFT, 0f, -3.6f, -6.4f)]
    [InlineData(Anchor.TOP_RIGHT, 100f, 4.6f, 6.4f)]
    [InlineData(Anchor.CENTER, 100f, 1f, 0f)]
    public void AnchorOnACanvas(Anchor position, float canvasX, float x, float y)
    {
        using var scene = new TouchScene(AppPlatform.Desktop);
        RectTransform canvas = RectTransform.Create("UiRoot", null);
        canvas.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280));
        canvas.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        canvas.Position = new Vector3(canvasX, 0, 0);
        Native2dAnchor anchor = Anchored(position);
        anchor.canvas = canvas;
        scene.Player.RunFrames(5);
        Vector3 p = anchor.Transform.Position;
        Assert.Equal((x, y), (MathF.Round(p.X, 3), MathF.Round(p.Y, 3)));
    }

    // Guards the layer scaler (the canvas scaler's object's scale × 100) and a camera setting without a design size (logged, the camera left alone).
    [Fact]
    public void LayerScalerAndBadDesignSize()
    {
        using var scene = new TouchScene();
        using var log = new LogCapture();
        RectTransform canvas = RectTransform.Create("UiRoot", null);
        CanvasScaler scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        canvas.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        Native2DLayerScaler layer = new SceneObject("Layer").AddComponent<Native2DLayerScaler>();
        layer.referenceCanvas = scaler;
        scene.Camera.SceneObject.AddComponent<Native2dCamera2DSetting>();
        scene.Player.Step();
        Assert.Equal(Vector3.One, layer.Transform.LocalScale);
        Assert.Equal(6.4f, scene.Camera.OrthographicSize);
        Assert.Single(log.Texts, t => t.Contains("design size 0x0 is not above 0", StringComparison.Ordinal));
    }

    private static Vector2 R(Vector2 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f);

    // Guards the rectangle helpers: touching rectangles do not intersect, negative sizes are flipped in place.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, 1f, 1f, false, 1f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -1f, -1f, true, -0.5f, -0.5f, 1f, 1f)]
    [InlineData(0f, 0f, 2f, 2f, 3f, 3f, -1.5f, -1.5f, true, 1.5f, 1.5f, 1.5f, 1.5f)]
    public void RectangleHelpers(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool hit, float fx, float fy, float fw, float fh)
    {
        var a = new Rect(ax, ay, aw, ah);
        var b = new Rect(bx, by, bw, bh);
        Assert.Equal(hit, MathUtil.Intersect(ref a, ref b));
        Assert.Equal(new Rect(fx, fy, fw, fh), b);
    }

    // Guards the random order: a permutation of the input in a new array; empty and single arrays come back as they are.
    [Fact]
    public void RandomSortIsAPermutation()
    {
        int[] values = [.. Enumerable.Range(0, 50)];
        int[] sorted = MathUtil.RandomSort(values);
        Assert.NotSame(values, sorted);
        Assert.Equal(values, sorted.Order());
        Assert.Empty(MathUtil.RandomSort(Array.Empty<string>()));
        Assert.Equal(["one"], MathUtil.RandomSort(new[] { "one" }));
    }

    // Guards the transform helpers: each sets one component and keeps the others.
    [Fact]
    public void TransformHelpersSetOneComponent()
    {
        using var scene = new TouchScene();
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(1, 1, 1);
        RectTransform rt = RectTransform.Create("R", parent.Transform);
        rt.LocalPosition = new Vector3(1, 2, 3);
        rt.SetPosX(5);
        rt.SetLocalPosZ(7);
        rt.SetLocalScaleY(2);
        rt.SetWidth(40);
        rt.SetAnchoredPosY(9);
        Assert.Equal(new Vector3(5, 10, 8), rt.Position);
        Assert.Equal(new Vector3(1, 2, 1), rt.LocalScale);
        Assert.Equal(40f, rt.SizeDelta.X);
        Assert.Equal(9f, rt.AnchoredPosition.Y);
    }
}
