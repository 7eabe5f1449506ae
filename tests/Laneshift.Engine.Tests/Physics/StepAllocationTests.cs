/*
 * Checks that whole frames allocate nothing in a busy scene: ten driven cars with wheels, and a
 * stack of five crates on the same road, all logging contacts. The scene first runs 300 frames to
 * settle, then frames are measured in rounds. Car position and crate contacts show at the end that
 * the simulation was running.
 */
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Physics;

public class StepAllocationTests
{
    private sealed class Driver : Component
    {
        protected override void OnFixedStep()
        {
            var rb = GetComponent<RigidBody>()!;
            // The vertical speed is kept so that gravity and contacts still act on it; only
            // sideways and forward speed are forced.
            rb.Velocity = new Vector3(0f, rb.Velocity.Y, 2f);
            rb.MoveRotation(Quaternion.Identity);
        }
    }

    [Fact]
    public void Physics_steps_allocate_nothing_once_the_scene_runs()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            PhysicsScene.StaticBox("Road", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 400f));
            for (int i = 0; i < 10; i++)
            {
                var rb = PhysicsScene.Body("Car" + i, new Vector3((i % 3 - 1) * 3f, 0.5f, i * 6f), new Vector3(1.8f, 1f, 4f));
                rb.Interpolate = true;
                rb.Constraints = AxisLock.RotationX | AxisLock.RotationY;
                rb.SceneObject.AddComponent<Driver>();
                rb.SceneObject.AddComponent<ContactLog>();
                var wheel = new SceneObject("Wheel", rb.Transform).AddComponent<WheelCollider>();
                wheel.Transform.LocalPosition = new Vector3(0f, -0.2f, 1.5f);
            }
            for (int i = 0; i < 5; i++)
                PhysicsScene.Body("Crate" + i, new Vector3(10f, 0.5f + i * 1.01f, 0f)).SceneObject.AddComponent<ContactLog>();
        });
        host.StepFrames(300);

        Assert.Equal(0, Allocations.Steady(host.Frame, iterations: 300, rounds: 3));
        // The work ran: the cars drove on and the stack's contacts held.
        Assert.True(PhysicsScene.Find<RigidBody>("Car0").Position.Z > 15f);
        // The log holds every callback since the start, so a contact that broke and began again
        // would fail here too.
        Assert.Equal(new[] { "begin Crate0", "begin Crate2" }, PhysicsScene.Find<ContactLog>("Crate1").Lines.Order());
    }
}
