namespace Laneshift.Engine.Diagnostics;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives log lines; the host installs one per run.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's debug log: information, warning and error lines. Lines carry no behaviour.</summary>
public static class Log
{
    private static ILogSink _sink = new ConsoleLogSink(LogLevel.Warning);

    /// <summary>Where lines go; the host sets it when it starts.</summary>
    public static ILogSink Sink
    {
        get => _sink;
        set => _sink = value ?? new ConsoleLogSink(LogLevel.Warning);
    }

    public static void Info(string message) => _sink.Write(LogLevel.Information, message);
    public static void Warning(string message) => _sink.Write(LogLevel.Warning, message);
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
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}

/// <summary>Keeps every line for tests to read, and passes lines on to another sink.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly ILogSink? _next;
    private readonly object _gate = new();

    public LogCapture(ILogSink? next = null) => _next = next;

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _entries.Add(new LogEntry(level, message));
        _next?.Write(level, message);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public int Count(string message, LogLevel? level = null)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (var e in _entries)
                if (e.Message == message && (level is null || e.Level == level)) n++;
            return n;
        }
    }

    public bool Contains(string message, LogLevel? level = null) => Count(message, level) > 0;

    public bool ContainsText(string fragment)
    {
        lock (_gate)
        {
            foreach (var e in _entries)
                if (e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
