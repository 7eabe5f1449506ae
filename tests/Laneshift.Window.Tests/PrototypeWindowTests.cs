using Laneshift.Game.Content;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>
/// Every prototype and demo scene started by the game executable in a real window of its own
/// process: it runs 300 frames without an error line and shows a picture (its path is printed;
/// LANESHIFT_SCREENSHOTS names a folder to copy to).
/// </summary>
public class PrototypeWindowTests
{
    private readonly ITestOutputHelper _output;

    public PrototypeWindowTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int> Scenes
    {
        get
        {
            var data = new TheoryData<int>();
            foreach (var row in SceneTable.Rows)
                if (row.BuildIndex > SceneIndex.RenderDemo) data.Add(row.BuildIndex);
            return data;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void PrototypeScene_runs_300_frames_in_the_window_without_an_error_line(int scene)
    {
        Display.Require();
        using var run = GameRun.Start(scene, 1280, 720, frames: 300);
        _output.WriteLine(run.Errors);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Matches(@"^frames: 300 fps: ", run.Output.TrimEnd().Split('\n')[^1]);
        var errors = run.Errors.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        var png = PngImage.Read(Screenshots.Keep(_output, run.Screenshot, $"scene-{scene}"));
        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 6)
        for (int x = 0; x < png.Width; x += 6)
        {
            var (r, g, b) = png[x, y];
            colours.Add(r << 16 | g << 8 | b);
        }
        Assert.True(colours.Count >= 20, $"the picture shows only {colours.Count} colours");
    }
}
