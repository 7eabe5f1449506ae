/*
 * Starts the game on an unreadable store file and checks that it warns, keeps the bad file under
 * another name, and can still save progress.
 */
using Laneshift.Game.Content;
using Laneshift.Engine.Diagnostics;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Progress;

public sealed class DamagedStoreStartTests
{
    [Fact]
    public void AGarbledStoreFile_is_set_aside_and_the_game_starts_with_defaults()
    {
        string? path = null;
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, prepareFolder: folder =>
        {
            path = Path.Combine(folder, "prefs.db");
            // The cast keeps the low eight bits: 0, 37, 74 and so on, with the eighth byte 259 -
            // 256 = 3.
            File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
        });

        Assert.Contains(game.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path!));
        Assert.Single(Directory.GetFiles(game.DataDirectory, "prefs.db.damaged-*"));
        Assert.Equal(0, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
        Assert.True(game.Audio.musicSource!.IsPlaying);

        PlayerPrefsManager.setInt("coin", 10);
        // The game is still open here, so the write itself brought 10 to the file.
        using var restarted = game.OpenStoreFileAgain();
        Assert.Equal(10, restarted.GetInt("coin"));
    }
}
