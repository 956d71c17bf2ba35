using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Input;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Input;

/// <summary>The sprite drag on the simulated clock with scripted input: following, drop targets, return effects, focus loss and bad settings.</summary>
public sealed class SpriteDragTests
{
    private const int PieceLayer = 9;
    private const int HomeLayer = 8;

    /// <summary>A draggable piece at (0, −3) on its own layer, with every event recorded.</summary>
    private static (SpriteDrag Drag, List<string> Events) Piece(float x = 0f, float y = -3f)
    {
        SceneObject go = TouchScene.Box("Piece", x, y, 0f, 1f, PieceLayer);
        SpriteDrag drag = go.AddComponent<SpriteDrag>();
        drag.dragRayCastMask = 1 << PieceLayer;
        drag.dropRayCastMask = 1 << HomeLayer;
        var events = new List<string>();
        drag.OnPrevBeginDragAction += _ => events.Add("prevBegin");
        drag.OnBeginDragAction += _ => events.Add("begin");
        drag.OnDragAction += _ => events.Add("drag");
        drag.OnPrevEndDragAction += _ => events.Add("prevEnd");
        drag.OnEndDragAction += _ => events.Add("end");
        drag.OnTweenStartAction += _ => events.Add("tweenStart");
        drag.OnTweenBackAction += _ => events.Add("tweenBack");
        return (drag, events);
    }

    private static SceneObject Home(float x = 2f, float y = 1f) => TouchScene.Box("Home", x, y, 0f, 1f, HomeLayer);

    /// <summary>Press on the piece at 0.1 s, move through the points (0.5 s apart, so it catches up), release at the last.</summary>
    private static string Drag(params (float X, float Y)[] path)
    {
        var lines = new List<string> { $"0.1 press {TouchScene.At(0, -3)}" };
        double t = 0.2;
        foreach (var (x, y) in path)
        {
            lines.Add($"{t:0.00} move {TouchScene.At(x, y)}");
            t += 0.5;
        }
        lines.Add($"{t:0.00} release {TouchScene.At(path[^1].X, path[^1].Y)}");
        return string.Join("\n", lines);
    }

    private static double End(int points) => 0.2 + 0.5 * points;

    private static string Collapse(List<string> events) => string.Join(" ", events.Where((e, i) => i == 0 || events[i - 1] != e));

    // Guards following: the press frame raises nothing, the next held frame starts the drag; the piece
    // trails the pointer and catches up; the events come in their order; a press and release in
    // consecutive frames raises nothing.
    [Fact]
    public void DragFollowsThePointerAndRaisesItsEvents()
    {
        using var scene = new TouchScene();
        var (drag, events) = Piece();
        scene.Play(Drag((2, -3), (2, 0)));
        scene.RunTo(0.1);
        Assert.Empty(events);
        scene.RunTo(0.12);
        Assert.Equal("prevBegin begin drag", Collapse(events));
        Assert.True(drag.isDragging);
        scene.RunTo(0.21);
        Assert.InRange(drag.Transform.Position.X, 0.3f, 1.9f);
        scene.RunTo(End(2) + 0.02);
        Assert.Equal("prevBegin begin drag prevEnd end", Collapse(events));
        Assert.False(drag.isDragging);
        Assert.Equal(new Vector3(2, 0, 0), Round(drag.Transform.Position));

        events.Clear();
        scene.Play($"1.5 click {TouchScene.At(2, 0)}");
        scene.RunTo(1.6);
        Assert.Equal("", Collapse(events));
    }

    // Guards the press rules: with dragIgnoreTop a nearer collider over the piece takes the press; without it any hit counts; two fingers freeze the drag.
    [Theory]
    [InlineData(true, false, "")]
    [InlineData(false, false, "prevBegin begin drag prevEnd end")]
    [InlineData(true, true, "prevBegin begin drag prevEnd end")]
    public void PressRulesAndTwoFingers(bool ignoreTop, bool twoFingers, string expected)
    {
        using var scene = new TouchScene();
        Vorn.Engine.Input.InputSystem.For(scene.Player).MultiTouchEnabled = true;
        var (drag, events) = Piece();
        drag.dragRayCastMask = -1;
        drag.dragIgnoreTop = ignoreTop;
        if (!twoFingers)
        {
            TouchScene.Box("Cover", 0, -3, -1f);
            scene.Play(Drag((1, -3)));
            scene.RunTo(End(1) + 0.1);
            Assert.Equal(expected, Collapse(events));
            return;
        }
        scene.Play($"""
            0.1 touch-press 0 {TouchScene.At(0, -3)}
            0.2 touch-move 0 {TouchScene.At(1, -3)}
            0.8 touch-press 1 {TouchScene.At(3, 4)}
            0.82 touch-move 0 {TouchScene.At(1, 2)}
            1.2 touch-release 1 {TouchScene.At(3, 4)}
            1.3 touch-release 0 {TouchScene.At(1, 2)}
            """);
        scene.RunTo(1.0);
        Assert.Equal(new Vector3(1, -3, 0), Round(drag.Transform.Position));
        scene.RunTo(1.4);
        Assert.True(drag.Transform.Position.Y > -2.5f, "the drag goes on once the second finger lifts");
        Assert.Equal(expected, Collapse(events));
    }

    // Guards every return effect: where the piece ends, its scale, whether it is still there, its sorting and which events ran.
    [Theory]
    [InlineData(SpriteDrag.DragBackEffect.None, 0f, -3f, 0f, true, 0, "tweenStart")]
    [InlineData(SpriteDrag.DragBackEffect.Immediately, 0f, -3f, 0f, true, 0, "tweenStart")]
    [InlineData(SpriteDrag.DragBackEffect.TweenPosition, 0f, -3f, 0f, true, 0, "tweenStart tweenBack")]
    [InlineData(SpriteDrag.DragBackEffect.TweenScale, 0f, -3f, 0f, true, 0, "tweenStart tweenBack")]
    [InlineData(SpriteDrag.DragBackEffect.ScaleDestroy, 0f, 0f, 0f, false, 0, "tweenStart tweenBack")]
    [InlineData(SpriteDrag.DragBackEffect.FadeOutDestroy, 0f, 0f, 0f, false, 0, "tweenStart")]
    [InlineData(SpriteDrag.DragBackEffect.Destroy, 0f, 0f, 0f, false, 0, "tweenStart")]
    [InlineData(SpriteDrag.DragBackEffect.Keep, 2f, 1f, -1f, true, 5, "")]
    public void ReturnEffectsEndAsStated(SpriteDrag.DragBackEffect effect, float x, float y, float z, bool alive, int order, string tweenEvents)
    {
        using var scene = new TouchScene();
        var (drag, events) = Piece();
        drag.releaseAutoBack = true;
        drag.backEffect = effect;
        drag.backDuring = 0.3f;
        drag.dragChangeScale = 1.5f;
        drag.dragChangeRotate = 20f;
        drag.dragOffsetZ = -1f;
        drag.dragChangeOrder = 5;
        SpriteRenderer sr = drag.GetComponent<SpriteRenderer>()!;
        var alpha = new List<float>();
        scene.Play(Drag((2, 1)));
        scene.RunTo(End(1) - 0.05);
        Assert.Equal(1.5f, drag.Transform.LocalScale.X, 3);
        Assert.Equal(20f, drag.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(5, sr.SortingOrder);
        while (scene.Player.TimeState.UnscaledTime < End(1) + 1)
        {
            scene.Player.Step();
            alpha.Add(sr.Color.A);
        }
        Assert.Equal(alive, drag.SceneObject.IsAlive);
        Assert.Equal(tweenEvents, string.Join(" ", events.Where(e => e.StartsWith("tween", StringComparison.Ordinal))));
        Assert.Equal(drag.backEffect, effect);
        if (alive)
        {
            Assert.Equal(new Vector3(x, y, z), Round(drag.Transform.Position));
            Assert.Equal(Vector3.One, Round(drag.Transform.LocalScale));
            Assert.Equal(0f, Mathf.DeltaAngle(0, drag.Transform.LocalEulerAngles.Z), 2);
            Assert.Equal(order, sr.SortingOrder);
            Assert.True(drag.Enabled && drag.canDrag, "input is back after the return");
        }
        if (effect == SpriteDrag.DragBackEffect.FadeOutDestroy)
        {
            Assert.Contains(alpha, a => a < 0.5f && a > 0f);
        }
    }

    // Guards the tweened move back: x and y only while it runs (the lifted z stays), the cached z at the end, and the component out of input meanwhile.
    [Fact]
    public void TweenPositionMovesInThePlaneAndSnapsZ()
    {
        using var scene = new TouchScene();
        var (drag, _) = Piece();
        drag.releaseAutoBack = true;
        drag.backEffect = SpriteDrag.DragBackEffect.TweenPosition;
        drag.backDuring = 0.4f;
        drag.dragOffsetZ = -1f;
        scene.Play(Drag((2, 1)));
        scene.RunTo(End(1) + 0.2);
        Vector3 mid = drag.Transform.Position;
        Assert.InRange(mid.X, 0.2f, 1.8f);
        Assert.Equal(-1f, mid.Z, 3);
        Assert.False(drag.Enabled);
        scene.RunTo(End(1) + 0.5);
        Assert.Equal(new Vector3(0, -3, 0), Round(drag.Transform.Position));
        Assert.True(drag.Enabled);
    }

    // Guards hover, hover-out and drop by message and by event with each trigger shape: the drop target
    // hears the dragged object, the piece's own object the colliders found (or hover-out), and events,
    // when they have handlers, replace the messages.
    [Theory]
    [InlineData(SpriteDrag.TriggerType.Point, 2.2f, false, "Piece: OnHoverOut OnHover[Home] OnDrop[Home] | Home: OnHover:Piece OnDrop:Piece")]
    [InlineData(SpriteDrag.TriggerType.Point, 2.8f, false, "Piece: OnHoverOut")]
    [InlineData(SpriteDrag.TriggerType.Circle, 2.8f, false, "Piece: OnHoverOut OnHover[Home] OnDrop[Home] | Home: OnHover:Piece OnDrop:Piece")]
    [InlineData(SpriteDrag.TriggerType.Range, 2.8f, false, "Piece: OnHoverOut OnHover[Home] OnDrop[Home] | Home: OnHover:Piece OnDrop:Piece")]
    [InlineData(SpriteDrag.TriggerType.Point, 2.2f, true, "events: out hover:Home drop:Home")]
    [InlineData(SpriteDrag.TriggerType.Range, 2.8f, true, "events: out hover:Home drop:Home")]
    [InlineData(SpriteDrag.TriggerType.Circle, 3.5f, true, "events: out")]
    public void HoverAndDropByMessageAndByEvent(SpriteDrag.TriggerType trigger, float dropX, bool byEvent, string expected)
    {
        using var scene = new TouchScene();
        var (drag, _) = Piece();
        drag.sendHoverEvent = true;
        drag.triggerType = trigger;
        MessageLog piece = drag.SceneObject.AddComponent<MessageLog>();
        MessageLog home = Home().AddComponent<MessageLog>();
        var events = new List<string>();
        if (byEvent)
        {
            drag.OnHoverColliderAction += (_, found) => events.Add("hover:" + found[0].Name);
            drag.OnHoverColliderOutAction += _ => events.Add("out");
            drag.OnDropColliderAction += (_, found) => events.Add("drop:" + found[0].Name);
        }
        // Round the home, not over it: the path reaches the drop point from the right.
        scene.Play(Drag((3.5f, -3), (3.5f, 1), (dropX, 1)));
        scene.RunTo(End(3) + 0.1);
        string heard = byEvent
            ? "events: " + Collapse(events)
            : string.Join(" | ", new[] { ("Piece", piece), ("Home", home) }.Where(p => p.Item2.Got.Count > 0).Select(p => p.Item1 + ": " + p.Item2.Distinct()));
        Assert.Equal(expected, heard);
        if (byEvent)
        {
            Assert.Empty(piece.Got);
            Assert.Empty(home.Got);
        }
    }

    // Guards dropIgnoreBottom: with the piece's own collider found first, only the piece's object hears (the array); without it, every target hears.
    [Theory]
    [InlineData(true, "Piece: OnHover[Piece] OnHover[Piece,Home] OnDrop[Piece,Home]")]
    [InlineData(false, "Piece: OnHover[Piece] OnHover[Piece,Home] OnDrop[Piece,Home] | Home: OnHover:Piece OnDrop:Piece")]
    public void DropIgnoreBottomSkipsTargetsUnderTheOwnCollider(bool ignoreBottom, string expected)
    {
        using var scene = new TouchScene();
        var (drag, _) = Piece();
        drag.sendHoverEvent = true;
        drag.dropRayCastMask = -1;
        drag.dropIgnoreBottom = ignoreBottom;
        // Lifted towards the camera, the piece's own collider comes first in the query.
        drag.dragOffsetZ = -0.5f;
        MessageLog piece = drag.SceneObject.AddComponent<MessageLog>();
        MessageLog home = Home().AddComponent<MessageLog>();
        scene.Play(Drag((3.5f, -3), (3.5f, 1), (2.2f, 1)));
        scene.RunTo(End(3) + 0.1);
        string heard = string.Join(" | ", new[] { ("Piece", piece), ("Home", home) }.Where(p => p.Item2.Got.Count > 0).Select(p => p.Item1 + ": " + p.Item2.Distinct()));
        Assert.Equal(expected, heard);
    }

    // Guards focus loss: a drag in progress ends as if the finger were lifted (the piece goes back as configured), and the next press drags again.
    [Fact]
    public void FocusLossEndsTheDrag()
    {
        using var scene = new TouchScene();
        var (drag, events) = Piece();
        drag.releaseAutoBack = true;
        drag.backEffect = SpriteDrag.DragBackEffect.Immediately;
        scene.Play($"0.1 press {TouchScene.At(0, -3)}\n0.2 move {TouchScene.At(2, -3)}\n1.5 release {TouchScene.At(2, -3)}\n" +
            $"1.6 press {TouchScene.At(0, -3)}\n1.7 move {TouchScene.At(-2, -3)}\n2.5 release {TouchScene.At(-2, -3)}");
        scene.RunTo(0.6);
        Assert.True(drag.isDragging);
        scene.Player.SetFocus(false);
        Assert.False(drag.isDragging);
        Assert.Equal("prevBegin begin drag prevEnd tweenStart end", Collapse(events));
        Assert.Equal(new Vector3(0, -3, 0), Round(drag.Transform.Position));
        scene.Player.SetFocus(true);
        scene.RunTo(1.5);
        Assert.Equal(new Vector3(0, -3, 0), Round(drag.Transform.Position));
        scene.RunTo(2.4);
        Assert.True(drag.Transform.Position.X < -1.5f, "a later drag works");
    }

    // Guards refusal and the script-facing flags: a valid check saying no keeps asking while held and drags once it says yes; BackPosition(effect) leaves backEffect alone.
    [Fact]
    public void ValidCheckRefusesUntilItAgrees()
    {
        using var scene = new TouchScene();
        var (drag, events) = Piece();
        int asked = 0;
        drag.DragValidCheckEvent += () => ++asked > 5;
        scene.Play(Drag((2, -3)));
        scene.RunTo(0.16);
        Assert.False(drag.canDrag);
        Assert.Empty(events);
        scene.RunTo(0.3);
        Assert.True(drag.canDrag && drag.isDragging);
        Assert.Equal(6, asked);
        scene.RunTo(End(1) + 0.1);
        drag.backEffect = SpriteDrag.DragBackEffect.TweenScale;
        drag.BackPosition(SpriteDrag.DragBackEffect.Immediately);
        Assert.Equal(SpriteDrag.DragBackEffect.TweenScale, drag.backEffect);
        Assert.Equal(new Vector3(0, -3, 0), Round(drag.Transform.Position));
    }

    // Guards the sorting order around returns: taking the drag's order off twice (the drop leaves the raised order, a later return restores again) must not push it below where it started.
    [Fact]
    public void SortingIsRestoredOnce()
    {
        using var scene = new TouchScene();
        var (drag, _) = Piece();
        drag.dragChangeOrder = 10;
        drag.backDuring = 0.1f;
        drag.OnEndDragAction += d => d.BackPosition(SpriteDrag.DragBackEffect.TweenPosition);
        SpriteRenderer sr = drag.GetComponent<SpriteRenderer>()!;
        scene.Play(Drag((2, -3)));
        scene.RunTo(0.5);
        Assert.Equal(10, sr.SortingOrder);
        scene.RunTo(End(1) + 0.5);
        Assert.Equal(0, sr.SortingOrder);
        Assert.Equal(new Vector3(0, -3, 0), Round(drag.Transform.Position));
    }

    // Guards bad settings: each gets one clear log line, the drag ends as configured (here a jump back) and later input still works.
    [Theory]
    [InlineData("no collider", "has no 2D collider")]
    [InlineData("drop mask", "the drop mask names no layer")]
    [InlineData("radius", "the trigger radius 0 is not above 0")]
    [InlineData("box", "the trigger box")]
    [InlineData("throwing handler", "a OnBeginDragAction handler failed: InvalidOperationException: boom")]
    public void BadSettingsAreLoggedAndTheDragEndsCleanly(string bad, string logged)
    {
        using var scene = new TouchScene();
        using var log = new LogCapture();
        var (drag, events) = Piece();
        drag.releaseAutoBack = true;
        drag.backEffect = SpriteDrag.DragBackEffect.Immediately;
        drag.sendHoverEvent = true;
        Home();
        switch (bad)
        {
            case "no collider":
                EngineObject.DestroyImmediate(drag.GetComponent<BoxCollider2D>());
                break;
            case "drop mask":
                drag.dropRayCastMask = 0;
                break;
            case "radius":
                drag.triggerType = SpriteDrag.TriggerType.Circle;
                drag.triggerRadius = 0f;
                break;
            case "box":
                drag.triggerType = SpriteDrag.TriggerType.Range;
                drag.triggerRange = new Vector2(0.5f, -1f);
                break;
            default:
                drag.OnBeginDragAction += _ => throw new InvalidOperationException("boom");
                break;
        }
        scene.Play(Drag((2, 1)) + $"\n1.5 press {TouchScene.At(0, -3)}\n1.6 move {TouchScene.At(0, -1)}\n2.2 release {TouchScene.At(0, -1)}");
        scene.RunTo(1.4);
        Assert.Single(log.Texts, t => t.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(new Vector3(0, -3, 0), Round(drag.Transform.Position));
        Assert.False(drag.isDragging);
        Assert.Equal(bad == "no collider" ? "" : "prevBegin begin drag prevEnd tweenStart end", Collapse(events));
        scene.RunTo(2.1);
        Assert.Equal(bad != "no collider", drag.Transform.Position.Y > -1.5f);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2) + 0f, MathF.Round(v.Y, 2) + 0f, MathF.Round(v.Z, 2) + 0f);
}
