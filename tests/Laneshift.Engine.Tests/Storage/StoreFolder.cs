using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Tests.Storage;

/// <summary>A fresh temp folder for one test's store files, and the log lines written meanwhile.</summary>
public sealed class StoreFolder : IDisposable
{
    private readonly ILogSink _previousSink;

    public string Root { get; } = Directory.CreateTempSubdirectory("laneshift-prefs-").FullName;
    public string DbPath => Path.Combine(Root, "prefs.db");
    public LogCapture Log { get; } = new();

    public StoreFolder()
    {
        _previousSink = Diagnostics.Log.Sink;
        Diagnostics.Log.Sink = Log;
    }

    /// <summary>Files next to the store that were moved aside as damaged.</summary>
    public string[] DamagedCopies(string? folder = null) =>
        Directory.GetFileSystemEntries(folder ?? Root, "prefs.db.damaged-*")
            .Where(p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal))
            .ToArray();

    public void Dispose()
    {
        Diagnostics.Log.Sink = _previousSink;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
