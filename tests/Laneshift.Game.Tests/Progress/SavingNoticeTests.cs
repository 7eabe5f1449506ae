/*
 * Makes saving fail in two ways, a read-only store and one locked by a second connection, and
 * checks the line SavingNotice puts on the screen. ShownLine reads that line from the scene, or
 * gives null when its strip is absent. The tests step frames after a save before looking, since
 * the notice follows the store's state. The last test checks the text builder by itself.
 */
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;
using Laneshift.Engine.UI;
using Laneshift.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Laneshift.Game.Tests.Progress;

/// <summary>While progress is not being saved, every screen says so in one line, and says why.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SavingNoticeTests
{
    /// <summary>
    /// The strip decides: without it the result is null, even if a SavingNotice component exists.
    /// </summary>
    private static Label? ShownLine() =>
        SceneObject.Find("SavingNoticeStrip") is null ? null : SceneObject.FindFirst<SavingNotice>()!.line;

    [Theory]
    [InlineData(SceneIndex.FrontEnd)]
    [InlineData(SceneIndex.Garage)]
    [InlineData(SceneIndex.CityDriving)]
    public void A_store_that_refuses_writes_is_told_on_the_screen_with_its_reason(int scene)
    {
        // Kept outside the callback so that the finally block can make the folder writable again.
        string? folder = null;
        using var game = ReadOnlyFiles.AsOrdinaryUser(() => new GameFixture(scene, prepareFolder: f =>
        {
            folder = f;
            // Seeded and closed before the folder turns read-only, because afterwards the store
            // could not be created.
            using (var seed = Engine.Storage.PreferenceStore.Open(Path.Combine(f, "prefs.db")))
            {
                seed.SetInt("coin", 4321);
                seed.Save();
            }
            ReadOnlyFiles.MakeReadOnly(f);
        }));
        try
        {
            game.Host.StepFrames(2);
            var line = ShownLine();
            Assert.NotNull(line);
            Assert.StartsWith("Progress is not being saved (", line.Text);
            Assert.Contains("readonly database", line.Text);
        }
        finally
        {
            // Runs before the fixture is disposed, so the fixture can clean up its folder.
            ReadOnlyFiles.MakeWritable(folder!);
        }
    }

    [Fact]
    public void The_line_comes_when_a_save_fails_mid_session_and_goes_once_saving_works_again()
    {
        using var game = new GameFixture(SceneIndex.Garage);
        game.Host.StepFrames(2);
        // No line while saving works; otherwise its presence later would prove nothing.
        Assert.Null(ShownLine());

        using (var other = new SqliteConnection($"Data Source={game.StorePath};Pooling=False"))
        {
            other.Open();
            using (var hold = other.CreateCommand())
            {
                // Takes SQLite's exclusive lock on the file. Closing the connection at the end of
                // the block drops the transaction and with it the lock.
                hold.CommandText = "BEGIN EXCLUSIVE;";
                hold.ExecuteNonQuery();
            }
            Engine.Storage.Prefs.SetInt("coin", 5721);
            Engine.Storage.Prefs.Save();
            game.Host.StepFrames(1);
            Assert.Contains("locked", ShownLine()?.Text);
        }

        // No value is set again: the save that failed is simply repeated, and its success takes
        // the line away.
        Engine.Storage.Prefs.Save();
        game.Host.StepFrames(1);
        Assert.Null(ShownLine());
    }

    [Fact]
    public void A_long_reason_is_cut_to_keep_the_line_short()
    {
        // The 5000-character reason has to be shortened, as the whole line, fixed words included,
        // must stay under 130.
        string text = SavingNotice.TextFor(new string('r', 5000));
        Assert.True(text.Length < 130, $"{text.Length} characters");
    }
}
