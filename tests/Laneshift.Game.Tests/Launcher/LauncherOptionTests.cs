/*
 * Runs the launcher in-process with one bad option at a time and checks its exit status, its error
 * text and that nothing was left on disk. Run captures standard error around the call. Each case
 * points the data folder and picture at paths inside a temporary folder of its own, so their
 * absence afterwards shows that the refusal came first.
 */
namespace Laneshift.Game.Tests.Launcher;

/// <summary>Bad options are refused with status 2 before anything is created or opened.</summary>
[Collection(SharedResources.Terminal)]
public sealed class LauncherOptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees another's folder; Dispose removes
    /// it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("laneshift-options-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Console.Error is shared by the whole process, so it is put back even when the launcher
    /// throws.
    /// </summary>
    private (int Status, string Errors) Run(params string[] args)
    {
        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        try
        {
            // The tuple is evaluated left to right: the launcher has finished before the captured
            // text is read.
            return (Laneshift.Launcher.Run(args), errors.ToString());
        }
        finally
        {
            Console.SetError(previous);
        }
    }

    [Theory]
    [InlineData("--scene 99", "--scene 99 is not in the build; the scenes are 0 (front end)")]
    [InlineData("--scene -1", "--scene -1 is not in the build")]
    [InlineData("--seed 1.5", "--seed must be a whole number from -2147483648 to 2147483647 (got '1.5')")]
    [InlineData("--width wide", "--width must be a whole number")]
    [InlineData("--width 0", "--width must be at least 1")]
    [InlineData("--screenshot shot.jpg", "--screenshot writes PNG pictures only")]
    [InlineData("--screenshot shot", "--screenshot writes PNG pictures only")]
    public void A_bad_option_is_refused_before_the_data_folder_or_a_window_is_made(string option, string message)
    {
        string data = Path.Combine(_folder, "data");
        // With '--width 0' this gives: --width 0 --data-dir <data> --screenshot <ok.png>. The
        // valid options leave the one under test as the reason for the refusal.
        var args = option.Split(' ').Concat(new[] { "--data-dir", data, "--screenshot", Path.Combine(_folder, "ok.png") }).ToArray();
        // The option under test comes last where it repeats one of the defaults above.
        if (option.StartsWith("--screenshot", StringComparison.Ordinal)) args = option.Split(' ').Concat(new[] { "--data-dir", data }).ToArray();

        var (status, errors) = Run(args);

        Assert.Equal(2, status);
        Assert.Contains(message, errors);
        // An exception's type name in the output would mean a crash report instead of a plain
        // message.
        Assert.DoesNotContain("System.", errors);
        Assert.DoesNotContain("cannot open a window", errors); // the options are checked before the display
        Assert.False(Directory.Exists(data));
        Assert.False(File.Exists(Path.Combine(_folder, "ok.png")));
    }
}
