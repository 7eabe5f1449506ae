/*
 * Puts awkward or valid content at the settings path, reads it through AdvertOptions.ReadFile and
 * checks both the returned values and the warnings. The Read helper passes the warning list's Add
 * method as the callback, so a refusal appears as an empty dictionary plus one line in that list.
 * Files live in a temporary folder that Dispose removes.
 */
using System.Diagnostics;
using Laneshift.Engine.Ads;

namespace Laneshift.Window.Tests.Launcher;

/// <summary>settings.json as a player's disk may hold it: only a small regular file is read; a bad value is warned of and left at its default.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("laneshift-settings-").FullName;
    private readonly List<string> _warnings = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SettingsPath => Path.Combine(_folder, AdvertOptions.FileName);

    /// <summary>
    /// Opening a pipe that has no writer can block, and /dev/zero never reaches an end, so the time
    /// taken is part of what is tested.
    /// </summary>
    private Dictionary<string, string> Read()
    {
        var watch = Stopwatch.StartNew();
        var settings = AdvertOptions.ReadFile(SettingsPath, _warnings.Add);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"reading took {watch.Elapsed.TotalSeconds:F1} s");
        return settings;
    }

    [Theory]
    [InlineData("a pipe", "it is a pipe, not a regular file")]
    [InlineData("a link to an endless device", "it is a character device, not a regular file")]
    [InlineData("a folder", "it is a folder, not a regular file")]
    [InlineData("a file of more than 1 MB", "it is larger than 1024 KB")]
    public void Anything_but_a_small_regular_file_is_refused_at_once_with_a_warning(string kind, string why)
    {
        // The mkfifo command and /dev/zero are not available on every system, so elsewhere the
        // case ends here.
        if (!OperatingSystem.IsLinux()) return;
        switch (kind)
        {
            case "a pipe":
                using (var mkfifo = Process.Start("mkfifo", SettingsPath)) mkfifo.WaitForExit();
                // Confirms that mkfifo really made the pipe; otherwise a missing file would be
                // tested instead.
                Assert.True(File.Exists(SettingsPath));
                break;
            case "a link to an endless device": File.CreateSymbolicLink(SettingsPath, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(SettingsPath); break;
            // The padding alone equals the limit and the JSON around it adds 22 bytes, so the file
            // is just too large. Its content is otherwise valid, which leaves size as the only
            // reason to refuse it.
            default: File.WriteAllText(SettingsPath, "{\"ads.fill-rate\": 0.5" + new string(' ', AdvertOptions.MaxFileBytes) + "}"); break;
        }

        var settings = Read();

        Assert.Empty(settings);
        var warning = Assert.Single(_warnings);
        Assert.Contains($"cannot read {SettingsPath}: {why}; default settings are used", warning);
    }

    [Theory]
    [InlineData("{\"network\": 5}", "'network' must be \"on\" or \"off\", not '5'")]
    [InlineData("{\"network\": true}", "'network' must be \"on\" or \"off\", not 'true'")]
    [InlineData("{\"ads.rewarded-id\": \"LONG\"}", "'ads.rewarded-id' is 300 characters long, more than the 256 a setting may have")]
    [InlineData("{\"LONG\": 1}", "unknown setting 'xxxxxxxx")]
    public void A_bad_value_is_warned_of_in_a_short_line_and_left_out(string json, string warning)
    {
        // LONG stands for 300 characters, over the limit of 256, and may be a value or a setting's
        // name. Rows without it are written unchanged.
        File.WriteAllText(SettingsPath, json.Replace("LONG", new string('x', 300), StringComparison.Ordinal));

        var settings = Read();

        Assert.Empty(settings);
        var line = Assert.Single(_warnings);
        Assert.Contains(warning, line);
        // A 300-character name or value must not swell the warning; the unknown-setting row
        // matches just the first eight characters of the name.
        Assert.True(line.Length < 400, $"a {line.Length}-character warning");
        // With the bad entry left out, the advert settings fall back to the default id.
        Assert.Equal("laneshift-rewarded-1", AdvertSettings.From(settings).RewardedId);
    }

    [Fact]
    public void Good_values_are_read()
    {
        File.WriteAllText(SettingsPath, "{\"network\": \"off\", \"ads.fill-rate\": 0.5, \"ads.rewarded-id\": \"r-2\"}");
        var settings = Read();
        Assert.Empty(_warnings);
        Assert.Equal("off", settings["network"]);
        // Values come back as text, so the JSON number 0.5 is compared as a string.
        Assert.Equal("0.5", settings["ads.fill-rate"]);
        Assert.Equal("r-2", settings["ads.rewarded-id"]);
    }
}
