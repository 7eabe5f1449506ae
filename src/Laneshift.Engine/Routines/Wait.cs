namespace Laneshift.Engine.Routines;

/// <summary>Things a timed routine can yield. Yielding null waits one frame.</summary>
public static class Wait
{
    /// <summary>Waits scaled seconds; stands still while the game is paused.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, scaled: true);

    /// <summary>Waits seconds of unscaled time; runs on while the game is paused.</summary>
    public static WaitSeconds UnscaledSeconds(float seconds) => new(seconds, scaled: false);

    /// <summary>Waits until the condition holds, checked once per frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition, expected: true);

    /// <summary>Waits while the condition holds, checked once per frame.</summary>
    public static WaitUntil While(Func<bool> condition) => new(condition, expected: false);

    /// <summary>Waits for the next physics step.</summary>
    public static readonly WaitFixedStep FixedStep = new();
}

public sealed class WaitSeconds
{
    public float Seconds { get; }
    public bool Scaled { get; }

    public WaitSeconds(float seconds, bool scaled = true)
    {
        Seconds = seconds;
        Scaled = scaled;
    }
}

public sealed class WaitUntil
{
    internal readonly Func<bool> Condition;
    internal readonly bool Expected;

    public WaitUntil(Func<bool> condition, bool expected = true)
    {
        Condition = condition;
        Expected = expected;
    }
}

public sealed class WaitFixedStep
{
}
