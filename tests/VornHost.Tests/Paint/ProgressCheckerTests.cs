using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Paint;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Paint;

/// <summary>
/// The progress checkers on the CPU: check points from pictures, covered by taps and strokes. The
/// bench's camera puts local point (x, y) units at screen (128 + 100x, 128 + 100y); the brush is
/// 16 pixels at scale 1, so the removal radius is 0.06 units and a stroke steps 0.08 units.
/// </summary>
public sealed class ProgressCheckerTests
{
    private const int Canvas = 128;

    private static Vector3 At(float x, float y) => new(128 + 100 * x, 128 + 100 * y, 10);

    // A checker beside a 128-pixel canvas painter whose check points cover the whole canvas every 4 pixels (1,024 points).
    private static PaintCompleteChecker Checker(bool canResetData = false)
    {
        var obj = new SceneObject("page");
        RenderTexturePainter painter = obj.AddComponent<RenderTexturePainter>();
        painter.canvasWidth = Canvas;
        painter.canvasHeight = Canvas;
        painter.penTex = new Texture2D(16, 16);
        PaintCompleteChecker checker = obj.AddComponent<PaintCompleteChecker>();
        checker.canResetData = canResetData;
        checker.SetDataByTexture(Opaque(Canvas, Canvas), painter.penTex, 1f);
        return checker;
    }

    private static Texture2D Opaque(int w, int h)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        Array.Fill(px, new Color32(255, 255, 255, 255));
        t.SetPixels32(px);
        return t;
    }

    private static void Stroke(PaintCompleteChecker c, params (float X, float Y)[] points)
    {
        foreach ((float x, float y) in points)
        {
            c.Drawing(At(x, y));
        }
        c.EndDraw();
    }

    public static TheoryData<(float X, float Y)[][], int> Passes => new()
    {
        // One call only starts a stroke; a stroke of no length covers nothing.
        { [[(0f, 0f)]], 0 },
        { [[(0f, 0f), (0f, 0f)]], 0 },
        // Across the middle: the rows at y −0.04, 0 and 0.04 (32 points each) lie within 0.06 of a step.
        { [[(-0.64f, 0f), (0.64f, 0f)]], 96 },
        // The same to a point far outside the canvas.
        { [[(-0.64f, 0f), (1e6f, 0f)]], 96 },
        // And from one: its first steps lie millions of steps before the canvas, and the steps on it still land.
        { [[(-1e7f, 0f), (0.64f, 0f)]], 96 },
        // Diagonally corner to corner: the points within 0.06 of a step 0.08 apart along the diagonal.
        { [[(-0.64f, -0.64f), (0.64f, 0.64f)]], 124 },
        // A second pass 0.12 higher covers three more rows.
        { [[(-0.64f, 0f), (0.64f, 0f)], [(-0.64f, 0.12f), (0.64f, 0.12f)]], 192 },
        // Off the canvas entirely.
        { [[(-0.64f, 1f), (0.64f, 1f)]], 0 },
        // Half way across: steps at −0.64 ... −0.08, so columns up to −0.04 (16 of 32).
        { [[(-0.64f, 0f), (0f, 0f)]], 48 },
    };

    // Guards the stroke rule: every step of min(half brush) along a segment removes the points nearer
    // than 0.75 × the half brush, and the share removed is the progress.
    [Theory]
    [MemberData(nameof(Passes))]
    public void BrushPassesRemoveTheirShareOfPoints((float X, float Y)[][] passes, int removed)
    {
        using var bench = new PaintBench();
        PaintCompleteChecker checker = Checker();
        foreach ((float X, float Y)[] pass in passes)
        {
            Stroke(checker, pass);
        }
        Assert.Equal(removed / 1024f, checker.Progress, 5);
    }

    // Guards taps: a tap covers at once (nine points around it), a reversed tap restores what taps
    // covered but never what strokes covered, CheckPosValid says whether a tap would change anything,
    // and progress reaches exactly 1 when every point is covered.
    [Fact]
    public void TapsCoverAndReversedTapsRestoreOnlyTheirOwn()
    {
        using var bench = new PaintBench();
        PaintCompleteChecker checker = Checker(canResetData: true);
        checker.ClickDraw(At(0, 0));
        Assert.Equal(9 / 1024f, checker.Progress, 5);
        Assert.False(checker.CheckPosValid(At(0, 0)));
        Assert.True(checker.CheckPosValid(At(0, 0), null, true));
        Stroke(checker, (-0.3f, 0.2f), (0.3f, 0.2f));
        float afterStroke = checker.Progress;
        checker.ClickDraw(At(0, 0.2f), null, true);
        checker.ClickDraw(At(0, 0), null, true);
        Assert.Equal(afterStroke - 9 / 1024f, checker.Progress, 5);
        Assert.False(checker.CheckPosValid(At(0, 0.2f), null, true));
        for (int y = 0; y < Canvas; y += 8)
        {
            for (int x = 0; x < Canvas; x += 8)
            {
                checker.ClickDraw(At((x - 64) * 0.01f, (y - 64) * 0.01f));
            }
        }
        Assert.Equal(1f, checker.Progress);
    }

    // Guards the data's own list: without a copy, a reset after painting counts only the points left,
    // so progress restarts from 0 over that smaller total; with a copy it starts over in full.
    [Theory]
    [InlineData(false, 1024 - 96)]
    [InlineData(true, 1024)]
    public void ResetAfterPaintingCountsWhatTheDataHolds(bool canResetData, int remaining)
    {
        using var bench = new PaintBench();
        PaintCompleteChecker checker = Checker(canResetData);
        Stroke(checker, (-0.64f, 0f), (0.64f, 0f));
        checker.Reset();
        Assert.Equal(0f, checker.Progress);
        Assert.Equal(remaining, checker.checkData!.checkPoints.Count);
        Stroke(checker, (-0.64f, 0f), (0.64f, 0f));
        Assert.Equal(canResetData ? 96 / 1024f : 0f, checker.Progress, 5);
    }

    // Guards the strict radius: a point exactly 0.75 × the half brush from the centre stays; one a
    // little nearer is covered.
    [Fact]
    public void APointAtExactlyTheRadiusIsNotCovered()
    {
        using var bench = new PaintBench();
        PaintCompleteChecker checker = Checker();
        float r = 0.75f * (16 * 0.005f);
        checker.checkData = new ScribbleCheckData { checkPoints = [new Vector2(r, 0f), new Vector2(0f, r * 0.999f)] };
        checker.Reset();
        checker.ClickDraw(At(0, 0));
        Assert.Equal(0.5f, checker.Progress);
        Assert.Equal(new Vector2(r, 0f), checker.checkData.checkPoints[0]);
    }

    // Guards the point builder on a small picture: only pixels with alpha above the minimum on the
    // grid (a quarter brush) become points, centred on the picture, in either byte order; a picture
    // with nothing opaque gives no points (progress stays 0, as the log says).
    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    public void SetDataByTextureTakesTheOpaqueGrid(TextureFormat format)
    {
        using var bench = new PaintBench();
        using var log = new LogCapture();
        var picture = new Texture2D(20, 12, format);
        var px = new Color32[20 * 12];
        Array.Fill(px, new Color32(0, 0, 0, 5));
        for (int y = 2; y < 10; y++)
        {
            for (int x = 4; x < 12; x++)
            {
                px[y * 20 + x] = new Color32(9, 9, 9, 200);
            }
        }
        px[0] = new Color32(0, 0, 0, 10);
        px[14] = new Color32(0, 0, 0, 11);
        picture.SetPixels32(px);
        var obj = new SceneObject("page");
        PainterProgressChecker checker = obj.AddComponent<PainterProgressChecker>();
        checker.SetDataByTexture(picture, new Texture2D(8, 8), 1f);
        Assert.Equal(new Vector2(2, 2), checker.checkData!.gridSize);
        var expected = new List<Vector2> { new((14 - 10) * 0.01f, (0 - 6) * 0.01f) };
        for (int y = 2; y < 10; y += 2)
        {
            for (int x = 4; x < 12; x += 2)
            {
                expected.Add(new Vector2((x - 10) * 0.01f, (y - 6) * 0.01f));
            }
        }
        Assert.Equal(expected.OrderBy(v => v.Y).ThenBy(v => v.X), checker.checkData.checkPoints);

        checker.SetDataByTexture(new Texture2D(20, 12, format), new Texture2D(8, 8), 1f);
        Assert.Empty(checker.checkData.checkPoints);
        Assert.Equal(0f, checker.Progress);
        Assert.Contains(log.Texts, t => t.Contains("has no points", StringComparison.Ordinal));
    }

    // Guards bad input: check data of another picture (points beyond the canvas) is said and those
    // points are left out, so the picture can still be finished; no picture, no brush or a brush too
    // small for a grid are said and keep the data as it was.
    [Fact]
    public void MismatchedDataAndBadArgumentsAreSaid()
    {
        using var bench = new PaintBench();
        using var log = new LogCapture();
        PaintCompleteChecker checker = Checker();
        checker.checkData = new ScribbleCheckData { checkPoints = [new Vector2(0, 0), new Vector2(3f, 0), new Vector2(0, -5f)] };
        checker.Reset();
        Assert.Contains(log.Texts, t => t.Contains("2 of 3 check points lie outside the 128x128 canvas", StringComparison.Ordinal));
        checker.ClickDraw(At(0, 0));
        Assert.Equal(1f, checker.Progress);

        ScribbleCheckData kept = checker.checkData;
        checker.SetDataByTexture(null!, new Texture2D(16, 16), 1f);
        checker.SetDataByTexture(Opaque(8, 8), null!, 1f);
        checker.SetDataByTexture(Opaque(8, 8), new Texture2D(2, 2), 1f);
        Assert.Same(kept, checker.checkData);
        Assert.Equal(3, log.Texts.Count(t => t.Contains("the check data stays as it was", StringComparison.Ordinal)));
    }
}
