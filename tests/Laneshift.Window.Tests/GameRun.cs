namespace Laneshift.Window.Tests;

/// <summary>
/// One whole run of the built game, started through <see cref="GameProcess"/> with a seed, a data
/// folder and a screenshot file of its own, and waited for to its end.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly string _folder;

    public int ExitCode { get; private set; }
    public string Output { get; private set; } = "";
    public string Errors { get; private set; } = "";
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
        var run = new GameRun(Directory.CreateTempSubdirectory("laneshift-window-").FullName);
        using var game = GameProcess.Start(run.DataDirectory, null, environment, [.. options, "--seed", "1", "--screenshot", run.Screenshot]);
        run.ExitCode = game.WaitForExit(TimeSpan.FromMinutes(2));
        (run.Output, run.Errors) = (game.Output, game.Errors);
        return run;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
