using System.Diagnostics;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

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

        FrameSamples engine = FrameSamples.Measure(player, frames);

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
        Console.WriteLine($"{"engine frame",-28}{engine.Median,12:F1}{engine.P99,12:F1}");
        Console.WriteLine($"{"bare list of Update calls",-28}{bareSamples[frames / 2],12:F1}{bareSamples[frames * 99 / 100],12:F1}");
        Console.WriteLine($"ratio engine / bare: {engine.Median / bareSamples[frames / 2]:F2}");
        Console.WriteLine($"allocated: {engine.Allocated} bytes over {frames} frames ({engine.AllocatedPerFrame:F1} B/frame), gen0 collections: {engine.Gen0Collections}");
        Console.WriteLine($"target: under 2000 µs per frame, no allocation per frame -> {(engine.Median < 2000 && engine.Allocated == 0 ? "met" : "NOT met")}");
        return 0;
    }
}

