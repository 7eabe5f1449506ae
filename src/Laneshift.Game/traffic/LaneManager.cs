/*
 * Publishes the lane markers through a static Instance kept in GameState.Current; the traffic
 * spawner picks a random LanePos entry for a new car's x and height.
 */
using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Traffic;

/// <summary>The road's lane markers, one per lane; a marker's index is its lane number.</summary>
public sealed class LaneManager : Component
{
    public static LaneManager? Instance { get => GameState.Current.lanes; set => GameState.Current.lanes = value; }

    public Transform[] LanePos = Array.Empty<Transform>();
    private bool[] laneOccupied = Array.Empty<bool>();

    protected override void OnCreated()
    {
        Instance = this;
        // LanePos must be filled by now: the flags are sized once, so lanes added later would
        // never read as free.
        laneOccupied = new bool[LanePos.Length];
    }

    /// <summary>
    /// An out-of-range index, such as -1, counts as not free.
    /// </summary>
    public bool IsLaneFree(int laneIndex) =>
        laneIndex >= 0 && laneIndex < laneOccupied.Length && !laneOccupied[laneIndex];

    public void SetLaneOccupied(int laneIndex, bool isOccupied)
    {
        if (laneIndex >= 0 && laneIndex < laneOccupied.Length) laneOccupied[laneIndex] = isOccupied;
    }

    public Vector3 GetLanePosition(int laneIndex) =>
        laneIndex >= 0 && laneIndex < LanePos.Length ? LanePos[laneIndex].Position : Vector3.Zero;
}
