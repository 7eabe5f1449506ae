using Laneshift.Engine.Diagnostics;

namespace Laneshift;

/// <summary>
/// Where a window run's log goes: every line to this run's file in the data folder's logs/, and
/// only errors and the platform's one-time notices to the terminal.
/// </summary>
public sealed class RunLog : ILogSink, IDisposable
{
    private readonly FileLogSink? _file;
    private readonly ConsoleLogSink _terminal = new(LogLevel.Notice);

    private RunLog(FileLogSink? file) => _file = file;

    /// <summary>The folder of the run logs inside a data folder.</summary>
    public static string FolderIn(string dataDirectory) => Path.Combine(dataDirectory, "logs");

    /// <summary>This run's log file, or null when the folder refused it (the terminal then still gets errors).</summary>
    public string? FilePath => _file?.Path;

    public static RunLog Start(string dataDirectory)
    {
        var folder = FolderIn(dataDirectory);
        try
        {
            return new RunLog(FileLogSink.StartRun(folder));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"laneshift: cannot write the log in '{folder}' ({ex.Message}); only errors reach the terminal");
            return new RunLog(null);
        }
    }

    public void Write(LogLevel level, string message)
    {
        _file?.Write(level, message);
        _terminal.Write(level, message);
    }

    public void Dispose() => _file?.Dispose();
}
