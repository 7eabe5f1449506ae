using System.Diagnostics;
using Laneshift.Engine.Hosting;

namespace Laneshift.Engine.Raylib;

/// <summary>What a window run did.</summary>
public readonly record struct RunResult(long Frames, double Seconds)
{
    /// <summary>Frames per second over the whole run.</summary>
    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;
}

/// <summary>Runs a host's frame loop in the window until it closes, the game quits or a frame budget is spent.</summary>
public static class WindowRunner
{
    /// <param name="maxFrames">Stop after this many frames; 0 runs until the window closes or the game quits.</param>
    /// <param name="screenshot">Save the last frame drawn as a PNG file here.</param>
    /// <param name="stop">Ends the run after the current frame (an exit signal).</param>
    public static RunResult Run(GameHost host, RaylibPlatform platform, long maxFrames = 0, string? screenshot = null,
        CancellationToken stop = default)
    {
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (!platform.CloseRequested && !host.QuitRequested && !stop.IsCancellationRequested)
        {
            bool last = maxFrames > 0 && frames == maxFrames - 1;
            if (last && screenshot is not null) platform.CaptureNextFrame(screenshot);
            host.Frame();
            frames++;
            if (last) break;
        }
        double seconds = watch.Elapsed.TotalSeconds;
        if (screenshot is not null && (maxFrames == 0 || frames < maxFrames))
        {
            // Closed or quit early: the window is still there for one more picture of the scene as it stands.
            platform.CaptureNextFrame(screenshot);
            host.Frame();
        }
        return new RunResult(frames, seconds);
    }
}
