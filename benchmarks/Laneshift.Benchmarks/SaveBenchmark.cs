using System.Diagnostics;
using System.Globalization;
using Laneshift.Engine.Storage;

namespace Laneshift.Benchmarks;

/// <summary>Cost of one preference save with 50 changed keys (a garage purchase writes far fewer).</summary>
public static class SaveBenchmark
{
    public const int Keys = 50;

    /// <summary>Runs the measurement in a temp folder and returns "save: keys=50 us_per_save=N".</summary>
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
            return $"save: keys={Keys} us_per_save={Math.Round(us).ToString(CultureInfo.InvariantCulture)}";
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
