using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Tests.Logging;

/// <summary>The run log on a disk that fills up and frees again, and under a line that repeats every frame.</summary>
public class FileLogSinkFaultTests
{
    /// <summary>A file that takes only so many bytes, as a full disk does: a write past the room writes what fits, then fails.</summary>
    private sealed class SmallDisk : MemoryStream
    {
        public long Room = long.MaxValue;

        public override void Write(byte[] buffer, int offset, int count)
        {
            long fits = Math.Max(0, Math.Min(count, Room - Position));
            base.Write(buffer, offset, (int)fits);
            if (fits < count) throw new IOException("No space left on device");
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Flush() => throw new IOException("No space left on device");

        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());
    }

    private static DateTime _now = new(2027, 1, 3, 10, 0, 0);

    private static (FileLogSink Sink, SmallDisk Disk) Start()
    {
        var disk = new SmallDisk();
        return (new FileLogSink("test.log", disk, () => _now), disk);
    }

    private static string[] Lines(SmallDisk disk) => disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void After_a_full_disk_frees_every_line_is_whole_again_and_a_line_that_did_not_fit_leaves_nothing()
    {
        var (sink, disk) = Start();
        sink.Write(LogLevel.Information, "before the disk filled");
        disk.Room = disk.Length + 10; // room for the time stamp of the next line, not for the line
        sink.Write(LogLevel.Warning, "this line does not fit");
        sink.Write(LogLevel.Information, "nor this one");
        disk.Room = long.MaxValue;
        sink.Write(LogLevel.Information, "space came back");
        sink.Dispose(); // never throws, though the stream's flush would

        var lines = Lines(disk);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" before the disk filled", lines[0]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} space came back$", lines[1]);
        Assert.Equal(2, sink.LinesLost);
    }

    [Fact]
    public void Consecutive_repeats_of_a_line_are_written_once_then_counted()
    {
        var (sink, disk) = Start();
        for (int i = 0; i < 2603; i++) sink.Write(LogLevel.Information, "Time scale 1");
        sink.Write(LogLevel.Information, "LoadInterstitialAd Ads Loaded");
        sink.Write(LogLevel.Information, "Time scale 1");
        sink.Write(LogLevel.Warning, "Time scale 1"); // another level is another line
        sink.Write(LogLevel.Warning, "Time scale 1");
        sink.Dispose();

        var lines = Lines(disk).Select(l => l[13..]).ToArray(); // without the time
        Assert.Equal(new[]
        {
            "Time scale 1",
            "... repeated 2602 times",
            "LoadInterstitialAd Ads Loaded",
            "Time scale 1",
            "warning: Time scale 1",
            "warning: ... repeated 1 times",
        }, lines);
    }

    [Fact]
    public void A_long_run_of_repeats_is_counted_in_the_file_while_it_lasts()
    {
        var (sink, disk) = Start();
        sink.Write(LogLevel.Information, "Time scale 1");
        for (int i = 0; i < 100; i++)
        {
            _now = _now.AddSeconds(1);
            sink.Write(LogLevel.Information, "Time scale 1");
        }
        // Not disposed: a killed game still leaves the counts of the repeats it made.
        var counts = Lines(disk).Where(l => l.Contains("repeated", StringComparison.Ordinal))
            .Select(l => int.Parse(l.Split(' ')[^2], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // A count at least every 30 s of repeats: 100 s of them give three, the last few still pending.
        Assert.Equal(3, counts.Length);
        Assert.InRange(counts.Sum(), 90, 100);
    }

    [Fact]
    public void A_huge_message_reaches_the_file_cut_with_its_length()
    {
        var (sink, disk) = Start();
        sink.Write(LogLevel.Information, new string('x', 5_000_000));
        var line = Assert.Single(Lines(disk));
        Assert.True(line.Length < FileLogSink.LineLimit + 100, $"{line.Length} characters reached the file");
        Assert.EndsWith("... (5000000 characters)", line);
    }
}
