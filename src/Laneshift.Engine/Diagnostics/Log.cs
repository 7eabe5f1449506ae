namespace Laneshift.Engine.Diagnostics;

/// <summary>How much a line matters; a notice is a one-time word from the platform to the player (no audio device, no font).</summary>
public enum LogLevel { Information, Warning, Notice, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives log lines; the host installs one per run.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's debug log: information, warning and error lines. Lines carry no behaviour.</summary>
public static class Log
{
    private static ILogSink _sink => Hosting.HostState.Current.LogSink;

    /// <summary>Where lines go: the running host's log (with no host, the terminal's warnings and errors).</summary>
    public static ILogSink Sink
    {
        get => _sink;
        set => Hosting.HostState.Current.LogSink = value ?? new ConsoleLogSink(LogLevel.Warning);
    }

    public static void Info(string message) => _sink.Write(LogLevel.Information, message);
    public static void Warning(string message) => _sink.Write(LogLevel.Warning, message);
    public static void Notice(string message) => _sink.Write(LogLevel.Notice, message);
    public static void Error(string message) => _sink.Write(LogLevel.Error, message);
}

/// <summary>Writes lines at or above a level to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly LogLevel _minimum;

    public ConsoleLogSink(LogLevel minimum) => _minimum = minimum;

    public void Write(LogLevel level, string message)
    {
        if (level < _minimum) return;
        Console.Error.WriteLine(Prefix(level) + message);
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Notice => "note: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}

/// <summary>Passes every line to two sinks.</summary>
public sealed class TeeLogSink : ILogSink
{
    private readonly ILogSink _first, _second;

    public TeeLogSink(ILogSink first, ILogSink second)
    {
        _first = first;
        _second = second;
    }

    public void Write(LogLevel level, string message)
    {
        _first.Write(level, message);
        _second.Write(level, message);
    }
}

/// <summary>
/// Keeps the most recent lines for tests to read (a ring of fixed size, so a long session's
/// chatty debug lines cost no memory growth and no allocation), and passes every line on.
/// </summary>
public sealed class LogCapture : ILogSink
{
    /// <summary>Lines kept by default: far more than any test writes.</summary>
    public const int DefaultCapacity = 1 << 16;

    private readonly LogEntry[] _ring;
    private readonly ILogSink? _next;
    private readonly object _gate = new();
    private int _start, _count;

    public LogCapture(ILogSink? next = null, int capacity = DefaultCapacity)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        _next = next;
        _ring = new LogEntry[capacity];
    }

    /// <summary>Lines dropped because the ring was full.</summary>
    public long Dropped { get; private set; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            var entry = new LogEntry(level, message);
            if (_count < _ring.Length)
            {
                _ring[(_start + _count) % _ring.Length] = entry;
                _count++;
            }
            else
            {
                _ring[_start] = entry;
                _start = (_start + 1) % _ring.Length;
                Dropped++;
            }
        }
        _next?.Write(level, message);
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                var copy = new LogEntry[_count];
                for (int i = 0; i < _count; i++) copy[i] = _ring[(_start + i) % _ring.Length];
                return copy;
            }
        }
    }

    public int Count(string message, LogLevel? level = null)
    {
        lock (_gate)
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                var e = _ring[(_start + i) % _ring.Length];
                if (e.Message == message && (level is null || e.Level == level)) n++;
            }
            return n;
        }
    }

    public bool Contains(string message, LogLevel? level = null) => Count(message, level) > 0;

    public bool ContainsText(string fragment)
    {
        lock (_gate)
        {
            for (int i = 0; i < _count; i++)
                if (_ring[(_start + i) % _ring.Length].Message.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _start = _count = 0;
        }
    }
}
