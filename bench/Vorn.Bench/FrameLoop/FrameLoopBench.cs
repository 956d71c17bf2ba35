using System.Diagnostics;
using Vorn.Engine;

namespace Vorn.Bench.FrameLoop;

/// <summary>
/// The frame loop's own cost: 10,000 objects, each with one behaviour whose Update does nothing,
/// stepped on the simulated clock. Reports per-frame time and bytes allocated per frame.
/// </summary>
public static class FrameLoopBench
{
    private sealed class Idle : Behaviour
    {
        protected internal override void Update()
        {
        }
    }

    public static int Run(string[] args)
    {
        int objects = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        const int warmup = 300, frames = 2_000;
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(1.0 / 60.0) });
        for (int i = 0; i < objects; i++)
        {
            new SceneObject("o" + i).AddComponent(new Idle());
        }
        player.RunFrames(warmup);

        var samples = new double[frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            player.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(samples);

        // The same loop without the engine: a plain list of virtual calls, the floor for this work.
        var bare = new List<Behaviour>();
        for (int i = 0; i < objects; i++)
        {
            bare.Add(new Idle());
        }
        var bareSamples = new double[frames];
        for (int i = 0; i < frames + warmup; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int j = 0; j < bare.Count; j++)
            {
                bare[j].Update();
            }
            if (i >= warmup)
            {
                bareSamples[i - warmup] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
        }
        Array.Sort(bareSamples);

        Console.WriteLine($"frame loop, {objects} objects with an idle behaviour, {frames} frames");
        Console.WriteLine($"{"",-28}{"median µs",12}{"p99 µs",12}");
        Console.WriteLine($"{"engine frame",-28}{samples[frames / 2],12:F1}{samples[frames * 99 / 100],12:F1}");
        Console.WriteLine($"{"bare list of Update calls",-28}{bareSamples[frames / 2],12:F1}{bareSamples[frames * 99 / 100],12:F1}");
        Console.WriteLine($"ratio engine / bare: {samples[frames / 2] / bareSamples[frames / 2]:F2}");
        Console.WriteLine($"allocated: {allocated} bytes over {frames} frames ({allocated / (double)frames:F1} B/frame), gen0 collections: {gcs}");
        Console.WriteLine($"target: under 2000 µs per frame, no allocation per frame -> {(samples[frames / 2] < 2000 && allocated == 0 ? "met" : "NOT met")}");
        return 0;
    }
}

