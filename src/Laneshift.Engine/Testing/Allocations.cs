namespace Laneshift.Engine.Testing;

/// <summary>Measures steady-state allocation of a piece of code on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes <paramref name="body"/> allocates over <paramref name="iterations"/> calls: the least of
    /// several rounds after a warm-up, so a one-off (the runtime recompiling a hot method) does not
    /// count, while anything the code allocates on every call still shows in every round.
    /// </summary>
    public static long Steady(Action body, int iterations = 1000, int rounds = 5)
    {
        for (int i = 0; i < 200; i++) body();
        long least = long.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < iterations; i++) body();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
