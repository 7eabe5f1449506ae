using System.Diagnostics;
using System.Globalization;
using System.Text;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Raylib;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;

namespace Laneshift.Benchmarks;

/// <summary>
/// Scene switches in the game's window: from the front end, scenes 1 to 5 are loaded in turn, and
/// then the same round again. Each switch is timed from the load request to the end of the new
/// scene's first frame on screen. Prints one line a scene:
/// "switch: scene=N first_ms=X again_ms=Y".
/// </summary>
public static class SwitchBenchmark
{
    private const int FirstScene = SceneIndex.Garage, LastScene = SceneIndex.SnowDriving;
    private const int SettleFrames = 30;

    public static string Run(string[] args)
    {
        if (args.Length > 0) throw new ArgumentException($"unknown option {args[0]} (switch takes none)");
        BenchmarkWindow.RequireDisplay("switch");

        // The game's own window (antialiased), but unpaced: the times are the work, not the wait for the next frame.
        var (_, host, data) = BenchmarkWindow.Open("Laneshift switch benchmark", antialiasing: true, GameContent.Register);
        var first = new double[LastScene + 1];
        var again = new double[LastScene + 1];
        try
        {
            host.Prefs.SetInt(StoredKeys.FirstInro, 1); // no first-run intro over the runs
            host.Start(SceneIndex.FrontEnd);
            Settle(host);
            foreach (var times in new[] { first, again })
            {
                for (int scene = FirstScene; scene <= LastScene; scene++)
                {
                    times[scene] = Switch(host, scene);
                    Settle(host);
                }
            }
        }
        finally
        {
            BenchmarkWindow.Close(host, data);
        }

        var lines = new StringBuilder();
        for (int scene = FirstScene; scene <= LastScene; scene++)
        {
            if (lines.Length > 0) lines.AppendLine();
            lines.Append(CultureInfo.InvariantCulture, $"switch: scene={scene} first_ms={first[scene]:F1} again_ms={again[scene]:F1}");
        }
        return lines.ToString();
    }

    /// <summary>Asks for the scene as a button would, then runs frames until the new scene's first one has been shown.</summary>
    private static double Switch(GameHost host, int scene)
    {
        var watch = Stopwatch.StartNew();
        host.Invoke(() => host.Scenes.Load(scene));
        host.Frame(); // the frame of the request, which ends with the load
        if (host.Scenes.ActiveScene?.BuildIndex != scene)
            throw new InvalidOperationException($"scene {scene} did not load at the end of the frame that asked for it");
        host.Frame(); // its first frame, drawn and shown
        return watch.Elapsed.TotalMilliseconds;
    }

    private static void Settle(GameHost host)
    {
        for (int i = 0; i < SettleFrames; i++) host.Frame();
    }
}
