using Vorn.Engine.Maths;

namespace Vorn.Bench.Lua;

/// <summary>The host class every engine in the binding benchmark calls.</summary>
public sealed class BenchTarget
{
    public static int Created;

    public BenchTarget()
    {
        Created++;
    }

    public double Total;

    public Vector3 Position { get; set; } = new(1, 2, 3);

    public static double Add(double a, double b) => a + b;

    public double Accumulate(double x) => Total += x;
}
