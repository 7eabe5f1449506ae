using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Laneshift.Engine.Storage;

/// <summary>
/// The game's key/value store of ints, floats and texts. Reads come from memory and see every
/// write at once; <see cref="Save"/> commits the pending writes to a SQLite file in one
/// transaction. A damaged file is moved aside (kept) and the store starts empty. Main thread only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const string TableName = "prefs";
    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeString = "string";

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private bool _disposed;

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? Path { get; }

    /// <summary>True when writes reach a file (false in memory, or when the file could not be opened at all).</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>Keys written since the last successful save.</summary>
    public int PendingCount => _dirty.Count;

    /// <summary>An in-memory store (nothing persists).</summary>
    public PreferenceStore() { }

    private PreferenceStore(string path, SqliteConnection? connection)
    {
        Path = path;
        _connection = connection;
    }

    /// <summary>The connection of a file-backed store (tests watch its commits).</summary>
    internal SqliteConnection? Connection => _connection;

    /// <summary>
    /// Opens (or creates) the store at a path, creating missing folders. A file that is not a
    /// readable store of ours is renamed to <c>&lt;name&gt;.damaged-&lt;timestamp&gt;</c> with a warning
    /// and a fresh store is made; if no file can be used at all the store runs in memory. Never throws
    /// for a bad file.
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
            Log.Warning($"preference store {path}: cannot create its folder ({ex.Message}); progress is kept in memory only");
            return new PreferenceStore(path, null);
        }

        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var (connection, failure, damaged) = TryOpen(path, values);
        if (connection is not null) return Loaded(path, connection, values);

        if (!damaged)
        {
            Log.Warning($"preference store {path} cannot be opened ({failure}); progress is kept in memory only");
            return new PreferenceStore(path, null);
        }

        string? aside = MoveAside(path, out var moveError);
        if (aside is null)
        {
            Log.Warning($"preference store {path} is unreadable ({failure}) and could not be moved aside ({moveError}); progress is kept in memory only");
            return new PreferenceStore(path, null);
        }
        Log.Warning($"preference store {path} is unreadable ({failure}); moved it to {aside} and starting with defaults");

        values.Clear();
        (connection, failure, _) = TryOpen(path, values);
        if (connection is not null) return Loaded(path, connection, values);
        Log.Warning($"preference store {path} cannot be created ({failure}); progress is kept in memory only");
        return new PreferenceStore(path, null);
    }

    private static PreferenceStore Loaded(string path, SqliteConnection connection, Dictionary<string, Entry> values)
    {
        var store = new PreferenceStore(path, connection);
        foreach (var pair in values) store._values.Add(pair.Key, pair.Value);
        return store;
    }

    /// <summary>Opens the file and reads every row; on failure says why and whether the file itself is at fault.</summary>
    private static (SqliteConnection? Connection, string Failure, bool Damaged) TryOpen(string path, Dictionary<string, Entry> into)
    {
        if (Directory.Exists(path)) return (null, "a folder is in the way", true);

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // Checked before anything is written, so a file that is not ours is moved aside untouched.
            string check = Scalar(connection, "PRAGMA quick_check;") as string ?? "";
            if (check != "ok") throw new InvalidDataException($"integrity check says: {check}");
            EnsureSchema(connection);
            ReadAll(connection, into);
            string mode = Scalar(connection, "PRAGMA journal_mode=WAL;") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"preference store {path}: the file system refused the write-ahead journal; using '{mode}'");
            Execute(connection, "PRAGMA synchronous=NORMAL;");
            return (connection, "", false);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException
                                       or InvalidCastException or InvalidOperationException or FormatException or OverflowException)
        {
            connection.Dispose();
            bool damaged = ex switch
            {
                // Busy or locked: another process holds a healthy file. Full disk or no permission: not the file's fault.
                SqliteException s => s.SqliteErrorCode != raw.SQLITE_BUSY && s.SqliteErrorCode != raw.SQLITE_LOCKED
                                      && s.SqliteErrorCode != raw.SQLITE_FULL && s.SqliteErrorCode != raw.SQLITE_PERM
                                      && s.SqliteErrorCode != raw.SQLITE_READONLY,
                UnauthorizedAccessException => false,
                _ => true,
            };
            return (null, ex.Message, damaged);
        }
    }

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
                throw new InvalidDataException($"table {TableName} has the wrong columns ({string.Join(", ", columns)})");
            return;
        }

        // No table of ours: only an empty database may become one; anything else belongs to someone else.
        long objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema;"), CultureInfo.InvariantCulture);
        if (objects > 0) throw new InvalidDataException("the database holds other tables and no preference table");
        Execute(connection, $"CREATE TABLE {TableName} (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID;");
    }

    private static void ReadAll(SqliteConnection connection, Dictionary<string, Entry> into)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT key, type, value FROM {TableName};";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            string type = reader.GetString(1);
            bool isNull = reader.IsDBNull(2);
            Entry entry = type switch
            {
                TypeInt when !isNull => Entry.OfInt(checked((int)reader.GetInt64(2))),
                // SQLite keeps NaN as NULL.
                TypeFloat => Entry.OfFloat(isNull ? float.NaN : (float)reader.GetDouble(2)),
                TypeString when !isNull => Entry.OfString(reader.GetString(2)),
                _ => throw new InvalidDataException($"key '{key}' holds a value of unknown type '{type}'"),
            };
            into[key] = entry;
        }
    }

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

    // ---------- reads and writes (memory) ----------

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The int under a key; the default when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    /// <summary>The float under a key; the default when the key is absent or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>The text under a key; the default when the key is absent or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, Entry.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, Entry.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, Entry.OfString(value));
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
        _values[key] = entry;
        if (_connection is not null) _dirty.Add(key);
    }

    // ---------- persistence ----------

    /// <summary>
    /// Commits every write since the last save in one transaction. On a failure the writes stay
    /// pending (and in memory) for the next save, with a warning.
    /// </summary>
    public void Save()
    {
        if (_connection is null || _dirty.Count == 0) return;
        try
        {
            using var transaction = _connection.BeginTransaction();
            var cmd = _upsert ??= CreateUpsert(_connection);
            cmd.Transaction = transaction;
            var keyParam = cmd.Parameters[0];
            var typeParam = cmd.Parameters[1];
            var valueParam = cmd.Parameters[2];
            foreach (var key in _dirty)
            {
                var e = _values[key];
                keyParam.Value = key;
                switch (e.Kind)
                {
                    case Kind.Int: typeParam.Value = TypeInt; valueParam.Value = e.Int; break;
                    case Kind.Float: typeParam.Value = TypeFloat; valueParam.Value = float.IsNaN(e.Float) ? DBNull.Value : (double)e.Float; break;
                    default: typeParam.Value = TypeString; valueParam.Value = e.Text; break;
                }
                cmd.ExecuteNonQuery();
            }
            transaction.Commit();
            _dirty.Clear();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            Log.Warning($"preference store {Path}: saving {_dirty.Count} values failed ({ex.Message}); they stay pending");
        }
        finally
        {
            if (_upsert is not null) _upsert.Transaction = null;
        }
    }

    private static SqliteCommand CreateUpsert(SqliteConnection connection)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = $"INSERT INTO {TableName} (key, type, value) VALUES ($key, $type, $value) " +
                          "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
        cmd.Parameters.Add("$key", SqliteType.Text);
        cmd.Parameters.Add("$type", SqliteType.Text);
        cmd.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        return cmd;
    }

    /// <summary>Saves, then closes the file. Later writes stay in memory only.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Save();
        _disposed = true;
        _upsert?.Dispose();
        _upsert = null;
        _connection?.Dispose();
        _connection = null;
    }

    // ---------- values ----------

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        private Entry(Kind kind, int i, float f, string? s)
        {
            Kind = kind;
            Int = i;
            Float = f;
            Text = s;
        }

        public static Entry OfInt(int v) => new(Kind.Int, v, 0f, null);
        public static Entry OfFloat(float v) => new(Kind.Float, 0, v, null);
        public static Entry OfString(string v) => new(Kind.String, 0, 0f, v);

        public bool SameAs(in Entry other) => Kind == other.Kind && Kind switch
        {
            Kind.Int => Int == other.Int,
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }
}
