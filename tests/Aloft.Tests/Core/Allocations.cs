namespace Aloft.Tests.Core;

/// <summary>Measures managed allocation of a piece of steady-state work on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes that one call of <paramref name="round"/> allocated on this thread, over several
    /// calls after a warm-up call. The runtime itself may allocate on the calling thread during an early
    /// round (tiered recompilation, first-call stubs, statics); an allocation in the measured code shows
    /// in every round, so the minimum isolates it.
    /// </summary>
    public static long PerRound(Action round, int rounds = 5)
    {
        round();
        long best = long.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
