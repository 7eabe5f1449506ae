using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>
/// Turns its object toward the main camera after every frame, keeping any locked Euler angle at
/// the value it had when the object was created.
/// </summary>
public sealed class TreeBillboard : Component
{
    public enum BillboardType { LookAtCamera = 0, CameraForward = 1 }

    public BillboardType billboardType = BillboardType.LookAtCamera;
    public bool lockX, lockY, lockZ;
    private Vector3 originalRotation;

    /// <summary>The world Euler angles (degrees) the object had when created.</summary>
    public Vector3 OriginalRotation => originalRotation;

    protected override void OnCreated() => originalRotation = Transform.EulerAngles;

    protected override void OnAfterFrame()
    {
        var camera = Camera.Main;
        if (camera == null) return; // nothing to face
        var view = camera.Transform;
        if (billboardType == BillboardType.LookAtCamera && lockX && lockZ)
        {
            // Only the heading follows the camera: its bearing gives it at once.
            var d = view.Position - Transform.Position;
            if (d.X * d.X + d.Z * d.Z < 1e-12f) return;
            float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            Transform.EulerAngles = new Vector3(originalRotation.X, lockY ? originalRotation.Y : yaw, originalRotation.Z);
            return;
        }
        switch (billboardType)
        {
            case BillboardType.LookAtCamera: Transform.LookAt(view.Position, Vector3.UnitY); break;
            case BillboardType.CameraForward: Transform.Forward = view.Forward; break;
        }
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(
            lockX ? originalRotation.X : e.X,
            lockY ? originalRotation.Y : e.Y,
            lockZ ? originalRotation.Z : e.Z);
    }
}
