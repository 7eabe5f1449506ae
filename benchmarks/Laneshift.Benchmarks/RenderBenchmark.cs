using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Raylib;
using Laneshift.Engine.Raylib.Drawing;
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
/// measurement (default 3). With --scenes A,B,... the scenes take turns instead, --rounds N times
/// (default 3), each measured for --seconds; one line a scene gives its median frame rate, its
/// ratio to the first scene's in the same round (median over the rounds), the processor time a
/// frame of the main thread (which makes every draw call; Linux only) and of the whole process (the
/// software drawing threads too) with their ratios likewise, and its overdraw. On a busy machine
/// the frame rate follows the other processes; the processor time a frame far less.
/// </summary>
public static class RenderBenchmark
{
    private const int EmptyScene = 1000;
    private static readonly TimeSpan MinWarmup = TimeSpan.FromSeconds(2);

    public static string Run(string[] args)
    {
        int scene = SceneIndex.CityDriving;
        double seconds = 3;
        int[]? scenes = null;
        int rounds = 3;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene": scene = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--scenes": scenes = args[i + 1].Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]} (known: --scene N, --seconds S, --scenes A,B,..., --rounds N)");
            }
        }
        if (scenes is { Length: 0 } || rounds < 1) throw new ArgumentException("--scenes needs at least one scene and --rounds at least 1");

        BenchmarkWindow.RequireDisplay("render");

        if (scenes != null) return Interleaved(scenes, rounds, seconds);
        var (platform, host, data) = Open();
        double empty, full;
        try
        {
            if (!host.Scenes.IsRegistered(scene)) throw new ArgumentException($"scene {scene} is not in the build");
            host.LoadScene(EmptyScene);
            empty = Measure(host, seconds, null).Fps;
            full = MeasureScene(host, scene, seconds, first: true).Fps;
            if (Overdraw(platform, host) is { } count)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"shading: covered={count.Covered} of {count.Pixels} pixels, shaded={count.Shaded} overdraw={count.Overdraw:F2}"));
        }
        finally
        {
            BenchmarkWindow.Close(host, data);
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"render: empty_fps={empty:F0} scene_fps={full:F0} ratio={(empty > 0 ? full / empty : 0):F2}");
    }

    /// <summary>The scenes in turn, round after round, each one's frame rate set against the first's of its round.</summary>
    private static string Interleaved(int[] scenes, int rounds, double seconds)
    {
        var (platform, host, data) = Open();
        var fps = new double[scenes.Length][];
        var cpu = new double[scenes.Length][];
        var main = new double[scenes.Length][];
        var overdraw = new double[scenes.Length];
        try
        {
            foreach (int s in scenes)
                if (!host.Scenes.IsRegistered(s)) throw new ArgumentException($"scene {s} is not in the build");
            for (int k = 0; k < scenes.Length; k++)
            {
                fps[k] = new double[rounds];
                cpu[k] = new double[rounds];
                main[k] = new double[rounds];
            }
            for (int round = 0; round < rounds; round++)
                for (int k = 0; k < scenes.Length; k++)
                {
                    (fps[k][round], cpu[k][round], main[k][round]) = MeasureScene(host, scenes[k], seconds, first: round == 0 && k == 0, warm: round > 0);
                    if (round == 0) overdraw[k] = Overdraw(platform, host)?.Overdraw ?? 0;
                }
        }
        finally
        {
            BenchmarkWindow.Close(host, data);
        }

        var lines = new System.Text.StringBuilder();
        for (int k = 0; k < scenes.Length; k++)
        {
            var ratios = new double[rounds];
            var cpuRatios = new double[rounds];
            var mainRatios = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                ratios[r] = fps[0][r] > 0 ? fps[k][r] / fps[0][r] : 0;
                cpuRatios[r] = cpu[k][r] > 0 ? cpu[0][r] / cpu[k][r] : 0; // above 1: cheaper than the first
                mainRatios[r] = main[k][r] > 0 ? main[0][r] / main[k][r] : 0;
            }
            if (k > 0) lines.AppendLine();
            lines.Append(string.Create(CultureInfo.InvariantCulture,
                $"render: scene={scenes[k]} fps={Median(fps[k]):F0} ratio={Median(ratios):F2} (rounds {string.Join(" ", ratios.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))}; fps {string.Join(" ", fps[k].Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}) main_ms={Median(main[k]):F2} main_ratio={Median(mainRatios):F2} cpu_ms={Median(cpu[k]):F2} cpu_ratio={Median(cpuRatios):F2} overdraw={overdraw[k]:F2}"));
        }
        return lines.ToString();
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
    }

    private static (RaylibPlatform Platform, GameHost Host, string Data) Open() =>
        BenchmarkWindow.Open("Laneshift render benchmark", antialiasing: false, h =>
        {
            GameContent.Register(h);
            h.Scenes.Register(EmptyScene, "empty", _ =>
            {
                var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>();
            });
        });

    /// <summary>Loads a scene (the first one through a full start) and measures its frame rate, driving it if it is a run.</summary>
    private static (double Fps, double CpuMs, double MainMs) MeasureScene(GameHost host, int scene, double seconds, bool first, bool warm = false)
    {
        host.Prefs.SetInt(StoredKeys.FirstInro, 1); // no first-run intro pausing the run
        if (first) host.Start(scene);
        else host.LoadScene(scene);
        bool driving = scene is SceneIndex.CityDriving or SceneIndex.DesertDriving or SceneIndex.SnowDriving;
        if (driving) PhysicsSettings.IgnoreLayerCollision(RoadLayout.PlayerCarLayer, RoadLayout.TrafficCarLayer);
        return Measure(host, seconds, driving ? Weave : null, warm);
    }

    private static ShadingCount? Overdraw(RaylibPlatform platform, GameHost host)
    {
        platform.CountShadingNextFrame();
        host.Frame();
        return platform.LastShadingCount;
    }

    /// <summary>Frames per second, and milliseconds of processor time the process and this thread spent a frame.</summary>
    private static (double Fps, double CpuMs, double MainMs) Measure(GameHost host, double seconds, Action<long>? drive, bool warm = false)
    {
        // Uploads, first-frame work and the JIT out of the way (once warm, the scene's own first frames only).
        long frame = Warmup.Run(warm ? 60 : 120, warm ? TimeSpan.Zero : MinWarmup, f =>
        {
            drive?.Invoke(f);
            host.Frame();
        });
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        double mainBefore = ThreadMilliseconds();
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            drive?.Invoke(frame);
            host.Frame();
            frame++;
            frames++;
        }
        double elapsed = watch.Elapsed.TotalSeconds;
        process.Refresh();
        double mainMs = (ThreadMilliseconds() - mainBefore) / Math.Max(1, frames);
        return (frames / elapsed, (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / Math.Max(1, frames), mainMs);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time of the calling thread so far, milliseconds; 0 where it cannot be read.</summary>
    private static double ThreadMilliseconds()
    {
        const int threadClock = 3; // CLOCK_THREAD_CPUTIME_ID
        if (!OperatingSystem.IsLinux() || ClockGetTime(threadClock, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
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
