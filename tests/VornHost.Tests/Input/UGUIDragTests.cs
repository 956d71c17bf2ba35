using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Input;

namespace VornHost.Tests.Input;

/// <summary>The UI drag through the event system: lifting under "Canvas", drops on 2D colliders, the returns and the canvas that keeps the element on top.</summary>
public sealed class UGUIDragTests
{
    private const int HomeLayer = 8;

    private sealed class Ui
    {
        public required Canvas Canvas;
        public required RectTransform Tray;
        public required RectTransform Card;
        public required UGUIDrag Drag;
        public readonly List<string> Events = [];
    }

    /// <summary>
    /// A camera-space canvas named "Canvas" seen by the scene's camera, where a canvas unit is 0.01
    /// world units (so world and UI points agree); a tray at the bottom holding the card (at world
    /// (0, −5)) and a spacer after it; a drop target at (2, 1).
    /// </summary>
    private static Ui Build(TouchScene scene)
    {
        RectTransform canvasRt = RectTransform.Create("Canvas", null);
        Canvas canvas = canvasRt.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = scene.Camera;
        canvas.PlaneDistance = 5;
        canvas.SortingOrder = 3;
        canvasRt.SceneObject.AddComponent<GraphicRaycaster>();
        RectTransform tray = RectTransform.Create("Tray", canvasRt);
        tray.SetLayout(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(720, 300));
        RectTransform card = RectTransform.Create("Card", tray);
        card.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(100, 100));
        RectTransform.Create("Spacer", tray);
        card.SceneObject.AddComponent<Image>().RaycastTarget = true;
        UGUIDrag drag = card.SceneObject.AddComponent<UGUIDrag>();
        var ui = new Ui { Canvas = canvas, Tray = tray, Card = card, Drag = drag };
        drag.OnPrevBeginDragAction += (_, _) => ui.Events.Add("prevBegin");
        drag.OnBeginDragAction += (_, _) => ui.Events.Add("begin");
        drag.OnPrevEndDragAction += (_, _) => ui.Events.Add("prevEnd");
        drag.OnEndDragAction += (_, _) => ui.Events.Add("end");
        drag.OnTweenStartAction += _ => ui.Events.Add("tweenStart");
        drag.OnTweenOverAction += _ => ui.Events.Add("tweenOver");
        TouchScene.Box("Home", 2, 1, 0, 1, HomeLayer);
        return ui;
    }

    // Drag callbacks come only while the pointer moves, so a last nudge near the end lets the element, caught up by then, hover there.
    private static string DragCard(float x, float y, double release = 1.2) =>
        $"0.1 press {TouchScene.At(0, -5)}\n0.2 move {TouchScene.At(x / 2, (y - 5) / 2)}\n0.4 move {TouchScene.At(x - 0.05f, y)}\n" +
        $"1.0 move {TouchScene.At(x, y)}\n{release} release {TouchScene.At(x, y)}";

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2) + 0f, MathF.Round(v.Y, 2) + 0f, MathF.Round(v.Z, 2) + 0f);

    // Guards the lift and the drop without a return: the element follows from the press, is carried under
    // "Canvas" while dragged, the target hears the drop, and the element stays where it was dropped, back
    // under its old parent at its old index; pointer up and the UI's end-drag end it once.
    [Fact]
    public void DropWithoutReturnRestoresTheParentAndIndex()
    {
        using var scene = new TouchScene();
        Ui ui = Build(scene);
        ui.Drag.sendHoverEvent = true;
        ui.Drag.rayCastMask = 1 << HomeLayer;
        MessageLog home = SceneObject.Find("Home")!.AddComponent<MessageLog>();
        Assert.Equal(new Vector3(0, -5, 0), Round(ui.Card.Position) with { Z = 0 });
        scene.Play(DragCard(2, 1));
        scene.RunTo(0.13);
        Assert.True(ui.Drag.isDragging, "the drag starts at the press");
        Assert.Same(ui.Canvas.Transform, ui.Card.Parent);
        Assert.Same(ui.Tray, ui.Drag.prevParent);
        Assert.False(ui.Card.SceneObject.GetComponent<Image>()!.RaycastTarget);
        scene.RunTo(1.3);
        Assert.Equal("prevBegin begin prevEnd end", string.Join(" ", ui.Events));
        Assert.Same(ui.Tray, ui.Card.Parent);
        Assert.Equal(0, ui.Card.GetSiblingIndex());
        Vector3 at = Round(ui.Card.Position);
        Assert.Equal((2f, 1f), (at.X, at.Y));
        Assert.Equal("OnHover:Card OnDrop:Card", home.Distinct());
        Assert.True(ui.Card.SceneObject.GetComponent<Image>()!.RaycastTarget);
    }

    // Guards the returns of the UI drag: where the element ends, whether it is still there, and the keep-on-top canvas sorted over its root during a tweened return, gone after it.
    [Theory]
    [InlineData(UGUIDrag.DragBackEffect.Immediately, true, false, "tweenStart")]
    [InlineData(UGUIDrag.DragBackEffect.TweenPosition, true, true, "tweenStart tweenOver")]
    [InlineData(UGUIDrag.DragBackEffect.TweenScale, true, true, "tweenStart tweenOver")]
    [InlineData(UGUIDrag.DragBackEffect.ScaleDestroy, false, false, "tweenStart tweenOver")]
    [InlineData(UGUIDrag.DragBackEffect.FadeOutDestroy, false, false, "tweenStart tweenOver")]
    [InlineData(UGUIDrag.DragBackEffect.Destroy, false, false, "tweenStart")]
    [InlineData(UGUIDrag.DragBackEffect.Keep, true, false, "")]
    public void ReturnsAndTheCanvasOnTop(UGUIDrag.DragBackEffect effect, bool alive, bool keptOnTop, string tweenEvents)
    {
        using var scene = new TouchScene();
        Ui ui = Build(scene);
        ui.Drag.releaseAutoBack = true;
        ui.Drag.backEffect = effect;
        ui.Drag.backDuring = 0.4f;
        ui.Drag.dragChangeScale = 1.3f;
        scene.Play(DragCard(2, 1));
        scene.RunTo(1.3);
        Canvas? top = ui.Card.SceneObject.GetComponent<Canvas>();
        Assert.Equal(keptOnTop, top != null);
        if (top != null)
        {
            Assert.True(top.OverrideSorting);
            Assert.Equal(4, top.SortingOrder);
            IReadOnlyList<Canvas> order = UiSystem.For(scene.Player).SortedCanvases;
            Assert.True(order.ToList().IndexOf(top) > order.ToList().IndexOf(ui.Canvas), "the element's canvas draws after its root");
        }
        scene.RunTo(2.0);
        Assert.Equal(alive, ui.Card.IsAlive);
        Assert.Equal(tweenEvents, string.Join(" ", ui.Events.Where(e => e.StartsWith("tween", StringComparison.Ordinal))));
        if (alive)
        {
            Assert.Null(ui.Card.SceneObject.GetComponent<Canvas>());
            Assert.Same(effect == UGUIDrag.DragBackEffect.Keep ? ui.Canvas.Transform : ui.Tray, ui.Card.Parent);
            Vector3 at = Round(ui.Card.Position);
            Assert.Equal(effect == UGUIDrag.DragBackEffect.Keep ? (2f, 1f) : (0f, -5f), (at.X, at.Y));
            Assert.Equal(1f, ui.Card.LocalScale.X, 3);
            Assert.True(ui.Drag.Enabled && ui.Drag.canDrag);
        }
    }

    // Guards the event system's threshold path and focus loss: without the press start the drag waits for the threshold; losing focus ends it as a release would.
    [Fact]
    public void ThresholdStartAndFocusLoss()
    {
        using var scene = new TouchScene();
        Ui ui = Build(scene);
        ui.Drag.dragOnPointerDown = false;
        ui.Drag.releaseAutoBack = true;
        ui.Drag.backEffect = UGUIDrag.DragBackEffect.Immediately;
        scene.Play(DragCard(2, 1, release: 3));
        scene.RunTo(0.15);
        Assert.False(ui.Drag.isDragging);
        scene.RunTo(0.6);
        Assert.True(ui.Drag.isDragging);
        scene.Player.SetFocus(false);
        Assert.Equal("prevBegin begin prevEnd tweenStart end", string.Join(" ", ui.Events));
        Assert.Same(ui.Tray, ui.Card.Parent);
        Assert.Equal((0f, -5f), (Round(ui.Card.Position).X, Round(ui.Card.Position).Y));
    }
}
