namespace Vorn.Tests.Support;

/// <summary>Measuring what work allocates on the calling thread.</summary>
internal static class Allocations
{
    private const int Rounds = 5;

    /// <summary>
    /// Bytes allocated on this thread per call of <paramref name="work"/>: the least average of five
    /// rounds of <paramref name="calls"/>/5 calls each, after a warm-up. The runtime allocates now and
    /// then on its own (moving a hot method to faster code, several KiB at once, whenever a loaded
    /// machine lets it); that lands in one round, while work that allocates even one small object a
    /// call shows 24 bytes or more in every round.
    /// </summary>
    public static double PerCall(Action work, int calls = 2000)
    {
        for (int i = 0; i < 50; i++)
        {
            work();
        }
        int perRound = Math.Max(1, calls / Rounds);
        double least = double.MaxValue;
        for (int round = 0; round < Rounds && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < perRound; i++)
            {
                work();
            }
            least = Math.Min(least, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)perRound);
        }
        return least;
    }
}
