namespace Laneshift.Engine.Timing;

/// <summary>
/// The host's clock. It is read once per frame, so every read within a frame agrees.
/// Times in seconds unless named otherwise.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Length of one physics step.</summary>
    public const float DefaultFixedStep = 0.02f;

    /// <summary>The longest frame the clock admits; a longer stall is cut to this.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private float _scale = 1f;

    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public float FixedStep { get; set; } = DefaultFixedStep;

    /// <summary>True while the fixed-step phase runs; then <see cref="GameTime.Delta"/> reads the step length.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled time not yet used by a fixed step, as a fraction of a step (for interpolation).</summary>
    public float FixedAlpha => _accumulator / FixedStep;

    /// <summary>Milliseconds on the real-time clock that drives asynchronous delays.</summary>
    public double RealTimeMs { get; private set; }

    /// <summary>Frames the display aims at; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Global time scale: 0 stops scaled time, fixed steps and scaled waits.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    private float _accumulator;

    internal void BeginFrame(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        RealTimeMs += realSeconds * 1000.0;
        float unscaled = MathF.Min(realSeconds, MaxFrameTime);
        UnscaledDelta = unscaled;
        Delta = unscaled * _scale;
        UnscaledTime += unscaled;
        Time += Delta;
        FrameCount++;
        _accumulator += Delta;
    }

    /// <summary>Moves the real-time clock on without a frame (tests use it to let delays run out).</summary>
    internal void AdvanceRealTime(double milliseconds) => RealTimeMs += Math.Max(0, milliseconds);

    /// <summary>Takes one fixed step from the accumulator if a whole step is there.</summary>
    internal bool TryTakeFixedStep()
    {
        // A small tolerance keeps 0.02 s frames from drifting a step behind through rounding.
        if (_accumulator + 1e-6f < FixedStep) return false;
        _accumulator -= FixedStep;
        if (_accumulator < 0f) _accumulator = 0f;
        FixedTime += FixedStep;
        return true;
    }

    internal void DropBacklog() => _accumulator = MathF.Min(_accumulator, FixedStep);
}
