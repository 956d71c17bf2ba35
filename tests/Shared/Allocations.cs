namespace Vorn.Tests.Support;

/// <summary>Measuring what work allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// Average bytes allocated on this thread per call of <paramref name="work"/> over
    /// <paramref name="calls"/> calls after a warm-up. The runtime allocates now and then on its
    /// own (moving a hot method to faster code); over thousands of calls that averages out below a
    /// byte, while work that allocates even one small object a call averages 24 bytes or more.
    /// </summary>
    public static double PerCall(Action work, int calls = 2000)
    {
        for (int i = 0; i < 50; i++)
        {
            work();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++)
        {
            work();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
