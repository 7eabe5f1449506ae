using System.Diagnostics;
using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Raylib;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Physics;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Progress;

namespace Laneshift.Benchmarks;

/// <summary>
/// Frames per second in a 1280x720 window with the frame rate uncapped: first a scene holding only
/// a camera, then a game scene. Prints "render: empty_fps=N scene_fps=N ratio=N".
/// Options: --scene N (default: the city run; in a driving scene the car goes at full throttle
/// weaving through the traffic, which it passes through rather than crash), --seconds S per
/// measurement (default 3).
/// </summary>
public static class RenderBenchmark
{
    private const int EmptyScene = 1000;
    private static readonly TimeSpan MinWarmup = TimeSpan.FromSeconds(2);

    public static string Run(string[] args)
    {
        int scene = SceneIndex.CityDriving;
        double seconds = 3;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene": scene = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]} (known: --scene N, --seconds S)");
            }
        }

        BenchmarkWindow.RequireDisplay("render");

        var platform = new RaylibPlatform(new WindowOptions { Width = 1280, Height = 720, Uncapped = true, Antialiasing = false, Title = "Laneshift render benchmark" });
        var data = Directory.CreateTempSubdirectory("laneshift-bench-").FullName;
        var host = new GameHost(new HostOptions
        {
            DataDirectory = data,
            Seed = 1,
            Content = h =>
            {
                GameContent.Register(h);
                h.Scenes.Register(EmptyScene, "empty", _ =>
                {
                    var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
                    cam.AddComponent<Camera>();
                });
            },
        }, platform, logSink: new ConsoleLogSink(LogLevel.Warning));
        double empty, full;
        try
        {
            if (!host.Scenes.IsRegistered(scene)) throw new ArgumentException($"scene {scene} is not in the build");
            host.LoadScene(EmptyScene);
            empty = Measure(host, seconds, null);
            host.Prefs.SetInt(StoredKeys.FirstInro, 1); // no first-run intro pausing the run
            host.Start(scene);
            bool driving = scene is SceneIndex.CityDriving or SceneIndex.DesertDriving or SceneIndex.SnowDriving;
            if (driving) PhysicsSettings.IgnoreLayerCollision(RoadLayout.PlayerCarLayer, RoadLayout.TrafficCarLayer);
            full = Measure(host, seconds, driving ? Weave : null);
            platform.CountShadingNextFrame();
            host.Frame();
            if (platform.LastShadingCount is { } count)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"shading: covered={count.Covered} of {count.Pixels} pixels, shaded={count.Shaded} overdraw={count.Overdraw:F2}"));
        }
        finally
        {
            host.Dispose(); // saves the store, so only then does its folder go
            Directory.Delete(data, recursive: true);
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"render: empty_fps={empty:F0} scene_fps={full:F0} ratio={(empty > 0 ? full / empty : 0):F2}");
    }

    private static double Measure(GameHost host, double seconds, Action<long>? drive)
    {
        // Uploads, first-frame work and the JIT out of the way.
        long frame = Warmup.Run(120, MinWarmup, f =>
        {
            drive?.Invoke(f);
            host.Frame();
        });
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            drive?.Invoke(frame);
            host.Frame();
            frame++;
            frames++;
        }
        return frames / watch.Elapsed.TotalSeconds;
    }

    /// <summary>Full throttle and a sweep across the road and back every 240 frames.</summary>
    private static void Weave(long frame)
    {
        var car = SceneObject.FindFirst<CarController>();
        if (car == null) return;
        long phase = frame % 240;
        float steer = phase < 100 ? 1f : phase < 120 ? 0f : phase < 220 ? -1f : 0f;
        var move = new System.Numerics.Vector2(steer, 1f);
        if (car.DirectionPos != move) car.ApplyMove(move);
    }
}
