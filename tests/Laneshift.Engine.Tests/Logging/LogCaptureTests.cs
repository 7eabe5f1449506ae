/*
 * Checks LogCapture as a bounded ring of log lines that can also hand each line to another sink.
 * The tests write more lines than fit, then read back the entries, counts and level matches.
 */
using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Tests.Logging;

public class LogCaptureTests
{
    [Fact]
    public void FullRing_keeps_the_newest_lines_in_order_and_counts_what_it_dropped()
    {
        var log = new LogCapture(capacity: 3);
        for (int i = 0; i < 5; i++) log.Write(LogLevel.Information, "line " + i);
        Assert.Equal(new[] { "line 2", "line 3", "line 4" }, log.Entries.Select(e => e.Message));
        Assert.Equal(2, log.Dropped);
        Assert.False(log.Contains("line 1"));
        Assert.True(log.Contains("line 4"));
    }

    [Fact]
    public void ChattyLines_allocate_nothing_once_the_ring_is_full()
    {
        var log = new LogCapture(capacity: 64);
        const string line = "car is nearest";
        // 200 writes overfill the 64 slots before measuring, and the constant message adds no
        // allocation of its own.
        for (int i = 0; i < 200; i++) log.Write(LogLevel.Information, line);
        Assert.Equal(0, Allocations.Steady(() => log.Write(LogLevel.Information, line), iterations: 10_000));
        Assert.Equal(64, log.Count(line));
    }

    [Fact]
    public void Lines_are_passed_on_to_the_next_sink_with_their_level()
    {
        var next = new LogCapture();
        var log = new LogCapture(next);
        log.Write(LogLevel.Warning, "w");
        Assert.True(next.Contains("w", LogLevel.Warning));
        Assert.False(next.Contains("w", LogLevel.Error));
    }
}
