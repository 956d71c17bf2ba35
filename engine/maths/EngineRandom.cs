namespace Vorn.Engine.Maths;

/// <summary>
/// The engine's random numbers: integer ranges include min and exclude max, float ranges include
/// both ends. One shared generator, seedable so that tests repeat.
/// </summary>
public static class EngineRandom
{
    private static Random s_random = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void InitState(int seed) => s_random = new Random(seed);

    /// <summary>An integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>A float in [min, max], both ends reachable.</summary>
    public static float Range(float min, float max)
    {
        // Scaling by 2^24 + 1 steps makes the top value reachable.
        double t = s_random.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * t);
    }

    /// <summary>A float in [0, 1], both ends reachable.</summary>
    public static float Value => Range(0f, 1f);

    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Range(0f, 2f * MathF.PI);
            float radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }
}
