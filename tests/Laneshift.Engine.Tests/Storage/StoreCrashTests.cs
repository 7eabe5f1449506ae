/*
 * Kills a separate writer process in the middle of its work and checks that each save it had
 * reported is still in the store. RunProbeAndKill starts the probe on the store path, reads its
 * numbered "saved n" lines and returns the last number read; the test then opens the same file
 * here and compares the values for 1 up to that number. This proves something only if the probe
 * prints a line after its save has finished.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Laneshift.Engine.Storage;

namespace Laneshift.Engine.Tests.Storage;

[Collection(SharedResources.ChildProcesses)]
public sealed class StoreCrashTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The path comes from assembly metadata under this key; Single throws if the entry is missing
    /// or given twice.
    /// </summary>
    private static string ProbePath =>
        typeof(StoreCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreProbePath").Value!;

    /// <summary>Starts the probe writer, lets it report <paramref name="saves"/> saves, kills it with SIGKILL; returns the last reported save.</summary>
    private int RunProbeAndKill(int saves)
    {
        Assert.True(File.Exists(ProbePath), $"store probe not built at {ProbePath}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbePath);
        start.ArgumentList.Add(_folder.DbPath);

        using var probe = Process.Start(start)!;
        int last = 0;
        try
        {
            // ReadLine can block for good, so it runs on a task and the Wait below sets the limit.
            // An assertion that fails in here surfaces from that Wait, wrapped in an
            // AggregateException.
            var reading = Task.Run(() =>
            {
                string? line;
                while (last < saves && (line = probe.StandardOutput.ReadLine()) is not null)
                {
                    Assert.StartsWith("saved ", line);
                    // Six is the length of "saved ", so "saved 17" gives 17; the next check then
                    // demands numbers without gaps or repeats.
                    int n = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                    Assert.Equal(last + 1, n);
                    last = n;
                }
            });
            Assert.True(reading.Wait(TimeSpan.FromSeconds(60)), "the probe did not report its saves in time");
            // Fewer saves than asked means the output ended early, so the probe is let exit and
            // its error text goes into the failure.
            if (last < saves)
            {
                probe.WaitForExit();
                Assert.Fail($"the probe stopped after {last} saves: {probe.StandardError.ReadToEnd()}");
            }
        }
        finally
        {
            probe.Kill(); // SIGKILL on Unix: no finaliser, no dispose, no flush
            probe.WaitForExit();
        }
        // Saves reported after the ones we read may have landed too; the ones we read must have.
        return last;
    }

    [Fact]
    public void KilledWriter_keeps_every_saved_value_and_leaves_a_readable_store()
    {
        int reported = RunProbeAndKill(saves: 300);

        using var store = PreferenceStore.Open(_folder.DbPath);
        Assert.Empty(_folder.Log.Entries);          // opened cleanly: nothing moved aside
        Assert.Empty(_folder.DamagedCopies());
        Assert.True(store.GetInt("last") >= reported);
        for (int n = 1; n <= reported; n++)
        {
            string i = n.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(n, store.GetInt("int" + i, -1));
            // Quarters up to 300 / 4 = 75 are exact in a float, so no tolerance is needed.
            Assert.Equal(n / 4f, store.GetFloat("float" + i, -1f));
            Assert.Equal("value " + i, store.GetString("text" + i));
        }

        // The store goes on working after the crash.
        store.SetInt("after", 1);
        store.Save();
        using var again = PreferenceStore.Open(_folder.DbPath);
        Assert.Equal(1, again.GetInt("after"));
    }
}
