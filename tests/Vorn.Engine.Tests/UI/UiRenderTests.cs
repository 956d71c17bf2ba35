/*
 * Draws small UI scenes into an off-screen texture and judges them by counting or sampling pixels.
 * A test body runs inside gpu.Run, which hands it the player; it makes a target active with
 * Target, builds content with Canvas and Box, calls UiRenderer.Draw and then reads back through
 * Count or Pixels.At. The active render texture is global state shared by these steps, so Target
 * has to come first, and a test ends by clearing it and releasing the texture. Two tests draw a
 * second time after changing the scene, to show that the new state reaches the screen.
 */
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tests.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>UI drawn on the GPU under the virtual screen, checked by reading pixels back.</summary>
[Collection(RenderCollection.Name)]
public class UiRenderTests(RenderFixture gpu)
{
    /// <summary>
    /// Canvas units and pixel positions are used interchangeably: a box placed at (28, 28) is
    /// counted from pixel (28, 28). Adding a scaler, or a target of another size, would break that.
    /// </summary>
    private const int W = RenderFixture.Width;
    private const int H = RenderFixture.Height;

    /// <summary>Runs an action in its first update.</summary>
    private sealed class Maker : Behaviour
    {
        public Action? OnUpdate;

        protected internal override void Update()
        {
            // The action is cleared after it ran, so later updates do nothing and the scene is
            // changed once.
            OnUpdate?.Invoke();
            OnUpdate = null;
        }
    }

    private static RenderTexture Target(Color background)
    {
        var rt = new RenderTexture(W, H);
        // Made active before the clear, because GL.Clear works on the active target. The caller
        // owns the texture and has to reset Active and release it.
        RenderTexture.Active = rt;
        GL.Clear(true, true, background);
        return rt;
    }

    private static RectTransform Canvas(int order)
    {
        RectTransform rt = RectTransform.Create("Canvas" + order);
        rt.SceneObject.AddComponent<Canvas>().SortingOrder = order;
        return rt;
    }

    /// <summary>
    /// Anchors and pivot are all zero, so x and y are the box's lower-left corner measured from the
    /// parent's lower-left corner.
    /// </summary>
    private static Image Box(Transform parent, float x, float y, float w, float h, Color color)
    {
        RectTransform rt = RectTransform.Create("Box", parent);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        Image image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>Pixels of the active target in a rectangle whose colour is near <paramref name="c"/>.</summary>
    private static int Count(int x0, int y0, int w, int h, Func<Color32, bool> match)
    {
        // Flushed so that drawing still queued reaches the target before it is read.
        GL.Flush();
        var px = new Color32[w * h];
        // A failed readback must stop the test here: the untouched array would count as zero
        // matches and satisfy the checks that expect 0.
        Assert.True(GraphicsDevices.Current.ReadPixels(x0, y0, w, h, px));
        return px.Count(match);
    }

    // A horizontally filled image at 0.5 covers the left half of its rectangle and nothing of the right.
    [RenderTheory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, 0.5f)]
    [InlineData(FillMethod.Vertical, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 0, 0.5f)]
    public void FilledImageCoversItsShare(FillMethod method, int origin, float amount) => gpu.Run(player =>
    {
        RenderTexture rt = Target(Color.Black);
        RectTransform canvas = Canvas(0);
        Image bar = Box(canvas, 28, 28, 200, 200, Color.White);
        bar.Type = ImageType.Filled;
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;
        UiRenderer.Draw(player);
        bool White(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;
        int lit = Count(28, 28, 200, 200, White);
        // Allows 3 percent for edge pixels: an amount of 0.5 expects 20000 of the 40000 pixels and
        // accepts 19400 to 20600.
        Assert.InRange(lit, 200 * 200 * amount * 0.97f, 200 * 200 * amount * 1.03f);
        // The box starts at y = 28, so the bottom 20 rows catch geometry that spills out of it.
        Assert.Equal(0, Count(0, 0, W, 20, White));
        if (method == FillMethod.Horizontal)
        {
            // Left half lit for origin 0, right half for origin 1.
            Assert.Equal(origin == 0 ? 100 * 200 : 0, Count(28, 28, 100, 200, White), 200f);
            // The tolerance of 200 pixels is one column of the 200-high box, for the fill edge at
            // x = 128.
            Assert.Equal(origin == 0 ? 0 : 100 * 200, Count(128, 28, 100, 200, White), 200f);
        }
        if (method == FillMethod.Radial360)
        {
            // From the bottom, clockwise half a turn: the left half.
            Assert.True(Count(30, 100, 90, 60, White) > 90 * 60 * 0.95);
            // Both sampled blocks stay 8 pixels clear of the dividing line at x = 128, so edge
            // pixels cannot disturb the result.
            Assert.Equal(0, Count(136, 100, 90, 60, White));
        }
        RenderTexture.Active = null;
        rt.Release();
    });

    // CJK text draws non-empty glyphs from the font loaded on demand.
    [RenderFact]
    public void CjkTextRendersGlyphs() => gpu.Run(player =>
    {
        RenderTexture rt = Target(Color.Black);
        RectTransform canvas = Canvas(0);
        RectTransform box = RectTransform.Create("Title", canvas);
        box.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(16, 100), new Vector2(224, 64));
        Text text = box.SceneObject.AddComponent<Text>();
        text.Font = Font.Load(FontTests.CjkFontPath);
        text.FontSize = 48;
        text.Value = "故事";
        // Keeps the line at the box's left edge, x = 16, which the glyph cells counted below
        // depend on.
        text.Alignment = TextAnchor.MiddleLeft;
        UiRenderer.Draw(player);
        bool Lit(Color32 c) => c.R > 128;
        // A CJK glyph advances about one em, here 48 pixels, so the first cell is x 16 to 64 and
        // the second 64 to 112. The later check from x = 120 confirms that nothing follows them.
        int first = Count(16, 100, 48, 64, Lit);
        int second = Count(64, 100, 48, 64, Lit);
        Assert.True(first > 150, $"first glyph lit {first} pixels");
        Assert.True(second > 150, $"second glyph lit {second} pixels");
        // Strokes, not boxes: the glyph cells are far from full.
        Assert.True(first < 48 * 64 * 0.7);
        Assert.Equal(0, Count(120, 100, 100, 64, Lit));
        RenderTexture.Active = null;
        rt.Release();
    });

    // Higher canvas orders draw over lower ones; a canvas group's alpha multiplies its subtree.
    [RenderFact]
    public void CanvasOrderAndGroupAlpha() => gpu.Run(player =>
    {
        RenderTexture rt = Target(Color.Black);
        // Created before the lower canvas, so creation order alone would put it underneath; the
        // sorting order has to decide.
        RectTransform top = Canvas(5);
        RectTransform bottom = Canvas(1);
        Box(bottom, 0, 0, 128, 128, Color.Red);
        Box(top, 64, 64, 128, 128, Color.Green);
        CanvasGroup group = Box(bottom, 150, 150, 60, 60, Color.White).SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        UiRenderer.Draw(player);
        Pixels.Near(new Color32(255, 0, 0, 255), Pixels.At(32, 32));
        // Pixel (96, 96) lies in both boxes and must show the canvas with order 5, while (32, 32)
        // is covered by the red box alone.
        Pixels.Near(new Color32(0, 255, 0, 255), Pixels.At(96, 96));
        // Half white over black (the target's alpha follows the blend and is not checked).
        Color32 half = Pixels.At(205, 205);
        Pixels.Near(new Color32(128, 128, 128, half.A), half, 3);

        // Inside a frame: what an update changed after the pointer pass is drawn as it is now.
        GL.Clear(true, true, Color.Black);
        bottom.SceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("Maker").AddComponent<Maker>().OnUpdate = () =>
        {
            Box(bottom, 0, 200, 40, 40, Color.Blue);
            // Destroyed at once rather than later, so the object is already gone when the same
            // step reaches its render phase.
            EngineObject.DestroyImmediate(group.SceneObject);
        };
        // Drawing is registered as a render system so that Step runs the Maker's update and the
        // draw within one frame.
        player.AddSystem(FramePhase.Render, () => UiRenderer.Draw(player));
        player.Step();
        Pixels.Near(new Color32(0, 0, 255, 255), Pixels.At(20, 220));
        // Tolerance 0: where the group's box was, the cleared black must be untouched.
        Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(205, 205), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // A graphic drawn once, then changed, draws the change: what its geometry is made from (colour, fill, size, a parent's move, a group's alpha, the tint, a text's string) is watched between draws.
    [RenderTheory]
    [InlineData("colour")]
    [InlineData("fill")]
    [InlineData("size")]
    [InlineData("parent")]
    [InlineData("group")]
    [InlineData("tint")]
    [InlineData("text")]
    public void ChangesAfterADrawAreDrawn(string change) => gpu.Run(player =>
    {
        RenderTexture rt = Target(Color.Black);
        RectTransform canvas = Canvas(0);
        RectTransform holder = RectTransform.Create("Holder", canvas);
        // Fills the target from its lower-left corner, so children's coordinates equal pixels
        // until the holder itself is moved.
        holder.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(W, H));
        Image box = Box(holder, 20, 20, 100, 100, Color.White);
        // Set up before the first draw, so that the "fill" case changes nothing but the amount. At
        // the default amount the box is drawn whole, as the first count confirms.
        box.Type = ImageType.Filled;
        box.FillMethod = FillMethod.Horizontal;
        CanvasGroup group = holder.SceneObject.AddComponent<CanvasGroup>();
        RectTransform label = RectTransform.Create("Label", holder);
        label.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 150), new Vector2(200, 64));
        Text text = label.SceneObject.AddComponent<Text>();
        text.Font = Font.Load(FontTests.CjkFontPath);
        text.FontSize = 48;
        text.Value = "故";
        bool White(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;
        bool Red(Color32 c) => c.R > 200 && c.G < 60 && c.B < 60;
        bool Lit(Color32 c) => c.R > 128;
        // The first draw gives the renderer a chance to keep geometry; the cases below then alter
        // one input and expect the second draw to show it.
        UiRenderer.Draw(player);
        Assert.Equal(100 * 100, Count(20, 20, 100, 100, White));
        // Baseline for the "text" case, which looks for growth over this one-glyph count.
        int glyphs = Count(20, 150, 200, 64, Lit);

        switch (change)
        {
            case "colour":
                box.Color = Color.Red;
                break;
            case "fill":
                box.FillAmount = 0.5f;
                break;
            case "size":
                // The pivot is the lower-left corner, so the box shrinks from the right and keeps
                // x 20 to 70.
                box.RectTransform!.SizeDelta = new Vector2(50, 100);
                break;
            case "parent":
                // Moves the parent only; the box's own values stay as they were while its pixels
                // go from x 20-120 to 140-240.
                holder.AnchoredPosition = new Vector2(120, 0);
                break;
            case "group":
                group.Alpha = 0.5f;
                break;
            case "tint":
                box.TintColor = Color.Red;
                break;
            default:
                text.Value = "故事";
                break;
        }
        // Wipes the first result, since leftover pixels could make a stale or missing redraw look
        // correct.
        GL.Clear(true, true, Color.Black);
        UiRenderer.Draw(player);
        // The second count is the right half of the box's old area, x 70 to 120, which both
        // halving cases must leave empty.
        int white = Count(20, 20, 100, 100, White), right = Count(70, 20, 50, 100, White);
        switch (change)
        {
            case "colour" or "tint":
                // The box starts white, so a red colour and a red tint both have to end as pure
                // red.
                Assert.Equal(100 * 100, Count(20, 20, 100, 100, Red));
                break;
            case "fill" or "size":
                Assert.Equal(50 * 100, white);
                Assert.Equal(0, right);
                break;
            case "parent":
                Assert.Equal(0, white);
                Assert.Equal(100 * 100, Count(140, 20, 100, 100, White));
                break;
            case "group":
                // Half alpha over black gives about 128, below the 200 that White requires, so the
                // count falls to 0 although the box is still drawn.
                Assert.Equal(0, white);
                Pixels.Near(new Color32(128, 128, 128, Pixels.At(60, 60).A), Pixels.At(60, 60), 3);
                break;
            default:
                Assert.Equal(100 * 100, white);
                // The added glyph must contribute more than 150 lit pixels, the same minimum the
                // CJK test asks of a glyph.
                Assert.True(Count(20, 150, 200, 64, Lit) > glyphs + 150, "the second glyph is drawn");
                break;
        }
        RenderTexture.Active = null;
        rt.Release();
    });
}
