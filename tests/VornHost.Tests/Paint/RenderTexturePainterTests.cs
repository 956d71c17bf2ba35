using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Paint;
using VornHost.Tests.Platform;
using PaintType = VornHost.Paint.RenderTexturePainter.PaintType;

namespace VornHost.Tests.Paint;

/// <summary>The render-texture painter drawing on the GPU, its canvas read back pixel by pixel.</summary>
[Collection(OverlayRenderCollection.Name)]
public sealed class RenderTexturePainterTests(OverlayRenderFixture gl)
{
    private const int W = 128;
    private const int H = 128;

    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Clear = new(0, 0, 0, 0);
    private static readonly Color32 Black = new(0, 0, 0, 255);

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

    // A painter on the origin with a 16-pixel square white brush and a red pen.
    private static RenderTexturePainter Painter(PaintType type, Action<RenderTexturePainter>? setUp = null)
    {
        var obj = new SceneObject("canvas");
        RenderTexturePainter p = obj.AddComponent<RenderTexturePainter>();
        p.paintType = type;
        p.canvasWidth = W;
        p.canvasHeight = H;
        p.paintShader = PaintBench.ContentShader("paint");
        p.scribbleShader = PaintBench.ContentShader("scribble");
        p.penTex = CameraShot.Solid(16, 16, new Color32(255, 255, 255, 255));
        p.penColor = Color.Red;
        setUp?.Invoke(p);
        p.Init();
        return p;
    }

    private static Vector3 At(float x, float y) => PaintBench.Screen(x, y, W, H);

    private static void Stroke(RenderTexturePainter p, params (float X, float Y)[] points)
    {
        foreach ((float x, float y) in points)
        {
            p.Drawing(At(x, y));
        }
        p.EndDraw();
    }

    private static void Near(Color32 expected, Color32 actual, string where, int tolerance = 2) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance,
            $"{where}: expected {expected}, got {actual}");

    // Guards the tap: the brush's 16-pixel square lands centred on the touched canvas pixel and
    // nowhere else; a tap just inside an edge draws the part on the canvas; a tap off it draws nothing.
    [Fact]
    public void TapStampsTheBrushAtThePixel() => Run(bench =>
    {
        RenderTexturePainter p = Painter(PaintType.DrawLine);
        p.ClickDraw(At(40, 30));
        p.ClickDraw(At(1, 1));
        p.ClickDraw(At(-5, 90));
        Color32[,] px = bench.Read(p.renderTexture!);
        (int X, int Y, Color32 Colour)[] expected =
        [
            (32, 22, Red), (47, 37, Red), (40, 30, Red),
            (31, 30, Clear), (48, 30, Clear), (40, 21, Clear), (40, 38, Clear),
            (0, 0, Red), (8, 8, Red), (9, 9, Clear),
            (0, 90, Clear), (2, 90, Clear),
        ];
        foreach ((int x, int y, Color32 c) in expected)
        {
            Near(c, px[x, y], $"canvas pixel ({x}, {y})", 0);
        }
    });

    // Guards strokes of both kinds between two far points: the first call only starts the stroke,
    // the second fills the whole band between them without a gap.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StrokeBetweenFarPointsLeavesNoGaps(bool vector) => Run(bench =>
    {
        RenderTexturePainter p = Painter(PaintType.DrawLine, q => q.useVectorGraphic = vector);
        p.Drawing(At(8, 64));
        Assert.All(Cells(bench.Read(p.renderTexture!)), c => Assert.Equal(Clear, c));
        p.Drawing(At(120, 64));
        p.EndDraw();
        Color32[,] px = bench.Read(p.renderTexture!);
        for (int x = 8; x <= 112; x++)
        {
            for (int y = 58; y <= 70; y++)
            {
                Near(Red, px[x, y], $"pixel ({x}, {y}) of the band", 0);
            }
        }
        Near(Clear, px[64, 50], "above the band", 0);
    });

    // Guards the eraser: a stroke erased with the same stroke leaves nothing behind, and switching it
    // off paints again with the blend the pen had before (plain stamping too).
    [Theory]
    [InlineData(PaintType.DrawLine, true)]
    [InlineData(PaintType.DrawLine, false)]
    [InlineData(PaintType.None, true)]
    public void EraserClearsWhatAStrokeDrew(PaintType type, bool vector) => Run(bench =>
    {
        RenderTexturePainter p = Painter(type, q => q.useVectorGraphic = vector);
        Stroke(p, (10, 64), (118, 64));
        Assert.Equal(255, bench.Read(p.renderTexture!)[64, 64].A);
        p.isErase = true;
        Stroke(p, (10, 64), (118, 64));
        Assert.All(Cells(bench.Read(p.renderTexture!)), c => Assert.Equal(0, c.A));
        p.isErase = false;
        Stroke(p, (10, 64), (118, 64));
        Color32[,] px = bench.Read(p.renderTexture!);
        Near(Red, px[64, 64], "painted again", 0);
        Assert.Equal(0, px[64, 30].A);
        // A quarter-opaque blue stamp blends over the red as it did before the eraser was used.
        p.penColor = Color.Blue;
        p.ClickDraw(At(64, 64), null, CameraShot.Solid(4, 4, new Color32(255, 255, 255, 64)));
        Color32 blended = bench.Read(p.renderTexture!)[64, 64];
        Near(new Color32(191, 0, 64, blended.A), blended, "a light stamp over the red");
    });

    // Guards the mask: paint over the whole canvas shows only where the mask is opaque (its left half).
    [Fact]
    public void MaskKeepsPaintInside() => Run(bench =>
    {
        var mask = new Texture2D(W, H);
        var m = new Color32[W * H];
        for (int i = 0; i < m.Length; i++)
        {
            m[i] = new Color32(255, 255, 255, (byte)(i % W < W / 2 ? 255 : 0));
        }
        mask.SetPixels32(m);
        mask.Apply();
        RenderTexturePainter p = Painter(PaintType.DrawLine, q => q.maskTexture = mask);
        // The paint shader reads no mask; the canvas shows through its masked twin, as the colouring book does.
        Assert.Same(mask, p.canvasMat!.GetTexture("_MaskTex"));
        p.canvasMat.Shader = PaintBench.ContentShader("masked");
        p.ClickDraw(At(64, 64), null, null, 10f);
        Assert.Equal(Red, bench.Read(p.renderTexture!)[100, 64]);
        Color32[,] shot = bench.Shoot();
        // The canvas covers the camera's middle: canvas pixel (x, y) is picture pixel (64 + x, 64 + y).
        Near(Red, shot[64 + 30, 64 + 64], "inside the mask");
        Near(Red, shot[64 + 60, 64 + 10], "inside the mask, near its edge");
        Near(Black, shot[64 + 100, 64 + 64], "outside the mask");
        Near(Black, shot[64 + 68, 64 + 120], "outside the mask, near its edge");
    });

    // Guards revealing: where the pen went the source picture shows, elsewhere the cover (here the
    // transparent canvas colour, then a grey one); showing the finished picture reveals it all.
    [Fact]
    public void ScribbleRevealsTheSourcePicture() => Run(bench =>
    {
        RenderTexturePainter p = Painter(PaintType.Scribble, q => q.sourceTexture = CameraShot.Solid(W, H, Green));
        Stroke(p, (8, 64), (60, 64));
        Color32[,] shot = bench.Shoot();
        Near(Green, shot[64 + 30, 64 + 64], "scratched");
        Near(Black, shot[64 + 100, 64 + 64], "not scratched, transparent cover");
        p.canvasColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        p.canvasAlpha = 1f;
        shot = bench.Shoot();
        Near(new Color32(128, 128, 128, 255), shot[64 + 100, 64 + 64], "not scratched, grey cover");
        Near(Green, shot[64 + 30, 64 + 64], "scratched, grey cover");
        p.ShowScribbleComplete();
        Near(Green, bench.Shoot()[64 + 100, 64 + 64], "after showing the finished picture");
    });

    // Guards the colourful line: each move, the one starting the stroke too, blends the pen a quarter
    // of the way (0.25 s frames at rate 1) towards the colour approached, blue first; after a whole
    // step red is approached again.
    [Fact]
    public void ColourCyclingChangesColourAlongTheLine() => Run(bench =>
    {
        RenderTexturePainter p = Painter(PaintType.DrawColorfulLine, q =>
        {
            q.paintColorful = [Color.Red, Color.Blue];
            q.colorChangeRate = 1f;
        });
        bench.Player.RunFrames(1);
        Stroke(p, (8, 64), (24, 64), (40, 64), (56, 64), (72, 64), (88, 64), (104, 64));
        Color32[,] px = bench.Read(p.renderTexture!);
        // Segments 1, 4 and 6 are drawn by moves 2, 5 and 7: (0.5625, 0, 0.4375), (0.237, 0, 0.763),
        // and back towards red (0.571, 0, 0.429).
        Near(new Color32(143, 0, 112, 255), px[14, 64], "first segment");
        Near(new Color32(61, 0, 194, 255), px[62, 64], "fourth segment");
        Near(new Color32(146, 0, 109, 255), px[94, 64], "sixth segment");
    });

    public static TheoryData<PaintType, bool, Color32> ResetColours => new()
    {
        // Canvas colour (0.2, 0.4, 0.6, 0.8); the line types make it white.
        { PaintType.DrawLine, false, new Color32(0, 0, 0, 0) },
        { PaintType.DrawColorfulLine, true, new Color32(255, 255, 255, 255) },
        { PaintType.None, false, new Color32(51, 102, 153, 0) },
        { PaintType.None, true, new Color32(51, 102, 153, 255) },
        { PaintType.Scribble, false, new Color32(51, 102, 153, 0) },
        { PaintType.Scribble, true, new Color32(51, 102, 153, 255) },
    };

    // Guards the stated canvases: reset by type and eraser state, clear to transparent black, and a
    // fresh canvas after disposing and initialising again.
    [Theory]
    [MemberData(nameof(ResetColours))]
    public void ClearAndResetGiveTheStatedCanvas(PaintType type, bool eraser, Color32 reset) => Run(bench =>
    {
        RenderTexturePainter p = Painter(type, q =>
        {
            q.canvasColor = new Color(0.2f, 0.4f, 0.6f, 0.8f);
            q.isErase = eraser;
        });
        Assert.All(Cells(bench.Read(p.renderTexture!)), c => Assert.Equal(reset, c));
        p.ClickDraw(At(64, 64));
        p.ResetCanvas();
        Assert.All(Cells(bench.Read(p.renderTexture!)), c => Assert.Equal(reset, c));
        p.ClearCanvas();
        Assert.All(Cells(bench.Read(p.renderTexture!)), c => Assert.Equal(Clear, c));
        RenderTexture first = p.renderTexture!;
        p.Dispose();
        Assert.False(p.isInited);
        Assert.Null(p.renderTexture);
        Assert.Null(p.GetComponent<MeshRenderer>());
        p.Init();
        Assert.NotSame(first, p.renderTexture);
        Assert.All(Cells(bench.Read(p.renderTexture!)), c => Assert.Equal(reset, c));
    });

    // Guards bad input: a canvas of zero or beyond the device's largest texture is refused with a log
    // line; a stroke to or from a point far outside stops at the canvas edge (and finishes); a missing
    // brush is said once and draws nothing, while the canvas keeps what was painted; a picture that is
    // not readable gives no check points.
    [Fact]
    public void BadInputIsLoggedAndLosesNothing() => Run(bench =>
    {
        using var log = new LogCapture();
        int max = GraphicsDevices.Current.MaxTextureSize;
        // A zero size can only come from a scene document (the size properties ignore it); a picture
        // too wide comes with content, or from a script setting the size.
        RenderTexturePainter zero = Unmade(p => Stored(p, "m_canvasWidth", 0));
        RenderTexturePainter wide = Unmade(p => p.sourceTexture = new Texture2D(max + 1, 1));
        wide.canvasWidth = max + 1;
        Assert.Equal(512, wide.canvasWidth);
        foreach (RenderTexturePainter bad in new[] { zero, wide })
        {
            bad.Init();
            Assert.False(bad.isInited);
            Assert.Null(bad.renderTexture);
        }
        Assert.Equal(3, log.Texts.Count(t => t.Contains("cannot be made", StringComparison.Ordinal)));

        RenderTexturePainter p = Painter(PaintType.DrawLine, q => q.useVectorGraphic = false);
        Stroke(p, (64, 64), (1e9f, 64));
        Color32[,] px = bench.Read(p.renderTexture!);
        Near(Red, px[127, 64], "the canvas edge on the way out", 0);
        Near(Red, px[64, 64], "the start", 0);
        // And in from a point far outside: the stamps that reach the canvas are placed as from near by.
        Stroke(p, (-1e9f, 30), (100, 30));
        px = bench.Read(p.renderTexture!);
        Near(Red, px[0, 30], "the canvas edge on the way in", 0);
        Near(Red, px[90, 30], "near the end", 0);
        Near(Clear, px[64, 20], "above the stroke", 0);
        RenderTexturePainter band = Painter(PaintType.DrawLine);
        Stroke(band, (-1e9f, -1e9f), (100, 100));
        px = bench.Read(band.renderTexture!);
        Near(Red, px[20, 20], "a band from far outside, on the canvas", 0);
        Near(Red, px[90, 90], "the band near its end", 0);
        Near(Clear, px[50, 30], "beside the band", 0);

        p.penTex = null;
        p.ClickDraw(At(20, 20));
        Stroke(p, (10, 100), (100, 100));
        Stroke(p, (10, 110), (100, 110));
        px = bench.Read(p.renderTexture!);
        Near(Clear, px[20, 20], "a tap without a brush", 0);
        Near(Clear, px[50, 100], "a stroke without a brush", 0);
        Near(Red, px[64, 64], "what was painted before", 0);
        Assert.Single(log.Texts, t => t.Contains("no usable brush", StringComparison.Ordinal));

        // A picture whose pixels went to the GPU cannot give check points.
        Texture2D uploaded = CameraShot.Solid(8, 8, new Color32(255, 255, 255, 255));
        uploaded.Apply(false, true);
        PaintCompleteChecker checker = p.SceneObject.AddComponent<PaintCompleteChecker>();
        checker.SetDataByTexture(uploaded, CameraShot.Solid(16, 16, new Color32(255, 255, 255, 255)), 1f);
        Assert.Null(checker.checkData);
        Assert.Contains(log.Texts, t => t.Contains("is not readable", StringComparison.Ordinal));
    });

    private static RenderTexturePainter Unmade(Action<RenderTexturePainter> setUp)
    {
        RenderTexturePainter p = new SceneObject("bad").AddComponent<RenderTexturePainter>();
        p.paintShader = PaintBench.ContentShader("paint");
        p.paintType = PaintType.DrawLine;
        setUp(p);
        return p;
    }

    // Sets a stored field as a scene document does.
    private static void Stored(RenderTexturePainter p, string field, object value) =>
        typeof(RenderTexturePainter).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(p, value);

    private static IEnumerable<Color32> Cells(Color32[,] px)
    {
        foreach (Color32 c in px)
        {
            yield return c;
        }
    }
}
