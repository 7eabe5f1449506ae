using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// Drives the rigid body on its object forward at <see cref="speed"/> while W is held, or a
/// forward move from the on-screen controls (<see cref="IDriveTarget"/>).
/// </summary>
public sealed class PlayerMove : Component, IDriveTarget
{
    private RigidBody? rb;
    public float speed;
    private bool _forwardOnScreen;

    protected override void OnFirstFrame()
    {
        rb = GetComponent<RigidBody>();
        GameTime.Scale = 1f;
    }

    protected override void OnFrame()
    {
        if (rb != null && (InputDevices.Current.IsDown(Key.W) || _forwardOnScreen)) rb.Velocity = Transform.Forward * speed;
    }

    Vector2 IDriveTarget.CurrentMove => new(0f, _forwardOnScreen ? 1f : 0f);

    void IDriveTarget.ApplyMove(Vector2 move) => _forwardOnScreen = move.Y > 0f;

    void IDriveTarget.ApplyBreak(bool pressed)
    {
    }
}
