namespace Pitstake.Tests;

/// <summary>Bytes a piece of steady work allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The fewest bytes <paramref name="work"/> allocated over a few runs of it. The runtime's own one-off
    /// work (a method recompiled at a higher tier while the machine is busy) can land inside one run; a cost
    /// of the code itself lands in every run.
    /// </summary>
    public static long Steady(Action work, int runs = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < runs && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
