/*
 * Exercises PreferenceStore against real SQLite files in a temporary folder. Setters change values
 * that the same store reads at once, while the file changes only on Save or Dispose, so the tests
 * open a second store on the same path to see what was really written. Raw connections bypass the
 * store to plant triggers or foreign tables. The log kept by the folder fixture shows whether an
 * open or save went quietly, gave a notice or failed.
 */
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Storage;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using static Laneshift.Engine.Tests.Storage.StoreFixtures;

namespace Laneshift.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's database
    /// or log.
    /// </summary>
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private PreferenceStore OpenStore() => PreferenceStore.Open(_folder.DbPath);

    [Fact]
    public void Values_keep_their_types_across_reopen()
    {
        using (var store = OpenStore())
        {
            Assert.True(store.IsPersistent);
            store.SetInt("int", -123456789);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("float", 0.1f);
            store.SetFloat("negZero", -0f);
            store.SetFloat("inf", float.PositiveInfinity);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("whole", 3f);
            store.SetString("text", "Straße 🚗 \"quoted\"; DROP TABLE prefs;");
            store.SetString("empty", "");
            // The same key is written with two types; the later write must replace the value and
            // its type, so GetInt below falls back to its default.
            store.SetInt("retyped", 5);
            store.SetString("retyped", "now text");
            store.Save();
        }

        using var reopened = OpenStore();
        Assert.Equal(-123456789, reopened.GetInt("int"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(0.1f, reopened.GetFloat("float"));
        // Compared by bits, because -0f == 0f is true and would hide a lost sign. The default of
        // 1f would show up if the key were missing.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(reopened.GetFloat("negZero", 1f)));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("inf"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(3f, reopened.GetFloat("whole", -1f));
        // A float without a fraction must stay a float: reading 3f as an int gives the default,
        // not 3.
        Assert.Equal(-1, reopened.GetInt("whole", -1));
        Assert.Equal("Straße 🚗 \"quoted\"; DROP TABLE prefs;", reopened.GetString("text"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("now text", reopened.GetString("retyped"));
        Assert.Equal(-1, reopened.GetInt("retyped", -1));
        Assert.Empty(_folder.Log.Entries);
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    [InlineData("absent", "int")]
    public void Get_of_another_type_or_absent_key_returns_the_default(string storedAs, string readAs)
    {
        using var store = OpenStore();
        // "absent" matches no case, so nothing is written and the key stays unknown.
        switch (storedAs)
        {
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 7f); break;
            case "string": store.SetString("k", "7"); break;
        }
        Assert.Equal(storedAs != "absent", store.HasKey("k"));
        switch (readAs)
        {
            // The stored 7, 7f and "7" could all be converted to one another, so defaults that
            // differ from 7 reveal any silent conversion.
            case "int": Assert.Equal(-9, store.GetInt("k", -9)); break;
            case "float": Assert.Equal(-9f, store.GetFloat("k", -9f)); break;
            case "string": Assert.Equal("dflt", store.GetString("k", "dflt")); break;
        }
    }

    [Fact]
    public void Writes_are_seen_at_once_but_reach_the_file_only_when_saved()
    {
        // Not in a using, because the test closes it halfway to show that Dispose saves.
        var store = OpenStore();
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.SetString("b", "pending");
        Assert.Equal(2, store.GetInt("a"));
        Assert.Equal("pending", store.GetString("b"));
        // Counts a and b, the two keys written since the last save; the earlier write of a is no
        // longer pending.
        Assert.Equal(2, store.PendingCount);

        using (var other = OpenStore())
        {
            // The other store reads the file, which still holds the 1 from the only save so far.
            Assert.Equal(1, other.GetInt("a"));
            Assert.False(other.HasKey("b"));
        }

        store.Dispose(); // closing saves
        using var after = OpenStore();
        Assert.Equal(2, after.GetInt("a"));
        Assert.Equal("pending", after.GetString("b"));
    }

    [Fact]
    public void Save_commits_every_pending_write_in_one_transaction()
    {
        using var store = OpenStore();
        int commits = 0;
        // Counts commits on the store's own connection. Returning 0 lets the commit go on; any
        // other value would turn it into a rollback.
        raw.sqlite3_commit_hook(store.Connection!.Handle, _ => { commits++; return 0; }, null);

        store.Save();
        Assert.Equal(0, commits); // nothing pending, nothing written

        for (int i = 0; i < 50; i++) store.SetInt("key" + i, i);
        store.Save();
        Assert.Equal(1, commits);
        Assert.Equal(0, store.PendingCount);

        using var other = OpenStore();
        for (int i = 0; i < 50; i++) Assert.Equal(i, other.GetInt("key" + i, -1));
    }

    [Fact]
    public void Save_that_fails_commits_nothing_and_keeps_the_writes_for_the_next_save()
    {
        using var store = OpenStore();
        store.SetInt("early", 1);
        store.Save();
        using (var c = Raw(_folder.DbPath))
            Exec(c, "CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'poison' BEGIN SELECT RAISE(ABORT, 'refused'); END;");

        for (int i = 0; i < 20; i++) store.SetInt("key" + i, i);
        // Makes 21 pending writes with the 20 above, the number the log message must name.
        store.SetInt("poison", 1);
        store.Save();

        Assert.True(_folder.Log.ContainsText("saving 21 values failed"));
        Assert.Equal(21, store.PendingCount);
        // A failed save must not lose values for the running game either.
        Assert.Equal(5, store.GetInt("key5"));
        using (var other = OpenStore())
        {
            Assert.Equal(1, other.GetInt("early"));
            // The trigger refuses only 'poison', and ABORT undoes just that one statement, so the
            // other 20 rows stay out of the file only if the whole transaction is rolled back.
            for (int i = 0; i < 20; i++) Assert.False(other.HasKey("key" + i));
        }

        using (var c = Raw(_folder.DbPath)) Exec(c, "DROP TRIGGER refuse;");
        // With the trigger gone, the same pending writes go through without being set again.
        store.Save();
        Assert.Equal(0, store.PendingCount);
        using var final = OpenStore();
        for (int i = 0; i < 20; i++) Assert.Equal(i, final.GetInt("key" + i, -1));
        Assert.Equal(1, final.GetInt("poison"));
    }

    public static TheoryData<string> DamageKinds => new() { "garbage", "malformed", "wrong columns", "foreign tables" };

    private void Damage(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(_folder.DbPath, bytes);
                break;
            case "wrong columns":
                using (var c = Raw(_folder.DbPath)) Exec(c, "CREATE TABLE prefs (name TEXT, amount INTEGER); INSERT INTO prefs VALUES ('coin', 5);");
                break;
            case "foreign tables":
                using (var c = Raw(_folder.DbPath)) Exec(c, "CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('keep me');");
                break;
            case "malformed":
                // A real store with its table's page overwritten: the header still says SQLite.
                using (var store = OpenStore())
                {
                    for (int i = 0; i < 200; i++) store.SetString("key" + i, new string('v', 100));
                    store.Save();
                }
                // Read only after the store is closed, so the saved rows are in the file and
                // nothing writes to it during the overwrite.
                var file = File.ReadAllBytes(_folder.DbPath);
                // Overwrites bytes 4104 to 12287, leaving the first 4096 intact. The 200 values of
                // 100 characters take at least 20,000 bytes, so the file reaches past that range.
                for (int i = 4096 + 8; i < 4096 * 3; i++) file[i] = 0x5A;
                File.WriteAllBytes(_folder.DbPath, file);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void DamagedStore_is_moved_aside_with_a_notice_and_the_game_starts_with_defaults(string kind)
    {
        Damage(kind);
        // Taken before the open, which moves the file away, to prove later that the copy set aside
        // is unchanged byte for byte.
        byte[] original = File.ReadAllBytes(_folder.DbPath);

        using (var store = OpenStore())
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("coin"));
            Assert.Equal(0, store.GetInt("coin"));
            store.SetInt("coin", 42);
            store.Save();
        }

        // Exactly one entry is allowed, and it must name both the store's path and the copy, so
        // the player can find the old data.
        var notice = Assert.Single(_folder.Log.Entries);
        Assert.Equal(LogLevel.Notice, notice.Level);
        Assert.Contains(_folder.DbPath, notice.Message);
        var aside = Assert.Single(_folder.DamagedCopies());
        Assert.Contains(aside, notice.Message);
        // The suffix is eight digits, T, six digits and Z, with nothing after it.
        Assert.Matches(@"prefs\.db\.damaged-\d{8}T\d{6}Z$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));

        // Cleared so that an empty log after reopening shows the replacement store is sound and
        // not moved aside again.
        _folder.Log.Clear();
        using var reopened = OpenStore();
        Assert.Equal(42, reopened.GetInt("coin"));
        Assert.Empty(_folder.Log.Entries);
    }

    [Fact]
    public void DamagedTwice_keeps_both_copies()
    {
        File.WriteAllText(_folder.DbPath, new string('x', 4096));
        OpenStore().Dispose();
        File.WriteAllText(_folder.DbPath, new string('y', 4096));
        // Both opens can fall within the same second, so a name built from the time alone could
        // clash; the second copy must still not replace the first.
        OpenStore().Dispose();

        var copies = _folder.DamagedCopies();
        Assert.Equal(2, copies.Length);
        Assert.Contains(copies, p => File.ReadAllText(p).StartsWith('x'));
        Assert.Contains(copies, p => File.ReadAllText(p).StartsWith('y'));
    }

    [Fact]
    public void MissingFolders_are_created()
    {
        // Neither a nor b exists, so Open has to create more than one level.
        string path = Path.Combine(_folder.Root, "a", "b", "prefs.db");
        using (var store = PreferenceStore.Open(path))
        {
            store.SetString("name", "x");
            store.Save();
        }
        Assert.True(File.Exists(path));
        using var reopened = PreferenceStore.Open(path);
        Assert.Equal("x", reopened.GetString("name"));
    }

    [Fact]
    public void UnusableFolder_falls_back_to_memory_with_a_warning()
    {
        string blocker = Path.Combine(_folder.Root, "file");
        File.WriteAllText(blocker, "not a folder");
        // The parent of this path is a plain file, so the folder can't be created whatever the
        // user's rights.
        string path = Path.Combine(blocker, "prefs.db");

        using var store = PreferenceStore.Open(path);
        Assert.False(store.IsPersistent);
        store.SetInt("coin", 3);
        // Saving without a file behind the store must neither throw nor drop the value.
        store.Save();
        Assert.Equal(3, store.GetInt("coin"));
        Assert.True(_folder.Log.ContainsText(path));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }
}
