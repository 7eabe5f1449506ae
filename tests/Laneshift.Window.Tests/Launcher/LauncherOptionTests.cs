/*
 * Calls the launcher in-process with options it must refuse, then checks the returned status, the
 * text sent to the error stream and that nothing was left on disk. The tests go through the Run
 * helper, which swaps Console.Error for a buffer during the call. Paths the launcher might create
 * lie mostly under one temporary folder, so a stray file or folder can be asserted on and is
 * deleted afterwards. Some tests also change process-wide or disk state (environment variables,
 * current directory, folder permissions) and must put it back before Dispose runs.
 */
using Laneshift.Tests.Support;

namespace Laneshift.Window.Tests.Launcher;

/// <summary>Bad options are refused with status 2 before anything is created or opened.</summary>
public sealed class LauncherOptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every data row starts with its own empty
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("laneshift-options-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Console.Error belongs to the whole process, so it is restored even when the launcher throws.
    /// The tuple is evaluated left to right: the launcher finishes before the buffer is read, so
    /// the text holds all it wrote.
    /// </summary>
    private (int Status, string Errors) Run(params string[] args)
    {
        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        try
        {
            return (Laneshift.Launcher.Run(args), errors.ToString());
        }
        finally
        {
            Console.SetError(previous);
        }
    }

    /// <summary>
    /// Rows give only the part of the message that matters, since it is matched with Contains.
    /// Several sit just past a limit: -2147483649 is one below the smallest int and 2147483648 one
    /// above the largest. NaN and -Infinity are texts that .NET can parse as floating-point values,
    /// so they need a refusal of their own.
    /// </summary>
    [Theory]
    [InlineData("--scene 99", "--scene 99 is not in the build; the scenes are 0 (front end)")]
    [InlineData("--scene -1", "--scene -1 is not in the build")]
    [InlineData("--seed 1.5", "--seed must be a whole number from -2147483648 to 2147483647 (got '1.5')")]
    [InlineData("--width wide", "--width must be a whole number")]
    [InlineData("--width 0", "--width must be at least 1")]
    [InlineData("--screenshot shot.jpg", "--screenshot writes PNG pictures only")]
    [InlineData("--screenshot shot", "--screenshot writes PNG pictures only")]
    [InlineData("--screenshot /missing-laneshift-folder/x.png", "--screenshot: the folder '/missing-laneshift-folder' does not exist")]
    [InlineData("--ads-fill-rate NaN", "--ads-fill-rate must be a number (got 'NaN')")]
    [InlineData("--ads-fill-rate -Infinity", "--ads-fill-rate must be a number (got '-Infinity')")]
    [InlineData("--ads-fill-rate 1.5", "--ads-fill-rate must be a number from 0 to 1 (got '1.5')")]
    [InlineData("--seed -2147483649", "--seed -2147483649 is too small; it must be at least -2147483648")]
    [InlineData("--ads-load-delay 2147483648", "--ads-load-delay 2147483648 is too large; it must be at most 2147483647")]
    public void A_bad_option_is_refused_before_the_data_folder_or_a_window_is_made(string option, string message)
    {
        string data = Path.Combine(_folder, "data");
        // "--scene 99" becomes --scene, 99, then the data folder and a valid picture path.
        // Splitting on spaces means a row's value cannot contain one. For a --screenshot row the
        // list is rebuilt without the default picture, leaving the tested path as the only one.
        var args = option.Split(' ').Concat(new[] { "--data-dir", data, "--screenshot", Path.Combine(_folder, "ok.png") }).ToArray();
        // The option under test comes last where it repeats one of the defaults above.
        if (option.StartsWith("--screenshot", StringComparison.Ordinal)) args = option.Split(' ').Concat(new[] { "--data-dir", data }).ToArray();

        var (status, errors) = Run(args);

        Assert.Equal(2, status);
        Assert.Contains(message, errors);
        // An exception printed with its type name or stack trace would contain "System.", so this
        // demands a plain message.
        Assert.DoesNotContain("System.", errors);
        Assert.DoesNotContain("cannot open a window", errors); // the options are checked before the display
        Assert.False(Directory.Exists(data));
        Assert.False(File.Exists(Path.Combine(_folder, "ok.png")));
        Assert.False(Directory.Exists("/missing-laneshift-folder"));
    }

    [Theory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData("a folder where the picture would go")]
    [InlineData("a read-only folder")]
    public void A_screenshot_that_could_not_be_written_is_refused_before_the_game_starts(string kind)
    {
        string data = Path.Combine(_folder, "data");
        string target = Path.Combine(_folder, "shots", "last.png");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Without the write bit the folder can be listed and entered, but no file can be created
        // in it. Root ignores these bits, so the refusal only shows for an ordinary user.
        if (kind == "a folder where the picture would go") Directory.CreateDirectory(target);
        else File.SetUnixFileMode(Path.GetDirectoryName(target)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var (status, errors) = ReadOnlyFiles.AsOrdinaryUser(() => Run("--data-dir", data, "--frames", "1", "--screenshot", target));
            Assert.Equal(2, status);
            Assert.Contains(kind == "a read-only folder" ? "cannot be written (Permission denied)" : "is a folder, not a file", errors);
            Assert.False(Directory.Exists(data));
        }
        finally
        {
            // Deleting last.png or any other entry needs write permission on its parent, so the
            // bit must be back before Dispose removes the tree.
            File.SetUnixFileMode(Path.GetDirectoryName(target)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_too_long_for_the_store_is_refused_before_anything_is_made()
    {
        string file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "");
        var (status, errors) = Run("--data-dir", file, "--frames", "1");
        Assert.Equal(2, status);
        Assert.Contains($"--data-dir '{file}' is a file, not a folder", errors);

        // Eight names of 60 characters joined by seven slashes add 487 characters to the temporary
        // path. Each name is short enough for common file systems, so it is the total length that
        // is refused.
        string deep = Path.Combine(_folder, string.Join('/', Enumerable.Repeat(new string('d', 60), 8)));
        (status, errors) = Run("--data-dir", deep, "--frames", "1");
        Assert.Equal(2, status);
        Assert.Contains("the data folder's path is too long for the store", errors);
        // Creating any part of the deep path would have to make this first level, so checking it
        // covers the rest.
        Assert.False(Directory.Exists(Path.Combine(_folder, new string('d', 60))));
    }

    [Theory]
    [InlineData("a home folder that does not exist")]
    [InlineData("a relative home")]
    public void Without_a_home_folder_to_keep_progress_in_the_game_says_so_and_makes_nothing(string kind)
    {
        // Both values point inside the temporary folder: "gone" directly, and "relative-home"
        // because the current directory is moved there below. Anything created from either would
        // show up in the final emptiness check.
        string home = kind == "a relative home" ? "relative-home" : Path.Combine(_folder, "gone");
        var saved = (Home: Environment.GetEnvironmentVariable("HOME"), Xdg: Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        string cwd = Environment.CurrentDirectory;
        Environment.SetEnvironmentVariable("HOME", home);
        // Setting null removes the variable, so it cannot offer another place for the data.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
        Environment.CurrentDirectory = _folder;
        try
        {
            var (status, errors) = Run("--frames", "1");
            Assert.Equal(2, status);
            Assert.Contains($"no folder for the saved progress: HOME is '{home}'", errors);
            Assert.Empty(Directory.GetFileSystemEntries(_folder));
        }
        finally
        {
            // The process leaves the temporary folder before Dispose deletes it. A variable that
            // was unset was saved as null, which unsets it again.
            Environment.CurrentDirectory = cwd;
            Environment.SetEnvironmentVariable("HOME", saved.Home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Xdg);
        }
    }
}
