using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tweens;

/// <summary>How a looping tween starts its next time round.</summary>
public enum LoopType
{
    /// <summary>From its start value again.</summary>
    Restart,

    /// <summary>Back and forth: every second time from the goal to the start value.</summary>
    Yoyo,
}

/// <summary>
/// One running value change: from the value at its start (after the delay) to a goal, over a
/// duration, along an ease curve, on scaled or real time. Made by <see cref="Tweens"/>; settings
/// chain (<c>Tweens.Fade(group, 1f, 0.3f).SetDelay(0.1f).OnComplete(...)</c>).
/// </summary>
public sealed class Tween
{
    private readonly Action _capture;
    private readonly Action<float> _apply;
    private Action? _onComplete;
    private Action<float>? _onUpdate;
    private bool _started;
    private int _loopsDone;
    private bool _backwards;

    internal Tween(TweenManager manager, object? target, float duration, Action capture, Action<float> apply)
    {
        Manager = manager;
        Target = target;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        _capture = capture;
        _apply = apply;
        Id = manager.NextId();
    }

    internal TweenManager Manager { get; }

    /// <summary>What the tween changes (for <see cref="Tweens.StopAll"/>).</summary>
    public object? Target { get; }

    /// <summary>Increasing in the order tweens were made.</summary>
    public long Id { get; }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Runs on unscaled time (unaffected by the time scale).</summary>
    public bool UseRealTime { get; private set; }

    /// <summary>Seconds advanced so far, delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True until it completes or is stopped.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once it reached its goal (by running or by a completing stop).</summary>
    public bool IsComplete { get; private set; }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Times the tween runs (-1: until stopped); a yoyo runs every second time back to its start.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Runs the tween <paramref name="loops"/> times (-1 for ever); the completion comes after the last.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetRealTime(bool realTime = true)
    {
        UseRealTime = realTime;
        return this;
    }

    /// <summary>Called once when the tween reaches its goal (not when stopped, unless asked to complete).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Called after each step with the eased progress 0..1.</summary>
    public Tween OnUpdate(Action<float> callback)
    {
        _onUpdate += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its goal and calls its completion.</summary>
    public void Stop(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        IsActive = false;
        if (complete && TargetAlive())
        {
            if (!_started)
            {
                _started = true;
                _capture();
            }
            _apply(1f);
            IsComplete = true;
            Invoke(_onComplete);
        }
    }

    /// <summary>Advances by <paramref name="dt"/>; true when it completed in this step (completion not called yet).</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
        {
            return false;
        }
        if (!TargetAlive())
        {
            // The changed object is gone: the tween ends quietly.
            IsActive = false;
            return false;
        }
        Elapsed += dt;
        if (Elapsed < Delay)
        {
            return false;
        }
        if (!_started)
        {
            _started = true;
            _capture();
        }
        float t = Duration <= 0f ? 1f : Math.Min(1f, (Elapsed - Delay) / Duration);
        float eased = Easing.Evaluate(Ease, _backwards ? 1f - t : t);
        try
        {
            _apply(eased);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            IsActive = false;
            return false;
        }
        if (_onUpdate != null)
        {
            try
            {
                _onUpdate(eased);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        if (t >= 1f)
        {
            // Another time round, keeping the time past the end (a tween of no duration runs once).
            if (Duration > 0f && (Loops < 0 || _loopsDone + 1 < Loops))
            {
                _loopsDone++;
                Elapsed = Delay + Math.Min(Elapsed - Delay - Duration, Duration);
                _backwards = LoopType == LoopType.Yoyo && !_backwards;
                return false;
            }
            IsActive = false;
            IsComplete = true;
            return true;
        }
        return false;
    }

    internal void RunCompletion() => Invoke(_onComplete);

    private static void Invoke(Action? callback)
    {
        if (callback == null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private bool TargetAlive() => Target is not EngineObject e || e.IsAlive;

    /// <summary>True when this tween changes <paramref name="target"/> or another part of the same scene object.</summary>
    internal bool Concerns(object target)
    {
        if (ReferenceEquals(Target, target))
        {
            return true;
        }
        SceneObject? a = ObjectOf(Target), b = ObjectOf(target);
        return a != null && a == b;
    }

    private static SceneObject? ObjectOf(object? o) => o switch
    {
        SceneObject s => s,
        Component c when c.IsAlive => c.SceneObject,
        _ => null,
    };
}
