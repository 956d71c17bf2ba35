// Tweens of one player: advanced once per frame at the tween point (after late updates) on scaled
// or real time; those that reached their goal in a step call their completions afterwards, in
// the order the tweens were made. Tweens made during a step start advancing in the next frame.
using Vorn.Engine.Core;

namespace Vorn.Engine.Tweens;

/// <summary>The running tweens of one player.</summary>
public sealed class TweenManager
{
    private readonly Player _player;
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];
    private readonly List<Tween> _completed = [];
    private long _nextId;
    private bool _stepping;

    internal TweenManager(Player player)
    {
        _player = player;
        player.AddSystem(FramePhase.Tweens, Step);
    }

    /// <summary>The tween manager of a player, made (and added to its frame) on first use.</summary>
    public static TweenManager For(Player player) => player.TweenManager;

    /// <summary>Tweens still running (including ones made this frame).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Tween t in _tweens)
            {
                n += t.IsActive ? 1 : 0;
            }
            foreach (Tween t in _added)
            {
                n += t.IsActive ? 1 : 0;
            }
            return n;
        }
    }

    internal long NextId() => ++_nextId;

    internal Tween Add(Tween tween)
    {
        (_stepping ? _added : _tweens).Add(tween);
        return tween;
    }

    /// <summary>Stops every tween of <paramref name="target"/> (or of its scene object); returns how many.</summary>
    public int StopAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        n += StopIn(_tweens, target, complete);
        n += StopIn(_added, target, complete);
        return n;
    }

    private static int StopIn(List<Tween> list, object target, bool complete)
    {
        int n = 0;
        // Completions may start tweens: walk a fixed count.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            Tween t = list[i];
            if (t.IsActive && t.Concerns(target))
            {
                t.Stop(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>True when a tween of <paramref name="target"/> (or of its scene object) is running.</summary>
    public bool IsTweening(object target)
    {
        foreach (Tween t in _tweens)
        {
            if (t.IsActive && t.Concerns(target))
            {
                return true;
            }
        }
        foreach (Tween t in _added)
        {
            if (t.IsActive && t.Concerns(target))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Stops every tween without completing it.</summary>
    public void StopEverything()
    {
        foreach (Tween t in _tweens)
        {
            t.Stop();
        }
        foreach (Tween t in _added)
        {
            t.Stop();
        }
    }

    /// <summary>Advances every tween by the frame's time (what the tween point runs).</summary>
    public void Step()
    {
        float scaled = _player.TimeState.DeltaTime;
        float real = _player.TimeState.UnscaledDeltaTime;
        _stepping = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                Tween t = _tweens[i];
                if (t.Advance(t.UseRealTime ? real : scaled))
                {
                    _completed.Add(t);
                }
            }
            // Completions after every step, in the order the tweens were made.
            for (int i = 0; i < _completed.Count; i++)
            {
                _completed[i].RunCompletion();
            }
        }
        finally
        {
            _completed.Clear();
            _stepping = false;
        }
        _tweens.RemoveAll(static t => !t.IsActive);
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }
}
