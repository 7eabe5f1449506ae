using System.Globalization;
using Laneshift.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Laneshift.Engine.Tests.Storage;

/// <summary>Small real-file fixtures: stores with rows, the files of a save cut short, a broken page.</summary>
public static class StoreFixtures
{
    public const int PageSize = 4096;

    public static SqliteConnection Raw(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static void Exec(string path, string sql)
    {
        using var c = Raw(path);
        Exec(c, sql);
    }

    public static object? Scalar(string path, string sql)
    {
        using var c = Raw(path, SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public static string RowKey(int i) => "row" + i.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>Writes rows <c>row&lt;from&gt;</c>..<c>row&lt;to-1&gt;</c> (long enough to fill pages) and the coins.</summary>
    public static void Write(PreferenceStore store, int from, int to, int coins)
    {
        for (int i = from; i < to; i++) store.SetString(RowKey(i), RowKey(i) + new string('v', 80));
        store.SetInt("coin", coins);
    }

    /// <summary>A store closed cleanly with <paramref name="rows"/> rows and the coins.</summary>
    public static void Seed(string path, int rows, int coins)
    {
        using var store = PreferenceStore.Open(path);
        Write(store, 0, rows, coins);
        store.Save();
    }

    /// <summary>
    /// The store file and its journal as a kill right after a save leaves them: a reader holds the
    /// journal, so the save is committed to it and not yet copied into the file.
    /// </summary>
    public static (byte[] Db, byte[] Wal, byte[] Shm) SaveCutShort(string path, Action<PreferenceStore> write)
    {
        using var store = PreferenceStore.Open(path);
        using var reader = Raw(path, SqliteOpenMode.ReadOnly);
        using var read = reader.BeginTransaction(deferred: true);
        using (var cmd = reader.CreateCommand())
        {
            cmd.Transaction = read;
            cmd.CommandText = "SELECT count(*) FROM prefs;";
            cmd.ExecuteScalar();
        }
        write(store);
        store.Save();
        Assert.Equal(0, store.PendingCount);
        var files = (File.ReadAllBytes(path), File.ReadAllBytes(path + "-wal"), File.ReadAllBytes(path + "-shm"));
        Assert.NotEmpty(files.Item2);
        return files;
    }

    /// <summary>The journal of another database (same page size) cut short the same way.</summary>
    public static byte[] ForeignJournal(string folder)
    {
        string other = Path.Combine(folder, "other.db");
        using var c = Raw(other);
        Exec(c, "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('not a preference');");
        byte[] wal = File.ReadAllBytes(other + "-wal");
        Assert.NotEmpty(wal);
        return wal;
    }

    public static void ZeroPage(string path, int page)
    {
        var bytes = File.ReadAllBytes(path);
        Array.Clear(bytes, (page - 1) * PageSize, PageSize);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The leaf pages of the preference table (a table without rowid keeps its rows in index-leaf pages, type 10).</summary>
    public static int[] LeafPagesOfPrefs(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return Enumerable.Range(2, bytes.Length / PageSize - 1).Where(p => bytes[(p - 1) * PageSize] == 0x0A).ToArray();
    }

    public static int CountRows(PreferenceStore store) => store.Keys.Count(k => k.StartsWith("row", StringComparison.Ordinal));
}
