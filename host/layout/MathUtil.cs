using Vorn.Engine.Maths;

namespace VornHost.Layout;

/// <summary>Random order and rectangle helpers.</summary>
public static class MathUtil
{
    /// <summary>A new array of the elements in random order (a generator seeded from the clock).</summary>
    public static T[] RandomSort<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        int n = array.Length;
        var result = new T[n];
        var taken = new bool[n];
        var random = new Random(Environment.TickCount);
        // Indices are drawn in [0, n); each one not drawn before takes the next slot.
        for (int placed = 0; placed < n;)
        {
            int i = random.Next(n);
            if (!taken[i])
            {
                taken[i] = true;
                result[placed++] = array[i];
            }
        }
        return result;
    }

    /// <summary>For scripts: a new array of the values of a list (a Lua table) in random order.</summary>
    public static object[] RandomSort(object[] array) => RandomSort<object>(array);

    /// <summary>Makes a negative width or height positive, moving x or y to the other edge; in place.</summary>
    public static void FlipNegative(ref Rect r)
    {
        if (r.Width < 0f)
        {
            r.X += r.Width;
            r.Width = -r.Width;
        }
        if (r.Height < 0f)
        {
            r.Y += r.Height;
            r.Height = -r.Height;
        }
    }

    /// <summary>Whether two rectangles overlap (touching edges do not); both are normalised by <see cref="FlipNegative"/> first.</summary>
    public static bool Intersect(ref Rect a, ref Rect b)
    {
        FlipNegative(ref a);
        FlipNegative(ref b);
        return a.XMax > b.XMin && a.XMin < b.XMax && a.YMin < b.YMax && a.YMax > b.YMin;
    }
}
