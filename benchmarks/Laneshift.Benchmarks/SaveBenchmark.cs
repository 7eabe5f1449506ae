using System.Diagnostics;
using System.Globalization;
using Laneshift.Engine.Storage;

namespace Laneshift.Benchmarks;

/// <summary>
/// Cost of one preference save with 50 changed keys (a garage purchase writes far fewer), and how
/// much of it is the checkpoint that empties the journal after each save: the same 50 writes
/// committed in one transaction without it are timed beside.
/// </summary>
public static class SaveBenchmark
{
    public const int Keys = 50;

    /// <summary>Runs the measurement in a temp folder and returns "save: keys=50 us_per_save=N us_checkpoint=N".</summary>
    public static string Run(int rounds = 2000)
    {
        string folder = Directory.CreateTempSubdirectory("laneshift-savebench-").FullName;
        try
        {
            using var store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));
            var names = new string[Keys];
            for (int k = 0; k < Keys; k++) names[k] = "key" + k.ToString(CultureInfo.InvariantCulture);

            void Write(int r)
            {
                for (int k = 0; k < Keys; k++)
                {
                    switch (k % 3)
                    {
                        case 0: store.SetInt(names[k], r + k); break;
                        case 1: store.SetFloat(names[k], r * 0.5f + k); break;
                        default: store.SetString(names[k], names[k] + "-" + r.ToString(CultureInfo.InvariantCulture)); break;
                    }
                }
            }

            for (int r = 0; r < 200; r++) // warm-up: prepared statement, page cache, JIT
            {
                Write(r);
                store.Save();
            }

            long saveTicks = 0;
            for (int r = 0; r < rounds; r++)
            {
                Write(1000 + r); // writes are outside the timing: only the save is measured
                long t0 = Stopwatch.GetTimestamp();
                store.Save();
                saveTicks += Stopwatch.GetTimestamp() - t0;
            }
            double us = saveTicks * 1_000_000.0 / Stopwatch.Frequency / rounds;

            // The same commit without the checkpoint, on the store's own connection.
            var connection = store.Connection!;
            using var update = connection.CreateCommand();
            update.CommandText = "UPDATE prefs SET type = 'int', value = $v WHERE key = $k;";
            var value = update.Parameters.Add("$v", Microsoft.Data.Sqlite.SqliteType.Integer);
            var key = update.Parameters.Add("$k", Microsoft.Data.Sqlite.SqliteType.Text);
            long commitTicks = 0;
            for (int r = 0; r < rounds; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                using (var transaction = connection.BeginTransaction())
                {
                    update.Transaction = transaction;
                    for (int k = 0; k < Keys; k++)
                    {
                        key.Value = names[k];
                        value.Value = r + k;
                        update.ExecuteNonQuery();
                    }
                    transaction.Commit();
                }
                commitTicks += Stopwatch.GetTimestamp() - t0;
            }
            double commitUs = commitTicks * 1_000_000.0 / Stopwatch.Frequency / rounds;
            string Us(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);
            return $"save: keys={Keys} us_per_save={Us(us)} us_checkpoint={Us(Math.Max(0, us - commitUs))}";
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
