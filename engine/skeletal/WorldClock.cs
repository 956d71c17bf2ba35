using Vorn.Engine.Core;

namespace Vorn.Engine.Skeletal;

/// <summary>
/// Advances every armature it holds once per frame of its player (after the late updates, before
/// drawing), by the frame's delta times its own time scale. One per player; armature displays add
/// their armature while they are enabled. Advancing allocates nothing.
/// </summary>
public sealed class WorldClock
{
    private readonly List<Armature?> _armatures = [];
    private readonly Action _step;
    private bool _advancing;
    private int _holes;

    private WorldClock() => _step = () => AdvanceTime(Core.Time.DeltaTime);

    /// <summary>The clock of a player, made (and added to its frame) on first use.</summary>
    public static WorldClock For(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return player.WorldClock;
    }

    internal static WorldClock Make(Player player)
    {
        var clock = new WorldClock();
        player.AddSystem(FramePhase.Tweens, clock._step);
        return clock;
    }

    /// <summary>The clock of the player of the calling thread.</summary>
    public static WorldClock Current => For(Player.Current ?? throw new InvalidOperationException("no running player"));

    /// <summary>Speed of every armature on this clock (1 normal, 0 paused).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds advanced so far (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Number of armatures held.</summary>
    public int Count => _armatures.Count - _holes;

    public bool Contains(Armature armature) => armature != null && _armatures.Contains(armature);

    /// <summary>Adds an armature (once).</summary>
    public void Add(Armature armature)
    {
        ArgumentNullException.ThrowIfNull(armature);
        if (!_armatures.Contains(armature))
        {
            _armatures.Add(armature);
        }
    }

    public void Remove(Armature armature)
    {
        int i = _armatures.IndexOf(armature);
        if (i < 0)
        {
            return;
        }
        if (_advancing)
        {
            // Removed while the clock walks its list: leave a hole, closed after the walk.
            _armatures[i] = null;
            _holes++;
        }
        else
        {
            _armatures.RemoveAt(i);
        }
    }

    /// <summary>Drops every armature (leaving a piece of content).</summary>
    public void Clear()
    {
        if (_advancing)
        {
            for (int i = 0; i < _armatures.Count; i++)
            {
                if (_armatures[i] != null)
                {
                    _armatures[i] = null;
                    _holes++;
                }
            }
            return;
        }
        _armatures.Clear();
        _holes = 0;
    }

    /// <summary>Moves every armature on by <paramref name="seconds"/> times the clock's time scale.</summary>
    public void AdvanceTime(float seconds)
    {
        float dt = seconds * TimeScale;
        Time += dt;
        _advancing = true;
        try
        {
            // Armatures added by a completion handler join from the next frame.
            int n = _armatures.Count;
            for (int i = 0; i < n; i++)
            {
                Armature? a = _armatures[i];
                if (a == null)
                {
                    continue;
                }
                try
                {
                    a.AdvanceTime(dt);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            _advancing = false;
            if (_holes > 0)
            {
                _armatures.RemoveAll(a => a == null);
                _holes = 0;
            }
        }
    }
}
