using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>Where a window test's screenshots go: named in the test's output, and copied to LANESHIFT_SCREENSHOTS when it is set.</summary>
internal static class Screenshots
{
    public static string Keep(ITestOutputHelper output, string path, string name)
    {
        output.WriteLine($"screenshot {name}: {path}");
        var folder = Environment.GetEnvironmentVariable("LANESHIFT_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, name + ".png"), overwrite: true);
        }
        return path;
    }

    /// <summary>Draws one more frame of a scenario, keeps it under that name and reads it.</summary>
    public static PngImage Take(ITestOutputHelper output, WindowScenario run, string name) =>
        PngImage.Read(Keep(output, run.Screenshot(name), name));
}
