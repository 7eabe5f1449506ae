/*
 * Uses SceneTable.Rows as the reference for two checks. The theory loads each row in its own
 * GameFixture and drives it with simulated input, and the other test compares the rows with the
 * table in the README, so a scene added to the code must also be added there.
 */
using System.Text.RegularExpressions;
using Laneshift.Engine.Input;
using Laneshift.Game.Content;

namespace Laneshift.Game.Tests.Content;

/// <summary>Every row of the scene table loads and runs, and the README's scene table is the same table.</summary>
public sealed partial class SceneTableTests
{
    public static TheoryData<int, string> Rows()
    {
        var rows = new TheoryData<int, string>();
        foreach (var row in SceneTable.Rows) rows.Add(row.BuildIndex, row.Name);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_scene_of_the_table_loads_and_runs_three_hundred_frames_driven_without_an_error_line(int scene, string name)
    {
        using var run = new GameFixture(scene);
        Assert.True(run.Host.Scenes.ActiveScene?.BuildIndex == scene, $"{name} did not load");
        run.Input.Press(Key.W);
        run.Host.StepFrames(200);
        run.Input.Release(Key.W);
        run.Host.StepFrames(100);
        // The scene's name leads the message, because the theory reports many scenes and the error
        // lines alone may not tell which one failed.
        Assert.True(!run.Errors.Any(), $"{name}: " + string.Join("\n", run.Errors.Select(e => e.Message)));
    }

    /// <summary>
    /// Matches a row of exactly three cells whose first is a number, such as "| 3 | Name | text |",
    /// and captures the number and the name. The heading and dash rows have no number and drop out.
    /// </summary>
    [GeneratedRegex(@"^\| (\d+) \| ([^|]+?) \| [^|]+ \|$", RegexOptions.Multiline)]
    private static partial Regex ReadmeRow();

    [Fact]
    public void The_readmes_scene_table_lists_every_row_of_the_scene_table_in_order()
    {
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        int start = readme.IndexOf("## Scenes", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no Scenes section");
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        // Without a later "## " heading the section runs to the end of the file.
        string section = readme[start..(end < 0 ? readme.Length : end)];

        var listed = ReadmeRow().Matches(section).Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value}").ToArray();
        var built = SceneTable.Rows.Select(r => $"{r.BuildIndex} {r.Name}").ToArray();
        Assert.Equal(built, listed);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file, so the
    /// test does not depend on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Laneshift.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Laneshift.sln above " + AppContext.BaseDirectory);
    }
}
