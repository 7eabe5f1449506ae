/*
 * Runs PreferenceStore against files in states that another program, the system or an earlier run
 * can leave: tables with extra columns, locks, read-only modes and paths that are not regular
 * files. A test first builds the state inside its own StoreFolder, mostly with the raw SQL helpers
 * of StoreFixtures, then opens the store and checks its values, pending count and captured log.
 * Checks through Scalar use a separate read-only connection, so they show what reached the
 * database and not what the store holds in memory. Where a lock is involved, the order of taking
 * it, saving and releasing it is the test itself.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Storage;
using Laneshift.Tests.Support;
using Microsoft.Data.Sqlite;
using static Laneshift.Engine.Tests.Storage.StoreFixtures;

namespace Laneshift.Engine.Tests.Storage;

/// <summary>Stores other programs made, hold or left behind: read what is ours, never wait long, save once the file lets us.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreAccessTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    /// <summary>
    /// Permissions come back before the folder goes: StoreFolder swallows a refused delete, so a
    /// folder still read-only would stay behind in temp without a word.
    /// </summary>
    public void Dispose()
    {
        ReadOnlyFiles.MakeWritable(_folder.Root);
        _folder.Dispose();
    }

    /// <summary>A save given up on a busy file returns well within this (it used to wait 5 s).</summary>
    private static readonly TimeSpan QuickSave = TimeSpan.FromMilliseconds(1000);

    /// <summary>
    /// Runs the save on the calling thread, so time spent waiting for a lock is counted in full; an
    /// exception passes straight through and no time is returned.
    /// </summary>
    private static TimeSpan Timed(Action save)
    {
        var clock = Stopwatch.StartNew();
        save();
        return clock.Elapsed;
    }

    /// <summary>
    /// The shapes differ in what a save may rely on. The STRICT table has upper-case names and no
    /// unique key, so a plain insert could add a second 'coin' row. The last table has NOT NULL
    /// columns without a default, so an insert naming only key, type and value would be refused.
    /// </summary>
    public static TheoryData<string> NewerTables => new()
    {
        "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value, changed INTEGER NOT NULL DEFAULT 7) WITHOUT ROWID",
        "CREATE TABLE prefs (id INTEGER PRIMARY KEY, value, type TEXT, key TEXT UNIQUE, changed INTEGER DEFAULT 7)",
        "CREATE TABLE prefs (KEY TEXT NOT NULL, TYPE TEXT, VALUE ANY, changed INTEGER DEFAULT 7) STRICT",
        "CREATE TABLE prefs (key TEXT PRIMARY KEY, type TEXT, value, changed INTEGER NOT NULL, note TEXT NOT NULL, raw BLOB NOT NULL)",
    };

    [Theory]
    [MemberData(nameof(NewerTables))]
    public void A_table_with_more_columns_is_read_and_saved_and_its_other_columns_stay_as_they_are(string table)
    {
        // Only the last table has a note column, and its extra columns have no defaults, so
        // seeding must fill them. The other tables get 7 in changed from the default, so each
        // shape starts with the same 7.
        bool filled = table.Contains("note", StringComparison.Ordinal);
        Exec(_folder.DbPath, filled
            ? $"{table}; INSERT INTO prefs VALUES ('coin', 'int', 4321, 7, 'n', x'00'), ('name', 'string', 'player', 7, 'n', x'00');"
            : $"{table}; INSERT INTO prefs (key, type, value) VALUES ('coin', 'int', 4321), ('name', 'string', 'player');");

        using (var store = PreferenceStore.Open(_folder.DbPath))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(4321, store.GetInt("coin"));
            Assert.Equal("player", store.GetString("name"));
            store.SetInt("coin", 500);
            store.SetInt("new", 1);
            store.Save();
            Assert.Equal(0, store.PendingCount);
        }
        Assert.Empty(_folder.DamagedCopies());
        Assert.Empty(_folder.Log.Entries);
        // In the last table changed has no default, so a 7 found here after the save must have
        // come from the seeded row.
        Assert.Equal(7L, Scalar(_folder.DbPath, "SELECT changed FROM prefs WHERE key = 'coin';"));
        // Guards against a save that adds a row beside the old one, which the table without a
        // unique key would accept.
        Assert.Equal(1L, Scalar(_folder.DbPath, "SELECT count(*) FROM prefs WHERE key = 'coin';"));
        using var reopened = PreferenceStore.Open(_folder.DbPath);
        Assert.Equal(500, reopened.GetInt("coin"));
        Assert.Equal(1, reopened.GetInt("new"));
    }

    [Fact]
    public void A_rollback_journal_store_held_by_a_reader_at_start_switches_and_saves_once_the_reader_lets_go()
    {
        // In rollback-journal mode a reader's shared lock blocks both a commit and the switch to
        // WAL, which is why the file is made this way and not with Seed.
        Exec(_folder.DbPath, "PRAGMA journal_mode=DELETE; CREATE TABLE prefs (key TEXT PRIMARY KEY, type TEXT, value); INSERT INTO prefs VALUES ('coin', 'int', 4321);");
        var reader = Raw(_folder.DbPath, SqliteOpenMode.ReadOnly);
        var read = reader.BeginTransaction(deferred: true);
        // A deferred transaction takes no lock when it begins; running this SELECT takes the
        // shared lock, which lasts until the transaction ends.
        using (var cmd = reader.CreateCommand())
        {
            cmd.Transaction = read;
            cmd.CommandText = "SELECT count(*) FROM prefs;";
            cmd.ExecuteScalar();
        }

        using var store = PreferenceStore.Open(_folder.DbPath);
        Assert.True(store.IsPersistent);
        Assert.Equal(4321, store.GetInt("coin"));
        // The reason is there right after opening, before a save has been tried.
        Assert.NotNull(store.NotSavingReason);
        store.SetInt("coin", 4400);
        Assert.InRange(Timed(store.Save), TimeSpan.Zero, QuickSave);
        Assert.Equal(1, store.PendingCount);
        Assert.Single(_folder.Log.Entries, e => e.Level == LogLevel.Notice);

        // The same store instance must recover: it is not reopened, and the next Save has to do
        // both the delayed switch and the write.
        read.Dispose();
        reader.Dispose();
        store.Save();
        Assert.Equal(0, store.PendingCount);
        Assert.Null(store.NotSavingReason);
        // WAL mode is recorded in the database file, so a fresh connection can see that the switch
        // was made.
        Assert.Equal("wal", Scalar(_folder.DbPath, "PRAGMA journal_mode;"));
        Assert.Equal(4400L, Scalar(_folder.DbPath, "SELECT value FROM prefs WHERE key = 'coin';"));
    }

    [Fact]
    public void A_store_another_program_holds_locked_never_holds_a_save_long_keeps_the_values_warns_once_and_saves_once_free()
    {
        Seed(_folder.DbPath, rows: 3, coins: 4321);
        using var store = PreferenceStore.Open(_folder.DbPath);
        var other = Raw(_folder.DbPath);
        // The connection stays open, so the transaction and its write lock outlast this call, and
        // 'theirs' stays uncommitted until the COMMIT below.
        Exec(other, "BEGIN EXCLUSIVE; INSERT INTO prefs VALUES ('theirs', 'int', 1);");

        for (int save = 0; save < 3; save++)
        {
            store.SetInt("coin", 5000 + save);
            Assert.InRange(Timed(store.Save), TimeSpan.Zero, QuickSave);
        }
        // Three failed saves wrote 5000, 5001 and 5002 to one key, so one entry is pending and it
        // holds 5002: the count is of keys, not of writes.
        Assert.Equal(1, store.PendingCount);
        Assert.Equal(5002, store.GetInt("coin"));
        Assert.Contains("another program", store.NotSavingReason);
        Assert.True(store.SaveFailedThisSession);
        Assert.Single(_folder.Log.Entries);

        Exec(other, "COMMIT;");
        other.Dispose();
        store.Save();
        Assert.Equal(0, store.PendingCount);
        Assert.Null(store.NotSavingReason);
        Assert.Equal(5002L, Scalar(_folder.DbPath, "SELECT value FROM prefs WHERE key = 'coin';"));
        // The other program's row, committed while ours was waiting, must survive our save.
        Assert.Equal(1L, Scalar(_folder.DbPath, "SELECT value FROM prefs WHERE key = 'theirs';"));
    }

    [Fact]
    public void A_read_only_episode_leaves_nothing_that_blocks_the_saves_of_the_next_writable_start()
    {
        Seed(_folder.DbPath, rows: 3, coins: 4321);
        // The sorted listing is compared after the read-only session, so a leftover -wal or -shm
        // file would show as a difference.
        var files = Directory.GetFiles(_folder.Root).Order().ToArray();
        const UnixFileMode readOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(_folder.DbPath, readOnly);
        // Root is not held back by file modes, so the open goes through AsOrdinaryUser; run
        // plainly as root, the file would still be writable.
        using (var store = ReadOnlyFiles.AsOrdinaryUser(() => PreferenceStore.Open(_folder.DbPath)))
        {
            Assert.False(store.IsPersistent);
            Assert.Equal(4321, store.GetInt("coin"));
        }
        Assert.Equal(files, Directory.GetFiles(_folder.Root).Order().ToArray());

        // Journal files an earlier version left read-only are mended once the store may be written.
        File.SetUnixFileMode(_folder.DbPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllBytes(_folder.DbPath + "-wal", []);
        File.WriteAllBytes(_folder.DbPath + "-shm", []);
        // The modes are set after the files are written, since an ordinary user could not write
        // them afterwards.
        File.SetUnixFileMode(_folder.DbPath + "-wal", readOnly);
        File.SetUnixFileMode(_folder.DbPath + "-shm", readOnly);
        _folder.Log.Clear();
        // The whole session runs inside the call, so the save meets the same permissions as the
        // open. The returned 0 only satisfies the delegate and is dropped.
        ReadOnlyFiles.AsOrdinaryUser(() =>
        {
            using var store = PreferenceStore.Open(_folder.DbPath);
            Assert.True(store.IsPersistent);
            store.SetInt("coin", 4400);
            store.Save();
            Assert.Equal(0, store.PendingCount);
            Assert.Null(store.NotSavingReason);
            return 0;
        });
        Assert.Empty(_folder.Log.Entries);
        Assert.Equal(4400L, Scalar(_folder.DbPath, "SELECT value FROM prefs WHERE key = 'coin';"));
    }

    /// <summary>
    /// These strings are also the case labels in the test; a name without a case would create
    /// nothing at the path, and the test would meet a missing file instead.
    /// </summary>
    public static TheoryData<string> NotRegularFiles => new() { "a FIFO", "a link to a device that never ends", "a folder" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task A_store_that_is_not_a_regular_file_is_refused_at_once_untouched_and_the_game_plays_on_in_memory(string kind)
    {
        switch (kind)
        {
            // mkfifo returns 0 on success. 0x1B6 is octal 0666, read and write for all before the
            // umask, written in hex because C# has no octal literals.
            case "a FIFO": Assert.Equal(0, mkfifo(_folder.DbPath, 0x1B6)); break;
            case "a link to a device that never ends": File.CreateSymbolicLink(_folder.DbPath, "/dev/zero"); break;
            case "a folder":
                Directory.CreateDirectory(_folder.DbPath);
                File.WriteAllText(Path.Combine(_folder.DbPath, "inside.txt"), "keep me");
                break;
        }
        var before = Directory.GetFileSystemEntries(_folder.Root, "*", SearchOption.AllDirectories).Order().ToArray();

        // A wait that never ends fails here instead of hanging the run.
        using var store = await Task.Run(() => PreferenceStore.Open(_folder.DbPath)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(store.IsPersistent);
        Assert.False(store.HasKey("coin"));
        store.SetInt("coin", 1000);
        store.Save();
        Assert.Equal(1000, store.GetInt("coin"));
        var notice = Assert.Single(_folder.Log.Entries);
        Assert.Equal(LogLevel.Notice, notice.Level);
        Assert.Contains("not a regular file", notice.Message);
        Assert.Contains("progress will not be saved", notice.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(_folder.Root, "*", SearchOption.AllDirectories).Order().ToArray());
        if (kind == "a folder") Assert.Equal("keep me", File.ReadAllText(Path.Combine(_folder.DbPath, "inside.txt")));
    }

    /// <summary>
    /// .NET has no call of its own for making a FIFO, so the test goes to libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
