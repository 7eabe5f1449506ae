/*
 * Checks run logs on a real disk: lines reach the file at once with their level, starting a run
 * prunes older ones, and only certain names count as runs. xUnit creates a new instance of the
 * class for each test, so each works in its own temporary folder, deleted by Dispose. StartRun
 * both opens the new log and removes old ones, so the rotation tests lay out their files first,
 * call it once and then list the folder.
 */
using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Tests.Logging;

public class FileLogSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("laneshift-logs-").FullName;

    /// <summary>
    /// Runs after the test method has returned, so its sink is already closed; a file still open
    /// can block the delete on Windows.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Read(string path)
    {
        // The sink still holds the file open for writing, so the reader has to share write access
        // or the open can fail.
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

        // Read while the sink is still open: a line left in a buffer would be missing here.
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
        var start = new DateTime(2026, 12, 1, 10, 0, 0);
        for (int i = 0; i < 7; i++)
            File.WriteAllText(Path.Combine(_folder, $"laneshift-{start.AddMinutes(i):yyyyMMdd-HHmmss}-1.log"), $"run {i}");
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a log");

        // The new run counts towards keep: 5 leaves this one and four older ones, runs 3 to 6.
        using var sink = FileLogSink.StartRun(_folder, keep: 5, now: start.AddHours(1));

        var left = Directory.GetFiles(_folder, "laneshift-*.log").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(5, left.Length);
        Assert.Contains(Path.GetFileName(sink.Path), left);
        // The four newest older runs stay; the three oldest went.
        Assert.Equal(Enumerable.Range(3, 4).Select(i => $"laneshift-{start.AddMinutes(i):yyyyMMdd-HHmmss}-1.log"), left.Take(4));
        Assert.True(File.Exists(Path.Combine(_folder, "notes.txt")));
    }

    [Fact]
    public void Rotation_keeps_the_newest_runs_by_when_they_were_written_and_touches_no_other_file()
    {
        // The clock went back: the names of the newest runs sort first.
        var start = new DateTime(2026, 12, 1, 10, 0, 0);
        var written = DateTime.UtcNow.AddHours(-10);
        for (int i = 0; i < 7; i++)
        {
            // Names run backwards while write times run forwards: run 6 is named 09:54 but was
            // written last, so sorting by name would delete the wrong files.
            var path = Path.Combine(_folder, $"laneshift-{start.AddMinutes(-i):yyyyMMdd-HHmmss}-{100 + i}.log");
            File.WriteAllText(path, $"run {i}");
            File.SetLastWriteTimeUtc(path, written.AddMinutes(i));
        }
        // Each name just misses the run pattern, and the old write time would put these first in
        // line for deletion if they were taken for runs.
        var foreign = new[] { "laneshift-notes.log", "laneshift-20200101-000000.log", "laneshift-20200101-000000-1.log.bak" };
        foreach (var name in foreign)
        {
            File.WriteAllText(Path.Combine(_folder, name), "not ours");
            File.SetLastWriteTimeUtc(Path.Combine(_folder, name), written.AddDays(-100));
        }

        using var sink = FileLogSink.StartRun(_folder, keep: 5, now: start.AddMinutes(-30));

        var left = Directory.GetFiles(_folder).Select(Path.GetFileName).ToHashSet();
        Assert.Contains(Path.GetFileName(sink.Path), left);
        for (int i = 0; i < 7; i++)
            Assert.Equal(i >= 3, left.Contains($"laneshift-{start.AddMinutes(-i):yyyyMMdd-HHmmss}-{100 + i}.log"));
        Assert.All(foreign, name => Assert.Contains(name, left));
    }

    [Theory]
    [InlineData("laneshift-20270103-101500-4242.log", true)]
    [InlineData("laneshift-20270103-101500-1.log", true)]
    [InlineData("laneshift-20270103-101500-.log", false)]
    [InlineData("laneshift-20270103-101500.log", false)]
    [InlineData("laneshift-2027010x-101500-1.log", false)]
    [InlineData("laneshift-notes.log", false)]
    [InlineData("laneshift-20270103-101500-1.log.1", false)]
    public void Only_the_logs_own_run_files_count_as_runs(string name, bool isRun) => Assert.Equal(isRun, FileLogSink.IsRunFile(name));

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_io_error_for_the_caller()
    {
        // A plain file stands where a parent folder is needed, so the folder below it cannot be
        // created, whatever the user's rights.
        var file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "");
        Assert.ThrowsAny<IOException>(() => FileLogSink.StartRun(Path.Combine(file, "logs")));
    }
}
