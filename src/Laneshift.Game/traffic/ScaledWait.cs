using Laneshift.Engine.Routines;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Traffic;

/// <summary>
/// A wait of scaled seconds that a spawn loop yields cycle after cycle without a new wait object;
/// an infinite one never ends.
/// </summary>
internal sealed class ScaledWait
{
    private double _wakeAt;
    private readonly WaitUntil _wake;

    public ScaledWait() => _wake = new WaitUntil(Due);

    /// <summary>The wait to yield: over once <paramref name="seconds"/> scaled seconds from now have passed.</summary>
    public WaitUntil For(float seconds)
    {
        _wakeAt = GameTime.Time + seconds;
        return _wake;
    }

    private bool Due() => GameTime.Time >= _wakeAt - 1e-9;
}
