/*
 * Drives the score and coin displays of a city run through a game fixture and compares the text
 * shown with what the preference store holds. Each test builds a fixture of its own and seeds the
 * store first where an earlier value matters. The coin test also opens the store file a second
 * time, to tell values held in memory from values on disk.
 */
using Laneshift.Game.Content;
using Laneshift.Engine.Storage;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Hud;

public class ScoreTests
{
    /// <summary>
    /// The zero rows show that the unrounded score is compared: 0 equals the default of an absent
    /// key and is stored, while -0.4 is below it and is not, though it would round to 0.
    /// </summary>
    [Theory]
    // stored best (null: never stored), offered score -> shown, stored afterwards (null: still absent)
    [InlineData(null, 10.5f, "10", 10)]
    [InlineData(null, 11.5f, "12", 12)]
    [InlineData(100, 99.9f, "100", 100)]
    [InlineData(6, 5.5f, "6", 6)]
    [InlineData(5, 5.5f, "6", 6)]
    [InlineData(4, 4.5f, "4", 4)]
    [InlineData(null, 0f, "0", 0)]      // an equal score is stored again: the key now exists
    [InlineData(0, -1.5f, "0", 0)]     // a crash within the first 2 m
    [InlineData(null, -0.4f, "0", null)]
    public void High_score_rounds_half_to_even_and_keeps_the_best(int? stored, float score, string shown, int? after)
    {
        using var run = new GameFixture(SceneIndex.CityDriving, before: p => { if (stored is { } s) p.SetInt("highScore", s); });
        run.Hud.SetHighScore(score);
        Assert.Equal(shown, run.Hud.HighScoreTxt!.Text);
        Assert.Equal(after.HasValue, run.Host.Prefs.HasKey("highScore"));
        if (after is { } a) Assert.Equal(a, run.Host.Prefs.GetInt("highScore", -1));
    }

    [Theory]
    [InlineData(498.5f, "498")]
    [InlineData(499.5f, "500")]
    [InlineData(-2f, "-2")]
    [InlineData(123456792f, "123456792")]   // a very long run shows every digit
    public void Current_score_shows_the_distance_rounded_half_to_even(float distance, string shown)
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        run.Hud.SetCurrentScore(distance);
        Assert.Equal(shown, run.Hud.CurrenScoreTxt!.Text);
    }

    [Fact]
    public void Coins_add_to_the_stored_total_without_flushing()
    {
        // The explicit save puts 50 in the file, so an unflushed 250 can be told from it later.
        using var run = new GameFixture(SceneIndex.CityDriving, before: p => { p.SetInt("coin", 50); p.Save(); });
        run.Hud.setCoins(100);
        run.Hud.setCoins(100);
        run.Hud.SetHighScore(321f);
        Assert.Equal("250", run.Hud.CoinText!.Text);
        Assert.Equal(250, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));

        // A second store on the same file sees saved values only: memory holds 50 + 100 + 100 =
        // 250, the file still 50.
        using var onDisk = PreferenceStore.Open(Path.Combine(run.DataDirectory, "prefs.db"));
        Assert.Equal(50, onDisk.GetInt("coin", 0));
        Assert.False(onDisk.HasKey("highScore"));
    }
}
