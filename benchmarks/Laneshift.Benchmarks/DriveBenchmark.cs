using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;

namespace Laneshift.Benchmarks;

/// <summary>
/// A driving run headless (the city unless told): the car accelerates to its top speed and weaves from wall to wall
/// through the traffic for 10,000 frames after a warm-up. The car passes through traffic cars
/// (their contact is switched off), so the run is never cut short by a crash; the side rays,
/// the near-miss bonus, the spawn loop, the pool and the car-ahead search all run as in play.
/// Options: --cars N (the traffic pool, default 25), --scene N (a driving scene, default the city). Prints
/// "drive: scene=N cars=N frames=10000 ns_per_frame=N bytes_per_frame=N".
/// </summary>
public static class DriveBenchmark
{
    private const int Frames = 10_000, MinWarmupFrames = 3000;
    private static readonly TimeSpan MinWarmup = TimeSpan.FromSeconds(3);

    public static string Run(string[] args)
    {
        int cars = 25, scene = SceneIndex.CityDriving;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--cars": cars = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--scene": scene = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]} (known: --cars N, --scene N)");
            }
        }
        if (cars < 0) throw new ArgumentException("--cars must not be negative");

        var data = Directory.CreateTempSubdirectory("laneshift-drive-").FullName;
        try
        {
            using var host = GameHost.CreateHeadless(new HostOptions { DataDirectory = data, Seed = 1, Content = GameContent.Register });
            if (!host.Scenes.IsRegistered(scene)) throw new ArgumentException($"scene {scene} is not in the build");
            return Measure(host, cars, scene);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Measure(GameHost host, int cars, int scene)
    {
        host.Prefs.SetInt(StoredKeys.FirstInro, 1);
        host.Start(scene);
        var traffic = SceneObject.FindFirst<TraficController>() ?? throw new ArgumentException($"scene {scene} is not a driving scene");
        traffic.poolSize = cars;
        PhysicsSettings.IgnoreLayerCollision(RoadLayout.PlayerCarLayer, RoadLayout.TrafficCarLayer);
        host.Frame();
        host.Frame();
        var driver = new Driver(SceneObject.FindFirst<CarController>()!);

        int frame = (int)Warmup.Run(MinWarmupFrames, MinWarmup, f => Step(host, driver, (int)f));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Step(host, driver, frame++);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        if (driver.Car.currentSpeed < driver.Car.carPlayer!.maxSpeed * 0.9f)
            throw new InvalidOperationException($"the car did not reach its top speed ({driver.Car.currentSpeed})");
        double ns = watch.Elapsed.TotalNanoseconds / Frames;
        return string.Create(CultureInfo.InvariantCulture,
            $"drive: scene={scene} cars={cars} frames={Frames} ns_per_frame={ns:F0} bytes_per_frame={bytes / Frames}");
    }

    private static void Step(GameHost host, Driver driver, int frame)
    {
        driver.Steer(frame);
        host.Frame();
    }

    /// <summary>Full throttle, and a sweep across the road and back every 4 seconds (240 frames).</summary>
    private sealed class Driver
    {
        public readonly CarController Car;
        private float _steer;

        public Driver(CarController car) => Car = car;

        public void Steer(int frame)
        {
            int phase = frame % 240;
            float steer = phase < 100 ? 1f : phase < 120 ? 0f : phase < 220 ? -1f : 0f;
            if (steer == _steer && Car.DirectionPos.Y == 1f) return;
            _steer = steer;
            Car.ApplyMove(new Vector2(steer, 1f));
        }
    }
}
