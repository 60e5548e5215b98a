namespace Airtime.Platform.Tests.Engine;

/// <summary>Measures what a piece of work allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>Bytes <paramref name="work"/> allocated on this thread.</summary>
    public static long Of(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The fewest bytes that one of up to <paramref name="tries"/> runs reported (each run measures its own window, with
    /// <see cref="Of"/>), stopping at the first that allocated none.
    /// </summary>
    /// <remarks>
    /// The runtime's count is not exact on a loaded machine: now and then it charges the thread a kilobyte or so that
    /// the measured code did not ask for (here about once in thirty suite runs beside a dozen busy processes, in windows
    /// that allocate nothing on a quiet machine). An allocation the code itself makes shows in every run; the noise
    /// does not come twice in a row.
    /// </remarks>
    public static long Fewest(Func<long> run, int tries = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < tries && fewest > 0; i++)
        {
            fewest = Math.Min(fewest, run());
        }

        return fewest;
    }
}
