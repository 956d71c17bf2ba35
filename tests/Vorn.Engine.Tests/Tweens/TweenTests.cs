using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tweens;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Tweens;

public class TweenTests
{
    // Linear and eased values at given times of a one-second tween, on the simulated clock.
    [Theory]
    [InlineData(Ease.Linear, 3, 3f)]
    [InlineData(Ease.Linear, 5, 5f)]
    [InlineData(Ease.InQuad, 5, 2.5f)]
    [InlineData(Ease.OutQuad, 5, 7.5f)]
    [InlineData(Ease.InOutQuad, 2, 0.8f)]
    [InlineData(Ease.InOutQuad, 8, 9.2f)]
    [InlineData(Ease.InCubic, 5, 1.25f)]
    [InlineData(Ease.OutCubic, 5, 8.75f)]
    [InlineData(Ease.InSine, 5, 2.9289322f)]
    [InlineData(Ease.OutBounce, 5, 7.65625f)]
    [InlineData(Ease.InBack, 5, -0.8769750f)]
    [InlineData(Ease.Linear, 10, 10f)]
    [InlineData(Ease.OutElastic, 12, 10f)]
    public void ValuesFollowTheEase(Ease ease, int frames, float expected)
    {
        using Player player = TestPlayers.Create(0.1);
        float value = -1f;
        Vorn.Engine.Tweens.Tweens.Float(null, 0f, 10f, 1f, v => value = v).SetEase(ease);
        player.RunFrames(frames);
        Assert.Equal(expected, value, 3);
    }

    // Looping tweens: a yoyo turns back at each end, a restart jumps back to the start, and the completion comes once, after the last time round (never for -1).
    [Theory]
    [InlineData(3, LoopType.Yoyo, new[] { 2f, 4, 6, 8, 6, 4, 2, 0, 2, 4, 6, 8, 8, 8 }, 12)]
    [InlineData(2, LoopType.Restart, new[] { 2f, 4, 6, 8, 2, 4, 6, 8, 8, 8 }, 8)]
    [InlineData(-1, LoopType.Yoyo, new[] { 2f, 4, 6, 8, 6, 4, 2, 0, 2, 4, 6, 8, 6, 4 }, 0)]
    public void LoopsRunTheirTimesThenComplete(int loops, LoopType type, float[] expected, int completedAtFrame)
    {
        using Player player = TestPlayers.Create(0.25);
        float value = -1f;
        int doneAt = 0, frame = 0;
        Vorn.Engine.Tweens.Tweens.Float(null, 0f, 8f, 1f, v => value = v).SetLoops(loops, type).OnComplete(() => doneAt = frame);
        var seen = new List<float>();
        for (frame = 1; frame <= expected.Length; frame++)
        {
            player.Step();
            seen.Add(value);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(completedAtFrame, doneAt);
    }

    // Every ease starts at 0 and ends at 1.
    [Fact]
    public void EveryEaseKeepsItsEnds()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 5);
            Assert.InRange(Easing.Evaluate(e, 0.999f), 0.9f, 1.1f);
        }
    }

    // A fade after a delay starts from the value at its start and completes once.
    [Fact]
    public void DelayedFadeStartsFromItsStartValue()
    {
        using Player player = TestPlayers.Create(0.1);
        RectTransform rt = RectTransform.Create("Group");
        CanvasGroup group = rt.SceneObject.AddComponent<CanvasGroup>();
        int done = 0;
        Vorn.Engine.Tweens.Tweens.Fade(group, 0f, 0.4f).SetDelay(1f).OnComplete(() => done++);
        player.RunFrames(5);
        group.Alpha = 0.8f;
        player.RunFrames(5);
        Assert.Equal(0.8f, group.Alpha, 4);
        player.RunFrames(2);
        Assert.Equal(0.4f, group.Alpha, 4);
        Assert.Equal(0, done);
        player.RunFrames(2);
        Assert.Equal(0f, group.Alpha, 4);
        Assert.Equal(1, done);
        player.RunFrames(5);
        Assert.Equal(1, done);
        Assert.Equal(0, TweenManager.For(player).Count);
    }

    // Stopping the tweens of an object calls nothing and leaves values where they were; completing stops jump to the goal.
    [Fact]
    public void StopAllCallsNothingUnlessAskedToComplete()
    {
        using Player player = TestPlayers.Create(0.1);
        RectTransform rt = RectTransform.Create("Bar");
        Image bar = rt.SceneObject.AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        var calls = new List<string>();
        Vorn.Engine.Tweens.Tweens.Fill(bar, 1f, 1f).OnComplete(() => calls.Add("fill"));
        Vorn.Engine.Tweens.Tweens.Scale(rt, new Vector3(2, 2, 2), 1f).OnComplete(() => calls.Add("scale"));
        player.RunFrames(3);
        // Stopping through the image stops the scale tween of the same object too.
        Assert.Equal(2, Vorn.Engine.Tweens.Tweens.StopAll(bar));
        player.RunFrames(20);
        Assert.Empty(calls);
        Assert.Equal(0.3f, bar.FillAmount, 4);
        Assert.Equal(1.3f, rt.LocalScale.X, 4);

        Vorn.Engine.Tweens.Tweens.Fill(bar, 0.8f, 1f).OnComplete(() => calls.Add("fill2"));
        player.RunFrames(1);
        Assert.True(Vorn.Engine.Tweens.Tweens.IsTweening(bar));
        Vorn.Engine.Tweens.Tweens.StopAll(bar, complete: true);
        Assert.Equal(["fill2"], calls);
        Assert.Equal(0.8f, bar.FillAmount, 4);
        Assert.False(Vorn.Engine.Tweens.Tweens.IsTweening(bar));
    }

    // Completions in one frame run in the order the tweens were made; chained tweens start from the callback.
    [Fact]
    public void CompletionsRunInOrderAndChain()
    {
        using Player player = TestPlayers.Create(0.1);
        var calls = new List<string>();
        float chained = 0f;
        Vorn.Engine.Tweens.Tweens.Float("c", 0, 1, 0.3f, _ => { }).OnComplete(() => calls.Add("c"));
        Vorn.Engine.Tweens.Tweens.Float("a", 0, 1, 0.2f, _ => { }).SetDelay(0.1f).OnComplete(() =>
        {
            calls.Add("a");
            Vorn.Engine.Tweens.Tweens.Float("next", 0, 1, 0.2f, v => chained = v).OnComplete(() => calls.Add("next"));
        });
        Vorn.Engine.Tweens.Tweens.Float("b", 0, 1, 0.1f, _ => { }).SetDelay(0.2f).OnComplete(() => calls.Add("b"));
        player.RunFrames(3);
        Assert.Equal(["c", "a", "b"], calls);
        Assert.Equal(0f, chained);
        player.RunFrames(1);
        Assert.Equal(0.5f, chained, 4);
        player.RunFrames(1);
        Assert.Equal(["c", "a", "b", "next"], calls);
    }

    // Scaled tweens stop with the time scale at zero; real-time ones go on.
    [Fact]
    public void RealTimeIgnoresTheTimeScale()
    {
        using Player player = TestPlayers.Create(0.1);
        float scaled = 0f, real = 0f;
        Vorn.Engine.Tweens.Tweens.Float(null, 0, 1, 1f, v => scaled = v);
        Vorn.Engine.Tweens.Tweens.Float(null, 0, 1, 1f, v => real = v).SetRealTime();
        Time.TimeScale = 0f;
        player.RunFrames(5);
        Assert.Equal(0f, scaled, 4);
        Assert.Equal(0.5f, real, 4);
    }

    // Moves, anchored moves and rotations reach their goals; a destroyed target ends its tween quietly.
    [Fact]
    public void TransformTweensAndDestroyedTargets()
    {
        using Player player = TestPlayers.Create(0.1);
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        RectTransform item = RectTransform.Create("Item", canvas);
        Vorn.Engine.Tweens.Tweens.MoveAnchored(item, new Vector2(100, -50), 0.5f);
        Vorn.Engine.Tweens.Tweens.Rotate(item, new Vector3(0, 0, -30), 0.5f);
        player.RunFrames(5);
        Assert.Equal(new Vector2(100, -50), item.AnchoredPosition);
        Assert.Equal(330f, item.LocalEulerAngles.Z, 2);

        // A whole turn spins; from 330 back to 0 turns the short way.
        Vorn.Engine.Tweens.Tweens.Rotate(item, Vector3.Zero, 0.4f);
        player.RunFrames(2);
        Assert.Equal(345f, item.LocalEulerAngles.Z, 2);
        player.RunFrames(2);
        Vorn.Engine.Tweens.Tweens.Rotate(item, new Vector3(0, 0, 360), 0.4f);
        player.RunFrames(1);
        Assert.Equal(90f, item.LocalEulerAngles.Z, 2);
        player.RunFrames(1);
        Assert.Equal(180f, item.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector3(460, 590, 0), item.Position);

        // Sprites fade through their renderer's colour.
        var spriteObject = new SceneObject("Sprite");
        SpriteRenderer sprite = spriteObject.AddComponent<SpriteRenderer>();
        Vorn.Engine.Tweens.Tweens.Fade(sprite, 0f, 0.2f);
        player.RunFrames(1);
        Assert.Equal(0.5f, sprite.Color.A, 2);

        var other = new SceneObject("Other");
        bool called = false;
        Vorn.Engine.Tweens.Tweens.Move(other.Transform, new Vector3(10, 0, 0), 1f).OnComplete(() => called = true);
        player.RunFrames(2);
        EngineObject.Destroy(other);
        player.RunFrames(20);
        Assert.False(called);
        Assert.Equal(0, TweenManager.For(player).Count);
    }
}
