/*
 * Times 10,000 frames of a headless host whose scene holds 1,000 spinners, after a warm-up on the
 * same host. Run registers the scene, starts it and drives the frames; Spinner supplies the work
 * in each one. The result gives nanoseconds and bytes allocated per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Benchmarks;

/// <summary>The bare frame loop: 1,000 objects, each with a per-frame component that moves its transform.</summary>
public static class LoopBenchmark
{
    private sealed class Spinner : Component
    {
        private float _phase;

        protected override void OnFrame()
        {
            _phase += GameTime.Delta;
            Transform.LocalPosition = new Vector3(MathF.Sin(_phase), 0f, MathF.Cos(_phase));
        }
    }

    public static string Run(string[] args)
    {
        const int objects = 1000, warmup = 2000, frames = 10_000;
        using var host = GameHost.CreateHeadless(new HostOptions
        {
            Seed = 1,
            Content = h => h.Scenes.Register(0, "loop", _ =>
            {
                // String building and object creation happen here, while the scene is built, so
                // they stay out of the measured frames.
                for (int i = 0; i < objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
            }),
        });
        host.Start(0);
        Warmup.Run(warmup, TimeSpan.FromSeconds(3), _ => host.Frame());

        // Leftovers from set-up and warm-up are collected now, so that they don't cause a
        // collection inside the timed loop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        double nsPerFrame = sw.Elapsed.TotalNanoseconds / frames;
        // The byte figure is a whole-number division: 9,999 bytes over 10,000 frames prints 0.
        return $"loop: objects={objects} frames={frames} ns_per_frame={nsPerFrame:F0} bytes_per_frame={bytes / frames}";
    }
}
