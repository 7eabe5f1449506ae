using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Laneshift.Game.Tests.Window;

/// <summary>The built game running in a process of its own, with its output collected, signals to send and its store to peek at.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private GameProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Output { get { lock (_output) return _output.ToString(); } }
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Starts the game on a data folder; <paramref name="display"/> overrides DISPLAY.</summary>
    public static GameProcess Start(string dataDirectory, string? display, params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Laneshift.dll");
        Assert.True(File.Exists(game), $"the game is not built next to the tests ({game})");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null) start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(game);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDirectory);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new GameProcess(Process.Start(start)!);
    }

    public void Signal(int signal) => Assert.True(kill(_process.Id, signal) == 0, $"could not signal process {_process.Id}");

    /// <summary>Waits for the exit; fails (after killing it) if it takes too long.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {limit.TotalSeconds} s\n{Errors}");
        }
        _process.WaitForExit(); // the output readers finish
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The ints committed to a store file right now, read the way a second reader would; empty while there is no file.</summary>
    public static Dictionary<string, long> CommittedInts(string dbPath)
    {
        var values = new Dictionary<string, long>();
        if (!File.Exists(dbPath)) return values;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 5 }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM prefs WHERE type = 'int';";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) values[reader.GetString(0)] = reader.GetInt64(1);
        }
        catch (SqliteException)
        {
            // Not made yet (no table): nothing committed.
        }
        return values;
    }

    /// <summary>Waits until a condition holds; false if it did not within the limit.</summary>
    public static bool WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
