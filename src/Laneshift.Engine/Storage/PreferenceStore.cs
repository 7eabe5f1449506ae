using Laneshift.Engine.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Laneshift.Engine.Storage;

/// <summary>The kind of value a stored key holds.</summary>
public enum PreferenceKind : byte { Int, Float, Text }

/// <summary>
/// The game's key/value store of ints, floats and texts. Reads come from memory and see every
/// write at once; <see cref="Save"/> commits the pending writes to a SQLite file in one
/// transaction. A damaged file is moved aside (kept) and the store starts with what could still be
/// read from it; a file the system refuses stays where it is and the store plays on with what it
/// could read (see <see cref="Open"/>). Main thread only.
/// </summary>
public sealed partial class PreferenceStore : IDisposable
{
    private const string TableName = "prefs";
    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeString = "string";

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private sqlite3_stmt? _update;
    private sqlite3_stmt? _insert;
    private bool _setUp;
    private bool _disposed;

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? Path { get; }

    /// <summary>True when writes reach a file (false in memory, or when the file could not be opened for writing).</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>Keys written since the last successful save.</summary>
    public int PendingCount => _dirty.Count;

    /// <summary>Why progress is not being saved (the file was refused, or the last save failed); null while all is well.</summary>
    public string? NotSavingReason { get; private set; }

    /// <summary>True once any save of this session failed (even if a later one worked).</summary>
    public bool SaveFailedThisSession { get; private set; }

    /// <summary>An in-memory store (nothing persists).</summary>
    public PreferenceStore() { }

    private PreferenceStore(string path, SqliteConnection? connection, string? notSavingReason)
    {
        Path = path;
        _connection = connection;
        NotSavingReason = notSavingReason;
    }

    /// <summary>The connection of a file-backed store (tests watch its commits).</summary>
    internal SqliteConnection? Connection => _connection;

    // ---------- reads and writes (memory) ----------

    /// <summary>True when the key holds a value, also one that could not be read (its row stays as it is until written).</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every key the store holds.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>The kind of value under a key; null when the key is absent.</summary>
    public PreferenceKind? KindOf(string key) => _values.TryGetValue(key, out var e) && !e.Unread ? e.Kind : null;

    /// <summary>The int under a key; the default when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int && !e.Unread ? e.Int : defaultValue;

    /// <summary>The float under a key; the default when the key is absent or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float && !e.Unread ? e.Float : defaultValue;

    /// <summary>The text under a key; the default when the key is absent or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Text && !e.Unread ? e.Text! : defaultValue;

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
    /// Commits every write since the last save in one transaction, then empties the journal. A busy
    /// file holds a save back for at most <see cref="BusyWaitMs"/>. On a failure the writes stay
    /// pending (and in memory) for the next save; the first failure of a kind is warned of once.
    /// </summary>
    public void Save()
    {
        if (_connection is null || _dirty.Count == 0) return;
        var db = _connection.Handle!;
        bool began = false;
        try
        {
            if (!_setUp) SetUp();
            Check(db, raw.sqlite3_exec(db, "BEGIN IMMEDIATE;"));
            began = true;
            _update ??= Prepare(db, $"UPDATE {TableName} SET type = ?1, value = ?2 WHERE key = ?3;");
            _insert ??= Prepare(db, InsertSql(db));
            foreach (var key in _dirty)
            {
                var entry = _values[key];
                Write(db, _update, key, entry);
                if (raw.sqlite3_changes(db) == 0) Write(db, _insert, key, entry);
            }
            Check(db, raw.sqlite3_exec(db, CountSave));
            Check(db, raw.sqlite3_exec(db, "COMMIT;"));
            began = false;
            _dirty.Clear();
            // Keeps the journal empty between saves, so a journal found at start can only be a save cut short.
            // It does not wait for readers: with one there, the journal empties at a later save.
            raw.sqlite3_busy_timeout(db, 0);
            raw.sqlite3_exec(db, "PRAGMA wal_checkpoint(TRUNCATE);");
            raw.sqlite3_busy_timeout(db, BusyWaitMs);
            if (NotSavingReason is not null)
            {
                Log.Notice($"preference store {Path}: saving works again; every pending value is saved");
                NotSavingReason = null;
            }
        }
        catch (SqliteException ex)
        {
            if (began) raw.sqlite3_exec(db, "ROLLBACK;");
            SaveFailed(ex);
        }
    }

    private void SaveFailed(SqliteException ex)
    {
        string why = ex.SqliteErrorCode is raw.SQLITE_BUSY or raw.SQLITE_LOCKED
            ? "database is locked by another program"
            : Plain(ex);
        if (NotSavingReason != why)
            Log.Notice(_dirty.Count == 0
                ? $"preference store {Path}: it cannot be saved to yet ({why}); saving is tried again at each save"
                : $"preference store {Path}: saving {ValueCount(_dirty.Count)} failed ({why}); they stay in play and pending, and saving is tried again at the next save");
        NotSavingReason = why;
        SaveFailedThisSession = true;
    }

    /// <summary>
    /// Makes the file ready for saves: the tables, the write-ahead journal, synchronous=NORMAL. Tried
    /// at open and again before each save until it works (another program may hold the file at start).
    /// </summary>
    private void SetUp()
    {
        var db = _connection!.Handle!;
        int rc = raw.sqlite3_exec(db, $"BEGIN IMMEDIATE; {CreateTables} COMMIT;");
        if (rc != raw.SQLITE_OK)
        {
            var failure = Failure(db, rc);
            raw.sqlite3_exec(db, "ROLLBACK;");
            throw failure;
        }
        var mode = Prepare(db, "PRAGMA journal_mode=WAL;");
        try
        {
            rc = raw.sqlite3_step(mode);
            if (rc != raw.SQLITE_ROW) Check(db, rc);
            string got = raw.sqlite3_column_text(mode, 0).utf8_to_string() ?? "";
            if (!got.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"preference store {Path}: the file system refused the write-ahead journal; using '{got}'");
        }
        finally
        {
            mode.Dispose();
        }
        Check(db, raw.sqlite3_exec(db, "PRAGMA synchronous=NORMAL;"));
        _setUp = true;
    }

    /// <summary>How long a save waits for another program to let go of the file before it gives up until the next save.</summary>
    internal const int BusyWaitMs = 40;

    /// <summary>
    /// The insert of a new key. A column a later version added that must hold a value and has no
    /// default gets a neutral one (0, empty text or bytes), so new keys can still be saved.
    /// </summary>
    private static string InsertSql(sqlite3 db)
    {
        var columns = new System.Text.StringBuilder();
        var values = new System.Text.StringBuilder();
        var info = Prepare(db, $"SELECT name, upper(type) FROM pragma_table_info('{TableName}') WHERE \"notnull\" AND dflt_value IS NULL AND pk = 0 AND lower(name) NOT IN ('key', 'type', 'value');");
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(info)) == raw.SQLITE_ROW)
            {
                string name = raw.sqlite3_column_text(info, 0).utf8_to_string();
                string type = raw.sqlite3_column_text(info, 1).utf8_to_string() ?? "";
                columns.Append(", \"").Append(name.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
                values.Append(type.Contains("INT", StringComparison.Ordinal) || type.Contains("REAL", StringComparison.Ordinal) ||
                              type.Contains("FLOA", StringComparison.Ordinal) || type.Contains("DOUB", StringComparison.Ordinal) ||
                              type.Contains("NUM", StringComparison.Ordinal) ? ", 0"
                    : type.Contains("BLOB", StringComparison.Ordinal) ? ", x''" : ", ''");
            }
            if (rc != raw.SQLITE_DONE) Check(db, rc);
        }
        finally
        {
            info.Dispose();
        }
        return $"INSERT INTO {TableName} (type, value, key{columns}) VALUES (?1, ?2, ?3{values});";
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        Check(db, raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt));
        return stmt;
    }

    private static void Write(sqlite3 db, sqlite3_stmt stmt, string key, in Entry e)
    {
        raw.sqlite3_reset(stmt);
        switch (e.Kind)
        {
            case PreferenceKind.Int:
                raw.sqlite3_bind_text(stmt, 1, TypeInt);
                raw.sqlite3_bind_int64(stmt, 2, e.Int);
                break;
            case PreferenceKind.Float:
                raw.sqlite3_bind_text(stmt, 1, TypeFloat);
                if (float.IsNaN(e.Float)) raw.sqlite3_bind_null(stmt, 2);
                else raw.sqlite3_bind_double(stmt, 2, e.Float);
                break;
            default:
                raw.sqlite3_bind_text(stmt, 1, TypeString);
                raw.sqlite3_bind_text(stmt, 2, e.Text!);
                break;
        }
        raw.sqlite3_bind_text(stmt, 3, key);
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        if (rc != raw.SQLITE_DONE) Check(db, rc);
    }

    private static void Check(sqlite3 db, int rc)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW) return;
        throw Failure(db, rc);
    }

    /// <summary>SQLite's own words for a failure, without the wrapper's "SQLite Error N: '...'.".</summary>
    internal static string Plain(SqliteException ex)
    {
        string m = ex.Message;
        int open = m.IndexOf(": '", StringComparison.Ordinal);
        return m.StartsWith("SQLite Error ", StringComparison.Ordinal) && open > 0 && m.EndsWith("'.", StringComparison.Ordinal)
            ? m[(open + 3)..^2]
            : m;
    }

    private static SqliteException Failure(sqlite3 db, int rc) =>
        new(raw.sqlite3_errmsg(db).utf8_to_string() ?? $"SQLite error {rc}", rc, raw.sqlite3_extended_errcode(db));

    /// <summary>Saves, then closes the file. Later writes stay in memory only.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Save();
        _disposed = true;
        _update?.Dispose();
        _insert?.Dispose();
        _update = _insert = null;
        _connection?.Dispose();
        _connection = null;
    }

    // ---------- values ----------

    private readonly struct Entry
    {
        public readonly PreferenceKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
        /// <summary>A stored row that could not be read: the key is taken, every get returns its default.</summary>
        public readonly bool Unread;

        private Entry(PreferenceKind kind, int i, float f, string? s, bool unread = false)
        {
            Kind = kind;
            Int = i;
            Float = f;
            Text = s;
            Unread = unread;
        }

        public static readonly Entry UnreadRow = new(PreferenceKind.Text, 0, 0f, null, unread: true);

        public static Entry OfInt(int v) => new(PreferenceKind.Int, v, 0f, null);
        public static Entry OfFloat(float v) => new(PreferenceKind.Float, 0, v, null);
        public static Entry OfString(string v) => new(PreferenceKind.Text, 0, 0f, v);

        public bool SameAs(in Entry other) => Kind == other.Kind && !Unread && !other.Unread && Kind switch
        {
            PreferenceKind.Int => Int == other.Int,
            PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }
}
