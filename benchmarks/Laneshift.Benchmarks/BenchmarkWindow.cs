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
}
