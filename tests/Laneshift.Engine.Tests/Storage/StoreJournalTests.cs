/*
 * Puts journal files beside a store file and checks which are replayed, which are moved aside, and
 * what happens when the store itself is damaged. BackupThenPlayCutShort supplies byte images of a
 * backup and of a save cut short; a test writes the combination it needs to disk, opens the store
 * and compares rows, coins, set-aside files and the log. The images must be written while no
 * connection is open, because SQLite would otherwise use or change them. One test leaves the store
 * out of the reading and shows what plain SQLite does with a foreign journal.
 */
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Storage;
using Microsoft.Data.Sqlite;
using static Laneshift.Engine.Tests.Storage.StoreFixtures;

namespace Laneshift.Engine.Tests.Storage;

/// <summary>Journals left beside the store: its own is replayed; one that is not costs nothing and is kept aside as it was.</summary>
public sealed class StoreJournalTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Wal => _folder.DbPath + "-wal";

    /// <summary>
    /// Matches journals moved aside alone. One that moves with a damaged store is named
    /// prefs.db.damaged-…-wal instead and is not counted here.
    /// </summary>
    private string[] JournalsSetAside() => Directory.GetFiles(_folder.Root, "prefs.db-wal.damaged-*");

    /// <summary>
    /// A backup of 300 rows and 4321 coins, then two sessions of play up to 404 rows and 5221 coins,
    /// the last save cut short. Returns the backup and the files the cut left.
    /// </summary>
    private (byte[] Backup, byte[] Db, byte[] Wal, byte[] Shm) BackupThenPlayCutShort()
    {
        Seed(_folder.DbPath, rows: 300, coins: 4321);
        // Seed has closed the store by now, so this one file is the complete backup with no
        // journal needed.
        byte[] backup = File.ReadAllBytes(_folder.DbPath);
        using (var store = PreferenceStore.Open(_folder.DbPath))
        {
            Write(store, 300, 350, 4800);
            store.Save();
        }
        // The first session reached 350 rows and 4800 coins in the file; the 54 rows and 5221
        // coins of this save are in the returned journal and not yet in the returned file.
        var (db, wal, shm) = SaveCutShort(_folder.DbPath, s => Write(s, 350, 404, 5221));
        // The side files go so that each test starts from none and puts back just the images its
        // case calls for.
        File.Delete(Wal);
        File.Delete(_folder.DbPath + "-shm");
        _folder.Log.Clear();
        return (backup, db, wal, shm);
    }

    public static TheoryData<string> ForeignJournals => new()
    {
        "a backup copied back over the store",
        "the journal of another store of this game",
        "the journal of another database",
        "a zero-byte store (power loss)",
        "a store that is gone",
    };

    [Theory]
    [MemberData(nameof(ForeignJournals))]
    public void A_journal_that_is_not_the_files_own_is_set_aside_as_it_was_and_the_store_plays_on_its_own_rows(string shape)
    {
        var (backup, _, liveWal, shm) = BackupThenPlayCutShort();
        // The defaults suit a restored backup: 300 rows, 4321 coins and the journal of the later
        // play. Cases below change only what differs.
        byte[] wal = liveWal;
        int coins = 4321, rows = 300;
        switch (shape)
        {
            case "a backup copied back over the store":
                File.WriteAllBytes(_folder.DbPath, backup);
                break;
            case "the journal of another store of this game":
                // A store made the same way and cut short at the same count: only its id tells it apart.
                File.Delete(_folder.DbPath);
                // The twin repeats the same steps but closes cleanly at 350 rows and 4800 coins,
                // so those are its own rows; taking 404 and 5221 would mean the other store's
                // journal was replayed.
                Seed(_folder.DbPath, rows: 300, coins: 4321);
                using (var twin = PreferenceStore.Open(_folder.DbPath))
                {
                    Write(twin, 300, 350, 4800);
                    twin.Save();
                }
                _folder.Log.Clear();
                (coins, rows) = (4800, 350);
                break;
            case "the journal of another database":
                File.WriteAllBytes(_folder.DbPath, backup);
                wal = ForeignJournal(_folder.Root);
                File.Delete(Path.Combine(_folder.Root, "other.db"));
                break;
            case "a zero-byte store (power loss)":
                // SQLite takes an empty file as a valid empty database, so the leftover journal
                // must not fill it: no rows and no coins are expected.
                File.WriteAllBytes(_folder.DbPath, []);
                (coins, rows) = (0, 0);
                break;
            case "a store that is gone":
                File.Delete(_folder.DbPath);
                (coins, rows) = (0, 0);
                break;
        }
        // The journal is written after the setup above has closed its stores; written earlier,
        // opening the twin would already have dealt with it.
        File.WriteAllBytes(Wal, wal);
        File.WriteAllBytes(_folder.DbPath + "-shm", shm); // the crash's index of the journal stays beside it

        using (var store = PreferenceStore.Open(_folder.DbPath))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(coins, store.GetInt("coin"));
            Assert.Equal(rows, CountRows(store));
            var aside = Assert.Single(JournalsSetAside());
            Assert.Equal(wal, File.ReadAllBytes(aside));
            var notice = Assert.Single(_folder.Log.Entries, e => e.Level == LogLevel.Notice);
            Assert.Contains(aside, notice.Message);
            Assert.Empty(_folder.DamagedCopies());

            // A further save and reopen show that the store's new journal works and that the
            // second start does not set another one aside.
            store.SetInt("coin", coins + 1);
            store.Save();
        }
        using var reopened = PreferenceStore.Open(_folder.DbPath);
        Assert.Equal(coins + 1, reopened.GetInt("coin"));
        Assert.Equal(rows, CountRows(reopened));
        Assert.Single(JournalsSetAside());
    }

    [Fact]
    public void The_files_own_journal_of_a_save_cut_short_is_replayed()
    {
        var (_, db, wal, shm) = BackupThenPlayCutShort();
        // File, journal and index were read at one moment, so they belong together: 350 rows in
        // the file plus 54 in the journal make 404.
        File.WriteAllBytes(_folder.DbPath, db);
        File.WriteAllBytes(Wal, wal);
        File.WriteAllBytes(_folder.DbPath + "-shm", shm);

        using var store = PreferenceStore.Open(_folder.DbPath);
        Assert.Equal(5221, store.GetInt("coin"));
        Assert.Equal(404, CountRows(store));
        Assert.Empty(_folder.Log.Entries);
        Assert.Empty(JournalsSetAside());
    }

    [Fact]
    public void Sqlite_itself_replays_the_journal_of_another_database_with_the_same_page_size()
    {
        // Why the store looks at a leftover journal before SQLite may replay it into the file.
        Seed(_folder.DbPath, rows: 3, coins: 4321);
        // The checks in a WAL file cover its own header and frames and do not tie it to a database
        // file, so SQLite accepts this one.
        File.WriteAllBytes(Wal, ForeignJournal(_folder.Root));
        // The foreign pages take the place of the store's own, schema included: prefs is gone and
        // the other database's notes table is there instead.
        Assert.Equal(0L, Scalar(_folder.DbPath, "SELECT count(*) FROM sqlite_schema WHERE name = 'prefs';"));
        Assert.Equal(1L, Scalar(_folder.DbPath, "SELECT count(*) FROM notes;"));
    }

    [Fact]
    public void The_journal_is_empty_between_saves()
    {
        using var store = PreferenceStore.Open(_folder.DbPath);
        for (int save = 0; save < 3; save++)
        {
            Write(store, 0, 100, save);
            store.Save();
            // Checked while the store is still open, so the emptying is done by Save and not by
            // closing. The file must also exist, as Length throws when it does not.
            Assert.Equal(0, new FileInfo(Wal).Length);
        }
    }

    [Fact]
    public void One_bad_page_costs_only_its_rows_the_store_is_set_aside_as_it_was_and_the_player_is_told_what_was_kept()
    {
        Seed(_folder.DbPath, rows: 306, coins: 4321);
        var leaves = LeafPagesOfPrefs(_folder.DbPath);
        // With six leaves or more, one lost page is a small share of the rows and the bounds below
        // mean something.
        Assert.True(leaves.Length >= 6, $"{leaves.Length} leaf pages");
        ZeroPage(_folder.DbPath, leaves[leaves.Length / 2]);
        byte[] broken = File.ReadAllBytes(_folder.DbPath);

        using (var store = PreferenceStore.Open(_folder.DbPath))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(4321, store.GetInt("coin"));
            int kept = CountRows(store);
            // One leaf holds about 306 / leaves rows, and twice that is allowed for uneven
            // filling. With 8 leaves, 306 / 8 is 38 in whole numbers, so at least 230 rows must
            // remain; at most 305 says that something really was lost.
            Assert.InRange(kept, 306 - 306 / leaves.Length * 2, 305);
            var aside = Assert.Single(_folder.DamagedCopies());
            Assert.Equal(broken, File.ReadAllBytes(aside));
            var notice = Assert.Single(_folder.Log.Entries);
            Assert.Equal(LogLevel.Notice, notice.Level);
            Assert.Contains(aside, notice.Message);
            // The one extra value is the coin entry, which CountRows leaves out.
            Assert.Contains($"{kept + 1} values", notice.Message);
        }
        using var reopened = PreferenceStore.Open(_folder.DbPath);
        Assert.Equal(4321, reopened.GetInt("coin"));
    }

    [Fact]
    public void A_damaged_store_moves_aside_with_its_journal_untouched_under_one_name_free_for_every_file()
    {
        Seed(_folder.DbPath, rows: 306, coins: 4321);
        var leaves = LeafPagesOfPrefs(_folder.DbPath);
        // The 9999 is committed in the journal only, so reading it back later proves that the
        // journal was used although the file is damaged.
        var (db, wal, _) = SaveCutShort(_folder.DbPath, s => s.SetInt("coin", 9999));
        File.Delete(_folder.DbPath + "-shm");
        File.WriteAllBytes(_folder.DbPath, db);
        ZeroPage(_folder.DbPath, leaves[^1]);
        // Read again after the page is zeroed, because the set-aside copy must equal the damaged
        // file and not the earlier image.
        db = File.ReadAllBytes(_folder.DbPath);
        File.WriteAllBytes(Wal, wal);
        // Three bytes are no real index, so had SQLite opened these files in place and rebuilt it,
        // the comparison below would fail.
        byte[] shm = [1, 2, 3];
        File.WriteAllBytes(_folder.DbPath + "-shm", shm);
        // Orphans of earlier set-asides hold the plain names of this second and the next.
        var now = DateTime.UtcNow;
        // Only the -wal names are taken, so a check of the main name alone would find it free and
        // then collide. Two seconds are covered in case the clock ticks before the store picks its
        // name.
        foreach (var t in new[] { now, now.AddSeconds(1) })
            File.WriteAllText($"{_folder.DbPath}.damaged-{t:yyyyMMdd'T'HHmmss'Z'}-wal", "orphan");
        _folder.Log.Clear();

        using (var store = PreferenceStore.Open(_folder.DbPath))
        {
            Assert.Equal(9999, store.GetInt("coin"));
            var aside = Assert.Single(_folder.DamagedCopies());
            Assert.Equal(db, File.ReadAllBytes(aside));
            Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
            Assert.Equal(shm, File.ReadAllBytes(aside + "-shm"));
        }
        // Both orphans still hold their text, so the move overwrote neither of them.
        Assert.Equal(2, Directory.GetFiles(_folder.Root, "prefs.db.damaged-*-wal").Count(f => File.ReadAllText(f) == "orphan"));
    }
}
