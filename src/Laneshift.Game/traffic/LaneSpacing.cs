using Laneshift.Engine.Scene;

namespace Laneshift.Game.Traffic;

/// <summary>The traffic's spacing rule: a car placed within 20 of a listed car in the same lane goes 130 past it instead.</summary>
internal static class LaneSpacing
{
    private const float LaneTolerance = 0.1f;
    private const float Spacing = 20f;
    private const float SpacingPush = 130f;

    /// <summary>The z at which a car for the lane at <paramref name="laneX"/> goes, starting from <paramref name="z"/>.</summary>
    public static float AdjustZ(List<SceneObject> listed, float z, float laneX)
    {
        foreach (var car in listed)
        {
            var p = car.Transform.Position;
            if (MathF.Abs(p.X - laneX) < LaneTolerance && MathF.Abs(p.Z - z) < Spacing) z = p.Z + SpacingPush;
        }
        return z;
    }
}
