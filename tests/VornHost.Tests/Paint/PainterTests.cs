using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Paint;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Paint;

/// <summary>The painter and the 3D painter on the GPU: quads, raw images and meshes hit by rays, read back.</summary>
[Collection(OverlayRenderCollection.Name)]
public sealed class PainterTests(OverlayRenderFixture gl)
{
    private const int Size = 128;

    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    private void Run(Action<PaintBench> body)
    {
        if (!GraphicsDevices.DisplayAvailable)
        {
            return; // no display server: no GL context (tests run under xvfb-run)
        }
        gl.Run(device =>
        {
            using var bench = new PaintBench(device);
            body(bench);
        });
    }

    // A red pen of the paint shader whose brush is an 8-pixel white square.
    private static Material Pen()
    {
        var pen = new Material(PaintBench.ContentShader("paint")) { MainTexture = CameraShot.Solid(8, 8, new Color32(255, 255, 255, 255)) };
        pen.SetColor("_Color", Color.Red);
        return pen;
    }

    private static Painter NewPainter(SceneObject obj, Painter.PaintType type)
    {
        Painter p = obj.AddComponent<Painter>();
        p.paintType = type;
        p.m_renderTexWidth = Size;
        p.m_renderTexHeight = Size;
        p.penColor = Color.Red;
        p.penMat = Pen();
        p.canvasMat = new Material(PaintBench.ContentShader("paint"));
        return p;
    }

    // A quad whose x runs from −1 to 1 while its depth runs from 4 to 6, facing a camera at the origin
    // that looks along +z; texture coordinates (x + 1) / 2 and (y + 1) / 2.
    private static MeshCollider SlantedQuad(string name, float scale = 1f, float nearZ = 4f)
    {
        var obj = new SceneObject(name);
        var mesh = new Mesh
        {
            Vertices = [new(-scale, -scale, nearZ), new(scale, -scale, nearZ + 2 * scale), new(scale, scale, nearZ + 2 * scale), new(-scale, scale, nearZ)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        return obj.AddComponent<MeshCollider>();
    }

    // A perspective camera at the origin with a vertical field of view of 60 degrees.
    private static void Perspective(PaintBench bench)
    {
        bench.Camera.Orthographic = false;
        bench.Camera.FieldOfView = 60f;
        bench.Camera.Transform.Position = Vector3.Zero;
    }

    private static Paint3D NewPaint3D(MeshCollider collider, Paint3D.PaintType type = Paint3D.PaintType.None)
    {
        Paint3D p = collider.SceneObject.AddComponent<Paint3D>();
        p.paintType = type;
        p.m_renderTexWidth = Size;
        p.m_renderTexHeight = Size;
        p.penMat = Pen();
        p.canvasMat = new Material(PaintBench.ContentShader("toy"));
        p.sourceTex = CameraShot.Solid(2, 2, new Color32(255, 255, 255, 255));
        p.m_Collider = collider;
        p.Init();
        return p;
    }

    // Guards the 3D painter: a ray through a chosen screen point hits the slanted quad where the
    // geometry says, and the brush lands at that hit's texture coordinate in the canvas texture.
    [Fact]
    public void RayThroughAScreenPointPaintsAtTheTextureCoordinate() => Run(bench =>
    {
        Perspective(bench);
        Paint3D painter = NewPaint3D(SlantedQuad("toy"));
        var screen = new Vector3(160, 100, 0);

        // By hand: the ray's direction through the pixel, then the plane z = 5 + x.
        double tan = Math.Tan(Math.PI / 6), nx = 2.0 * 160 / PaintBench.ScreenSize - 1, ny = 2.0 * 100 / PaintBench.ScreenSize - 1;
        double dx = nx * tan, dy = ny * tan;
        double t = 5 / (1 - dx);
        double u = (t * dx + 1) / 2, v = (t * dy + 1) / 2;
        int cx = (int)Math.Floor(u * Size), cy = (int)Math.Floor(Size - v * Size);

        painter.ClickDraw(screen, bench.Camera);
        Color32[,] px = bench.Read(painter.renderTexture!);
        Assert.Equal(Red, px[cx, cy]);
        Assert.Equal(Red, px[cx - 3, cy + 3]);
        Assert.Equal(Clear, px[cx - 6, cy]);
        Assert.Equal(Clear, px[cx, cy - 6]);
        Assert.Equal(64, Cells(px).Count(c => c == Red));
    });

    // Guards strokes across 3D: one collider in front of another. The painter keeps its stroke when
    // the ray meets a collider not its own, so the segment over it is drawn; the 3D painter ends the
    // stroke there, so its next point only starts a new one. A ray that meets nothing ends both.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARayOnAnotherColliderKeepsOnlyThePaintersStroke(bool painterKind) => Run(bench =>
    {
        Perspective(bench);
        MeshCollider own = SlantedQuad("own");
        // A small quad in front, covering the middle of the path.
        SlantedQuad("blocker", 0.1f, 2f);
        var left = new Vector3(96, 128, 0);
        var nearLeft = new Vector3(108, 128, 0);
        var middle = new Vector3(128, 128, 0);
        var right = new Vector3(160, 128, 0);
        RenderTexture rt;
        if (painterKind)
        {
            Painter p = NewPainter(own.SceneObject, Painter.PaintType.DrawLine);
            p.m_colliders = [own];
            p.Init();
            rt = p.renderTexture!;
            foreach (Vector3 at in new[] { left, nearLeft, middle, right })
            {
                p.Drawing(at, bench.Camera, rt);
            }
        }
        else
        {
            Paint3D p = NewPaint3D(own);
            rt = p.renderTexture!;
            foreach (Vector3 at in new[] { left, nearLeft, middle, right })
            {
                p.Drawing(at, bench.Camera);
            }
        }
        Assert.True(Physics3D.Raycast(bench.Camera.ScreenPointToRay(middle), out RaycastHit hit) && hit.Collider!.Name == "blocker");
        Color32[,] px = bench.Read(rt);
        // The path runs along the middle row of the canvas: both draw its first segment; its halfway
        // pixel lies under the blocker.
        Assert.Equal(Red, px[30, Size / 2]);
        Assert.Equal(painterKind ? Red : Clear, px[Size / 2, Size / 2]);
    });

    // Guards the raw-image painter on an overlay canvas: the image shows the canvas texture, and a tap
    // at a screen point stamps the canvas pixel under it (the rectangle's units are canvas pixels).
    [Fact]
    public void RawImagePainterStampsUnderTheScreenPoint() => Run(bench =>
    {
        RectTransform canvas = RectTransform.Create("Canvas", null);
        canvas.SceneObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        RectTransform rect = RectTransform.Create("Picture", canvas);
        rect.SizeDelta = new Vector2(Size, Size);
        RawImage image = rect.SceneObject.AddComponent<RawImage>();
        Painter p = NewPainter(rect.SceneObject, Painter.PaintType.DrawLine);
        p.m_isUGUI = true;
        bench.Player.RunFrames(1);
        p.Init();
        Assert.Same(p.renderTexture, image.Texture);
        p.ClickDraw(PaintBench.Screen(40, 30, Size, Size));
        Color32[,] px = bench.Read(p.renderTexture!);
        Assert.Equal(Red, px[40, 30]);
        Assert.Equal(Red, px[36, 26]);
        Assert.Equal(Clear, px[35, 30]);
        Assert.Equal(Clear, px[44, 30]);
    });

    // Guards the painter's quad from its small mesh component and positions given in local space:
    // a stroke in local units paints the canvas pixels they name; the quad's collider reports the
    // texture coordinate under a screen point.
    [Fact]
    public void QuadFromItsMeshComponentAndLocalPositions() => Run(bench =>
    {
        var obj = new SceneObject("quad");
        obj.AddComponent<MeshFilter>();
        MeshCollider collider = obj.AddComponent<MeshCollider>();
        Painter p = NewPainter(obj, Painter.PaintType.DrawLine);
        obj.AddComponent<ResizePainterQuad>().ReiszeMesh();
        Assert.Equal(4, collider.SharedMesh!.VertexCount);
        p.Init();
        // Local (−0.44, 0) is canvas pixel (20, 64); (0.44, 0) is (108, 64).
        p.Drawing(new Vector3(-0.44f, 0, 0), bench.Camera, p.renderTexture!, false, true);
        p.Drawing(new Vector3(0.44f, 0, 0), bench.Camera, p.renderTexture!, false, true);
        p.EndDraw();
        Color32[,] px = bench.Read(p.renderTexture!);
        for (int x = 20; x <= 108; x++)
        {
            Assert.Equal(Red, px[x, 64]);
        }
        Assert.Equal(Clear, px[64, 40]);
        Assert.True(Physics3D.Raycast(bench.Camera.ScreenPointToRay(PaintBench.Screen(32, 96, Size, Size)), out RaycastHit hit));
        Assert.Equal(0.25f, hit.TextureCoord.X, 3);
        Assert.Equal(0.25f, hit.TextureCoord.Y, 3);
    });

    // Guards the revealing overlay: without its second material it says so, stays initialised and
    // makes no texture; with it, the canvas shows through the first material, the second texture
    // starts clear beside the source picture, and painting into it records coverage.
    [Fact]
    public void ScribbleOverlayNeedsItsSecondMaterial() => Run(bench =>
    {
        using var log = new LogCapture();
        Painter without = NewPainter(new SceneObject("without"), Painter.PaintType.ScribbleOverlay);
        without.Init();
        Assert.Contains("canvasMat2 is Null.", log.Texts);
        Assert.True(without.isInited);
        Assert.Null(without.renderTexture);
        without.Drawing(PaintBench.Screen(10, 10, Size, Size), bench.Camera, new RenderTexture(Size, Size));

        Painter p = NewPainter(new SceneObject("with"), Painter.PaintType.ScribbleOverlay);
        Texture2D source = CameraShot.Solid(Size, Size, new Color32(0, 200, 0, 255));
        p.sourceTex = source;
        p.canvasMat2 = new Material(PaintBench.ContentShader("scribble"));
        p.Init();
        Assert.Same(p.renderTexture, p.canvasMat!.MainTexture);
        Assert.Same(p.renderTexture2, p.canvasMat2.GetTexture("_RenderTex"));
        Assert.Same(source, p.canvasMat2.GetTexture("_SourceTex"));
        Assert.Equal((1f, 0f), (p.canvasMat2.GetFloat("_BlendSrc"), p.canvasMat2.GetFloat("_BlendDst")));
        Assert.All(Cells(bench.Read(p.renderTexture2!)), c => Assert.Equal(Clear, c));
        p.Drawing(PaintBench.Screen(20, 64, Size, Size), bench.Camera, p.renderTexture2!);
        p.Drawing(PaintBench.Screen(100, 64, Size, Size), bench.Camera, p.renderTexture2!);
        Assert.Equal(255, bench.Read(p.renderTexture2!)[60, 64].A);

        Painter early = NewPainter(new SceneObject("early"), Painter.PaintType.DrawLine);
        early.Drawing(PaintBench.Screen(20, 64, Size, Size), bench.Camera, p.renderTexture2!);
        early.penMat = null;
        early.Init();
        Assert.Contains("Pen And CanvasMat is Null.", log.Texts);
        Assert.False(early.isInited);
    });

    private static IEnumerable<Color32> Cells(Color32[,] px)
    {
        foreach (Color32 c in px)
        {
            yield return c;
        }
    }
}
