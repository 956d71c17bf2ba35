namespace Vorn.Engine.Core;

/// <summary>Clock values of one player, advanced once per frame.</summary>
public sealed class TimeState
{
    public double Time;
    public double UnscaledTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double RealtimeSinceStartup;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public double FixedTime;
    public float MaximumDeltaTime = 1f / 3f;
    public int MaximumFixedStepsPerFrame = 5;
    public int TargetFrameRate = 60;
    internal bool InFixedStep;
}

/// <summary>Frame time of the current player. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    private static TimeState State => Player.Current?.TimeState ?? s_idle;
    private static readonly TimeState s_idle = new();

    /// <summary>Scaled seconds since the previous frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the player started.</summary>
    public static float TimeSinceStart => (float)State.Time;

    public static double TimeSinceStartAsDouble => State.Time;

    public static float UnscaledTime => (float)State.UnscaledTime;

    /// <summary>Real seconds since the player started (simulated seconds on the simulated clock).</summary>
    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;

    public static double RealtimeSinceStartupAsDouble => State.RealtimeSinceStartup;

    public static long FrameCount => Player.Current?.FrameCount ?? 0;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = Math.Max(0f, value);
    }

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = Math.Max(0.0001f, value);
    }

    public static float FixedTime => (float)State.FixedTime;

    /// <summary>Frames per second the real clock paces to; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }
}

/// <summary>Source of frame deltas: the real clock or a simulated one with a fixed delta.</summary>
public interface IClock
{
    /// <summary>True when deltas are fixed and no real waiting happens.</summary>
    bool IsSimulated { get; }

    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Moves the clock to the next frame and returns the delta.</summary>
    double NextFrame();

    /// <summary>Waits (or not) so that frames keep the target rate.</summary>
    void Pace(int targetFrameRate);

    /// <summary>As <see cref="Pace(int)"/>, but a real wait ends as soon as <paramref name="wake"/> is set.</summary>
    void Pace(int targetFrameRate, ManualResetEventSlim wake) => Pace(targetFrameRate);
}

/// <summary>The wall clock.</summary>
public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last;
    private double _frameStart;

    public bool IsSimulated => false;

    public double Now => _watch.Elapsed.TotalSeconds;

    public double NextFrame()
    {
        double now = Now;
        double delta = now - _last;
        _last = now;
        _frameStart = now;
        return delta;
    }

    public void Pace(int targetFrameRate) => Pace(targetFrameRate, null);

    public void Pace(int targetFrameRate, ManualResetEventSlim? wake)
    {
        if (targetFrameRate <= 0)
        {
            return;
        }
        double frame = 1.0 / targetFrameRate;
        double remaining = _frameStart + frame - Now;
        if (remaining > 0.002)
        {
            TimeSpan sleep = TimeSpan.FromSeconds(remaining - 0.001);
            if (wake == null)
            {
                Thread.Sleep(sleep);
            }
            else if (wake.Wait(sleep))
            {
                return;
            }
        }
        while (Now < _frameStart + frame)
        {
            if (wake?.IsSet == true)
            {
                return;
            }
            Thread.SpinWait(64);
        }
    }
}

/// <summary>A clock that advances by a fixed delta per frame: deterministic and instant.</summary>
public sealed class SimulatedClock(double delta = 1.0 / 60.0) : IClock
{
    private readonly System.Diagnostics.Stopwatch _frameWatch = System.Diagnostics.Stopwatch.StartNew();
    private double _now;

    public double Delta { get; set; } = delta;

    /// <summary>
    /// Least real time between frames when the loop paces (0: none). Deltas stay fixed; this only
    /// lets work on other threads (downloads, unpacking) keep up with simulated time.
    /// </summary>
    public double MinimumRealSecondsPerFrame { get; set; }

    public bool IsSimulated => true;

    public double Now => _now;

    public double NextFrame()
    {
        _now += Delta;
        return Delta;
    }

    public void Pace(int targetFrameRate)
    {
        if (MinimumRealSecondsPerFrame <= 0)
        {
            return;
        }
        double left = MinimumRealSecondsPerFrame - _frameWatch.Elapsed.TotalSeconds;
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        _frameWatch.Restart();
    }

    /// <summary>Moves time on without a frame (to simulate a stall).</summary>
    public void Advance(double seconds) => _now += seconds;
}
