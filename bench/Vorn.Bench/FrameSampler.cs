/*
 * Times single player steps and reduces them to sorted samples, from which median and 99th
 * percentile are read by index, next to the allocation and gen0 totals for the whole run.
 */
using System.Diagnostics;
using Vorn.Engine.Core;

namespace Vorn.Bench;

/// <summary>Per-frame times (sorted, microseconds) and what the frames allocated on the main thread.</summary>
public sealed class FrameSamples(double[] sorted, long allocated, int gen0Collections)
{
    public double[] Sorted { get; } = sorted;
    public long Allocated { get; } = allocated;
    public int Gen0Collections { get; } = gen0Collections;
    /// <summary>
    /// With an even count this is the upper of the two middle samples: 200 frames give index 100.
    /// An empty array throws.
    /// </summary>
    public double Median => Sorted[Sorted.Length / 2];
    public double P99 => Sorted[Sorted.Length * 99 / 100];
    public double AllocatedPerFrame => Allocated / (double)Sorted.Length;

    /// <summary>Several runs of samples as one.</summary>
    public static FrameSamples Merge(IReadOnlyList<FrameSamples> runs)
    {
        // Percentiles can't be combined from per-run figures, so the samples are pooled and sorted
        // again.
        double[] all = [.. runs.SelectMany(r => r.Sorted).Order()];
        return new FrameSamples(all, runs.Sum(r => r.Allocated), runs.Sum(r => r.Gen0Collections));
    }

    /// <summary>Steps <paramref name="frames"/> frames of a warmed-up player, timing each.</summary>
    public static FrameSamples Measure(Player player, int frames)
    {
        var samples = new double[frames];
        // Read after the samples array exists, so its own bytes stay out of the count.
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
        return new FrameSamples(samples, allocated, gcs);
    }
}
