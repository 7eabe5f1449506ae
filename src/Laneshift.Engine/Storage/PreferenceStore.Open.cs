using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Laneshift.Engine.Storage;

public sealed partial class PreferenceStore
{
    /// <summary>What one attempt to open the file came to.</summary>
    private enum Outcome { Opened, Damaged, Refused }

    /// <summary>The content is not a store of ours (SQLite reads it, but the tables are someone else's).</summary>
    private sealed class NotOursException(string message) : Exception(message);

    /// <summary>
    /// Opens (or creates) the store at a path, creating missing folders. Never throws for a bad file:
    /// <list type="bullet">
    /// <item>content that SQLite calls damaged (not a database, malformed, a schema that is not ours) is
    /// renamed to <c>&lt;name&gt;.damaged-&lt;timestamp&gt;</c> with a warning and a fresh store is made;</item>
    /// <item>a file the system refuses (cannot open, I/O error, busy, locked, full, no permission,
    /// read-only) stays where it is: the store plays on in memory with the values it could read and
    /// warns once that progress will not be saved, and why;</item>
    /// <item>a row that cannot be read is skipped with a warning naming its key.</item>
    /// </list>
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = System.IO.Path.GetFullPath(path);

        try
        {
            var folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refused(path, $"its folder cannot be made ({ex.Message})", new());
        }

        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var (outcome, connection, failure) = Directory.Exists(path)
            ? (Outcome.Damaged, null, "a folder is in the way")
            : TryOpen(path, values);
        if (outcome == Outcome.Opened) return Loaded(path, connection!, values);
        if (outcome == Outcome.Refused) return Refused(path, failure, values);

        string? aside = MoveAside(path, out var moveError);
        if (aside is null)
            return Refused(path, $"it is damaged ({failure}) and could not be moved aside ({moveError})", new());
        Log.Warning($"preference store {path} is unreadable ({failure}); moved it to {aside} and starting with defaults");

        values.Clear();
        (outcome, connection, failure) = TryOpen(path, values);
        if (outcome == Outcome.Opened) return Loaded(path, connection!, values);
        return Refused(path, $"a fresh file cannot be made ({failure})", new());
    }

    private static PreferenceStore Loaded(string path, SqliteConnection connection, Dictionary<string, Entry> values)
    {
        var store = new PreferenceStore(path, connection, null);
        foreach (var pair in values) store._values.Add(pair.Key, pair.Value);
        return store;
    }

    /// <summary>The one warning of a refused file: the store keeps what it read, in memory.</summary>
    private static PreferenceStore Refused(string path, string why, Dictionary<string, Entry> values)
    {
        string held = values.Count == 0 ? "no stored values" : $"the {values.Count} values it could read";
        Log.Warning($"preference store {path}: {why}; the file stays as it is and the game plays on with {held}, but progress will not be saved");
        var store = new PreferenceStore(path, null, why);
        foreach (var pair in values) store._values.Add(pair.Key, pair.Value);
        return store;
    }

    /// <summary>SQLite's own verdict that the content is damaged; every other failure is the system refusing the file.</summary>
    internal static bool IsDamage(SqliteException ex) =>
        ex.SqliteErrorCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;

    /// <summary>Opens the file for writing and reads every row; when the system refuses, reads what it can without writing.</summary>
    private static (Outcome Outcome, SqliteConnection? Connection, string Failure) TryOpen(string path, Dictionary<string, Entry> into)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        bool read = false;
        try
        {
            connection.Open();
            // Checked before anything is written, so a file that is not ours is moved aside untouched.
            string check = Scalar(connection, "PRAGMA quick_check;") as string ?? "";
            if (check != "ok") throw new NotOursException($"integrity check says: {check}");
            EnsureSchema(connection);
            ReadAll(connection, path, into);
            read = true;
            // The system let SQLite open the file for reading only: nothing would ever be saved.
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                connection.Dispose();
                return (Outcome.Refused, null, "the file can only be read (attempt to write a readonly database)");
            }
            string mode = Scalar(connection, "PRAGMA journal_mode=WAL;") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"preference store {path}: the file system refused the write-ahead journal; using '{mode}'");
            Execute(connection, "PRAGMA synchronous=NORMAL;");
            return (Outcome.Opened, connection, "");
        }
        catch (Exception ex) when (ex is NotOursException || ex is SqliteException s && IsDamage(s))
        {
            connection.Dispose();
            into.Clear();
            return (Outcome.Damaged, null, ex.Message);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection.Dispose();
            if (!read)
            {
                into.Clear();
                var verdict = ReadWithoutWriting(path, into);
                if (verdict == Outcome.Damaged) return (Outcome.Damaged, null, ex.Message);
            }
            return (Outcome.Refused, null, ex.Message);
        }
    }

    /// <summary>
    /// Reads the rows of a file that cannot be opened for writing: read-only first, then as an unchanging
    /// file (which skips a journal that cannot be opened). Damaged when SQLite says so; Refused when nothing could be read.
    /// </summary>
    private static Outcome ReadWithoutWriting(string path, Dictionary<string, Entry> into)
    {
        if (!File.Exists(path)) return Outcome.Refused;
        string uri = new Uri(path).AbsoluteUri + "?immutable=1";
        foreach (var source in new[] { ConnectionString(path, SqliteOpenMode.ReadOnly), ConnectionString(uri, SqliteOpenMode.ReadOnly) })
        {
            using var connection = new SqliteConnection(source);
            try
            {
                connection.Open();
                if (Scalar(connection, $"SELECT count(*) FROM sqlite_schema WHERE name = '{TableName}';") is not (long and > 0))
                    return Outcome.Refused;
                ReadAll(connection, path, into);
                return Outcome.Opened;
            }
            catch (SqliteException ex) when (IsDamage(ex))
            {
                into.Clear();
                return Outcome.Damaged;
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                into.Clear();
            }
        }
        return Outcome.Refused;
    }

    private static string ConnectionString(string dataSource, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    private static void EnsureSchema(SqliteConnection connection)
    {
        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = $"SELECT name, type, pk FROM pragma_table_info('{TableName}') ORDER BY cid;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                columns.Add($"{reader.GetString(0)}:{reader.GetString(1).ToUpperInvariant()}:{reader.GetInt64(2)}");
        }
        if (columns.Count > 0)
        {
            if (columns.Count != 3 || columns[0] != "key:TEXT:1" || !columns[1].StartsWith("type:", StringComparison.Ordinal) || !columns[2].StartsWith("value:", StringComparison.Ordinal))
                throw new NotOursException($"table {TableName} has the wrong columns ({string.Join(", ", columns)})");
            return;
        }

        // No table of ours: only an empty database may become one; anything else belongs to someone else.
        long objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema;"), CultureInfo.InvariantCulture);
        if (objects > 0) throw new NotOursException("the database holds other tables and no preference table");
        Execute(connection, $"CREATE TABLE {TableName} (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID;");
    }

    /// <summary>Reads every row; a row that cannot be read is skipped with a warning naming its key.</summary>
    private static void ReadAll(SqliteConnection connection, string path, Dictionary<string, Entry> into)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT key, type, value FROM {TableName};";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            object key = reader.GetValue(0);
            object type = reader.GetValue(1);
            object value = reader.GetValue(2);
            if (key is not string name)
            {
                Log.Warning($"preference store {path}: skipped a row whose key is not a text ({Describe(key)}); the other values are kept");
                continue;
            }
            if (TryRead(type as string, value, out var entry, out var why)) into[name] = entry;
            else Log.Warning($"preference store {path}: skipped the value of key '{name}' ({why}); the other values are kept");
        }
    }

    private static bool TryRead(string? type, object value, out Entry entry, out string why)
    {
        entry = default;
        why = "";
        switch (type)
        {
            case TypeInt when value is long l:
                if (l is >= int.MinValue and <= int.MaxValue)
                {
                    entry = Entry.OfInt((int)l);
                    return true;
                }
                why = $"{l.ToString(CultureInfo.InvariantCulture)} is too large for a whole number";
                return false;
            case TypeInt:
                why = $"{Describe(value)} where a whole number belongs";
                return false;
            // SQLite keeps NaN as NULL.
            case TypeFloat when value is DBNull:
                entry = Entry.OfFloat(float.NaN);
                return true;
            case TypeFloat when value is double or long:
                entry = Entry.OfFloat((float)Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return true;
            case TypeFloat:
                why = $"{Describe(value)} where a number belongs";
                return false;
            case TypeString when value is string s:
                entry = Entry.OfString(s);
                return true;
            case TypeString:
                why = $"{Describe(value)} where a text belongs";
                return false;
            default:
                why = type is null ? "no type name" : $"unknown type '{type}'";
                return false;
        }
    }

    private static string Describe(object value) => value switch
    {
        DBNull => "no value",
        long => "a whole number",
        double => "a fractional number",
        string => "a text",
        byte[] => "raw bytes",
        _ => value.GetType().Name,
    };

    /// <summary>Renames the file (and its journal files) to a free <c>.damaged-&lt;timestamp&gt;</c> name; null if that failed.</summary>
    private static string? MoveAside(string path, out string error)
    {
        error = "";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return File.Exists(aside) || Directory.Exists(aside) ? aside : null;
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
