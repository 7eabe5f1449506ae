using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Raylib;

namespace Laneshift.Benchmarks;

/// <summary>What the window benchmarks share.</summary>
internal static class BenchmarkWindow
{
    /// <summary>Refuses a window benchmark at once, with the command that runs it, when there is no display.</summary>
    public static void RequireDisplay(string benchmark)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException($"no display; run it under a virtual display: xvfb-run -a dotnet run -c Release --project benchmarks/Laneshift.Benchmarks -- {benchmark}");
    }

    /// <summary>An unpaced 1280x720 window and a game host on it, with a store in a new temporary folder.</summary>
    public static (RaylibPlatform Platform, GameHost Host, string Data) Open(string title, bool antialiasing, Action<GameHost> content)
    {
        var platform = new RaylibPlatform(new WindowOptions { Width = 1280, Height = 720, Uncapped = true, Antialiasing = antialiasing, Title = title });
        var data = Directory.CreateTempSubdirectory("laneshift-bench-").FullName;
        var host = new GameHost(new HostOptions { DataDirectory = data, Seed = 1, Content = content },
            platform, logSink: new ConsoleLogSink(LogLevel.Warning));
        return (platform, host, data);
    }

    /// <summary>Ends the host (which saves the store, so only then does its folder go) and removes the folder.</summary>
    public static void Close(GameHost host, string data)
    {
        host.Dispose();
        Directory.Delete(data, recursive: true);
    }
}
