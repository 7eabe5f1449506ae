/*
 * Prepares a store file that the game did not write itself, starts the game on it and checks what
 * it makes of the contents. The file is written in prepareFolder, before the game opens its store.
 * Results are read twice, from the running game and by opening the store file again, so a value
 * held in memory alone would not pass.
 */
using Laneshift.Game.Content;
using Laneshift.Engine.Diagnostics;
using Laneshift.Game.Progress;
using Microsoft.Data.Sqlite;

namespace Laneshift.Game.Tests.Progress;

public sealed class DamagedStoreStartTests
{
    [Fact]
    public void AGarbledStoreFile_is_set_aside_and_the_game_starts_with_defaults()
    {
        // The fixture picks the folder, so the callback hands the path out for the log check.
        string? path = null;
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, prepareFolder: folder =>
        {
            path = Path.Combine(folder, "prefs.db");
            // Each byte is i * 37 modulo 256: 0, 37, 74 and so on, with i = 7 giving 259 - 256 =
            // 3. The first byte is not the 'S' that an SQLite file starts with.
            File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
        });

        Assert.Contains(game.Host.Log.Entries, e => e.Level == LogLevel.Notice && e.Message.Contains(path!));
        Assert.Single(Directory.GetFiles(game.DataDirectory, "prefs.db.damaged-*"));
        Assert.Equal(0, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
        Assert.True(game.Audio.musicSource!.IsPlaying);

        // No save is called before the file is reopened, so setInt has to reach the replacement
        // store by itself.
        PlayerPrefsManager.setInt("coin", 10);
        using var restarted = game.OpenStoreFileAgain();
        Assert.Equal(10, restarted.GetInt("coin"));
    }

    [Theory]
    [InlineData("'int', '1'", 4321)]
    [InlineData("'int', 1.0", 4321)]
    [InlineData("'bool', 1", 4321)]
    [InlineData("'bool', 'yes'", 4321)]   // cannot be read: still no first visit
    [InlineData("'int', NULL", 4321)]
    [InlineData(null, 1000)]              // no row at all: the grant replaces the total
    public void A_first_visit_row_written_by_another_tool_is_no_first_visit(string? firstVisitRow, int coins)
    {
        using var game = new GameFixture(SceneIndex.Garage, firstRun: true, prepareFolder: folder =>
        {
            // Opening the connection creates the file, and without pooling its handle is released
            // before the game opens the store.
            using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "prefs.db")};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY, type TEXT, value); INSERT INTO prefs VALUES ('coin', 'int', 4321);" +
                              (firstVisitRow is null ? "" : $"INSERT INTO prefs VALUES ('FirsttimeCoin', {firstVisitRow});");
            cmd.ExecuteNonQuery();
        });
        game.Wait(250);
        // 4321 means the row's mere presence, whatever its type or value, held back the grant;
        // 1000 means the grant replaced the total.
        Assert.Equal(coins, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
        using var restarted = game.OpenStoreFileAgain();
        Assert.Equal(coins, restarted.GetInt("coin"));
    }
}
