/*
 * Tests that a purchase is stored as a whole or not at all, even when the process dies in the
 * middle of it. Each round starts a probe process on a new folder, counts the purchases it prints,
 * kills it after a short random delay and then opens the store it left behind. CheckStore adds up
 * the catalogue prices of the unlocks found and compares them with the coins missing from the
 * starting balance.
 */
using System.Diagnostics;
using System.Reflection;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Storage;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Garage;

/// <summary>
/// The garage's purchases, run by a probe process through the garage's own buttons and killed
/// with SIGKILL at random points: the store always opens cleanly, and the coins spent always
/// equal the prices of exactly the unlocks stored.
/// </summary>
[Collection(SharedResources.ChildProcesses)]
public class PurchaseKillTests
{
    /// <summary>
    /// The path is read from metadata built into the test assembly; Single throws if the entry is
    /// missing or doubled.
    /// </summary>
    private static string ProbePath =>
        typeof(PurchaseKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PurchaseProbePath").Value!;

    [Fact]
    public void A_purchase_killed_at_any_point_never_parts_coins_from_their_unlock()
    {
        Assert.True(File.Exists(ProbePath), $"purchase probe not built at {ProbePath}");
        // The fixed seed repeats the same purchase counts and delays on each run, though the exact
        // moment of the kill still varies with the machine.
        var random = new Random(13);
        for (int round = 0; round < 16; round++)
        {
            var folder = Directory.CreateTempSubdirectory("laneshift-kill-").FullName;
            try
            {
                int bought = RunAndKill(folder, stopAfter: random.Next(1, 80), spinMicroseconds: random.Next(0, 4000));
                CheckStore(folder, bought);
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>Starts the probe, reads <paramref name="stopAfter"/> purchases, waits a little more and kills it; returns the purchases it reported.</summary>
    private static int RunAndKill(string folder, int stopAfter, int spinMicroseconds)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbePath);
        start.ArgumentList.Add(folder);
        using var probe = Process.Start(start)!;
        int bought = 0;
        try
        {
            // Reading runs in a task because ReadLine can block; the wait below can then give up
            // after 60 seconds. If the output ends early, fewer purchases are returned.
            var reading = Task.Run(() =>
            {
                string? line;
                while (bought < stopAfter && (line = probe.StandardOutput.ReadLine()) is not null)
                    if (line.StartsWith("bought ", StringComparison.Ordinal)) bought++;
                // Kill somewhere inside the next purchase, not right at its start.
                var spin = Stopwatch.StartNew();
                // A busy loop, since a sleep is too coarse for delays below 4 milliseconds.
                while (spin.Elapsed.TotalMilliseconds * 1000 < spinMicroseconds) { }
            });
            Assert.True(reading.Wait(TimeSpan.FromSeconds(60)), "the probe did not report its purchases in time");
        }
        finally
        {
            probe.Kill(); // SIGKILL on Unix: no dispose, no save
            // The store may only be opened once the probe is gone and its file handles are
            // released.
            probe.WaitForExit();
        }
        return bought;
    }

    private static void CheckStore(string folder, int reported)
    {
        var capture = new LogCapture();
        var sink = Log.Sink;
        // Captures what is logged while the store opens; the finally puts the old sink back even
        // if opening throws.
        Log.Sink = capture;
        PreferenceStore store;
        try { store = PreferenceStore.Open(Path.Combine(folder, "prefs.db")); }
        finally { Log.Sink = sink; }
        using (store)
        {
            Assert.Empty(capture.Entries);
            Assert.Empty(Directory.GetFiles(folder, "*damaged*"));
            int start = store.GetInt("probe.start", 0);
            Assert.True(start > 0, "the probe was killed before it was ready");

            var catalog = CarCatalog.Shared;
            long owed = 0;
            int unlocks = 0;
            for (int car = 0; car < catalog.Roster.cars.Count; car++)
            {
                var record = catalog.Roster.cars[car];
                // A missing key defaults to 1, locked. Car 0 and item 0 are left out of the sum,
                // so they never count as bought.
                if (car > 0 && store.GetInt(StoredKeys.CarLockedKey(car), 1) == 0) { owed += (int)record.CarAmount; unlocks++; }
                if (store.GetInt(StoredKeys.UpgradeLockKey(car), 1) == 0) { owed += record.CustomAmount; unlocks++; }
                for (int i = 1; i < catalog.Items.ColorList.Count; i++)
                    if (store.GetInt(StoredKeys.ItemLockKey(ItemKind.Color, i, car), 1) == 0) { owed += catalog.Items.ColorList[i].BuyAmt; unlocks++; }
                for (int i = 1; i < catalog.Items.WheelList.Count; i++)
                    if (store.GetInt(StoredKeys.ItemLockKey(ItemKind.Wheel, i, car), 1) == 0) { owed += catalog.Items.WheelList[i].BuyAmt; unlocks++; }
                for (int i = 1; i < catalog.Items.DecalList.Count; i++)
                    if (store.GetInt(StoredKeys.ItemLockKey(ItemKind.Decal, i, car), 1) == 0) { owed += catalog.Items.DecalList[i].amount; unlocks++; }
            }
            Assert.Equal(owed, start - store.GetInt("coin", 0));
            // There may be more unlocks than reports, because the kill can land after a purchase
            // is saved but before its line is read. Fewer would mean a reported purchase was lost.
            Assert.True(unlocks >= reported, $"{reported} purchases were reported but only {unlocks} unlocks are stored");
        }
    }
}
