using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Prototypes;

/// <summary>A camera that keeps its own x and y and follows a given object's z at <see cref="offset"/>.</summary>
public sealed class CameraMovementdemo : Component
{
    public Transform? player_Transform;
    public float offset;
    /// <summary>When set, the camera stops following.</summary>
    public bool isColide;

    protected override void OnAfterFrame()
    {
        if (isColide || player_Transform == null) return;
        var own = Transform.Position;
        Transform.Position = new Vector3(own.X, own.Y, player_Transform.Position.Z + offset);
    }
}
