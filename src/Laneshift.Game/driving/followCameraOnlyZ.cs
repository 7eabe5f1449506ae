using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Driving;

/// <summary>A smoothed follower of a target's z; the starting gap along z is kept.</summary>
public sealed class followCameraOnlyZ : Component
{
    public Transform? target;
    /// <summary>Share of the gap closed per second.</summary>
    public float followSpeed = 5f;
    private Vector3 offset;

    protected override void OnFirstFrame()
    {
        if (target != null) offset = new Vector3(0f, 0f, Transform.Position.Z - target.Position.Z);
    }

    protected override void OnAfterFrame()
    {
        if (target == null) return;
        var p = Transform.Position;
        var goal = new Vector3(p.X, p.Y, target.Position.Z + offset.Z);
        Transform.Position = p + (goal - p) * MathX.Clamp01(followSpeed * GameTime.Delta);
    }
}
