using Laneshift.Engine.Input;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Prototypes;

/// <summary>Drives the rigid body on its object forward at <see cref="speed"/> while W is held.</summary>
public sealed class PlayerMove : Component
{
    private RigidBody? rb;
    public float speed;

    protected override void OnFirstFrame()
    {
        rb = GetComponent<RigidBody>();
        GameTime.Scale = 1f;
    }

    protected override void OnFrame()
    {
        if (rb != null && InputDevices.Current.IsDown(Key.W)) rb.Velocity = Transform.Forward * speed;
    }
}
