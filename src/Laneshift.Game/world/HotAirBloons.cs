using Laneshift.Engine.Core;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.World;

/// <summary>A balloon shuttling between two points at <see cref="speed"/>, B first; it stands still while the game is paused.</summary>
public sealed class HotAirBloons : Component
{
    public Transform? PointA;
    public Transform? PointB;
    /// <summary>World units per second.</summary>
    public float speed = 2f;
    private Transform? targetPoint;

    /// <summary>The end point headed for.</summary>
    public Transform? TargetPoint => targetPoint;

    protected override void OnFirstFrame() => targetPoint = PointB;

    protected override void OnFrame()
    {
        if (targetPoint == null) return;
        var goal = targetPoint.Position;
        Transform.Position = MathX.MoveTowards(Transform.Position, goal, speed * GameTime.Delta);
        if ((Transform.Position - goal).Length() < 0.01f)
            targetPoint = targetPoint == PointA ? PointB : PointA;
    }
}
