using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Input;

namespace VornHost.Tests.Input;

/// <summary>The scene-wide touch manager, the per-sprite touch and the UI trigger listener, driven by scripted input.</summary>
public sealed class SpriteLayerInputTests
{
    private static string Press(float x, float y, float t = 0.1f) => $"{t} press {TouchScene.At(x, y)}";

    private static string Release(float x, float y, float t = 0.2f) => $"{t} release {TouchScene.At(x, y)}";

    // Guards the down / move / up / click / click-on-nothing rules and their routing: the press frame
    // raises down then move; a click needs the same object, a short press and little movement; up goes to
    // the object under the pointer and to the pressed one; the nearer of two overlapping colliders wins;
    // a message receiver takes every message instead.
    [Theory]
    [InlineData("click on A", 0f, -2f, 0.2f, -2f, "A: OnDown:A OnMove:A OnClick:A OnUp:A")]
    [InlineData("held too long", 0f, -2f, 0.7f, -2f, "A: OnDown:A OnMove:A OnUp:A")]
    [InlineData("A then nothing", 0f, -2f, 0.2f, 0f, "A: OnDown:A OnMove:A OnMove:- OnUp:-")]
    [InlineData("A then B", 0f, -2f, 0.2f, 2f, "A: OnDown:A OnMove:A OnMove:- OnUp:B | B: OnUp:B")]
    [InlineData("nearer C over A", 1f, -2f, 0.2f, -2f, "C: OnDown:C OnMove:C OnClick:C OnUp:C")]
    [InlineData("nothing, to the receiver", 2f, 0f, 0.2f, 0f, "R: OnMove:- OnClickNone OnUp:-")]
    [InlineData("A, to the receiver", 2f, -2f, 0.2f, -2f, "R: OnDown:A OnMove:A OnClick:A OnUp:A")]
    public void PressMoveAndReleaseOverSprites(string name, float setup, float pressX, float releaseAt, float releaseX, string expected)
    {
        Assert.NotEmpty(name);
        using var scene = new TouchScene();
        var logs = new Dictionary<string, MessageLog>();
        foreach ((string n, float x, float z) in new[] { ("A", -2f, 0f), ("B", 2f, 0f) })
        {
            logs[n] = TouchScene.Box(n, x, 0, z).AddComponent<MessageLog>();
        }
        if (setup == 1f)
        {
            logs["C"] = TouchScene.Box("C", -2f, 0, -1f).AddComponent<MessageLog>();
        }
        SpriteLayerInputManager manager = new SceneObject("Touch").AddComponent<SpriteLayerInputManager>();
        if (setup == 2f)
        {
            logs["R"] = new SceneObject("Receiver").AddComponent<MessageLog>();
            manager.messageReceiver = logs["R"].SceneObject;
        }
        scene.Play($"{Press(pressX, 0)}\n0.14 move {TouchScene.At((pressX + releaseX) / 2, 0)}\n{Release(releaseX, 0, releaseAt)}");
        scene.RunTo(releaseAt + 0.1);
        string heard = string.Join(" | ", logs.Where(l => l.Value.Got.Count > 0).Select(l => l.Key + ": " + l.Value.Distinct()));
        Assert.Equal(expected, heard);
        Assert.Null(manager.currentEvent);
    }

    // Guards events replacing messages: with handlers the touched object hears nothing; the move on the press frame has no movement; clicks far off count only under clickMoveValid.
    [Fact]
    public void EventsReplaceMessages()
    {
        using var scene = new TouchScene();
        MessageLog a = TouchScene.Box("A", -2, 0).AddComponent<MessageLog>();
        SpriteLayerInputManager manager = new SceneObject("Touch").AddComponent<SpriteLayerInputManager>();
        var got = new List<string>();
        manager.OnDown += e => got.Add("down " + e.pressObject!.Name);
        manager.OnMove += e => got.Add($"move {e.detal.X:0.#}");
        manager.OnClick += e => got.Add("click");
        manager.OnUp += e => got.Add("up " + e.pointerOnObject?.Name);
        manager.clickMoveValid = 0.2f;
        scene.Play($"{Press(-2.3f, 0)}\n0.14 move {TouchScene.At(-1.8f, 0)}\n{Release(-1.8f, 0)}");
        scene.RunTo(0.3);
        Assert.Equal(["down A", "move 0", "move 0.5", "move 0", "up A"], got.Where((g, i) => i == 0 || got[i - 1] != g));
        Assert.Empty(a.Got);
    }

    // Guards the per-sprite touch: no layers (the default) never reacts; a click only under half a second; presses over UI and the app-wide flag are ignored.
    [Theory]
    [InlineData(0, 0.2f, false, false, "")]
    [InlineData(-1, 0.2f, false, false, "down click up")]
    [InlineData(-1, 0.7f, false, false, "down up")]
    [InlineData(-1, 0.2f, true, false, "")]
    [InlineData(-1, 0.2f, false, true, "")]
    public void SpriteTouchSingleFinger(int mask, float releaseAt, bool overUi, bool flag, string expected)
    {
        using var scene = new TouchScene();
        SpriteTouch touch = TouchScene.Box("A", 0, 0).AddComponent<SpriteTouch>();
        touch.layerMask = mask;
        var got = new List<string>();
        touch.onDown.AddListener(() => got.Add("down"));
        touch.onClick.AddListener(() => got.Add("click"));
        touch.onUp.AddListener(() => got.Add("up"));
        if (overUi)
        {
            UiBlock("Panel");
        }
        InputUtil.isOnUI = flag;
        scene.Play($"{Press(0, 0)}\n{Release(0, 0, releaseAt)}");
        scene.RunTo(releaseAt + 0.1);
        Assert.Equal(expected, string.Join(" ", got));
    }

    // Guards multi-touch following: the finger that began on the sprite is followed among several; another finger's lift does nothing; the followed one's lift clicks.
    [Fact]
    public void SpriteTouchFollowsOneFinger()
    {
        using var scene = new TouchScene();
        Vorn.Engine.Input.InputSystem.For(scene.Player).MultiTouchEnabled = true;
        SpriteTouch touch = TouchScene.Box("A", 0, 0).AddComponent<SpriteTouch>();
        touch.layerMask = -1;
        touch.supportMultiTouch = true;
        var got = new List<string>();
        touch.onDown.AddListener(() => got.Add("down " + touch.fingerId));
        touch.onClick.AddListener(() => got.Add("click"));
        touch.onUp.AddListener(() => got.Add("up " + touch.fingerId));
        scene.Play($"""
            0.1 touch-press 5 {TouchScene.At(3, 3)}
            0.14 touch-press 7 {TouchScene.At(0.2f, 0)}
            0.2 touch-release 5 {TouchScene.At(3, 3)}
            0.3 touch-release 7 {TouchScene.At(0.1f, 0)}
            """);
        scene.RunTo(0.4);
        Assert.Equal(["down 7", "click", "up -1"], got);
    }

    // Guards the UI listener: Get adds one listener once; each UI callback reaches its handler with the object.
    [Fact]
    public void TriggerListenerForwardsUiCallbacks()
    {
        using var scene = new TouchScene();
        SceneObject button = UiBlock("Button");
        EventTriggerListener listener = EventTriggerListener.Get(button);
        Assert.Same(listener, EventTriggerListener.Get(button));
        var got = new List<string>();
        listener.OnDown = (go, d) => got.Add("down " + go.Name);
        listener.OnUp = (go, d) => got.Add("up");
        listener.OnClick = (go, d) => got.Add("click");
        listener.OnEnter = (go, d) => got.Add("enter");
        listener.OnExit = (go, d) => got.Add("exit");
        scene.Play("0.1 move 300 600\n0.14 press 300 600\n0.2 release 300 600\n0.3 move 10 10");
        scene.RunTo(0.4);
        Assert.Equal(["enter", "down Button", "up", "click", "exit"], got);
    }

    /// <summary>An overlay UI panel over the middle of the screen (x 100..620, y 300..980) that takes raycasts.</summary>
    internal static SceneObject UiBlock(string name)
    {
        RectTransform canvasRt = RectTransform.Create("UiCanvas", null);
        canvasRt.SceneObject.AddComponent<Canvas>();
        canvasRt.SceneObject.AddComponent<GraphicRaycaster>();
        RectTransform rt = RectTransform.Create(name, canvasRt);
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 680));
        rt.SceneObject.AddComponent<Image>().RaycastTarget = true;
        return rt.SceneObject;
    }
}
