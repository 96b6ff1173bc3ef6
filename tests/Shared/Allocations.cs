namespace Quibly.Testing;

/// <summary>
/// Allocation checks for steady frames. The runtime now and then allocates a little on the test's
/// own thread (a first call through a new path, a busy parallel run), so a measurement is repeated
/// and the smallest figure counts: an allocation made every frame shows in every attempt.
/// </summary>
public static class Allocations
{
    public static long Fewest(Action run, int attempts = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < attempts && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
