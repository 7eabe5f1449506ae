/*
 * Runs the built game to its end in a temporary folder and keeps the exit code, both output
 * streams and the paths of what it left there. The short Start overload turns scene, size and
 * frame count into options for the general one, which launches the process and blocks until it
 * exits. Callers judge the exit code themselves and must read the screenshot or data before
 * Dispose deletes the folder.
 */
using System.Diagnostics;

namespace Laneshift.Game.Tests.Window;

/// <summary>One run of the built game executable with its own data folder and screenshot file.</summary>
internal sealed class GameRun : IDisposable
{
    private readonly string _folder;

    public int ExitCode { get; private init; }
    public string Output { get; private init; } = "";
    public string Errors { get; private init; } = "";
    public string Screenshot => Path.Combine(_folder, "last-frame.png");
    public string DataDirectory => Path.Combine(_folder, "data");

    private GameRun(string folder) => _folder = folder;

    public static GameRun Start(int scene, int width, int height, int frames) =>
        Start(["--scene", scene.ToString(), "--width", width.ToString(), "--height", height.ToString(), "--frames", frames.ToString()]);

    /// <summary>
    /// Runs the game with these options (a seed, its own data folder and a screenshot file come on
    /// top); <paramref name="environment"/> sets (or, with null, removes) variables of its environment.
    /// </summary>
    public static GameRun Start(IEnumerable<string> options, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var folder = Directory.CreateTempSubdirectory("laneshift-window-").FullName;
        var game = Path.Combine(AppContext.BaseDirectory, "Laneshift.dll");
        Assert.True(File.Exists(game), $"the game is not built next to the tests ({game})");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        foreach (var o in options) start.ArgumentList.Add(o);
        // The two paths must match the DataDirectory and Screenshot properties, which build them
        // again from the folder.
        foreach (var a in new[]
                 {
                     "--seed", "1", "--data-dir", Path.Combine(folder, "data"), "--screenshot", Path.Combine(folder, "last-frame.png"),
                 })
            start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (name, value) in environment)
            {
                // The child's environment starts as a copy of the test's own, so leaving a
                // variable out keeps its inherited value; only null removes it.
                if (value is null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }

        using var process = Process.Start(start)!;
        // Both streams are read while the game runs, because a full pipe would block it and the
        // wait would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish its frames within two minutes");
        }
        // The Result calls wait until both streams have been read to their end.
        return new GameRun(folder) { ExitCode = process.ExitCode, Output = stdout.Result, Errors = stderr.Result };
    }

    public void Dispose()
    {
        // Failing to delete a temporary folder with an IOException does not fail the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
