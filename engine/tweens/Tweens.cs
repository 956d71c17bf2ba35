using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tweens;

/// <summary>
/// Starting tweens on the current player: moves (world, local, anchored), scale, rotation, fades
/// (canvas group, graphic or text), colour, image fill and a plain float. Each starts from the
/// value at its start, after its delay.
/// </summary>
public static class Tweens
{
    private static TweenManager Manager => TweenManager.For(Player.Current ?? throw new InvalidOperationException("tweens need a running player"));

    private static Tween Start(object? target, float duration, Action capture, Action<float> apply) =>
        Manager.Add(new Tween(Manager, target, duration, capture, apply));

    // A tween of one property: read at the start, then set to the value between it and the goal.
    private static Tween Animate(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Start(target, duration, () => from = get(), t => set(Vector3.LerpUnclamped(from, to, t)));
    }

    private static Tween Animate(object target, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration)
    {
        Vector2 from = default;
        return Start(target, duration, () => from = get(), t => set(Vector2.LerpUnclamped(from, to, t)));
    }

    private static Tween Animate(object target, Func<float> get, Action<float> set, float to, float duration)
    {
        float from = 0f;
        return Start(target, duration, () => from = get(), t => set(Mathf.LerpUnclamped(from, to, t)));
    }

    /// <summary>Moves a transform's world position.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Animate(transform, () => transform.Position, v => transform.Position = v, to, duration);
    }

    /// <summary>Moves a transform's local position.</summary>
    public static Tween MoveLocal(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Animate(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, to, duration);
    }

    /// <summary>Moves a rectangle's anchored position.</summary>
    public static Tween MoveAnchored(RectTransform rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Animate(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration);
    }

    /// <summary>Changes the local scale.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Animate(transform, () => transform.LocalScale, v => transform.LocalScale = v, to, duration);
    }

    /// <summary>
    /// Turns the local Euler angles (degrees) to <paramref name="to"/>. Per axis: a turn of a whole
    /// circle or more is made as asked (so (0, 0, 360) spins once); a turn of more than half a circle
    /// but less than a whole one goes the short way round (from 345 to 0 turns 15 degrees).
    /// </summary>
    public static Tween Rotate(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 from = default, goal = default;
        return Start(transform, duration, () =>
        {
            from = transform.LocalEulerAngles;
            goal = new Vector3(Goal(from.X, to.X), Goal(from.Y, to.Y), Goal(from.Z, to.Z));
        }, t => transform.LocalEulerAngles = Vector3.LerpUnclamped(from, goal, t));
    }

    private static float Goal(float from, float to)
    {
        float d = MathF.Abs(to - from);
        return d > 180f && d < 360f ? from + Mathf.DeltaAngle(from, to) : to;
    }

    /// <summary>Fades a canvas group's alpha (which multiplies its whole subtree).</summary>
    public static Tween Fade(CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Animate(group, () => group.Alpha, a => group.Alpha = a, to, duration);
    }

    /// <summary>Fades the alpha of a graphic's colour (images, raw images and texts).</summary>
    public static Tween Fade(Graphic graphic, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Animate(graphic, () => graphic.Color.A, a => graphic.Alpha = a, to, duration);
    }

    /// <summary>Changes a graphic's colour, alpha included.</summary>
    public static Tween Color(Graphic graphic, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        Color from = default;
        return Start(graphic, duration, () => from = graphic.Color, t => graphic.Color = LerpColor(from, to, t));
    }

    /// <summary>Fades the alpha of a sprite renderer's colour.</summary>
    public static Tween Fade(SpriteRenderer sprite, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        float from = 0f;
        return Start(sprite, duration, () => from = sprite.Color.A, t =>
        {
            Color c = sprite.Color;
            c.A = Mathf.LerpUnclamped(from, to, t);
            sprite.Color = c;
        });
    }

    /// <summary>Changes a sprite renderer's colour, alpha included.</summary>
    public static Tween Color(SpriteRenderer sprite, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        Color from = default;
        return Start(sprite, duration, () => from = sprite.Color, t => sprite.Color = LerpColor(from, to, t));
    }

    /// <summary>Changes an image's fill amount.</summary>
    public static Tween Fill(Image image, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Animate(image, () => image.FillAmount, f => image.FillAmount = f, to, duration);
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="setter"/>; <paramref name="target"/> names it for stopping.</summary>
    public static Tween Float(object? target, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(target, duration, static () => { }, t => setter(Mathf.LerpUnclamped(from, to, t)));
    }

    /// <summary>Waits, then calls <paramref name="callback"/> (a tween of nothing).</summary>
    public static Tween Delay(object? target, float seconds, Action callback) =>
        Start(target, 0f, static () => { }, static _ => { }).SetDelay(seconds).OnComplete(callback);

    /// <summary>Stops the tweens of a target (or of any part of its scene object); completes them when asked.</summary>
    public static int StopAll(object target, bool complete = false) => Manager.StopAll(target, complete);

    public static bool IsTweening(object target) => Player.Current is Player p && TweenManager.For(p).IsTweening(target);

    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
