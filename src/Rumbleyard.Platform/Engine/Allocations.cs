namespace Rumbleyard.Platform;

/// <summary>What a piece of steady work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The least that any of <paramref name="runs"/> runs of <paramref name="work"/> allocated on the calling
    /// thread, in bytes as <paramref name="counter"/> counts them (the thread's own total when it is null). Work
    /// that allocates whenever it runs shows in every run. What the runtime does on the thread only once (compiling
    /// a method the first time this thread reaches it or when its loop turns hot, resolving a first call, taking
    /// up again a cache it let go) lands in one run and is not the work's own.
    /// </summary>
    public static long LeastPerRun(Action work, int runs = 3, Func<long>? counter = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        long least = long.MaxValue;
        for (int i = 0; i < Math.Max(1, runs); i++)
        {
            long before = counter?.Invoke() ?? GC.GetAllocatedBytesForCurrentThread();
            work();
            long after = counter?.Invoke() ?? GC.GetAllocatedBytesForCurrentThread();
            least = Math.Min(least, after - before);
            if (least == 0) break;
        }
        return least;
    }
}
