/*
 * Checks how stored progress survives bad folders, mistyped keys, huge coin totals, scene loads
 * and run ends, mostly through a GameFixture running the real game on a prefs.db file. Values are
 * seeded before the scene runs, either with a separate PreferenceStore in prepareFolder or through
 * the before callback. The test then drives the game and reads the result from the HUD, the log,
 * the live preferences or a second store opened on the same file. That second store matters for
 * the save tests: it shows what has reached the file, while the live preferences also hold unsaved
 * values.
 */
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;
using Laneshift.Tests.Support;

namespace Laneshift.Game.Tests.Progress;

/// <summary>A returning player's progress: kept on a read-only folder, read as defaults when mistyped, saved at every scene load and run end, and a coin total that cannot wrap round.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoredProgressTests
{
    [Fact]
    public void A_read_only_data_folder_shows_the_stored_coins_and_says_progress_will_not_be_saved()
    {
        // Captured from the callback so that the finally block can give back write access.
        string? folder = null;
        using var game = ReadOnlyFiles.AsOrdinaryUser(() => new GameFixture(SceneIndex.CityDriving, prepareFolder: f =>
        {
            folder = f;
            // The inner block closes the seeding store before the folder turns read-only and
            // before the game opens the same file.
            using (var seed = PreferenceStore.Open(Path.Combine(f, "prefs.db")))
            {
                seed.SetInt("coin", 4321);
                seed.Save();
            }
            ReadOnlyFiles.MakeReadOnly(f);
        }));
        try
        {
            game.Host.StepFrames(2);
            Assert.Equal("4321", game.Hud.CoinText!.Text);
            var notice = Assert.Single(game.Host.Log.Entries, e => e.Level == LogLevel.Notice && e.Message.Contains("prefs.db"));
            Assert.Contains("progress will not be saved", notice.Message);
            // Being unable to write must not be mistaken for a damaged file, which would leave a
            // renamed copy here.
            Assert.Empty(Directory.GetFiles(folder!, "prefs.db.damaged-*"));
        }
        finally
        {
            // This runs before the fixture is disposed at the end of the method, so its cleanup
            // finds a writable folder.
            ReadOnlyFiles.MakeWritable(folder!);
        }
    }

    [Theory]
    [InlineData("text", "coin")]
    [InlineData("float", "coin")]
    [InlineData("text", "CarLocked_3")]
    [InlineData("int", "speed0")]
    public void A_known_key_holding_another_kind_reads_as_its_default_with_a_warning(string kind, string key)
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, prepareFolder: folder =>
        {
            using var store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));
            // Each case stores 500 in a kind the key does not use, so a converted value (500)
            // cannot be confused with the default of -1 requested below.
            switch (kind)
            {
                case "text": store.SetString(key, "500"); break;
                case "float": store.SetFloat(key, 500f); break;
                case "int": store.SetInt(key, 500); break;
            }
            store.Save();
        });

        // Checked before the reads below, so the warning has to come from the game's own start and
        // not from this test's calls.
        Assert.Contains(game.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"'{key}'") && e.Message.Contains("default"));
        // Read as the kind the game keeps there: the default, never the stored value parsed.
        if (StoredKeys.KindOf(key) == PreferenceKind.Float) Assert.Equal(-1f, game.Host.Prefs.GetFloat(key, -1f));
        else Assert.Equal(-1, game.Host.Prefs.GetInt(key, -1));
    }

    [Fact]
    public void Keys_of_the_right_kind_raise_no_warning()
    {
        // The counterpart of the mistyped cases: one int, one float and one string key, each in
        // its proper kind. An unrelated warning at start would fail it as well.
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, prepareFolder: folder =>
        {
            using var store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));
            store.SetInt("coin", 5);
            store.SetFloat("speed12", 1f);
            store.SetString("playerName", "x");
            store.Save();
        });
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// With 50 left below the limit, adding 100 in plain int arithmetic would wrap to -2147483599.
    /// The third case lands exactly on the limit, and the last shows that ordinary sums stay exact:
    /// 1000 + 100 = 1100.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 50, 100, int.MaxValue)]
    [InlineData(int.MaxValue, 100, int.MaxValue)]
    [InlineData(int.MaxValue - 100, 100, int.MaxValue)]
    [InlineData(1000, 100, 1100)]
    public void Near_miss_coins_saturate_the_stored_total_at_the_largest_int(int stored, int bonus, int expected)
    {
        using var run = new GameFixture(SceneIndex.CityDriving, before: s => s.SetInt("coin", stored));
        run.Host.Invoke(() => run.Hud.setCoins(bonus));
        Assert.Equal(expected, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Hud.CoinText!.Text);
    }

    [Fact]
    public void The_advert_reward_saturates_the_stored_total_too()
    {
        // Only 10 coins fit below the limit, so adding the run's 1,500,000,000 without a clamp
        // would give a negative total.
        using var run = new GameFixture(SceneIndex.CityDriving, before: s => s.SetInt("coin", int.MaxValue - 10));
        run.EndRun(runCoins: 1_500_000_000);
        run.Host.Invoke(run.Hud.RewardsCoin);
        run.Host.AdvanceRealTime(400);
        run.Host.StepFrames(2);
        Assert.Equal(int.MaxValue, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
    }

    [Fact]
    public void A_scene_load_saves_what_the_last_scene_wrote()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        game.Host.Prefs.SetInt("sfxSound", 1); // not saved by itself
        // Proves the key is absent from the file beforehand, so the 1 read later can only come
        // from the scene load. The block closes this second store before the load writes.
        using (var before = game.OpenStoreFileAgain()) Assert.False(before.HasKey("sfxSound"));

        game.Host.LoadScene(SceneIndex.CityDriving);

        using var after = game.OpenStoreFileAgain();
        Assert.Equal(1, after.GetInt("sfxSound"));
    }

    [Fact]
    public void The_end_of_a_run_saves_its_high_score_and_coins()
    {
        using var run = GameFixture.CityRun();
        run.Host.Invoke(() => run.Hud.setCoins(100));
        run.Car.distanceCovered = 321f;
        // The object is created inside Invoke, so it is handed out through a captured local.
        SceneObject? other = null;
        run.Host.Invoke(() => other = SceneObject.Instantiate(TrafficCars.Templates[0]));
        other!.GetComponent<TraficCar>()!.isCarInTrafic = true;

        run.Host.Invoke(() => run.Car.Touch(other));

        // Opened while the run is still alive, so the values must have been saved by the collision
        // itself and not by disposing the fixture.
        using var file = PreferenceStore.Open(Path.Combine(run.DataDirectory, "prefs.db"));
        Assert.Equal(319, file.GetInt("highScore"));
        Assert.Equal(100, file.GetInt("coin"));
    }
}
