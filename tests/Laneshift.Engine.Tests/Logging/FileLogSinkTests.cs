/*
 * Exercises FileLogSink against a real temporary folder: the text of each line, the pruning of
 * earlier runs and the failure when the folder cannot be made. xUnit builds a new instance for
 * each test, so tests never share a folder. The sinks are declared with using inside the tests, so
 * they close before Dispose deletes the folder.
 */
using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Tests.Logging;

public class FileLogSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("laneshift-logs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Read(string path)
    {
        // The sink still holds the file open for writing, so the reader must share write access or
        // the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void Every_line_is_in_the_file_as_soon_as_it_is_written_with_its_level()
    {
        using var sink = FileLogSink.StartRun(_folder);
        sink.Write(LogLevel.Information, "car is nearest");
        sink.Write(LogLevel.Warning, "AudioSource is not playing or is null");
        sink.Write(LogLevel.Notice, "audio device unavailable: playing silently");
        sink.Write(LogLevel.Error, "boom");

        var lines = Read(sink.Path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.EndsWith(" car is nearest", lines[0]);
        Assert.EndsWith(" warning: AudioSource is not playing or is null", lines[1]);
        Assert.EndsWith(" note: audio device unavailable: playing silently", lines[2]);
        Assert.EndsWith(" error: boom", lines[3]);
    }

    [Fact]
    public void A_new_run_keeps_the_newest_runs_only()
    {
        // Runs 0 to 6 are stamped 10:00 to 10:06 and the new one 11:00. Keeping 5 includes the new
        // file, which leaves 10:03 to 10:06.
        var start = new DateTime(2026, 12, 1, 10, 0, 0);
        for (int i = 0; i < 7; i++)
            File.WriteAllText(Path.Combine(_folder, $"laneshift-{start.AddMinutes(i):yyyyMMdd-HHmmss}-1.log"), $"run {i}");
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a log");

        using var sink = FileLogSink.StartRun(_folder, keep: 5, now: start.AddHours(1));

        var left = Directory.GetFiles(_folder, "laneshift-*.log").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(5, left.Length);
        Assert.Contains(Path.GetFileName(sink.Path), left);
        // The four newest older runs stay; the three oldest went.
        Assert.Equal(Enumerable.Range(3, 4).Select(i => $"laneshift-{start.AddMinutes(i):yyyyMMdd-HHmmss}-1.log"), left.Take(4));
        Assert.True(File.Exists(Path.Combine(_folder, "notes.txt")));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_io_error_for_the_caller()
    {
        // A plain file stands where a parent directory is needed, so creating "logs" below it must
        // fail.
        var file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "");
        Assert.ThrowsAny<IOException>(() => FileLogSink.StartRun(Path.Combine(file, "logs")));
    }
}
