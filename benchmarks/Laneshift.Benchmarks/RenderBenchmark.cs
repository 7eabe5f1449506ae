using System.Diagnostics;
using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Raylib;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;

namespace Laneshift.Benchmarks;

/// <summary>
/// Frames per second in a 1280x720 window with the frame rate uncapped: first a scene holding only
/// a camera, then a game scene. Prints "render: empty_fps=N scene_fps=N ratio=N".
/// Options: --scene N (default: the render demo), --seconds S per measurement (default 3).
/// </summary>
public static class RenderBenchmark
{
    private const int EmptyScene = 1000;

    public static string Run(string[] args)
    {
        int scene = DemoScenes.RenderDemoIndex;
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

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("no display; run it under a virtual display: xvfb-run -a dotnet run -c Release --project benchmarks/Laneshift.Benchmarks -- render");

        var platform = new RaylibPlatform(new WindowOptions { Width = 1280, Height = 720, Uncapped = true, Title = "Laneshift render benchmark" });
        var data = Directory.CreateTempSubdirectory("laneshift-bench-").FullName;
        using var host = new GameHost(new HostOptions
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
        if (!host.Scenes.IsRegistered(scene)) throw new ArgumentException($"scene {scene} is not in the build");

        host.LoadScene(EmptyScene);
        double empty = Measure(host, seconds);
        host.Start(scene);
        double full = Measure(host, seconds);
        Directory.Delete(data, recursive: true);

        return string.Create(CultureInfo.InvariantCulture,
            $"render: empty_fps={empty:F0} scene_fps={full:F0} ratio={(empty > 0 ? full / empty : 0):F2}");
    }

    private static double Measure(GameHost host, double seconds)
    {
        for (int i = 0; i < 120; i++) host.Frame(); // uploads, first-frame work and the JIT out of the way
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            host.Frame();
            frames++;
        }
        return frames / watch.Elapsed.TotalSeconds;
    }
}
