using Vorn.Engine.Backends;
using Vorn.Engine.Backends.Headless;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>The frame's drawing on the headless device: cameras, culling, notifications, draw counting.</summary>
public class PipelineTests
{
    /// <summary>Records camera and visibility notifications as "what:camera" lines.</summary>
    private sealed class Journal : Behaviour, ICameraRenderHandler, IRendererVisibilityHandler
    {
        public List<string> Lines = [];

        public void OnPreCull(Camera camera) => Lines.Add("PreCull:" + camera.Name);

        public void OnPreRender(Camera camera) => Lines.Add("PreRender:" + camera.Name);

        public void OnRenderObject(Camera camera) => Lines.Add("RenderObject:" + camera.Name);

        public void OnPostRender(Camera camera) => Lines.Add("PostRender:" + camera.Name);

        public void OnBecameVisible() => Lines.Add("Visible");

        public void OnBecameInvisible() => Lines.Add("Invisible");

        public void OnWillRenderObject(Camera camera) => Lines.Add("WillRender:" + camera.Name);
    }

    /// <summary>The journal without the rendered-object lines every listener hears.</summary>
    private static List<string> Visibility(Journal journal) => [.. journal.Lines.Where(l => !l.StartsWith("RenderObject:", StringComparison.Ordinal))];

    private static Camera MakeCamera(string name, float depth, Journal? journal = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Depth = depth;
        if (journal != null)
        {
            obj.AddComponent(journal);
        }
        return cam;
    }

    private static SpriteRenderer MakeSprite(Vector3 position, Journal? journal = null)
    {
        var obj = new SceneObject("sprite");
        obj.Transform.Position = position;
        SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f);
        if (journal != null)
        {
            obj.AddComponent(journal);
        }
        return sr;
    }

    // Guards the camera notifications' order and that cameras draw in increasing depth.
    [Fact]
    public void CameraNotificationsInOrderAndByDepth()
    {
        using Player player = TestPlayers.Create();
        var journal = new Journal();
        var second = new Journal { Lines = journal.Lines };
        MakeCamera("late", 5f, second);
        MakeCamera("early", -1f, journal);
        RenderPipeline.Install(player);
        player.Step();
        Assert.Equal(
        [
            // Each journal also hears the other camera's rendered objects, after that camera's own.
            "PreCull:early", "PreRender:early", "RenderObject:early", "RenderObject:early", "PostRender:early",
            "PreCull:late", "PreRender:late", "RenderObject:late", "RenderObject:late", "PostRender:late",
        ], journal.Lines);
    }

    // OnRenderObject reaches listening behaviours on every object once per camera, the camera passes only the camera's own.
    [Fact]
    public void RenderObjectReachesListenersOnEveryObject()
    {
        using Player player = TestPlayers.Create();
        var journal = new Journal();
        MakeCamera("first", 0f);
        MakeCamera("second", 1f);
        var listener = new SceneObject("listener");
        listener.AddComponent(journal);
        RenderPipeline.Install(player);
        player.Step();
        Assert.Equal(["RenderObject:first", "RenderObject:second"], journal.Lines);
        journal.Enabled = false;
        player.Step();
        Assert.Equal(2, journal.Lines.Count);
    }

    // Guards visibility: visible once seen, invisible when it leaves every view or is disabled; per-camera will-render calls.
    [Fact]
    public void VisibilityFollowsTheViews()
    {
        using Player player = TestPlayers.Create();
        MakeCamera("cam", 0f);
        var journal = new Journal();
        SpriteRenderer sr = MakeSprite(Vector3.Zero, journal);
        RenderPipeline.Install(player);
        player.Step();
        Assert.Equal(["WillRender:cam", "Visible"], Visibility(journal));
        Assert.True(sr.IsVisible);

        journal.Lines.Clear();
        sr.Transform.Position = new Vector3(100, 0, 0);
        player.Step();
        Assert.Equal(["Invisible"], Visibility(journal));
        Assert.False(sr.IsVisible);

        journal.Lines.Clear();
        sr.Transform.Position = Vector3.Zero;
        player.Step();
        sr.Enabled = false;
        Assert.Equal(["WillRender:cam", "Visible", "Invisible"], Visibility(journal));
    }

    // Guards culling masks and layers: a camera draws only renderers whose object's layer is in its mask.
    [Fact]
    public void CullingMaskSelectsLayers()
    {
        using Player player = TestPlayers.Create();
        Camera cam = MakeCamera("cam", 0f);
        SpriteRenderer a = MakeSprite(Vector3.Zero);
        SpriteRenderer b = MakeSprite(new Vector3(1, 0, 0));
        b.SceneObject.Layer = 4;
        cam.CullingMask = ~(1 << 4);
        RenderPipeline pipeline = RenderPipeline.Install(player);
        player.Step();
        Assert.True(a.IsVisible);
        Assert.False(b.IsVisible);
        // One batch: both sprites would share material and texture only if both were drawn.
        Assert.Equal(1, pipeline.Device.Stats.DrawCalls);
        Assert.False(pipeline.Device.HasGpu);
    }

    // Guards batching: sprites sharing a texture go out in one draw, a second texture adds one.
    [Fact]
    public void SpritesBatchByTexture()
    {
        using Player player = TestPlayers.Create();
        MakeCamera("cam", 0f);
        var t1 = new Texture2D(4, 4);
        var t2 = new Texture2D(4, 4);
        for (int i = 0; i < 50; i++)
        {
            SpriteRenderer sr = MakeSprite(new Vector3(i % 5 - 2, i / 10 - 2, 0));
            sr.Sprite = Sprite.Create(i % 2 == 0 ? t1 : t2, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 8f);
        }
        RenderPipeline pipeline = RenderPipeline.Install(player);
        player.Step();
        Assert.Equal(2, pipeline.Device.Stats.DrawCalls);
        Assert.Equal(200, pipeline.Device.Stats.Vertices);
    }

    // Guards the pipeline keeping the player's screen size in step with the device's.
    [Fact]
    public void ScreenSizeFollowsTheDevice()
    {
        using Player player = TestPlayers.Create();
        var device = new HeadlessGraphicsDevice(300, 200);
        RenderPipeline.Install(player, device);
        Assert.Equal((300, 200), (player.Screen.Width, player.Screen.Height));
        device.Resize(640, 480);
        player.Step();
        Assert.Equal((640, 480), (player.Screen.Width, player.Screen.Height));
    }

    // Guards headless render textures: a clear colour reads back as the pixels, reads outside fail.
    [Fact]
    public void HeadlessRenderTextureReadsItsClearColour()
    {
        using Player player = TestPlayers.Create();
        var rt = new RenderTexture(16, 8);
        RenderTexture.Active = rt;
        GL.Clear(true, true, Color.Red);
        var tex = new Texture2D(4, 4);
        tex.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        Assert.All(tex.GetPixels32(), c => Assert.Equal(new Color32(255, 0, 0, 255), c));
        var outside = new Color32[4];
        Assert.False(GraphicsDevices.Current.ReadPixels(14, 0, 4, 1, outside));
        RenderTexture.Active = null;
        Assert.Null(RenderTexture.Active);
        rt.Release();
        Assert.False(rt.IsCreated);
    }

    // Guards overlays: drawn after every camera, in increasing order, and removable.
    [Fact]
    public void OverlaysDrawAfterCamerasInOrder()
    {
        using Player player = TestPlayers.Create();
        var journal = new Journal();
        MakeCamera("cam", 0f, journal);
        RenderPipeline pipeline = RenderPipeline.Install(player);
        Assert.Same(pipeline, RenderPipeline.For(player));
        Action second = () => journal.Lines.Add("overlay 2");
        pipeline.AddOverlay(2, second);
        pipeline.AddOverlay(1, () => journal.Lines.Add("overlay 1"));
        player.Step();
        Assert.Equal(["PreCull:cam", "PreRender:cam", "RenderObject:cam", "PostRender:cam", "overlay 1", "overlay 2"], journal.Lines);
        journal.Lines.Clear();
        pipeline.RemoveOverlay(second);
        pipeline.Dispose();
        Assert.Null(RenderPipeline.For(player));
        player.Step();
        Assert.Empty(journal.Lines);
    }

    // Guards copies of objects: renderer and camera settings travel with the copy, which then draws.
    [Fact]
    public void InstantiatedCopiesKeepRenderSettings()
    {
        using Player player = TestPlayers.Create();
        Camera cam = MakeCamera("cam", 0f);
        cam.OrthographicSize = 7f;
        cam.BackgroundColor = Color.Green;
        SpriteRenderer sr = MakeSprite(Vector3.Zero);
        sr.Color = Color.Red;
        sr.FlipX = true;
        sr.SortingLayerName = "Front";
        sr.SortingOrder = 3;

        SpriteRenderer copy = SceneObject.Instantiate(sr.SceneObject).GetComponent<SpriteRenderer>()!;
        Camera camCopy = SceneObject.Instantiate(cam.SceneObject).GetComponent<Camera>()!;
        Assert.Same(sr.Sprite, copy.Sprite);
        Assert.Equal((Color32)Color.Red, (Color32)copy.Color);
        Assert.True(copy.FlipX);
        Assert.Equal(("Front", 3), (copy.SortingLayerName, copy.SortingOrder));
        Assert.Equal(7f, camCopy.OrthographicSize);
        Assert.Equal(Color.Green, camCopy.BackgroundColor);
        RenderPipeline.Install(player);
        player.Step();
        Assert.True(copy.IsVisible);
    }
}
