using Laneshift.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Laneshift.Engine.Storage;

/// <summary>The kind of value a stored key holds.</summary>
public enum PreferenceKind : byte { Int, Float, Text }

/// <summary>
/// The game's key/value store of ints, floats and texts. Reads come from memory and see every
/// write at once; <see cref="Save"/> commits the pending writes to a SQLite file in one
/// transaction. A damaged file is moved aside (kept) and the store starts empty; a file the system
/// refuses stays where it is and the store plays on with what it could read. Main thread only.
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
    private SqliteCommand? _upsert;
    private string? _lastSaveFailure;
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

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every key the store holds.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>The kind of value under a key; null when the key is absent.</summary>
    public PreferenceKind? KindOf(string key) => _values.TryGetValue(key, out var e) ? e.Kind : null;

    /// <summary>The int under a key; the default when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int ? e.Int : defaultValue;

    /// <summary>The float under a key; the default when the key is absent or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;

    /// <summary>The text under a key; the default when the key is absent or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Text ? e.Text! : defaultValue;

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
    /// pending (and in memory) for the next save; the first failure of a kind is warned of once.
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
                    case PreferenceKind.Int: typeParam.Value = TypeInt; valueParam.Value = e.Int; break;
                    case PreferenceKind.Float: typeParam.Value = TypeFloat; valueParam.Value = float.IsNaN(e.Float) ? DBNull.Value : (double)e.Float; break;
                    default: typeParam.Value = TypeString; valueParam.Value = e.Text; break;
                }
                cmd.ExecuteNonQuery();
            }
            transaction.Commit();
            _dirty.Clear();
            if (_lastSaveFailure is not null)
            {
                Log.Warning($"preference store {Path}: saving works again; every pending value is saved");
                _lastSaveFailure = null;
                NotSavingReason = null;
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            if (_lastSaveFailure != ex.Message)
                Log.Warning($"preference store {Path}: saving {_dirty.Count} values failed ({ex.Message}); they stay in play and pending, and saving is tried again at the next save");
            _lastSaveFailure = ex.Message;
            NotSavingReason = ex.Message;
            SaveFailedThisSession = true;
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

    private readonly struct Entry
    {
        public readonly PreferenceKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        private Entry(PreferenceKind kind, int i, float f, string? s)
        {
            Kind = kind;
            Int = i;
            Float = f;
            Text = s;
        }

        public static Entry OfInt(int v) => new(PreferenceKind.Int, v, 0f, null);
        public static Entry OfFloat(float v) => new(PreferenceKind.Float, 0, v, null);
        public static Entry OfString(string v) => new(PreferenceKind.Text, 0, 0f, v);

        public bool SameAs(in Entry other) => Kind == other.Kind && Kind switch
        {
            PreferenceKind.Int => Int == other.Int,
            PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
    }
}
