using System.Globalization;
using System.Text;

namespace Laneshift.Engine.Diagnostics;

/// <summary>
/// Writes every line, with the time and its level, to one file per run in a folder that keeps the
/// newest few runs. Each line reaches the file whole as it is written, so a crash loses none of
/// them; a line the disk has no room for is left out whole, and later lines are whole again.
/// Consecutive repeats of one line are written once, then counted ("... repeated N times").
/// Never throws once started. Safe to write to from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Runs whose logs are kept, this one included.</summary>
    public const int RunsKept = 5;

    /// <summary>Characters of a message that reach the file; the rest is cut with a note of its length.</summary>
    public const int LineLimit = 2000;

    /// <summary>A run of repeats is counted in the file at least this often, so a killed game loses little of it.</summary>
    public static readonly TimeSpan RepeatReport = TimeSpan.FromSeconds(30);

    private const string Prefix = "laneshift-";
    private const string Extension = ".log";

    private readonly Stream _stream;
    private readonly Func<DateTime> _clock;
    private readonly object _gate = new();
    private long _length;
    private bool _closed;
    private LogLevel _lastLevel;
    private string? _lastMessage;
    private long _repeats;
    private DateTime _repeatsSince;

    /// <summary>A sink over any seekable stream (tests hand it one that fails as a full disk does).</summary>
    internal FileLogSink(string path, Stream stream, Func<DateTime> clock)
    {
        Path = path;
        _stream = stream;
        _clock = clock;
        _length = stream.Length;
        stream.Position = _length;
    }

    /// <summary>The file this run writes.</summary>
    public string Path { get; }

    /// <summary>Lines the disk refused (full, or gone).</summary>
    public long LinesLost { get; private set; }

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/> and removes the oldest runs beyond
    /// <paramref name="keep"/>. Throws IOException or UnauthorizedAccessException when the folder refuses.
    /// </summary>
    public static FileLogSink StartRun(string folder, int keep = RunsKept, DateTime? now = null, Func<DateTime>? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        Directory.CreateDirectory(folder);
        var stamp = (now ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(folder, $"{Prefix}{stamp}-{Environment.ProcessId}{Extension}");
        // Unbuffered: a write the disk refuses leaves nothing behind to come out later.
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        var sink = new FileLogSink(path, stream, clock ?? (() => DateTime.Now));
        RemoveOldRuns(folder, keep, path);
        return sink;
    }

    /// <summary>Whether a file name is one of this log's own run files: laneshift-yyyyMMdd-HHmmss-pid.log.</summary>
    public static bool IsRunFile(string fileName)
    {
        var name = fileName.AsSpan();
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !name.EndsWith(Extension, StringComparison.Ordinal)) return false;
        name = name[Prefix.Length..^Extension.Length];
        // yyyyMMdd-HHmmss-pid
        if (name.Length < 17 || name[8] != '-' || name[15] != '-') return false;
        for (int i = 0; i < name.Length; i++)
            if (i is not (8 or 15) && !char.IsAsciiDigit(name[i])) return false;
        return true;
    }

    private static void RemoveOldRuns(string folder, int keep, string current)
    {
        var runs = new List<(string Path, DateTime Written)>();
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, Prefix + "*" + Extension))
            {
                if (path == current || !IsRunFile(System.IO.Path.GetFileName(path))) continue;
                runs.Add((path, File.GetLastWriteTimeUtc(path)));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        // Newest first by when they were written (names carry local time, which can go back); the
        // name decides between runs written within one tick of the file system's clock.
        runs.Sort((a, b) => b.Written != a.Written ? b.Written.CompareTo(a.Written) : string.CompareOrdinal(b.Path, a.Path));
        for (int i = keep - 1; i < runs.Count; i++)
        {
            try
            {
                File.Delete(runs[i].Path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Kept: another reader may hold it; the next run tries again.
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_closed) return;
            var now = _clock();
            if (level == _lastLevel && string.Equals(message, _lastMessage, StringComparison.Ordinal))
            {
                if (_repeats == 0) _repeatsSince = now;
                _repeats++;
                if (now - _repeatsSince >= RepeatReport) WriteRepeats(now);
                return;
            }
            if (_repeats > 0) WriteRepeats(now);
            _lastLevel = level;
            _lastMessage = message;
            WriteLine(now, level, message);
        }
    }

    private void WriteRepeats(DateTime now)
    {
        WriteLine(now, _lastLevel, string.Create(CultureInfo.InvariantCulture, $"... repeated {_repeats} times"));
        _repeats = 0;
    }

    private void WriteLine(DateTime now, LogLevel level, string message)
    {
        var line = new StringBuilder(Math.Min(message.Length, LineLimit) + 40)
            .Append(now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture))
            .Append(ConsoleLogSink.Prefix(level));
        if (message.Length <= LineLimit) line.Append(message);
        else line.Append(message, 0, LineLimit).Append(CultureInfo.InvariantCulture, $"... ({message.Length} characters)");
        line.Append('\n');
        var bytes = Encoding.UTF8.GetBytes(line.ToString());
        try
        {
            _stream.Write(bytes);
            _length += bytes.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk costs the line, never the game; a part of it that got in is taken back.
            LinesLost++;
            try
            {
                _stream.Position = _length;
                _stream.SetLength(_length);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The next line tries again from the last whole one.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            if (_repeats > 0) WriteRepeats(_clock());
            _closed = true;
            try
            {
                _stream.Dispose();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Nothing is buffered; a close the disk refuses loses nothing.
            }
        }
    }
}
