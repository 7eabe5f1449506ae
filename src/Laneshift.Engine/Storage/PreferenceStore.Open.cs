using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Laneshift.Engine.Storage;

public sealed partial class PreferenceStore
{
    /// <summary>
    /// Counts the commits of this store, under an id of its own made with it: a journal found at
    /// start must carry on from the count in the file and leave the id as it is.
    /// </summary>
    private const string SavesTable = "prefs_saves";

    private const string CreateTables =
        $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID; " +
        $"CREATE TABLE IF NOT EXISTS {SavesTable} (n INTEGER NOT NULL, id INTEGER); " +
        $"INSERT INTO {SavesTable} (n, id) SELECT 1, random() WHERE NOT EXISTS (SELECT 1 FROM {SavesTable});";

    private const string CountSave = $"UPDATE {SavesTable} SET n = n + 1;";

    /// <summary>
    /// Opens (or creates) the store at a path, creating missing folders. Never throws for a bad file,
    /// and looks at what it finds on copies before it opens the file itself for writing:
    /// <list type="bullet">
    /// <item>anything but a regular file is refused untouched (the store plays on in memory);</item>
    /// <item>a leftover journal that is not this file's own (it damages or empties the store, or does
    /// not carry on from its save count) is set aside as <c>&lt;name&gt;-wal.damaged-&lt;time&gt;</c>
    /// and the store plays on its own rows;</item>
    /// <item>content that SQLite calls damaged, or that is not ours, is moved aside with its journal
    /// files as <c>&lt;name&gt;.damaged-&lt;time&gt;</c>, exactly as it was; every row that can still be
    /// read goes into the fresh store;</item>
    /// <item>a file the system refuses (read-only, no permission, full) stays where it is: the store
    /// plays on in memory with the values it could read and says that progress will not be saved;</item>
    /// <item>a row that cannot be read keeps its key, and the store as it was is copied to
    /// <c>&lt;name&gt;.unread-&lt;time&gt;</c> before anything can write over it.</item>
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
            return Refused(path, $"its folder cannot be made ({ex.Message})", []);
        }

        // A FIFO or a device would block or never end, a folder is not ours to move.
        var kind = StoreFiles.KindOf(path);
        if (kind == SystemFiles.Kind.Other) return Refused(path, "it is not a regular file", []);
        string? oddJournal = StoreFiles.Journals.FirstOrDefault(s => StoreFiles.KindOf(path + s) == SystemFiles.Kind.Other);

        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (kind == SystemFiles.Kind.Regular)
        {
            StoreFiles.Snapshot snapshot;
            try
            {
                snapshot = StoreFiles.Snapshot.Take(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return Refused(path, $"it cannot be read ({ex.Message})", []);
            }
            using (snapshot)
            {
                var reading = ReadSnapshot(path, snapshot, out string? journalRefused);
                if (journalRefused is not null) return Refused(path, journalRefused, reading.Values);
                if (reading.Failure is { } failure) return Refused(path, $"it cannot be read ({failure})", []);
                if (reading.Damage is { } damage) return Damaged(path, damage, reading);
                foreach (var pair in reading.Values) values.Add(pair.Key, pair.Value);
                if (reading.Unread.Count > 0 && oddJournal is null) KeepUnreadCopy(path, reading);
            }
        }
        else if (kind == SystemFiles.Kind.Missing && oddJournal is null)
        {
            // A journal without its store: a new store would delete it, so it is kept aside.
            foreach (var suffix in new[] { "-wal", "-journal" })
            {
                if (!File.Exists(path + suffix) || new FileInfo(path + suffix).Length == 0) continue;
                string? aside = StoreFiles.SetJournalAside(path, suffix, out string error);
                if (aside is null) return Refused(path, $"the file is missing beside its journal, which could not be set aside ({error})", values);
                Log.Notice($"preference store {path}: the file is missing beside its journal; set the journal aside as {aside} and starting afresh");
            }
        }

        if (oddJournal is not null) return Refused(path, $"{System.IO.Path.GetFileName(path + oddJournal)} is not a regular file", values);
        return OpenForWriting(path, values);
    }

    /// <summary>The store's rows as found: with its leftover journal when that is its own, else without it (set aside).</summary>
    private static Reading ReadSnapshot(string path, StoreFiles.Snapshot snapshot, out string? journalRefused)
    {
        journalRefused = null;
        var own = Reading.Of(snapshot.OwnCopy, path);
        if (snapshot.ReplayCopy is null || own.Failure is not null) return own;

        int commits = StoreFiles.WalCommits(snapshot.ReplayCopy + "-wal");
        if (commits == 0) return own; // SQLite replays nothing from it
        var replayed = Reading.Of(snapshot.ReplayCopy, path);
        if (replayed.Failure is not null) return replayed;
        string? foreign = replayed switch
        {
            { Damage: { } d } when own.Damage is null => $"replaying it damages the store: {d}",
            { Damage: null, HasTable: false } => "replaying it leaves no preference table",
            { Damage: null, Values.Count: 0, Unread.Count: 0 } when own.Values.Count + own.Unread.Count > 0 => "replaying it empties the store",
            // Each save of ours counts itself; another program's commits may count nothing, but never more than they are.
            { Damage: null } when own.StoreId is not null && replayed.StoreId != own.StoreId =>
                "it belongs to another store",
            { Damage: null } when (replayed.Saves ?? 0) - (own.Saves ?? 0) is var counted && (counted < 0 || counted > commits) =>
                $"it does not carry on from the store's save count ({own.Saves ?? 0} in the file, {replayed.Saves ?? 0} after its {commits} commits)",
            _ => null,
        };
        // Its own journal: what SQLite replays is the store (damaged both ways: salvage what gives more).
        if (foreign is null) return replayed.Damage is not null && own.Salvaged.Count > replayed.Salvaged.Count ? own : replayed;

        string? aside = StoreFiles.SetJournalAside(path, "-wal", out string error);
        if (aside is null)
        {
            journalRefused = $"its journal is not its own ({foreign}) and could not be set aside ({error})";
            return own;
        }
        Log.Notice($"preference store {path}: its journal was not its own ({foreign}); set it aside as {aside} and kept the store's own {Describe(own)}");
        return own;
    }

    /// <summary>Sets a damaged store aside as it was and starts a fresh one with every row that could still be read.</summary>
    private static PreferenceStore Damaged(string path, string damage, Reading reading)
    {
        // The fresh store is made whole beside the damaged one and put in its place once that is
        // aside: a kill on the way leaves either store in place, never an empty one.
        string fresh = $"{path}.salvage-{Environment.ProcessId}";
        try
        {
            File.Delete(fresh);
            using var connection = new SqliteConnection(ConnectionString(fresh, SqliteOpenMode.ReadWriteCreate));
            connection.Open();
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.CommandText = CreateTables;
            insert.ExecuteNonQuery();
            insert.CommandText = $"INSERT OR REPLACE INTO {TableName} (key, type, value) VALUES ($key, $type, $value);";
            var bind = RowBinder(insert);
            foreach (var row in reading.Salvaged)
            {
                bind(row);
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            TryDelete(fresh);
            string why = ex is SqliteException s ? Plain(s) : ex.Message;
            return Refused(path, $"it is damaged ({damage}) and a fresh file cannot be made beside it ({why})", reading.Values);
        }

        string? aside = StoreFiles.MoveAside(path, out var moveError);
        if (aside is null)
        {
            TryDelete(fresh);
            return Refused(path, $"it is damaged ({damage}) and could not be moved aside ({moveError})", reading.Values);
        }
        try
        {
            File.Move(fresh, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(fresh);
            return Refused(path, $"it was damaged and set aside as {aside}, and a fresh file cannot be put in its place ({ex.Message})", reading.Values);
        }

        string kept = reading.Salvaged.Count == 0 ? "starting afresh (nothing in it could be read)" : $"kept the {Describe(reading)} it could still read";
        Log.Notice($"preference store {path} was damaged ({damage}); set it aside as {aside} and {kept}");
        return OpenForWriting(path, reading.Values);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Copies the store as it was at start beside it, before a save can write over a row that could not be read.</summary>
    private static void KeepUnreadCopy(string path, Reading reading)
    {
        var unread = reading.Unread;
        string which = (unread.Count == 1 ? "" : $"{unread.Count} values: ") + string.Join(", ", unread.Take(3)) + (unread.Count > 3 ? $" and {unread.Count - 3} more" : "");
        if (StoreFiles.LatestBeside(path, "unread") is { } earlier && HoldsRows(earlier, reading.UnreadRows))
        {
            Log.Warning($"preference store {path}: could not read {which}; those rows are kept as they were in {earlier}");
            return;
        }
        string? copy = StoreFiles.CopyBeside(reading.Source, path, "unread", out string error);
        string kept = copy is null ? $"a copy of the store could not be kept ({error})" : $"the store as it was is kept as {copy}";
        Log.Notice($"preference store {path}: could not read {which}; {kept}");
    }

    /// <summary>Whether a copy holds each of these rows as it is (so a store whose rows stay unread is not copied at every start).</summary>
    /// <summary>The $key, $type and $value parameters of a command, and what sets them to a row.</summary>
    private static Action<RawRow> RowBinder(SqliteCommand cmd)
    {
        var key = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$key" });
        var type = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$type" });
        var value = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        return row => (key.Value, type.Value, value.Value) = (row.Key, row.Type ?? (object)DBNull.Value, row.Value);
    }

    private static bool HoldsRows(string copy, List<RawRow> rows)
    {
        try
        {
            // As an unchanging file: reading it leaves no journal files beside it.
            using var connection = new SqliteConnection(ConnectionString(new Uri(copy).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly));
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = $"SELECT count(*) FROM {TableName} WHERE key = $key AND type IS $type AND value IS $value;";
            var bind = RowBinder(cmd);
            foreach (var row in rows)
            {
                bind(row);
                if (cmd.ExecuteScalar() is not (long and > 0)) return false;
            }
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private static PreferenceStore OpenForWriting(string path, Dictionary<string, Entry> values)
    {
        if (File.Exists(path) && !StoreFiles.CanWrite(path))
            return Refused(path, "attempt to write a readonly database", values);
        StoreFiles.MendJournalModes(path);

        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            raw.sqlite3_busy_timeout(connection.Handle, BusyWaitMs);
            // The system let SQLite open the file for reading only: nothing would ever be saved.
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                connection.Dispose();
                return Refused(path, "attempt to write a readonly database", values);
            }
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            return Refused(path, Plain(ex), values);
        }

        var store = new PreferenceStore(path, connection, null);
        foreach (var pair in values) store._values.Add(pair.Key, pair.Value);
        try
        {
            store.SetUp();
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is raw.SQLITE_BUSY or raw.SQLITE_LOCKED)
        {
            store.SaveFailed(ex); // tried again at each save
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            return Refused(path, Plain(ex), values);
        }
        return store;
    }

    /// <summary>The one word of a refused file: the store keeps what it read, in memory.</summary>
    private static PreferenceStore Refused(string path, string why, Dictionary<string, Entry> values)
    {
        string held = values.Count == 0 ? "no stored values" : $"the {values.Count} values it could read";
        Log.Notice($"preference store {path}: {why}; the file stays as it is and the game plays on with {held}, but progress will not be saved");
        var store = new PreferenceStore(path, null, why);
        foreach (var pair in values) store._values.Add(pair.Key, pair.Value);
        return store;
    }

    /// <summary>SQLite's own verdict that the content is damaged; every other failure is the system refusing the file.</summary>
    internal static bool IsDamage(SqliteException ex) =>
        ex.SqliteErrorCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;

    private static string ConnectionString(string dataSource, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        Pooling = false,
        DefaultTimeout = 1,
    }.ToString();

    private static string Describe(Reading reading) => ValueCount(reading.Values.Count);

    /// <summary>"1 value" or "N values".</summary>
    private static string ValueCount(int count) => count == 1 ? "1 value" : $"{count} values";

    /// <summary>The first line of what the integrity check found, short enough for one line of the terminal.</summary>
    private static string FirstProblem(string check)
    {
        string line = check.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .FirstOrDefault(l => !l.StartsWith("***", StringComparison.Ordinal)) ?? check;
        return line.Length <= 120 ? line : line[..117] + "...";
    }

    /// <summary>One stored row as SQLite holds it.</summary>
    private readonly record struct RawRow(string Key, string? Type, object Value);

    /// <summary>What one copy of the store holds: its values, the rows that could not be read, its save count, or why it is damaged.</summary>
    private sealed class Reading
    {
        public readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
        /// <summary>Rows that could not be read: "'key' (why)", and the rows themselves.</summary>
        public readonly List<string> Unread = [];
        public readonly List<RawRow> UnreadRows = [];
        /// <summary>Every row that could be read off a damaged copy, as it was.</summary>
        public readonly List<RawRow> Salvaged = [];
        public string? Damage;
        /// <summary>Why the copy could not be looked at, when that was not damage (a full or failing disk): nothing can be judged.</summary>
        public string? Failure;
        public bool HasTable;
        /// <summary>The copy read (after it was opened, a whole file of its own without a journal).</summary>
        public string Source = "";
        public long? Saves;
        public long? StoreId;

        /// <summary>Opens a copy (SQLite replays or rolls back its journal into it) and reads it.</summary>
        public static Reading Of(string copy, string path)
        {
            var reading = new Reading { Source = copy };
            using (var connection = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadWrite)))
            {
                try
                {
                    connection.Open();
                    string check = Scalar(connection, "PRAGMA quick_check;") as string ?? "";
                    reading.HasTable = CheckSchema(connection);
                    if (check != "ok") reading.Damage = $"integrity check: {FirstProblem(check)}";
                    else if (reading.HasTable)
                    {
                        foreach (var row in Rows(connection, path, $"SELECT key, type, value FROM {TableName};")) reading.Add(row);
                        if (Scalar(connection, $"SELECT count(*) FROM pragma_table_info('{SavesTable}') WHERE name = 'n';") is long and > 0)
                            reading.Saves = Scalar(connection, $"SELECT max(n) FROM {SavesTable};") as long?;
                        if (Scalar(connection, $"SELECT count(*) FROM pragma_table_info('{SavesTable}') WHERE name = 'id';") is long and > 0)
                            reading.StoreId = Scalar(connection, $"SELECT max(id) FROM {SavesTable};") as long?;
                    }
                }
                catch (NotOursException ex)
                {
                    reading.Damage = ex.Message;
                }
                catch (SqliteException ex) when (IsDamage(ex))
                {
                    reading.Damage ??= Plain(ex);
                }
                catch (SqliteException ex)
                {
                    reading.Failure = Plain(ex);
                    return reading;
                }
            }
            if (reading.Damage is not null)
            {
                reading.Values.Clear();
                reading.Unread.Clear();
                reading.UnreadRows.Clear();
                reading.Salvage(copy, path);
            }
            return reading;
        }

        private void Add(RawRow row)
        {
            if (TryRead(row.Type, row.Value, out var entry, out var why))
            {
                Values[row.Key] = entry;
                return;
            }
            Values[row.Key] = Entry.UnreadRow;
            Unread.Add($"'{row.Key}' ({why})");
            UnreadRows.Add(row);
        }

        /// <summary>Every row a damaged copy still gives: a scan from each end stops only at the page that is gone.</summary>
        private void Salvage(string copy, string path)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            using var connection = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadOnly));
            try
            {
                connection.Open();
            }
            catch (SqliteException)
            {
                return;
            }
            foreach (var order in new[] { "", " ORDER BY key DESC", " ORDER BY rowid DESC" })
            {
                try
                {
                    foreach (var row in Rows(connection, path, $"SELECT key, type, value FROM {TableName}{order};"))
                    {
                        if (!seen.Add(row.Key)) continue;
                        Salvaged.Add(row);
                        if (TryRead(row.Type, row.Value, out var entry, out _)) Values[row.Key] = entry;
                        else Values[row.Key] = Entry.UnreadRow;
                    }
                }
                catch (SqliteException)
                {
                    // Read up to the bad page (or the table cannot be read at all): the next scan comes from the other end.
                }
            }
        }
    }

    /// <summary>The content is not a store of ours (SQLite reads it, but the tables are someone else's).</summary>
    private sealed class NotOursException(string message) : Exception(message);

    /// <summary>
    /// True when the preference table is there; false for an empty database (which becomes ours).
    /// A table of that name without key, type and value columns, or other tables alone, are not ours.
    /// Columns a later version may add are left as they are.
    /// </summary>
    private static bool CheckSchema(SqliteConnection connection)
    {
        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = $"SELECT name FROM pragma_table_info('{TableName}');";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(0).ToLowerInvariant());
        }
        if (columns.Count > 0)
        {
            if (!columns.Contains("key") || !columns.Contains("type") || !columns.Contains("value"))
                throw new NotOursException($"table {TableName} has the wrong columns ({string.Join(", ", columns)})");
            return true;
        }
        long objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema;"), CultureInfo.InvariantCulture);
        if (objects > 0) throw new NotOursException("the database holds other tables and no preference table");
        return false;
    }

    /// <summary>The rows of a query, keyed by text (a row whose key is not a text is skipped with a warning).</summary>
    private static IEnumerable<RawRow> Rows(SqliteConnection connection, string path, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            object key = reader.GetValue(0);
            if (key is not string name)
            {
                Log.Warning($"preference store {path}: skipped a row whose key is not a text ({DescribeValue(key)}); the other values are kept");
                continue;
            }
            yield return new RawRow(name, reader.GetValue(1) as string, reader.GetValue(2));
        }
    }

    /// <summary>
    /// Reads a row by its type name. A whole number held as text or as a real (as other tools write
    /// it) reads as the int it is; a type name of another program reads by the value it holds.
    /// </summary>
    private static bool TryRead(string? type, object value, out Entry entry, out string why)
    {
        entry = default;
        why = "";
        switch (type)
        {
            case TypeInt:
                if (AsWhole(value, out int whole, out why))
                {
                    entry = Entry.OfInt(whole);
                    return true;
                }
                return false;
            // SQLite keeps NaN as NULL.
            case TypeFloat when value is DBNull:
                entry = Entry.OfFloat(float.NaN);
                return true;
            case TypeFloat when value is double or long:
                entry = Entry.OfFloat((float)Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return true;
            case TypeFloat when value is string s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d):
                entry = Entry.OfFloat((float)d);
                return true;
            case TypeFloat:
                why = $"{DescribeValue(value)} where a number belongs";
                return false;
            case TypeString when value is string s:
                entry = Entry.OfString(s);
                return true;
            case TypeString:
                why = $"{DescribeValue(value)} where a text belongs";
                return false;
            default:
                if (AsWhole(value, out whole, out _))
                {
                    entry = Entry.OfInt(whole);
                    return true;
                }
                if (value is double other)
                {
                    entry = Entry.OfFloat((float)other);
                    return true;
                }
                why = type is null ? "no type name" : $"unknown type '{type}' holding {DescribeValue(value)}";
                return false;
        }
    }

    /// <summary>A 32-bit whole number held as an integer, an exact real or a text of digits.</summary>
    private static bool AsWhole(object value, out int whole, out string why)
    {
        whole = 0;
        why = "";
        long? exact = value switch
        {
            long l => l,
            double d when Math.Floor(d) == d && Math.Abs(d) < 1e18 => (long)d,
            string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) => l,
            _ => null,
        };
        if (exact is not { } n)
        {
            why = $"{DescribeValue(value)} where a whole number belongs";
            return false;
        }
        if (n is < int.MinValue or > int.MaxValue)
        {
            why = $"{n.ToString(CultureInfo.InvariantCulture)} is too large for a whole number";
            return false;
        }
        whole = (int)n;
        return true;
    }

    private static string DescribeValue(object value) => value switch
    {
        DBNull => "no value",
        long => "a whole number",
        double => "a fractional number",
        string => "a text",
        byte[] => "raw bytes",
        _ => value.GetType().Name,
    };

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

}
