using Laneshift.Engine.Scene;

namespace Laneshift.Game.Prototypes;

/// <summary>One entry of the platform demo's list.</summary>
public sealed class PlateformData
{
    public Template? plateform;
    /// <summary>Added to the running z when this entry spawns, world units.</summary>
    public float SpawnDistance;
    /// <summary>The list may wrap to its start after this entry.</summary>
    public bool isEnd;
    public bool isStart;
}
