/*
 * Checks UI layout by building rectangles under an overlay canvas and comparing their world
 * corners, positions and anchored positions with hand-computed pixel values. A test first creates
 * a Player, then calls MakeCanvas, hangs RectTransforms below the returned rectangle and reads the
 * result back through Corners and AssertNear. No frame is stepped in between, so the tests also
 * require that a layout value read right after a change already reflects it. The expected numbers
 * rest on the test player's 720x1280 screen, except where a test sets another size. The last test
 * gets the same kind of tree from a JSON scene document instead of from calls.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Returns the canvas for its scale factor and sorting order, and the rectangle as the parent
    /// for test content. The tests call it while a Player is alive.
    /// </summary>
    internal static (Canvas Canvas, RectTransform Rect) MakeCanvas(int order = 0)
    {
        RectTransform rt = RectTransform.Create("Canvas");
        Canvas canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return (canvas, rt);
    }

    /// <summary>
    /// Compares by the length of the difference, so rounding in the layout arithmetic passes up to
    /// 0.001 units. Anchored positions go through here too, with an expected z of 0.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The tests rely on the corner order: index 0 is the lower-left corner and index 2 the
    /// upper-right, which together fix an unrotated rectangle.
    /// </summary>
    private static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    // An overlay root canvas covers the screen in pixels, origin at the lower-left corner.
    [Fact]
    public void RootCanvasCoversTheScreen()
    {
        using Player player = TestPlayers.Create();
        var (_, rt) = MakeCanvas();
        // Rect is in local units measured from the pivot, so a centred pivot on a 720x1280 screen
        // gives a minimum of (-360, -640), while the world corners below start at (0, 0).
        Assert.Equal(new Rect(-360, -640, 720, 1280), rt.Rect);
        Vector3[] c = Corners(rt);
        AssertNear(new Vector3(0, 0, 0), c[0]);
        AssertNear(new Vector3(720, 1280, 0), c[2]);
    }

    // Stretch anchors with offsets, point anchors with pivots, and a nested child of each.
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world lower-left, upper-right
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 720f, 1280f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -10f, 10f, -40f, -60f, 10f, 40f, 690f, 1260f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 610f, 1220f, 710f, 1270f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 310f, 590f, 410f, 690f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 20f, 30f, 100f, 100f, 380f, 670f, 480f, 770f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 200f, 0f, 0f, 720f, 200f)]
    public void AnchorsAndPivotsPlaceTheRectangle(float aminx, float aminy, float amaxx, float amaxy, float px, float py,
        float apx, float apy, float sdx, float sdy, float llx, float lly, float urx, float ury)
    {
        using Player player = TestPlayers.Create();
        var (_, canvasRect) = MakeCanvas();
        RectTransform rt = RectTransform.Create("child", canvasRect);
        // Size is the anchor span plus sizeDelta, and the pivot sits at its anchor point plus
        // anchoredPosition. In the second row the width is 720 - 40 = 680 and the pivot x is 360 -
        // 10 = 350, so x runs from 350 - 340 = 10 to 690. In the third row the pivot is the
        // upper-right corner at (720 - 10, 1280 - 10), and 100x50 extends down and left from
        // there.
        rt.SetLayout(new Vector2(aminx, aminy), new Vector2(amaxx, amaxy), new Vector2(px, py), new Vector2(apx, apy), new Vector2(sdx, sdy));
        Vector3[] c = Corners(rt);
        AssertNear(new Vector3(llx, lly, 0), c[0]);
        AssertNear(new Vector3(urx, ury, 0), c[2]);

        // A nested stretch child with a 10-unit inset sits inside it.
        RectTransform inner = RectTransform.Create("inner", rt);
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;
        // Offsets are measured from the matching anchor corner, so an inset is positive at the
        // lower-left and negative at the upper-right.
        inner.OffsetMin = new Vector2(10, 10);
        inner.OffsetMax = new Vector2(-10, -10);
        Vector3[] ic = Corners(inner);
        AssertNear(new Vector3(llx + 10, lly + 10, 0), ic[0]);
        AssertNear(new Vector3(urx - 10, ury - 10, 0), ic[2]);
    }

    // Changing a parent's size re-lays stretched and anchored children below it, nested two deep.
    [Fact]
    public void ParentChangesRelayNestedChildren()
    {
        using Player player = TestPlayers.Create();
        var (_, canvasRect) = MakeCanvas();
        RectTransform panel = RectTransform.Create("panel", canvasRect);
        panel.SizeDelta = new Vector2(400, 300);
        RectTransform bar = RectTransform.Create("bar", panel);
        // Stretched along the panel's top edge with its pivot there: the width follows the panel
        // because sizeDelta.x is 0, and the height stays 50.
        bar.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 50));
        RectTransform button = RectTransform.Create("button", bar);
        // Anchored to the middle of the bar's right edge, so its place depends on the panel
        // through two levels of layout.
        button.SetLayout(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-5, 0), new Vector2(40, 40));

        Assert.Equal(400f, bar.Rect.Width);
        // The panel is centred at (360, 640). Its right edge is 200 further and the button 5 back,
        // giving x = 555; its top is 150 up and the bar's middle 25 below that, giving y = 765.
        AssertNear(new Vector3(360 + 200 - 5, 640 + 150 - 25, 0), button.Position);

        // Only the outermost rectangle is touched; the bar and the button have to follow without
        // being set again.
        panel.SizeDelta = new Vector2(600, 500);
        Assert.Equal(600f, bar.Rect.Width);
        AssertNear(new Vector3(360 + 300 - 5, 640 + 250 - 25, 0), button.Position);

        // Moving through the plain transform API updates the anchored position.
        button.Position = new Vector3(600, 800, 0);
        // The button's anchor point is now at (660, 865), so world (600, 800) lies (-60, -65) from
        // it.
        AssertNear(new Vector3(-60, -65, 0), button.AnchoredPosition);
    }

    // Re-parenting keeps local layout values by default and the world position when asked.
    [Fact]
    public void ReparentingKeepsLayoutOrWorldPosition()
    {
        using Player player = TestPlayers.Create();
        var (_, canvasRect) = MakeCanvas();
        RectTransform a = RectTransform.Create("a", canvasRect);
        // Covers (100, 100) to (300, 300), so its centre is (200, 200). The item keeps its default
        // centred anchors and therefore starts at world (210, 200).
        a.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        RectTransform b = RectTransform.Create("b", canvasRect);
        b.SetLayout(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(200, 200));
        RectTransform item = RectTransform.Create("item", a);
        item.AnchoredPosition = new Vector2(10, 0);
        Vector3 world = item.Position;

        // With true the world position is held and the anchored position is recomputed against the
        // new parent.
        item.SetParent(b, true);
        AssertNear(world, item.Position);
        // b's anchor point (its centre) is at (620, 1180).
        AssertNear(new Vector3(210 - 620, 200 - 1180, 0), item.AnchoredPosition);
        // With false the anchored position (-410, -980) is held instead, so the item jumps to 200
        // - 410 = -210 and 200 - 980 = -780 in world space.
        item.SetParent(a, false);
        AssertNear(new Vector3(210 - 620, 200 - 1180, 0), item.AnchoredPosition);
        AssertNear(new Vector3(200 - 410, 200 - 980, 0), item.Position);
    }

    // Scale factors against a 720x1280 reference, including the tall 1080x2340 screen.
    [Theory]
    [InlineData(1080, 1920, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(1080, 1920, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.5f)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.828125f)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.655955f)]
    [InlineData(1080, 2340, ScreenMatchMode.Expand, 0f, 1.5f)]
    [InlineData(1080, 2340, ScreenMatchMode.Shrink, 0f, 1.828125f)]
    [InlineData(720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0.3f, 1f)]
    public void ScalerFactors(int width, int height, ScreenMatchMode mode, float match, float expected)
    {
        using Player player = TestPlayers.Create();
        // Set before the canvas exists; resizing under a live canvas is covered by the next test.
        player.Screen.SetSize(width, height);
        var (canvas, rt) = MakeCanvas();
        CanvasScaler scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        // On 1080x2340 the width ratio is 1080 / 720 = 1.5 and the height ratio 2340 / 1280 =
        // 1.828125. Match 0 takes the first and match 1 the second; 0.5 gives their geometric
        // mean, sqrt(1.5 * 1.828125) = 1.65596, not the average 1.664. Expand takes the smaller
        // ratio and Shrink the larger.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas's own units shrink as the scale grows: 1080 / 1.5 = 720 wide and 2340 / 1.5 =
        // 1560 high. The world corners stay in screen pixels.
        Assert.Equal(width / expected, rt.Rect.Width, 2);
        Assert.Equal(height / expected, rt.Rect.Height, 2);
        Vector3[] c = Corners(rt);
        AssertNear(new Vector3(width, height, 0), c[2]);
    }

    // A window resize and a run-time reference change re-lay the canvas and its stretched children.
    [Fact]
    public void ScreenResizeAndReferenceChangeRelay()
    {
        using Player player = TestPlayers.Create();
        var (canvas, rt) = MakeCanvas();
        CanvasScaler scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        RectTransform full = RectTransform.Create("full", rt);
        full.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        // The match value is left at its default, which follows the width: 1080 / 720 = 1.5, and
        // 2340 / 1.5 = 1560 units of height.
        player.Screen.SetSize(1080, 2340);
        Assert.Equal(1.5f, canvas.ScaleFactor, 4);
        Assert.Equal(1560f, full.Rect.Height, 2);
        AssertNear(new Vector3(1080, 2340, 0), Corners(full)[2]);

        // Now 1080 / 540 = 2, so the height becomes 2340 / 2 = 1170 units while the corner stays
        // at the same pixel.
        scaler.ReferenceResolution = new Vector2(540, 960);
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(1170f, full.Rect.Height, 2);
        AssertNear(new Vector3(1080, 2340, 0), Corners(full)[2]);
    }

    // Canvases and rectangles come from scene documents with their layout fields.
    [Fact]
    public void SceneDocumentBuildsLaidOutUi()
    {
        using Player player = TestPlayers.Create();
        // Capture has to begin before the load, so that messages logged while the document is read
        // are seen by the checks below.
        using var log = new LogCapture();
        const string json = """
        {"objects": [{"name": "Canvas", "transform": "RectTransform",
          "components": [{"type": "Canvas", "fields": {"sortingOrder": 3}},
                         {"type": "CanvasScaler", "fields": {"uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [360, 640]}}],
          "children": [{"name": "Bar", "transform": "RectTransform",
            "components": [{"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [0, 50], "anchoredPosition": [0, 10]}}]},
            {"name": "Placed", "transform": "RectTransform", "position": [30, -40, 0]}]}]}
        """;
        SceneDocument.Load(json, player.Scenes.ActiveScene, player);
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Empty(log.Texts(LogLevel.Warning));
        Canvas canvas = SceneObject.Find("Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(3, canvas.SortingOrder);
        // The 360x640 reference on the 720x1280 screen doubles document units, which is why the
        // pixel values below are twice the JSON numbers.
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        // The cast also checks that the document's "transform" entry produced a RectTransform; a
        // plain transform would throw here.
        var bar = (RectTransform)SceneObject.Find("Bar")!.Transform;
        Vector3[] c = Corners(bar);
        // The bar stands 10 units above the bottom edge and is 50 high, so it runs from 20 to 120
        // pixels.
        AssertNear(new Vector3(0, 20, 0), c[0]);
        AssertNear(new Vector3(720, 120, 0), c[2]);
        // A plain position on a rectangle is taken as its place from the anchor point.
        var placed = (RectTransform)SceneObject.Find("Placed")!.Transform;
        AssertNear(new Vector3(30, -40, 0), placed.AnchoredPosition);
        // The default anchor is the canvas centre at (360, 640), and the offset (30, -40) is
        // doubled on the way to pixels.
        AssertNear(new Vector3(360 + 60, 640 - 80, 0), placed.Position);
    }
}
