using System.Diagnostics;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Skeletal;
using Vorn.Tests.Support;

namespace Vorn.Bench.Effects;

/// <summary>
/// 100 armatures of 30 bones playing a looping animation (every bone keyed, eased) on one world
/// clock: the clock's frame (sampling every timeline, posing and composing every bone) timed per
/// frame, with what it allocates. The product's path: files parsed by the factory, armatures
/// built from it and advanced by the player's clock, as the frame loop does.
/// </summary>
public static class SkeletonBench
{
    public static int Run(string[] args)
    {
        int armatures = args.Length > 0 ? int.Parse(args[0]) : 100;
        int bones = args.Length > 1 ? int.Parse(args[1]) : 30;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 2000;
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(1.0 / 60.0) });
        SkeletonFactory factory = SkeletonFactory.For(player);
        factory.ParseData(SkeletonSamples.Chain(bones), "chain.json");
        var sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        WorldClock clock = WorldClock.For(player);
        for (int i = 0; i < armatures; i++)
        {
            Armature a = factory.BuildArmature("chain", _ => sprite)!;
            a.Play("sway");
            // Out of step with one another, as armatures started at different times are.
            a.AdvanceTime(i * 0.013f);
            clock.Add(a);
        }
        for (int i = 0; i < 200; i++)
        {
            clock.AdvanceTime(1f / 60f);
        }
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            clock.AdvanceTime(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(samples);
        double median = samples[frames / 2];
        Console.WriteLine($"skeletons: {armatures} armatures of {bones} bones (every bone keyed), {frames} frames");
        Console.WriteLine($"{"",-34}{"median µs",12}{"p90 µs",12}{"alloc B/frame",15}");
        Console.WriteLine($"{"world clock frame",-34}{median,12:F0}{samples[frames * 9 / 10],12:F0}{allocated,15:F1}");
        Console.WriteLine($"{"per armature",-34}{median / armatures,12:F2}");
        Console.WriteLine($"under 1 ms with no allocation: {(median < 1000 && allocated < 1 ? "met" : "NOT met")}");
        return 0;
    }
}
