using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>Drawing on the GPU under the virtual screen, checked by reading pixels back.</summary>
[Collection(RenderCollection.Name)]
public class RenderTests(RenderFixture gpu)
{
    private const int W = 64;
    private const int H = 64;

    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>A shader like the painter's: texture times "_Color", blend factors from the material.</summary>
    private static Shader PaintShader() => Shader.FromFragment("Test/Paint", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0);
        uniform float _Alpha = 1.0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
            finalColor = vec4(c.rgb, c.a * _Alpha);
        }
        """);

    private static RenderTexture Target(Color background)
    {
        var rt = new RenderTexture(W, H);
        RenderTexture.Active = rt;
        GL.Clear(true, true, background);
        return rt;
    }

    private static float Factor(int code, float srcA) => code switch
    {
        0 => 0f,
        1 => 1f,
        5 => srcA,
        10 => 1f - srcA,
        _ => throw new ArgumentOutOfRangeException(nameof(code)),
    };

    // Guards each blend pair painting uses over a known background, with the expected pixel values.
    [RenderTheory]
    [InlineData(5, 10)]
    [InlineData(5, 1)]
    [InlineData(1, 10)]
    [InlineData(0, 10)]
    [InlineData(5, 5)]
    public void TexturedRectangleBlendsWithMaterialFactors(int src, int dst) => gpu.Run(_ =>
    {
        var background = new Color32(0, 0, 255, 255);
        RenderTexture rt = Target(background);
        var pen = new Material(PaintShader());
        pen.SetFloat("_BlendSrc", src);
        pen.SetFloat("_BlendDst", dst);
        pen.SetColor("_Color", Color.White);
        Texture2D brush = Pixels.Solid(4, 4, new Color32(255, 0, 0, 128));
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, W, H, 0);
        Graphics.DrawTexture(new Rect(16, 16, 32, 32), brush, null, pen);
        GL.PopMatrix();

        float a = 128 / 255f, fs = Factor(src, a), fd = Factor(dst, a);
        static byte Ch(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
        var expected = new Color32(Ch(1f * fs + 0f * fd), 0, Ch(0f * fs + 1f * fd), Ch(a * fs + 1f * fd));
        Pixels.Near(expected, Pixels.At(32, 32));
        Pixels.Near(background, Pixels.At(4, 4), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards pixel-projection coordinates: y down from the top, rectangle edges on the expected pixels.
    [RenderFact]
    public void PixelProjectionPutsYDownOnExpectedPixels() => gpu.Run(_ =>
    {
        RenderTexture rt = Target(Color.Clear);
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, W, H, 0);
        // Pixels x 10..13, y 4..5 counted from the top.
        Graphics.DrawTexture(new Rect(10, 4, 4, 2), Texture2D.WhiteTexture);
        GL.PopMatrix();
        Color32 white = new(255, 255, 255, 255);
        // Read-back rows count from the bottom: top row 4 is row H-1-4.
        Pixels.Near(white, Pixels.At(10, H - 1 - 4), 0);
        Pixels.Near(white, Pixels.At(13, H - 1 - 5), 0);
        Pixels.Near(default, Pixels.At(14, H - 1 - 4), 0);
        Pixels.Near(default, Pixels.At(10, H - 1 - 6), 0);
        Pixels.Near(default, Pixels.At(9, H - 1 - 4), 0);
        Pixels.Near(default, Pixels.At(10, H - 1 - 3), 0);
        Pixels.Near(default, Pixels.At(10, 4), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards triangle strips with per-vertex colour: the painter's disc-and-band stroke fills both discs and the band.
    [RenderFact]
    public void TriangleStripDisc() => gpu.Run(_ =>
    {
        RenderTexture rt = Target(Color.Black);
        var pen = new Material(PaintShader());
        pen.MainTexture = Texture2D.WhiteTexture;
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, W, H, 0);
        pen.SetPass(0);
        var q = new Vector3(20, 32, 0);
        var p = new Vector3(44, 32, 0);
        float r = 8f;
        GL.Begin(GL.TRIANGLE_STRIP);
        GL.TexCoord2(0.5f, 0.5f);
        GL.Color(Color.Green);
        for (float ang = -0.2f; ang < 6.28318f; ang += 0.2f)
        {
            GL.Vertex(q);
            GL.Vertex(q + new Vector3(MathF.Sin(ang), MathF.Cos(ang), 0) * r);
            GL.Vertex(q + new Vector3(MathF.Sin(ang + 0.2f), MathF.Cos(ang + 0.2f), 0) * r);
            GL.Vertex(p);
            GL.Vertex(p + new Vector3(MathF.Sin(ang), MathF.Cos(ang), 0) * r);
            GL.Vertex(p + new Vector3(MathF.Sin(ang + 0.2f), MathF.Cos(ang + 0.2f), 0) * r);
        }
        GL.End();
        GL.PopMatrix();
        var green = new Color32(0, 255, 0, 255);
        var black = new Color32(0, 0, 0, 255);
        int row = H - 1 - 32;
        Pixels.Near(green, Pixels.At(20, row), 0);
        Pixels.Near(green, Pixels.At(20 - 6, row), 0);
        Pixels.Near(green, Pixels.At(20, row + 6), 0);
        Pixels.Near(green, Pixels.At(32, row + 6), 0);
        Pixels.Near(green, Pixels.At(44 + 6, row), 0);
        Pixels.Near(black, Pixels.At(20 - 10, row), 0);
        Pixels.Near(black, Pixels.At(32, row + 10), 0);
        Pixels.Near(black, Pixels.At(44 + 10, row), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards the full-target copy: every quadrant lands where it was, and a material can tint the copy.
    [RenderFact]
    public void BlitCopiesWholeTextureUpright() => gpu.Run(_ =>
    {
        var src = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        // Rows from the bottom: bottom-left red, bottom-right green, top-left blue, top-right white.
        src.SetPixels32([new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255)]);
        src.Apply();
        var rt = new RenderTexture(W, H);
        Graphics.Blit(src, rt);
        Assert.Same(rt, RenderTexture.Active);
        Pixels.Near(new Color32(255, 0, 0, 255), Pixels.At(5, 5), 0);
        Pixels.Near(new Color32(0, 255, 0, 255), Pixels.At(W - 5, 5), 0);
        Pixels.Near(new Color32(0, 0, 255, 255), Pixels.At(5, H - 5), 0);
        Pixels.Near(new Color32(255, 255, 255, 255), Pixels.At(W - 5, H - 5), 0);

        var tint = new Material(PaintShader());
        tint.SetFloat("_BlendSrc", 1);
        tint.SetFloat("_BlendDst", 0);
        tint.SetColor("_Color", new Color(0.5f, 0.5f, 0.5f, 1f));
        var rt2 = new RenderTexture(W, H);
        Graphics.Blit(src, rt2, tint);
        Pixels.Near(new Color32(128, 128, 128, 255), Pixels.At(W - 5, H - 5));

        // Texture read-back: the active target's pixels into a texture rectangle.
        var read = new Texture2D(4, 4);
        read.ReadPixels(new Rect(W - 4, H - 4, 4, 4), 0, 0);
        Pixels.Near(new Color32(128, 128, 128, 255), read.GetPixels32()[15]);
        RenderTexture.Active = null;
        rt.Release();
        rt2.Release();
    });

    internal static SpriteRenderer AddSprite(string name, Color color, Vector3 position, float size, string layer = "Default", int order = 0)
    {
        Texture2D tex = Pixels.Solid(4, 4, new Color32(255, 255, 255, 255));
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f / size);
        sr.Color = color;
        sr.SortingLayerName = layer;
        sr.SortingOrder = order;
        return sr;
    }

    internal static Camera AddCamera(RenderTexture target, Color background)
    {
        var obj = new SceneObject("camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.TargetTexture = target;
        cam.BackgroundColor = background;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    // Guards a camera with an overridden projection: squeezed to half height and moved up, the picture fills the top half.
    [RenderFact]
    public void OverriddenProjectionSqueezesPictureUpward() => gpu.Run(_ =>
    {
        var rt = new RenderTexture(W, H);
        Camera cam = AddCamera(rt, Color.Black);
        AddSprite("full", Color.Red, Vector3.Zero, 10f);
        cam.ProjectionMatrix = Matrix4x4.Translate(new Vector3(0, 0.5f, 0)) * Matrix4x4.Scale(new Vector3(1, 0.5f, 1)) * cam.ProjectionMatrix;
        cam.Render();
        RenderTexture.Active = rt;
        var red = new Color32(255, 0, 0, 255);
        var black = new Color32(0, 0, 0, 255);
        Pixels.Near(red, Pixels.At(32, H - 3), 0);
        Pixels.Near(red, Pixels.At(32, H / 2 + 2), 0);
        Pixels.Near(black, Pixels.At(32, H / 2 - 3), 0);
        Pixels.Near(black, Pixels.At(32, 3), 0);

        cam.ResetProjectionMatrix();
        cam.Render();
        RenderTexture.Active = rt;
        Pixels.Near(red, Pixels.At(32, 3), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards drawing order: sorting layer first (whatever the order in layer), then order in layer, then distance.
    [RenderFact]
    public void SortingLayersDrawInOrder() => gpu.Run(player =>
    {
        var rt = new RenderTexture(W, H);
        AddCamera(rt, Color.Black);
        // Made first and with a high order, but in the later layer: drawn last, on top.
        AddSprite("front", Color.Red, new Vector3(-1, 0, 0), 4f, "Front", 0);
        AddSprite("default", Color.Green, new Vector3(1, 0, 0), 4f, "Default", 10);
        // Same layer and order: the farther one draws first.
        AddSprite("near", Color.Blue, new Vector3(0, 4, -1), 2f, "Default", 0);
        AddSprite("far", Color.White, new Vector3(0, 4, 5), 2f, "Default", 0);
        var pipeline = RenderPipeline.Install(player, gpu.Device);
        pipeline.RenderFrame();
        gpu.Device.BeginFrame();
        pipeline.Dispose();
        RenderTexture.Active = rt;
        // World x 0 is the overlap of both squares; 6.4 pixels per unit.
        Pixels.Near(new Color32(255, 0, 0, 255), Pixels.At(32, 32), 0);
        Pixels.Near(new Color32(0, 255, 0, 255), Pixels.At(32 + 14, 32), 0);
        Pixels.Near(new Color32(0, 0, 255, 255), Pixels.At(32, 32 + 26), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards that immediate-mode quads and the same quad drawn as a mesh give the same pixels.
    [RenderFact]
    public void ImmediateModeMatchesMeshDrawing() => gpu.Run(_ =>
    {
        Texture2D tex = new(2, 2) { FilterMode = FilterMode.Bilinear };
        tex.SetPixels32([new(255, 0, 0, 255), new(0, 255, 0, 200), new(0, 0, 255, 100), new(255, 255, 0, 255)]);
        tex.Apply();
        var mat = new Material(PaintShader()) { MainTexture = tex };
        Vector3[] corners = [new(20, 40, 0), new(50, 44, 0), new(44, 10, 0), new(12, 16, 0)];
        Vector2[] uvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        Color32[] colors = [new(255, 255, 255, 255), new(255, 128, 255, 255), new(128, 255, 255, 200), new(255, 255, 255, 255)];

        RenderTexture a = Target(new Color(0.2f, 0.2f, 0.2f, 1f));
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, W, H, 0);
        mat.SetPass(0);
        GL.Begin(GL.QUADS);
        for (int i = 0; i < 4; i++)
        {
            GL.TexCoord2(uvs[i].X, uvs[i].Y);
            GL.Color(colors[i]);
            GL.Vertex(corners[i]);
        }
        GL.End();
        var pa = new Color32[W * H];
        GL.Flush();
        gpu.Device.ReadPixels(0, 0, W, H, pa);

        RenderTexture b = Target(new Color(0.2f, 0.2f, 0.2f, 1f));
        var mesh = new Mesh { Vertices = corners, Uv = uvs, Colors32 = colors, Triangles = [0, 1, 2, 2, 3, 0] };
        Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, mat);
        GL.PopMatrix();
        var pb = new Color32[W * H];
        gpu.Device.ReadPixels(0, 0, W, H, pb);
        Assert.Contains(pa, c => c.G > 100 && c.R < 100);
        Assert.Equal(pa, pb);
        RenderTexture.Active = null;
        a.Release();
        b.Release();
    });

    // Guards culling from "_CullMode": clockwise on screen is the front face; back culling keeps it, front culling drops it.
    [RenderTheory]
    [InlineData(0, true, true)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    public void CullModeFromMaterial(int cull, bool clockwiseDrawn, bool counterDrawn) => gpu.Run(_ =>
    {
        RenderTexture rt = Target(Color.Black);
        var mat = new Material(PaintShader()) { MainTexture = Texture2D.WhiteTexture };
        mat.SetFloat("_CullMode", cull);
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, W, 0, H);
        mat.SetPass(0);
        GL.Begin(GL.TRIANGLES);
        // Left: clockwise on screen (y up). Right: counter-clockwise.
        GL.Vertex3(4, 40, 0);
        GL.Vertex3(28, 40, 0);
        GL.Vertex3(4, 10, 0);
        GL.Vertex3(36, 10, 0);
        GL.Vertex3(60, 10, 0);
        GL.Vertex3(36, 40, 0);
        GL.End();
        GL.PopMatrix();
        Assert.Equal(clockwiseDrawn, Pixels.At(8, 30).R == 255);
        Assert.Equal(counterDrawn, Pixels.At(40, 14).R == 255);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards the screenshot of the virtual screen: a PNG of the screen size with the drawn colour, top row first.
    [RenderFact]
    public void ScreenshotWritesTheScreen() => gpu.Run(_ =>
    {
        RenderTexture.Active = null;
        GL.Clear(true, true, Color.Blue);
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, RenderFixture.Width, RenderFixture.Height, 0);
        Graphics.DrawTexture(new Rect(0, 0, RenderFixture.Width, 8), Texture2D.WhiteTexture);
        GL.PopMatrix();
        gpu.Device.EndFrame();
        string path = Path.Combine(Path.GetTempPath(), "vorn-render-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(gpu.Device.CaptureScreenshot(path));
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((RenderFixture.Width, RenderFixture.Height), (shot.Width, shot.Height));
            // The white band is at the top of the picture.
            Pixels.Near(new Color32(255, 255, 255, 255), shot.GetPixels32()[(RenderFixture.Height - 2) * RenderFixture.Width + 5], 0);
            Pixels.Near(Blue, shot.GetPixels32()[5], 0);
        }
        finally
        {
            File.Delete(path);
            gpu.Device.BeginFrame();
        }
    });

    /// <summary>A post-process that copies the camera's picture through a tint.</summary>
    private sealed class Tint : Behaviour, IRenderImageHandler
    {
        public Material? Material;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material);
    }

    // Guards a mesh renderer drawing the painter's quad through a camera: clockwise front faces survive back culling, front culling drops them.
    [RenderTheory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void CameraDrawsPainterQuadWithMaterialCulling(int cull, bool drawn) => gpu.Run(_ =>
    {
        var rt = new RenderTexture(W, H);
        AddCamera(rt, Color.Black);
        var obj = new SceneObject("canvas");
        var mesh = new Mesh();
        float hw = 200 * 0.005f, hh = 200 * 0.005f;
        mesh.Vertices = [new(hw, hh, 0), new(hw, -hh, 0), new(-hw, -hh, 0), new(-hw, hh, 0)];
        mesh.Uv = [new(1, 1), new(1, 0), new(0, 0), new(0, 1)];
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer mr = obj.AddComponent<MeshRenderer>();
        var mat = new Material(PaintShader()) { MainTexture = Pixels.Solid(2, 2, new Color32(0, 255, 0, 255)) };
        mat.SetFloat("_CullMode", cull);
        mr.SharedMaterial = mat;
        Camera.AllCameras[0].Render();
        RenderTexture.Active = rt;
        Color32 centre = Pixels.At(32, 32);
        Assert.Equal(drawn, centre.G == 255);
        // The quad is 2 units of the 10-unit view: 12.8 pixels wide around the centre.
        Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(32 + 9, 32), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards post-processing: the camera draws into a temporary texture, the handler's blit fills the camera's target.
    [RenderFact]
    public void PostProcessFillsTheTarget() => gpu.Run(_ =>
    {
        var rt = new RenderTexture(W, H);
        Camera cam = AddCamera(rt, Color.White);
        var tint = new Material(PaintShader());
        tint.SetColor("_Color", new Color(1f, 0.5f, 0f, 1f));
        tint.SetFloat("_BlendSrc", 1);
        tint.SetFloat("_BlendDst", 0);
        cam.SceneObject.AddComponent(new Tint { Material = tint });
        cam.Render();
        Assert.Null(RenderTexture.Active);
        RenderTexture.Active = rt;
        Pixels.Near(new Color32(255, 128, 0, 255), Pixels.At(10, 10));
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards a camera viewport: it clears and draws only its rectangle of the target.
    [RenderFact]
    public void ViewportLimitsClearAndDrawing() => gpu.Run(_ =>
    {
        RenderTexture rt = Target(Color.Blue);
        RenderTexture.Active = null;
        Camera cam = AddCamera(rt, Color.Red);
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        cam.Render();
        RenderTexture.Active = rt;
        Pixels.Near(Blue, Pixels.At(10, 32), 0);
        Pixels.Near(new Color32(255, 0, 0, 255), Pixels.At(50, 32), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards immediate-mode lines: a horizontal line lights its row and not the ones beside it.
    [RenderFact]
    public void LinesDrawOnTheirPixels() => gpu.Run(_ =>
    {
        RenderTexture rt = Target(Color.Black);
        var mat = new Material(PaintShader()) { MainTexture = Texture2D.WhiteTexture };
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, W, 0, H);
        mat.SetPass(0);
        GL.Begin(GL.LINES);
        GL.Color(Color.White);
        GL.Vertex3(4, 20.5f, 0);
        GL.Vertex3(60, 20.5f, 0);
        GL.End();
        GL.PopMatrix();
        Pixels.Near(new Color32(255, 255, 255, 255), Pixels.At(30, 20), 0);
        Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(30, 22), 0);
        Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(30, 18), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards property blocks: a renderer's block overrides the shared material's texture and colour for that renderer only.
    [RenderFact]
    public void PropertyBlockOverridesSharedMaterial() => gpu.Run(_ =>
    {
        var rt = new RenderTexture(W, H);
        AddCamera(rt, Color.Black);
        var shared = new Material(PaintShader()) { MainTexture = Pixels.Solid(2, 2, new Color32(255, 255, 255, 255)) };
        MeshRenderer MakeQuad(float x)
        {
            var obj = new SceneObject("quad");
            obj.Transform.Position = new Vector3(x, 0, 0);
            var mesh = new Mesh
            {
                Vertices = [new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0), new(-1, 1, 0)],
                Uv = [new(1, 1), new(1, 0), new(0, 0), new(0, 1)],
                Triangles = [0, 1, 2, 2, 3, 0],
            };
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            MeshRenderer mr = obj.AddComponent<MeshRenderer>();
            mr.SharedMaterial = shared;
            return mr;
        }
        MeshRenderer plain = MakeQuad(-2.5f);
        MeshRenderer blocked = MakeQuad(2.5f);
        var block = new MaterialPropertyBlock();
        block.SetTexture("_MainTex", Pixels.Solid(2, 2, new Color32(0, 255, 0, 255)));
        block.SetColor("_Color", new Color(1f, 1f, 1f, 1f) * 0.5f);
        blocked.SetPropertyBlock(block);
        Camera.AllCameras[0].Render();
        RenderTexture.Active = rt;
        // 6.4 pixels per unit: x = -2.5 is pixel 16, x = 2.5 is pixel 48.
        Pixels.Near(new Color32(255, 255, 255, 255), Pixels.At(16, 32), 0);
        // Half-alpha green blended 5/10 over opaque black: colour 0.25, alpha 0.75.
        Pixels.Near(new Color32(0, 64, 0, 191), Pixels.At(48, 32), 2);
        Assert.NotNull(plain);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards a shader that does not compile: the error is logged once, it reports unsupported, and drawing with it draws nothing.
    [RenderFact]
    public void BrokenShaderIsReportedAndDrawsNothing() => gpu.Run(_ =>
    {
        using var log = new LogCapture();
        Shader broken = Shader.FromFragment("Test/Broken", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = nonsense; }\n");
        var mat = new Material(broken);
        RenderTexture rt = Target(Color.Black);
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, W, H, 0);
        Graphics.DrawTexture(new Rect(0, 0, W, H), Texture2D.WhiteTexture, null, mat);
        Graphics.DrawTexture(new Rect(0, 0, W, H), Texture2D.WhiteTexture, null, mat);
        GL.PopMatrix();
        Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(32, 32), 0);
        Assert.False(broken.IsSupported);
        Assert.Single(log.Texts(LogLevel.Error), t => t.Contains("Test/Broken"));
        RenderTexture.Active = null;
        rt.Release();
    });

    /// <summary>Like a mirror: renders a hidden camera into a texture whenever its quad is about to be drawn.</summary>
    private sealed class Reflector : Behaviour, IRendererVisibilityHandler
    {
        public Camera? Hidden;
        public RenderTexture? Texture;
        public Material? Material;
        public int Renders;
        private bool _inside;

        public void OnWillRenderObject(Camera camera)
        {
            if (_inside || Hidden == null)
            {
                return;
            }
            _inside = true;
            GL.InvertCulling = true;
            Hidden.Render();
            GL.InvertCulling = false;
            Material!.MainTexture = Texture;
            Renders++;
            _inside = false;
        }
    }

    // Guards a camera drawn from a renderer's will-render call while another camera culls: the outer drawing carries on and shows the inner picture.
    [RenderFact]
    public void CameraRenderedFromWillRenderShowsInTheSameFrame() => gpu.Run(player =>
    {
        var screen = new RenderTexture(W, H);
        Camera main = AddCamera(screen, Color.Black);
        main.CullingMask = ~(1 << 5);
        var reflection = new RenderTexture(32, 32);
        Camera hidden = AddCamera(reflection, Color.Blue);
        hidden.Enabled = false;
        hidden.CullingMask = 1 << 5;
        SpriteRenderer onlyInReflection = AddSprite("red", Color.Red, Vector3.Zero, 4f);
        onlyInReflection.SceneObject.Layer = 5;

        var quad = new SceneObject("mirror");
        quad.Transform.Position = new Vector3(3, 0, 0);
        quad.AddComponent<MeshFilter>().SharedMesh = new Mesh
        {
            Vertices = [new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0), new(-1, 1, 0)],
            Uv = [new(1, 1), new(1, 0), new(0, 0), new(0, 1)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        var mat = new Material(PaintShader());
        quad.AddComponent<MeshRenderer>().SharedMaterial = mat;
        var reflector = new Reflector { Hidden = hidden, Texture = reflection, Material = mat };
        quad.AddComponent(reflector);
        // Also on screen: a sprite drawn after the quad's culling, proving the outer list survived.
        AddSprite("green", Color.Green, new Vector3(-3, 0, 0), 2f);

        var pipeline = RenderPipeline.Install(player, gpu.Device);
        pipeline.RenderFrame();
        gpu.Device.BeginFrame();
        pipeline.Dispose();
        Assert.Equal(1, reflector.Renders);
        RenderTexture.Active = screen;
        // Quad centre at x = 3 units: pixel 32 + 19; it shows the reflection's red centre.
        Pixels.Near(new Color32(255, 0, 0, 255), Pixels.At(32 + 19, 32), 0);
        // Quad corner area shows the reflection's blue background.
        Pixels.Near(new Color32(0, 0, 255, 255), Pixels.At(32 + 19 + 5, 32 + 5), 0);
        Pixels.Near(new Color32(0, 255, 0, 255), Pixels.At(32 - 19, 32), 0);
        Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(32, 32), 0);
        RenderTexture.Active = null;
        screen.Release();
        reflection.Release();
    });

    // Guards resizing a made render texture: it is remade at the new size, stays active, and its pixels read at the new size.
    [RenderFact]
    public void ResizedRenderTextureKeepsWorking() => gpu.Run(_ =>
    {
        var rt = new RenderTexture(16, 16);
        RenderTexture.Active = rt;
        GL.Clear(true, true, Color.Red);
        rt.Width = 40;
        Assert.True(rt.IsCreated);
        Assert.Same(rt, RenderTexture.Active);
        Assert.Equal((40, 16), (gpu.Device.ActiveTarget.Width, gpu.Device.ActiveTarget.Height));
        // A remade texture starts transparent.
        Pixels.Near(default, Pixels.At(30, 8), 0);
        GL.Clear(true, true, Color.Green);
        Pixels.Near(new Color32(0, 255, 0, 255), Pixels.At(39, 15), 0);
        var outside = new Color32[1];
        Assert.False(gpu.Device.ReadPixels(40, 0, 1, 1, outside));
        RenderTexture.Active = null;
        rt.Release();
        Assert.False(rt.IsCreated);
    });

    // Guards filter and wrap modes reaching the GPU: point keeps texels sharp, bilinear blends, repeat tiles and clamp stretches the edge.
    [RenderTheory]
    [InlineData(FilterMode.Point, TextureWrapMode.Repeat)]
    [InlineData(FilterMode.Bilinear, TextureWrapMode.Clamp)]
    public void FilterAndWrapModes(FilterMode filter, TextureWrapMode wrap) => gpu.Run(_ =>
    {
        var tex = new Texture2D(2, 1) { FilterMode = filter, WrapMode = wrap };
        tex.SetPixels32([new(255, 0, 0, 255), new(0, 0, 255, 255)]);
        tex.Apply();
        var mat = new Material(PaintShader()) { MainTexture = tex };
        RenderTexture rt = Target(Color.Black);
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, W, 0, H);
        mat.SetPass(0);
        GL.Begin(GL.QUADS);
        GL.Color(Color.White);
        // u runs 0..2 across the target: the texture twice over.
        GL.TexCoord2(0, 0);
        GL.Vertex3(0, 0, 0);
        GL.TexCoord2(0, 1);
        GL.Vertex3(0, H, 0);
        GL.TexCoord2(2, 1);
        GL.Vertex3(W, H, 0);
        GL.TexCoord2(2, 0);
        GL.Vertex3(W, 0, 0);
        GL.End();
        GL.PopMatrix();
        Color32 firstRed = Pixels.At(8, 8), middle = Pixels.At(15, 8), secondHalf = Pixels.At(40, 8);
        if (filter == FilterMode.Point)
        {
            Pixels.Near(new Color32(255, 0, 0, 255), firstRed, 0);
            Pixels.Near(new Color32(0, 0, 255, 255), Pixels.At(17, 8), 0);
            Pixels.Near(new Color32(255, 0, 0, 255), secondHalf, 0);
        }
        else
        {
            Assert.True(middle.R is > 60 and < 200 && middle.B is > 60 and < 200, $"bilinear edge {middle}");
            Pixels.Near(new Color32(0, 0, 255, 255), secondHalf, 0);
        }
        RenderTexture.Active = null;
        rt.Release();
    });
}
