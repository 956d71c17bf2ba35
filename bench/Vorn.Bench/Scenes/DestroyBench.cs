using System.Diagnostics;
using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Bench.Scenes;

/// <summary>
/// Destroying many objects at once: N objects, each with a behaviour, scheduled with
/// <see cref="EngineObject.Destroy"/> in one frame and destroyed at its end; once as root objects
/// of the scene, once as children of one parent. Reports the time of the N calls and of the frame
/// that destroys them (medians of alternated rounds), for N = 5,000, 10,000 and 20,000: linear
/// work doubles from one size to the next.
/// </summary>
public static class DestroyBench
{
    private sealed class Idle : Behaviour
    {
    }

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        int[] sizes = [5_000, 10_000, 20_000];
        var samples = new Dictionary<(int, bool), List<(double Schedule, double Frame)>>();
        foreach (int n in sizes)
        {
            samples[(n, false)] = [];
            samples[(n, true)] = [];
        }
        // A warm-up, then rounds that each start with another case.
        Once(1_000, false);
        Once(1_000, true);
        var cases = samples.Keys.ToArray();
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < cases.Length; k++)
            {
                (int n, bool children) = cases[(r + k) % cases.Length];
                samples[(n, children)].Add(Once(n, children));
            }
        }
        Console.WriteLine($"destroying N objects with a behaviour each, median of {rounds} alternated rounds");
        Console.WriteLine($"{"",-26}{"N",8}{"Destroy calls ms",18}{"destroying frame ms",21}{"total ms",10}");
        foreach (bool children in new[] { false, true })
        {
            foreach (int n in sizes)
            {
                List<(double Schedule, double Frame)> s = samples[(n, children)];
                double schedule = Median(s.Select(x => x.Schedule)), frame = Median(s.Select(x => x.Frame));
                Console.WriteLine($"{(children ? "children of one parent" : "root objects"),-26}{n,8}{schedule,18:F2}{frame,21:F2}{schedule + frame,10:F2}");
            }
        }
        return 0;
    }

    private static (double Schedule, double Frame) Once(int n, bool children)
    {
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(1.0 / 60.0) });
        Transform? parent = children ? new SceneObject("parent").Transform : null;
        var objects = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("o" + i.ToString(CultureInfo.InvariantCulture));
            if (parent != null)
            {
                o.Transform.SetParent(parent, false);
            }
            o.AddComponent(new Idle());
            objects[i] = o;
        }
        player.RunFrames(2);
        long t0 = Stopwatch.GetTimestamp();
        foreach (SceneObject o in objects)
        {
            EngineObject.Destroy(o);
        }
        double schedule = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        t0 = Stopwatch.GetTimestamp();
        player.Step();
        double frame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (objects[^1].IsAlive)
        {
            throw new InvalidOperationException("the objects were not destroyed");
        }
        return (schedule, frame);
    }

    private static double Median(IEnumerable<double> xs)
    {
        double[] a = [.. xs.Order()];
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[(a.Length / 2) - 1] + a[a.Length / 2]) / 2;
    }
}
