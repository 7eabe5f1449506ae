using System.Diagnostics;

namespace Laneshift.Benchmarks;

/// <summary>
/// The warm-up before a measurement: frames until the runtime has recompiled the hot methods with
/// full optimisation (tiered compilation does it in the background over the first seconds), and
/// never fewer than a given number of frames.
/// </summary>
internal static class Warmup
{
    /// <summary>Runs <paramref name="frame"/> with the frame index from 0; returns how many frames ran.</summary>
    public static long Run(long minFrames, TimeSpan minTime, Action<long> frame)
    {
        long n = 0;
        var watch = Stopwatch.StartNew();
        while (n < minFrames || watch.Elapsed < minTime) frame(n++);
        return n;
    }
}
