/*
 * Runs the game as a separate process on a preference store that is damaged or is no regular file.
 * The theory builds one such store in a temporary folder, starts the game there for 30 frames, and
 * expects exit code 0 and a matching message among its errors. It then inspects the files left
 * behind. The shape strings pick both the set-up and the later checks, so the two switches must
 * stay in step with Stores.
 */
using System.Runtime.InteropServices;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Tests.Storage;

namespace Laneshift.Window.Tests;

/// <summary>The built game on stores a player's disk may hold: it starts, tells the player on the terminal, keeps the coins and exits 0.</summary>
public sealed class StoreProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("laneshift-store-process-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Db => Path.Combine(_folder, "prefs.db");

    private void Seed()
    {
        // Disposed on return, so this process no longer holds the store when a case alters its
        // files or the game opens it.
        using var store = PreferenceStore.Open(Db);
        store.SetInt("coin", 4321);
        store.SetInt("FirsttimeCoin", 1);
        store.Save();
    }

    public static TheoryData<string> Stores => new() { "a FIFO in place of the store", "the journal of another database", "a coin row the game cannot read" };

    [WindowTheory]
    [MemberData(nameof(Stores))]
    public void The_game_starts_on_it_says_so_on_the_terminal_and_keeps_the_coins(string shape)
    {
        Display.Require();
        string expected;
        switch (shape)
        {
            case "a FIFO in place of the store":
                // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no
                // octal literals.
                Assert.Equal(0, mkfifo(Db, 0x1B6));
                expected = "not a regular file";
                break;
            case "the journal of another database":
                Seed();
                File.WriteAllBytes(Db + "-wal", StoreFixtures.ForeignJournal(_folder));
                File.Delete(Path.Combine(_folder, "other.db"));
                expected = "was not its own";
                break;
            default:
                Seed();
                // SQLite stores this 64-bit value without trouble, but it is above the int limit
                // of 2147483647.
                StoreFixtures.Exec(Db, "UPDATE prefs SET value = 3000000000 WHERE key = 'coin';");
                expected = "could not read 'coin'";
                break;
        }

        using (var game = GameProcess.Start(_folder, null, "--scene", "1", "--frames", "30"))
        {
            Assert.True(game.WaitForExit(Limit) == 0, game.Errors);
            Assert.Contains(expected, game.Errors);
        }

        switch (shape)
        {
            case "a FIFO in place of the store":
                // The wildcard would also catch a journal or a set-aside copy, so this shows that
                // the game left nothing beside the FIFO.
                Assert.Equal(["prefs.db"], Directory.GetFileSystemEntries(_folder, "prefs.db*").Select(Path.GetFileName));
                break;
            case "the journal of another database":
                Assert.Equal(4321L, GameProcess.CommittedInts(Db)["coin"]);
                Assert.Single(Directory.GetFiles(_folder, "prefs.db-wal.damaged-*"));
                break;
            default:
                // The copy must still hold the value the game could not read, so the player's
                // number is not lost.
                var copy = Assert.Single(Directory.GetFiles(_folder, "prefs.db.unread-*"));
                Assert.Equal(3000000000L, GameProcess.CommittedInts(copy)["coin"]);
                break;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
