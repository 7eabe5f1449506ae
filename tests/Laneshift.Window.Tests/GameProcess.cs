using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Laneshift.Window.Tests;

/// <summary>The built game running in a process of its own, with its output collected, signals to send and its store to peek at.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private readonly string _dataDirectory;

    private GameProcess(Process process, string dataDirectory)
    {
        _process = process;
        _dataDirectory = dataDirectory;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Output { get { lock (_output) return _output.ToString(); } }
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Starts the game on a data folder; <paramref name="display"/> overrides DISPLAY.</summary>
    public static GameProcess Start(string dataDirectory, string? display, params string[] args) =>
        Start(dataDirectory, display, null, args);

    /// <summary>
    /// Starts the game without the powers that let root pass by file modes (as root: without
    /// CAP_DAC_OVERRIDE, CAP_DAC_READ_SEARCH and CAP_FOWNER, through setpriv), so that a read-only
    /// folder is read-only to it.
    /// </summary>
    public static GameProcess StartAsOrdinaryUser(string dataDirectory, params string[] args)
    {
        if (geteuid() != 0) return Start(dataDirectory, null, null, args);
        const string dropped = "-dac_override,-dac_read_search,-fowner";
        return Start(dataDirectory, null, null, new[] { "setpriv", "--inh-caps", dropped, "--bounding-set", dropped, "--", "dotnet" }, args);
    }

    /// <summary>Starts the game on a data folder with changes to its environment (a null value removes the variable).</summary>
    public static GameProcess Start(string dataDirectory, string? display, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Start(dataDirectory, display, environment, new[] { "dotnet" }, args);

    private static GameProcess Start(string dataDirectory, string? display, IReadOnlyDictionary<string, string?>? environment, string[] command, string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Laneshift.dll");
        Assert.True(File.Exists(game), $"the game is not built next to the tests ({game})");
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null) start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        foreach (var part in command.Skip(1)) start.ArgumentList.Add(part);
        start.ArgumentList.Add(game);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDirectory);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new GameProcess(Process.Start(start)!, dataDirectory);
    }

    public void Signal(int signal) => Assert.True(kill(_process.Id, signal) == 0, $"could not signal process {_process.Id}");

    /// <summary>Signals the game unless it has already ended (and been reaped); whether it was signalled.</summary>
    public bool SignalIfRunning(int signal) => !_process.HasExited && kill(_process.Id, signal) == 0;

    /// <summary>Waits for the exit; fails (after killing it) if it takes too long.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {limit.TotalSeconds} s\n{Errors}\nthe last lines of its log:\n{LastLogLines(40)}");
        }
        _process.WaitForExit(); // the output readers finish
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The last lines of the newest run log in the data folder, so that a game that hung explains itself.</summary>
    public string LastLogLines(int count)
    {
        var (lines, problem) = ReadLog();
        return problem ?? string.Join("\n", lines.TakeLast(count));
    }

    /// <summary>Whether the newest run log holds a line that matches.</summary>
    public bool LogShows(Func<string, bool> match) => LogLines.Any(match);

    /// <summary>The lines of the newest run log so far; none while there is none.</summary>
    public string[] LogLines => ReadLog().Lines;

    private (string[] Lines, string? Problem) ReadLog()
    {
        try
        {
            var logs = new DirectoryInfo(Path.Combine(_dataDirectory, "logs"));
            if (!logs.Exists) return ([], "(no log folder)");
            var newest = logs.GetFiles("laneshift-*.log").OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault();
            if (newest is null) return ([], "(no log)");
            using var stream = new FileStream(newest.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return (new StreamReader(stream).ReadToEnd().Split('\n'), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ([], $"(the log could not be read: {ex.Message})");
        }
    }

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

    [DllImport("libc")]
    private static extern uint geteuid();
}
