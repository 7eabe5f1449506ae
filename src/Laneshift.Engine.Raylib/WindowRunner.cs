using System.Diagnostics;
using Laneshift.Engine.Hosting;

namespace Laneshift.Engine.Raylib;

/// <summary>What a window run did.</summary>
public readonly record struct RunResult(long Frames, double Seconds)
{
    /// <summary>Frames per second over the whole run.</summary>
    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;
}

/// <summary>
/// Runs a host's frame loop in the window until it closes (or is destroyed from outside), the game
/// quits, a signal asks it to stop or a frame budget is spent. A minimised window runs no frames but
/// still answers the close button and signals.
/// </summary>
public static class WindowRunner
{
    /// <summary>How often a minimised window looks for a close request or a signal.</summary>
    private const int MinimisedPoll = 50;

    /// <param name="maxFrames">Stop after this many frames; 0 runs until the window closes or the game quits.</param>
    /// <param name="screenshot">Save the last frame drawn as a PNG file here.</param>
    /// <param name="stop">Ends the run after the current frame (an exit signal).</param>
    public static RunResult Run(GameHost host, RaylibPlatform platform, long maxFrames = 0, string? screenshot = null,
        CancellationToken stop = default)
    {
        var watch = Stopwatch.StartNew();
        long frames = 0;
        // The window library would otherwise wait inside a frame for as long as the window stays minimised.
        Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.AlwaysRunWindow);
        DisplayLink.AnswerErrors();
        while (!platform.CloseRequested && !DisplayLink.WindowGone && !host.QuitRequested && !stop.IsCancellationRequested)
        {
            if (maxFrames == 0 && Raylib_cs.Raylib.IsWindowMinimized())
            {
                Raylib_cs.Raylib.PollInputEvents();
                Thread.Sleep(MinimisedPoll);
                continue;
            }
            bool last = maxFrames > 0 && frames == maxFrames - 1;
            if (last && screenshot is not null) platform.CaptureNextFrame(screenshot);
            host.Frame();
            frames++;
            if (last) break;
        }
        double seconds = watch.Elapsed.TotalSeconds;
        if (screenshot is not null && !DisplayLink.WindowGone && (maxFrames == 0 || frames < maxFrames))
        {
            // Closed or quit early: the window is still there for one more picture of the scene as it stands.
            platform.CaptureNextFrame(screenshot);
            host.Frame();
        }
        return new RunResult(frames, seconds);
    }
}
