using System.Globalization;

namespace Laneshift.Engine.Diagnostics;

/// <summary>
/// Writes every line, with the time and its level, to one file per run in a folder that keeps the
/// newest few runs. Each line reaches the file as it is written, so a crash loses none of them.
/// Safe to write to from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Runs whose logs are kept, this one included.</summary>
    public const int RunsKept = 5;

    private const string Prefix = "laneshift-";
    private const string Extension = ".log";

    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _closed;

    private FileLogSink(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    /// <summary>The file this run writes.</summary>
    public string Path { get; }

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/> and removes the oldest runs beyond
    /// <paramref name="keep"/>. Throws IOException or UnauthorizedAccessException when the folder refuses.
    /// </summary>
    public static FileLogSink StartRun(string folder, int keep = RunsKept, DateTime? now = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        Directory.CreateDirectory(folder);
        var stamp = (now ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(folder, $"{Prefix}{stamp}-{Environment.ProcessId}{Extension}");
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var sink = new FileLogSink(path, new StreamWriter(stream) { AutoFlush = true });
        RemoveOldRuns(folder, keep, path);
        return sink;
    }

    private static void RemoveOldRuns(string folder, int keep, string current)
    {
        var runs = Directory.GetFiles(folder, Prefix + "*" + Extension);
        // The names start with the time, so the newest sort last.
        Array.Sort(runs, StringComparer.Ordinal);
        int excess = runs.Length - keep;
        for (int i = 0; i < runs.Length && excess > 0; i++)
        {
            if (runs[i] == current) continue;
            try
            {
                File.Delete(runs[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Kept: another reader may hold it; the next run tries again.
            }
            excess--;
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_closed) return;
            try
            {
                _writer.Write(DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture));
                _writer.Write(ConsoleLogSink.Prefix(level));
                _writer.WriteLine(message);
            }
            catch (IOException)
            {
                // A full disk costs the log, never the game.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _writer.Dispose();
        }
    }
}
