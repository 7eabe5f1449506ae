using System.Numerics;

namespace Laneshift.Game.Driving;

/// <summary>
/// A car that the on-screen driving controls can drive (<see cref="TouchDriving"/>): it takes the
/// Move value and the Break press and release as its driving keys give them.
/// </summary>
public interface IDriveTarget
{
    /// <summary>The Move value it drives by now, from the keys or the screen: the screen replaces only the axes it changed.</summary>
    Vector2 CurrentMove { get; }

    /// <summary>A new Move value: x sideways (−1 left, +1 right), y forward (+1) or back (−1).</summary>
    void ApplyMove(Vector2 move);

    /// <summary>The brake went down (true) or came up (false).</summary>
    void ApplyBreak(bool pressed);
}
