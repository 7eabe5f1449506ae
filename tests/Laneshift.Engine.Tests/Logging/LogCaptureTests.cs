using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Tests.Logging;

public class LogCaptureTests
{
    [Fact]
    public void FullRing_KeepsTheNewestLinesInOrder_AndCountsWhatItDropped()
    {
        var log = new LogCapture(capacity: 3);
        for (int i = 0; i < 5; i++) log.Write(LogLevel.Information, "line " + i);
        Assert.Equal(new[] { "line 2", "line 3", "line 4" }, log.Entries.Select(e => e.Message));
        Assert.Equal(2, log.Dropped);
        Assert.False(log.Contains("line 1"));
        Assert.True(log.Contains("line 4"));
    }

    [Fact]
    public void ChattyLines_AllocateNothing_OnceTheRingIsFull()
    {
        var log = new LogCapture(capacity: 64);
        const string line = "car is nearest";
        for (int i = 0; i < 200; i++) log.Write(LogLevel.Information, line);
        Assert.Equal(0, Allocations.Steady(() => log.Write(LogLevel.Information, line), iterations: 10_000));
        Assert.Equal(64, log.Count(line));
    }

    [Fact]
    public void Lines_ArePassedOnToTheNextSink_WithTheirLevel()
    {
        var next = new LogCapture();
        var log = new LogCapture(next);
        log.Write(LogLevel.Warning, "w");
        Assert.True(next.Contains("w", LogLevel.Warning));
        Assert.False(next.Contains("w", LogLevel.Error));
    }
}
