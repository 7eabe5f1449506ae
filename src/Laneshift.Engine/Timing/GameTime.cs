namespace Laneshift.Engine.Timing;

/// <summary>The running host's clock, for game code. Seconds unless named otherwise.</summary>
public static class GameTime
{
    internal static FrameClock Clock => Hosting.HostState.Current.Clock;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the step length.</summary>
    public static float Delta => Clock.InFixedStep ? Clock.FixedStep : Clock.Delta;

    public static float UnscaledDelta => Clock.UnscaledDelta;
    public static float FixedStep => Clock.FixedStep;
    public static double Time => Clock.Time;
    public static double UnscaledTime => Clock.UnscaledTime;
    public static long FrameCount => Clock.FrameCount;
    public static double RealTimeMs => Clock.RealTimeMs;

    public static float Scale
    {
        get => Clock.Scale;
        set => Clock.Scale = value;
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
