/*
 * Drives rigid bodies through a headless scene and checks motion, axis locks, pushes, kinematic
 * moves, teleports, compound shapes, sleep and mass. A test builds its objects in the StartScene
 * callback, looks them up by name, changes them and advances the host before it asserts. With
 * OneStepAFrame a frame is one physics step of 0.02 s, so a second is about 50 steps and the
 * expected numbers can be worked out by hand. Forces and the Move methods act in the next step, so
 * a frame must pass between such a call and its check.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_body_falls_with_gravity_and_one_without_it_floats()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            PhysicsScene.Body("Falling", new Vector3(0f, 10f, 0f));
            PhysicsScene.Body("Floating", new Vector3(5f, 10f, 0f), gravity: false);
        }, PhysicsScene.OneStepAFrame);

        host.StepSeconds(1f);

        // Free fall over 1 s: about 4.9 down and 9.81 per second.
        var falling = PhysicsScene.Find<RigidBody>("Falling");
        // The range leaves room for stepwise integration: 50 steps of 0.02 s that update velocity
        // before position fall 5.003, not the exact 4.905.
        Assert.InRange(falling.Position.Y, 10f - 5.2f, 10f - 4.6f);
        Assert.InRange(falling.Velocity.Y, -10.2f, -9.4f);
        Assert.Equal(10f, PhysicsScene.Find<RigidBody>("Floating").Position.Y, 4);
        // The transform follows the body.
        Assert.Equal(falling.Position, SceneObject.Find("Falling")!.Transform.Position);
    }

    /// <summary>
    /// Covers two axes, one, all three and none; None is the control that shows the torque turns
    /// every axis when nothing is locked.
    /// </summary>
    public static TheoryData<AxisLock> Locks() => new()
    {
        AxisLock.RotationX | AxisLock.RotationY,
        AxisLock.RotationZ,
        AxisLock.Rotation,
        AxisLock.None,
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Frozen_rotation_axes_do_not_turn(AxisLock locks)
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Spinner", Vector3.Zero, gravity: false), PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Spinner");
        rb.Constraints = locks;
        // Damping would eat into the spin over the ten steps, and the checks below are to three
        // decimals.
        rb.AngularDamping = 0f;

        // VelocityChange leaves mass and inertia out, so each free axis should read 1 rad/s and
        // each locked one 0.
        rb.AddTorque(new Vector3(1f, 1f, 1f), ForceKind.VelocityChange);
        host.StepFrames(10);

        var w = rb.AngularVelocity;
        Assert.Equal((locks & AxisLock.RotationX) != 0 ? 0f : 1f, w.X, 3);
        Assert.Equal((locks & AxisLock.RotationY) != 0 ? 0f : 1f, w.Y, 3);
        Assert.Equal((locks & AxisLock.RotationZ) != 0 ? 0f : 1f, w.Z, 3);
        if (locks == (AxisLock.RotationX | AxisLock.RotationY))
        {
            // Despite its name this is a quaternion. Its X, Y and Z are the turn axis scaled by
            // the sine of half the angle, so normalising them gives the axis. Ten steps at 1 rad/s
            // turn 0.2 rad, which makes that part about 0.1 long, enough to normalise.
            var euler = rb.Rotation;
            var axis = Vector3.Normalize(new Vector3(euler.X, euler.Y, euler.Z));
            Assert.True(MathF.Abs(axis.Z) > 0.999f, $"turned about {axis}");
        }
    }

    [Fact]
    public void Frozen_position_axes_do_not_move()
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Slider", new Vector3(0f, 5f, 0f)), PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Slider");
        // Gravity is on for this body, so the Y lock has to hold against both gravity and the
        // upward speed set below.
        rb.Constraints = AxisLock.PositionY | AxisLock.PositionZ;
        rb.Velocity = new Vector3(1f, 1f, 1f);

        host.StepSeconds(1f);

        // 1 unit per second for 1 s gives 1; the lower bound allows for a step less (0.98) or
        // slight damping.
        Assert.InRange(rb.Position.X, 0.95f, 1.01f);
        Assert.Equal(5f, rb.Position.Y, 4);
        Assert.Equal(0f, rb.Position.Z, 4);
    }

    /// <summary>
    /// Force and Acceleration act over the step, Force and Impulse are divided by the mass. Force:
    /// 100 / 2 * 0.02 = 1. Impulse: 4 / 2 = 2. VelocityChange: 3 as given. Acceleration: 50 * 0.02
    /// = 1.
    /// </summary>
    public static TheoryData<ForceKind, float, float> Pushes() => new()
    {
        // kind, amount along x, expected speed after one step (mass 2, step 0.02)
        { ForceKind.Force, 100f, 1f },
        { ForceKind.Impulse, 4f, 2f },
        { ForceKind.VelocityChange, 3f, 3f },
        { ForceKind.Acceleration, 50f, 1f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Each_kind_of_push_changes_the_velocity_by_its_rule(ForceKind kind, float amount, float speed)
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Puck", Vector3.Zero, gravity: false, mass: 2f), PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Puck");
        host.Frame();

        rb.AddForce(new Vector3(amount, 0f, 0f), kind);
        host.Frame();
        Assert.Equal(speed, rb.Velocity.X, 3);

        // Pushes last one step only.
        host.Frame();
        Assert.Equal(speed, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_relative_force_pushes_along_the_body_axes()
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Puck", Vector3.Zero, gravity: false), PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Puck");
        SceneObject.Find("Puck")!.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        host.Frame();

        // After the quarter turn about Y the body's own Z axis points along world X, so the whole
        // 2 must appear in X and nothing in Z.
        rb.AddRelativeForce(new Vector3(0f, 0f, 2f), ForceKind.VelocityChange);
        host.Frame();

        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Linear_damping_slows_a_body_down()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            PhysicsScene.Body("Damped", Vector3.Zero, gravity: false).LinearDamping = 1f;
            // Placed 5 units aside so the two bodies never touch while both move along X.
            PhysicsScene.Body("Free", new Vector3(0f, 0f, 5f), gravity: false);
        }, PhysicsScene.OneStepAFrame);
        PhysicsScene.Find<RigidBody>("Damped").Velocity = new Vector3(10f, 0f, 0f);
        PhysicsScene.Find<RigidBody>("Free").Velocity = new Vector3(10f, 0f, 0f);

        host.StepSeconds(1f);

        // Damping of 1 per second leaves 10 / e = 3.68 after a second, or 10 * 0.98^50 = 3.64 when
        // applied step by step; the range takes either.
        Assert.InRange(PhysicsScene.Find<RigidBody>("Damped").Velocity.X, 3.3f, 3.9f);
        Assert.Equal(10f, PhysicsScene.Find<RigidBody>("Free").Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_is_not_moved_by_contacts()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            var wall = PhysicsScene.Body("Wall", new Vector3(3f, 0f, 0f), new Vector3(1f, 3f, 3f));
            wall.IsKinematic = true;
            wall.SceneObject.AddComponent<ContactLog>();
            var ball = PhysicsScene.Body("Ball", Vector3.Zero, gravity: false, mass: 50f);
            ball.Velocity = new Vector3(10f, 0f, 0f);
        }, PhysicsScene.OneStepAFrame);

        host.StepSeconds(1f);

        var wall = PhysicsScene.Find<RigidBody>("Wall");
        Assert.Equal(new Vector3(3f, 0f, 0f), wall.Position);
        Assert.Equal(Quaternion.Identity, wall.Rotation);
        // One begin and nothing more: the log would also show a contact that was lost and made
        // again.
        Assert.Equal(new[] { "begin Ball" }, PhysicsScene.Find<ContactLog>("Wall").Lines);
        // The wall's near face is at x = 2.5, so a ball half a unit deep stops with its centre
        // near 2. The range allows a small rebound or overlap.
        Assert.InRange(PhysicsScene.Find<RigidBody>("Ball").Position.X, 1.8f, 2.05f);
    }

    [Fact]
    public void A_kinematic_body_ignores_velocity_gravity_and_forces()
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Crashed", new Vector3(0f, 5f, 0f)).IsKinematic = true, PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Crashed");

        rb.Velocity = new Vector3(0f, 0f, 8f);
        rb.AddForce(new Vector3(100f, 0f, 0f), ForceKind.Impulse);
        host.StepSeconds(1f);

        Assert.Equal(new Vector3(0f, 5f, 0f), rb.Position);
        // A kinematic body keeps the velocity it was given as a plain value: it does not move the
        // body, and neither gravity nor the impulse changes it.
        Assert.Equal(new Vector3(0f, 0f, 8f), rb.Velocity);
    }

    [Fact]
    public void A_kinematic_move_pushes_a_dynamic_body_out_of_its_way()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            PhysicsScene.Body("Pusher", Vector3.Zero, gravity: false).IsKinematic = true;
            PhysicsScene.Body("Pushed", new Vector3(1.5f, 0f, 0f), gravity: false);
        }, PhysicsScene.OneStepAFrame);
        var pusher = PhysicsScene.Find<RigidBody>("Pusher");

        // The target advances 0.04 a step, so the pusher closes the gap of 0.5 in about 13 steps
        // and then shoves the other body ahead. One jump to the end would not test a steady push.
        for (int i = 1; i <= 50; i++)
        {
            pusher.MovePosition(new Vector3(0.04f * i, 0f, 0f));
            host.Frame();
        }

        Assert.Equal(2f, pusher.Position.X, 4);
        // With the pusher at 2 the two unit boxes touch when the other is at 3; 2.9 allows a
        // little overlap.
        Assert.True(PhysicsScene.Find<RigidBody>("Pushed").Position.X > 2.9f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_position_and_rotation_takes_effect_in_the_next_step(bool kinematic)
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Mover", Vector3.Zero, gravity: false).IsKinematic = kinematic, PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Mover");
        var target = new Vector3(1f, 2f, 3f);
        var turn = MathX.Euler(0f, 3f, 10f);

        rb.MovePosition(target);
        rb.MoveRotation(turn);
        // The move is only a request until the next step, so the old position must still be read
        // here.
        Assert.Equal(Vector3.Zero, rb.Position);
        host.Frame();

        Assert.True(Vector3.Distance(target, rb.Position) < 1e-4f, $"at {rb.Position}");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, rb.Rotation)) > 0.99999f, $"turned {rb.Rotation}");
        Assert.True(Vector3.Distance(target, SceneObject.Find("Mover")!.Transform.Position) < 1e-4f);
        // Holds for the dynamic body too: being moved must not leave it with a speed that carries
        // it on in later steps.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void MoveRotation_turns_about_axes_the_constraints_freeze()
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Car", Vector3.Zero, gravity: false).Constraints = AxisLock.RotationX | AxisLock.RotationY, PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Car");

        // The locks stop turns that come from the simulation, not an explicit one. Three frames
        // show that later steps neither undo the 3 degrees nor add to them.
        rb.MoveRotation(MathX.Euler(0f, 3f, 0f));
        host.StepFrames(3);

        Assert.Equal(3f, MathX.ToEuler(rb.Rotation).Y, 3);
    }

    [Fact]
    public void Setting_the_transform_position_teleports_the_body_and_keeps_its_velocity()
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Jumper", Vector3.Zero, gravity: false).Velocity = new Vector3(0f, 0f, 1f), PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Jumper");
        var t = SceneObject.Find("Jumper")!.Transform;
        host.StepFrames(5);

        t.Position = new Vector3(10f, 0f, 0f);
        // No frame has passed: both the body and the ray query below must see the new place at
        // once, unlike with MovePosition.
        Assert.Equal(new Vector3(10f, 0f, 0f), rb.Position);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Jumper", hit.SceneObject!.Name);
        host.Frame();

        Assert.Equal(10f, t.Position.X, 4);
        // The five earlier steps had reached z = 0.1, which the teleport reset to 0; one step at
        // speed 1 then adds 0.02. A lost velocity would leave 0.
        Assert.Equal(0.02f, t.Position.Z, 4);
        Assert.Equal(1f, rb.Velocity.Z, 4);
    }

    [Fact]
    public void Moving_a_parent_carries_its_static_child_colliders()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            var piece = new SceneObject("Piece");
            PhysicsScene.StaticBox("Rock", new Vector3(0f, 0f, 5f), Vector3.One).Transform.SetParent(piece.Transform);
        }, PhysicsScene.OneStepAFrame);
        host.Frame();

        // The rock sits 5 along Z from its parent, so it should now be at 105. The second ray, at
        // the old place, proves that no collider stayed behind.
        SceneObject.Find("Piece")!.Transform.Position = new Vector3(0f, 0f, 100f);
        host.Frame();

        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 105f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Rock", hit.SceneObject!.Name);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 5f), -Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void A_custom_centre_of_mass_is_where_the_body_turns()
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Lever", Vector3.Zero, new Vector3(4f, 1f, 1f), gravity: false), PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Lever");
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);

        rb.CenterOfMass = new Vector3(2f, 0f, 0f);
        // The half turn below needs the full PI radians per second for the whole second; any
        // damping would leave the body short of it.
        rb.AngularDamping = 0f;
        rb.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        host.StepSeconds(1f);

        // Half a turn about the point (2, 0, 0) takes the origin to (4, 0, 0).
        Assert.Equal(new Vector3(2f, 0f, 0f), rb.CenterOfMass);
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), rb.Position) < 0.02f, $"at {rb.Position}");
    }

    [Fact]
    public void A_resting_body_sleeps_and_wakes_when_pushed()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            PhysicsScene.Ground();
            PhysicsScene.Body("Box", new Vector3(0f, 0.5f, 0f));
        }, PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Box");
        // Sleep sets in only after some time at rest, so the wait is bounded at 300 frames (6 s)
        // instead of tied to an exact step.
        Assert.True(host.RunUntil(() => rb.IsSleeping, 300));

        rb.WakeUp();
        host.Frame();
        // Waking must last through a step: the box is still at rest and could otherwise drop
        // straight back to sleep.
        Assert.False(rb.IsSleeping);
        rb.AddForce(new Vector3(0f, 5f, 0f), ForceKind.VelocityChange);
        host.StepFrames(5);
        // Five steps at 5 units per second rise 0.5, less about 0.06 for gravity, from 0.5 to
        // about 0.94. A push that failed would leave the box near 0.5.
        Assert.True(rb.Position.Y > 0.7f);
    }

    [Fact]
    public void A_compound_body_weighs_its_colliders_and_rebuilds_when_one_is_added()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            var root = new SceneObject("Root");
            root.AddComponent<RigidBody>().UseGravity = false;
            new SceneObject("A", root.Transform).AddComponent<BoxCollider>().Center = new Vector3(-1f, 0f, 0f);
        }, PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Root");
        host.Frame();
        // The body's only collider is on a child and offset by -1, so the centre of mass comes
        // from the collider, not from the root's origin.
        Assert.Equal(-1f, rb.CenterOfMass.X, 4);

        // Added after the body has been simulated, so the next step has to rebuild it. Two equal
        // boxes at -1 and 1 balance at 0.
        var b = new SceneObject("B", SceneObject.Find("Root")!.Transform);
        b.AddComponent<BoxCollider>().Center = new Vector3(1f, 0f, 0f);
        host.Frame();

        Assert.Equal(0f, rb.CenterOfMass.X, 4);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1f, 5f, 0f), -Vector3.UnitY, out var hit));
        // A hit on a compound body names the root's rigid body but the child's own collider.
        Assert.Same(rb, hit.RigidBody);
        Assert.Equal("B", hit.Collider!.SceneObject.Name);
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_colliders_static()
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Box", new Vector3(0f, 5f, 0f)), PhysicsScene.OneStepAFrame);
        host.StepFrames(5);

        // Destroys the component only; the object and its collider stay in the scene.
        SceneObject.Destroy(PhysicsScene.Find<RigidBody>("Box"));
        host.Frame();
        // Taken after the frame that processes the removal. The box was already falling, so any
        // motion left over would show in the next 20 frames.
        float y = SceneObject.Find("Box")!.Transform.Position.Y;
        host.StepFrames(20);

        Assert.Equal(y, SceneObject.Find("Box")!.Transform.Position.Y, 4);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit));
        Assert.Null(hit.RigidBody);
        Assert.Equal("Box", hit.SceneObject!.Name);
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false: a check written as mass &lt;=
    /// 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_mass_that_is_not_positive_is_refused_with_a_message(float mass)
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.Body("Box", Vector3.Zero), PhysicsScene.OneStepAFrame);
        var rb = PhysicsScene.Find<RigidBody>("Box");

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = mass);

        Assert.Contains("Box", ex.Message);
        // The mass keeps its earlier value, so the check has to come before anything is stored.
        Assert.Equal(1f, rb.Mass);
    }
}
