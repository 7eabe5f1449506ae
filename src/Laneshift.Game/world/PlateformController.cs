using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>
/// A road piece that jumps to twice <see cref="LaneLength"/> past its partner, on the road's
/// middle line, once the watched object is more than <see cref="LaneLength"/> + 25 past the partner.
/// </summary>
public sealed class PlateformController : Component
{
    public const float Lead = 25f;

    public Transform? PlayerPOs;
    public Transform? OterhrCityPos;
    public float LaneLength = 40f;

    protected override void OnFrame()
    {
        if (PlayerPOs == null || OterhrCityPos == null) return;
        float partner = OterhrCityPos.Position.Z;
        if (PlayerPOs.Position.Z > partner + LaneLength + Lead)
            Transform.Position = new Vector3(0f, 0f, partner + 2f * LaneLength);
    }
}
