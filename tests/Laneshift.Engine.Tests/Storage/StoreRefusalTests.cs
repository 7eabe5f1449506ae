/*
 * Checks what PreferenceStore does when the system refuses a file or when single rows make no
 * sense. Most tests seed the same four values with SeedProgress, spoil the file, its permissions
 * or a row, and then open the store and use AssertProgress or single reads to see what is still in
 * play. Refused files must stay byte for byte where they are, while an unreadable row is copied to
 * a separate prefs.db.unread file before a write can replace it. Log entries are counted exactly,
 * so the log is cleared before each start that is judged on its own.
 */
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Storage;
using Laneshift.Tests.Support;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using static Laneshift.Engine.Tests.Storage.StoreFixtures;

namespace Laneshift.Engine.Tests.Storage;

/// <summary>Files the system refuses stay where they are and their values stay in play; bad rows cost only themselves.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreRefusalTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose()
    {
        // Dispose also runs after a failed test, so the folder may be gone; if it is there, write
        // permission must return before the delete, whose refusal StoreFolder would swallow.
        if (Directory.Exists(_folder.Root)) ReadOnlyFiles.MakeWritable(_folder.Root);
        _folder.Dispose();
    }

    private PreferenceStore OpenStore() => PreferenceStore.Open(_folder.DbPath);

    /// <summary>A store closed cleanly with a player's progress in it.</summary>
    private void SeedProgress()
    {
        using var store = OpenStore();
        store.SetInt("coin", 4321);
        store.SetInt("highScore", 987);
        store.SetFloat("speed0", 1.5f);
        store.SetString("name", "player");
        store.Save();
    }

    /// <summary>
    /// The values are those SeedProgress writes, so the two must be changed together.
    /// </summary>
    private static void AssertProgress(PreferenceStore store)
    {
        Assert.Equal(4321, store.GetInt("coin"));
        Assert.Equal(987, store.GetInt("highScore"));
        Assert.Equal(1.5f, store.GetFloat("speed0"));
        Assert.Equal("player", store.GetString("name"));
    }

    /// <summary>
    /// The message is the same "x" throughout, so the verdict can rest only on the code. Busy, full
    /// or forbidden must not count as damage, or a sound file would be moved aside for a passing
    /// trouble.
    /// </summary>
    [Theory]
    [InlineData(raw.SQLITE_CORRUPT, true)]
    [InlineData(raw.SQLITE_NOTADB, true)]
    [InlineData(raw.SQLITE_CANTOPEN, false)]
    [InlineData(raw.SQLITE_IOERR, false)]
    [InlineData(raw.SQLITE_BUSY, false)]
    [InlineData(raw.SQLITE_LOCKED, false)]
    [InlineData(raw.SQLITE_FULL, false)]
    [InlineData(raw.SQLITE_PERM, false)]
    [InlineData(raw.SQLITE_READONLY, false)]
    [InlineData(raw.SQLITE_AUTH, false)]
    public void Only_sqlites_verdict_of_damage_counts_as_damage(int code, bool damage) =>
        Assert.Equal(damage, PreferenceStore.IsDamage(new SqliteException("x", code)));

    [Fact]
    public void A_full_disk_keeps_the_file_and_its_values_warns_once_and_saves_once_there_is_room()
    {
        SeedProgress();
        using var store = OpenStore();
        AssertProgress(store);
        // Below the store: SQLite may not grow the file by a single page, as on a full disk.
        using (var cmd = store.Connection!.CreateCommand())
        {
            // The cap is set to the present page count. It belongs to this connection alone, so
            // the other stores opened on the file are not limited by it.
            cmd.CommandText = "PRAGMA page_count;";
            long pages = (long)cmd.ExecuteScalar()!;
            cmd.CommandText = $"PRAGMA max_page_count = {pages};";
            cmd.ExecuteNonQuery();
        }

        // 300 texts of 200 characters are 60,000 characters, over 14 pages of 4096 bytes, which
        // cannot fit into the spare room of this small file.
        for (int i = 0; i < 300; i++) store.SetString("run" + i, new string('c', 200));
        store.SetInt("coin", 5000);
        store.Save();
        store.Save();
        store.SetInt("coin", 5100);
        store.Save();

        // Three saves failed, yet only one entry is logged.
        var warning = Assert.Single(_folder.Log.Entries);
        Assert.Contains("full", warning.Message);
        Assert.Equal(5100, store.GetInt("coin"));
        Assert.Equal(987, store.GetInt("highScore"));
        // The 300 run keys and coin make 301; setting coin a second time adds no entry. None was
        // written, so a save that fails midway keeps all of its changes pending.
        Assert.Equal(301, store.PendingCount);
        Assert.NotNull(store.NotSavingReason);
        Assert.Empty(_folder.DamagedCopies());
        Assert.True(File.Exists(_folder.DbPath));

        // A game started meanwhile finds the last saved values.
        using (var meanwhile = OpenStore()) AssertProgress(meanwhile);
        Assert.Empty(_folder.DamagedCopies());

        using (var cmd = store.Connection!.CreateCommand())
        {
            cmd.CommandText = "PRAGMA max_page_count = 1073741823;";
            cmd.ExecuteNonQuery();
        }
        store.Save();
        Assert.Equal(0, store.PendingCount);
        Assert.Null(store.NotSavingReason);
        // Closed here so that the reopened store reads from the file; the using statement disposes
        // it again at the end, so a second Dispose must do no harm.
        store.Dispose();
        using var after = OpenStore();
        Assert.Equal(5100, after.GetInt("coin"));
        Assert.Equal(new string('c', 200), after.GetString("run299"));
    }

    /// <summary>
    /// The folder takes the name SQLite needs for its journal, so the store file itself is writable
    /// and still cannot be saved to. These strings are also the case labels below.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "read-only folder", "read-only file", "folder named prefs.db-wal" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_file_stays_in_place_and_its_values_stay_in_play_with_one_notice(string refusal)
    {
        SeedProgress();
        byte[] before = File.ReadAllBytes(_folder.DbPath);
        switch (refusal)
        {
            case "read-only folder": ReadOnlyFiles.MakeReadOnly(_folder.Root); break;
            case "read-only file": File.SetUnixFileMode(_folder.DbPath, UnixFileMode.UserRead | UnixFileMode.GroupRead); break;
            case "folder named prefs.db-wal": Directory.CreateDirectory(_folder.DbPath + "-wal"); break;
        }

        // The second start shows that the first left nothing behind that changes the outcome: same
        // values, same single notice.
        for (int start = 0; start < 2; start++)
        {
            _folder.Log.Clear();
            using var store = ReadOnlyFiles.AsOrdinaryUser(OpenStore);
            AssertProgress(store);
            Assert.False(store.IsPersistent);
            var notice = Assert.Single(_folder.Log.Entries);
            Assert.Equal(LogLevel.Notice, notice.Level);
            Assert.Contains(_folder.DbPath, notice.Message);
            Assert.Contains("progress will not be saved", notice.Message);
            // Takes the part after the first ": " and before the next "; ", so "a: b; c" gives
            // "b". The wording of the notice must keep this form, and a path containing ": " would
            // break the split.
            Assert.Equal(store.NotSavingReason, notice.Message.Split(": ", 2)[1].Split("; ")[0]);

            // Play goes on in memory.
            store.SetInt("coin", 4400);
            store.Save();
            Assert.Equal(4400, store.GetInt("coin"));
        }
        Assert.Empty(_folder.DamagedCopies());
        Assert.Equal(before, File.ReadAllBytes(_folder.DbPath));
    }

    /// <summary>Rows as other tools or versions write them: each reads as the value it plainly is.</summary>
    public static TheoryData<string> PlainRows => new()
    {
        "UPDATE prefs SET value = '4321' WHERE key = 'coin'",
        "UPDATE prefs SET value = 4321.0 WHERE key = 'coin'",
        "UPDATE prefs SET type = 'int64' WHERE key = 'coin'",
        "UPDATE prefs SET type = 'bool', value = 4321 WHERE key = 'coin'",
    };

    [Theory]
    [MemberData(nameof(PlainRows))]
    public void A_whole_number_held_as_text_real_or_another_type_name_reads_as_the_int_it_is(string change)
    {
        SeedProgress();
        // Changed through a plain connection after the store has closed, as another tool would do
        // it.
        Exec(_folder.DbPath, change);

        using var store = OpenStore();
        AssertProgress(store);
        Assert.Empty(_folder.Log.Entries);
        // These rows are readable, so no copy may be made of them.
        Assert.Empty(Directory.GetFiles(_folder.Root, "prefs.db.unread-*"));
    }

    /// <summary>
    /// Each SQL change is paired with words the notice must contain. 3000000000 is a whole number
    /// but lies above the int limit of 2147483647, so it is refused and not cut down.
    /// </summary>
    public static TheoryData<string, string> UnreadRows => new()
    {
        { "UPDATE prefs SET value = 3000000000 WHERE key = 'coin'", "too large" },
        { "UPDATE prefs SET value = NULL WHERE key = 'coin'", "no value" },
        { "UPDATE prefs SET value = 4321.5 WHERE key = 'coin'", "a fractional number where a whole number belongs" },
        { "UPDATE prefs SET type = 'blob', value = x'10e1' WHERE key = 'coin'", "unknown type 'blob'" },
        { "UPDATE prefs SET value = 'lots' WHERE key = 'coin'", "a text where a whole number belongs" },
        { "UPDATE prefs SET type = 'string', value = x'00ff' WHERE key = 'coin'", "raw bytes where a text belongs" },
    };

    [Theory]
    [MemberData(nameof(UnreadRows))]
    public void A_row_that_cannot_be_read_keeps_its_key_and_is_copied_aside_before_anything_writes_over_it(string damage, string reason)
    {
        SeedProgress();
        Exec(_folder.DbPath, damage);
        // Taken before the store opens the file, as the measure for both the untouched row and its
        // copy.
        byte[] row = RawValue(_folder.DbPath, "coin");

        using (var store = OpenStore())
        {
            Assert.True(store.IsPersistent);
            Assert.True(store.HasKey("coin"));          // a first visit or a has-key test does not see it as absent
            // HasKey true with no kind marks a row that exists but cannot be read; GetInt then
            // gives the caller's default, here -1.
            Assert.Null(store.KindOf("coin"));
            Assert.Equal(-1, store.GetInt("coin", -1));
            Assert.Equal(987, store.GetInt("highScore"));
            Assert.Equal(1.5f, store.GetFloat("speed0"));
            Assert.Equal("player", store.GetString("name"));
            var notice = Assert.Single(_folder.Log.Entries);
            Assert.Equal(LogLevel.Notice, notice.Level);
            Assert.Contains("'coin'", notice.Message);
            Assert.Contains(reason, notice.Message);
            var copy = Assert.Single(Directory.GetFiles(_folder.Root, "prefs.db.unread-*"));
            Assert.Contains(copy, notice.Message);

            // Saves of other keys leave the row as it is.
            store.SetInt("highScore", 988);
            store.Save();
            // The save writes the changed key only; writing back all keys would have put something
            // over this row.
            Assert.Equal(row, RawValue(_folder.DbPath, "coin"));
        }

        // The next start finds the row kept already and makes no second copy; a write of the key replaces the row.
        _folder.Log.Clear();
        using (var store = OpenStore())
        {
            Assert.True(store.HasKey("coin"));
            var copy = Assert.Single(Directory.GetFiles(_folder.Root, "prefs.db.unread-*"));
            // The row is still unreadable, so the second start gives its notice again, but it
            // names the copy made by the first.
            Assert.Contains(copy, Assert.Single(_folder.Log.Entries).Message);
            store.SetInt("coin", 10);
            store.Save();
            // The copy is itself a database with a prefs table, and it keeps the old row after
            // coin has been overwritten in the store.
            Assert.Equal(row, RawValue(copy, "coin"));
        }
        Assert.Empty(_folder.DamagedCopies());

        _folder.Log.Clear();
        using var reopened = OpenStore();
        Assert.Equal(10, reopened.GetInt("coin"));
        // With the row replaced, the third start is silent although the copy still lies in the
        // folder.
        Assert.Empty(_folder.Log.Entries);
    }

    /// <summary>The type and value of a row as stored, in one comparable form.</summary>
    private static byte[] RawValue(string path, string key)
    {
        using var c = Raw(path, SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        // typeof keeps 4321, 4321.0 and '4321' apart, for example 'int':integer:4321. quote turns
        // NULL into the word NULL, without which the whole joined text would be NULL.
        cmd.CommandText = "SELECT quote(type) || ':' || typeof(value) || ':' || quote(value) FROM prefs WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        // A missing key gives a null result and GetBytes throws, so a lost row fails the test and
        // does not compare as equal.
        return System.Text.Encoding.UTF8.GetBytes((string)cmd.ExecuteScalar()!);
    }
}
