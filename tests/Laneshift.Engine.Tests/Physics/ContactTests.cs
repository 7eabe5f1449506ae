/*
 * Checks which contact and trigger callbacks objects receive, in what order and with what data.
 * Scenes are built from moving and static boxes carrying a ContactLog, whose Lines record events
 * as text such as "begin Rest". The tests run frames until an event arrives or for a fixed time,
 * then compare the whole log, so a repeated or stray event fails as surely as a missing one.
 */
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Physics;

public class ContactTests
{
    // A car-like body whose collider sits on a child object slides at 5 units/s into a box at rest;
    // neither feels gravity. Both objects of the moving side and the resting object keep a log.
    private static void Collision()
    {
        // The body and one log go on the parent, the collider and a second log on the child, so
        // the test can tell delivery to the collider's object from delivery to the body's object.
        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(0f, 0f, 0f);
        var rb = mover.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5f, 0f, 0f);
        mover.AddComponent<ContactLog>();
        var shell = new SceneObject("Shell", mover.Transform);
        shell.AddComponent<BoxCollider>();
        shell.AddComponent<ContactLog>();

        var rest = PhysicsScene.Body("Rest", new Vector3(3f, 0f, 0f), gravity: false);
        rest.SceneObject.AddComponent<ContactLog>();
    }

    [Fact]
    public void Begin_and_end_reach_both_sides_and_the_body_object_of_a_child_collider()
    {
        using var host = HeadlessHost.StartScene(Collision, PhysicsScene.OneStepAFrame);
        var moverLog = PhysicsScene.Find<ContactLog>("Mover");
        var shellLog = PhysicsScene.Find<ContactLog>("Shell");
        var restLog = PhysicsScene.Find<ContactLog>("Rest");

        // Stops at the first contact; the 100 frames only bound the wait, so a contact that never
        // comes fails here instead of hanging.
        Assert.True(host.RunUntil(() => restLog.Begins.Count > 0, 100));

        // Rest is told of Shell, the object with the collider, and not of Mover, the object with
        // the body.
        Assert.Equal(new[] { "begin Shell" }, restLog.Lines);
        Assert.Equal(new[] { "begin Rest" }, shellLog.Lines);
        Assert.Equal(new[] { "begin Rest" }, moverLog.Lines);

        var onRest = restLog.Begins[0];
        var onShell = shellLog.Begins[0];
        Assert.Same(PhysicsScene.Find<BoxCollider>("Shell"), onRest.OtherCollider);
        Assert.Same(PhysicsScene.Find<BoxCollider>("Rest"), onShell.OtherCollider);
        // Normals point from the other body towards the one told.
        Assert.True(Vector3.Dot(onRest.Normal, Vector3.UnitX) > 0.99f, $"normal on the resting box {onRest.Normal}");
        Assert.True(Vector3.Dot(onShell.Normal, -Vector3.UnitX) > 0.99f, $"normal on the mover {onShell.Normal}");
        // Rest is centred at x = 3 and 1 wide, so the boxes meet near its face at 2.5; the margin
        // covers the overlap or gap at the step that finds the contact.
        Assert.InRange(onRest.Point.X, 2.3f, 2.7f);
        // The mover came in at 5 units/s.
        Assert.Equal(-5f, onRest.RelativeVelocity.X, 2);
        // Each side gets its own velocity minus the other's, as it was before the impact: 5 - 0 =
        // 5 on the mover and 0 - 5 = -5 on the resting box.
        Assert.Equal(5f, onShell.RelativeVelocity.X, 2);

        // Pull the mover back out: the contact ends on every side.
        PhysicsScene.Find<RigidBody>("Mover").Velocity = new Vector3(-5f, 0f, 0f);
        // The impact may have set Rest moving, so it is stopped to make sure the two part.
        PhysicsScene.Find<RigidBody>("Rest").Velocity = Vector3.Zero;
        Assert.True(host.RunUntil(() => restLog.Ends.Count > 0, 100));
        // A few frames more, so that a second begin or end after the parting would show up in the
        // logs.
        host.StepFrames(5);

        Assert.Equal(new[] { "begin Shell", "end Shell" }, restLog.Lines);
        Assert.Equal(new[] { "begin Rest", "end Rest" }, shellLog.Lines);
        Assert.Equal(new[] { "begin Rest", "end Rest" }, moverLog.Lines);
    }

    [Fact]
    public void A_box_landing_on_the_ground_begins_once_and_stays_in_contact_while_it_rests()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            PhysicsScene.Ground().AddComponent<ContactLog>();
            PhysicsScene.Body("Box", new Vector3(0f, 2f, 0f)).SceneObject.AddComponent<ContactLog>();
        }, PhysicsScene.OneStepAFrame);

        // Long enough for the box to fall, settle and go to sleep, which the last check needs.
        host.StepSeconds(3f);

        // One begin and no end: neither resting nor falling asleep may break the contact.
        Assert.Equal(new[] { "begin Ground" }, PhysicsScene.Find<ContactLog>("Box").Lines);
        Assert.Equal(new[] { "begin Box" }, PhysicsScene.Find<ContactLog>("Ground").Lines);
        // The ground's top is at y = 0 and the box is 1 high, so it rests with its centre at about
        // 0.5; the range allows it to sink in a little.
        Assert.InRange(PhysicsScene.Find<RigidBody>("Box").Position.Y, 0.45f, 0.51f);
        Assert.True(PhysicsScene.Find<RigidBody>("Box").IsSleeping);
    }

    [Fact]
    public void A_trigger_reports_begin_and_exit_on_both_sides_and_does_not_push()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            // Spans x = 3.5 to 4.5. The runner reaches 0.5 ahead and behind, so it enters with its
            // centre at x = 3 and leaves at x = 5.
            var gate = PhysicsScene.StaticBox("Gate", new Vector3(4f, 0f, 0f), new Vector3(1f, 3f, 3f));
            gate.GetComponent<BoxCollider>()!.IsTrigger = true;
            gate.AddComponent<ContactLog>();
            var runner = PhysicsScene.Body("Runner", Vector3.Zero, gravity: false);
            runner.Velocity = new Vector3(5f, 0f, 0f);
            runner.SceneObject.AddComponent<ContactLog>();
        }, PhysicsScene.OneStepAFrame);
        var runner = PhysicsScene.Find<RigidBody>("Runner");
        var gateLog = PhysicsScene.Find<ContactLog>("Gate");

        Assert.True(host.RunUntil(() => gateLog.Lines.Count == 1, 100));
        // The ranges start just before 3 and 5 and run on past them, because the event is seen
        // only at a step and the runner moves on with each one.
        Assert.InRange(runner.Position.X, 2.9f, 3.6f);
        Assert.True(host.RunUntil(() => gateLog.Lines.Count == 2, 100));
        Assert.InRange(runner.Position.X, 4.9f, 5.6f);

        Assert.Equal(new[] { "trigger begin Runner", "trigger exit Runner" }, gateLog.Lines);
        Assert.Equal(new[] { "trigger begin Gate", "trigger exit Gate" }, PhysicsScene.Find<ContactLog>("Runner").Lines);
        // Speed unchanged and no sideways drift show that the gate did not push.
        Assert.Equal(5f, runner.Velocity.X, 3);
        Assert.Equal(0f, runner.Velocity.Y, 3);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through_without_a_contact()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            // Covers the pair 9 and 10 only. Ghost on layer 9 meets a wall on layer 10, while
            // Solid meets an equal wall without being on layer 9, as a control.
            PhysicsSettings.IgnoreLayerCollision(9, 10);
            var wall = PhysicsScene.StaticBox("Wall", new Vector3(3f, 0f, 0f), new Vector3(1f, 3f, 3f), layer: 10);
            wall.AddComponent<ContactLog>();
            var ghost = PhysicsScene.Body("Ghost", Vector3.Zero, gravity: false);
            ghost.SceneObject.Layer = 9;
            ghost.Velocity = new Vector3(5f, 0f, 0f);
            // Runs in a lane 5 away in z, so the two movers and their walls, each 3 deep, do not
            // touch one another.
            var solid = PhysicsScene.Body("Solid", new Vector3(0f, 0f, 5f), gravity: false);
            solid.Velocity = new Vector3(5f, 0f, 0f);
            PhysicsScene.StaticBox("Wall2", new Vector3(3f, 0f, 5f), new Vector3(1f, 3f, 3f), layer: 10);
        }, PhysicsScene.OneStepAFrame);

        host.StepSeconds(2f);

        // Asked in the reverse order to show that the pair has no direction.
        Assert.True(PhysicsSettings.GetIgnoreLayerCollision(10, 9));
        Assert.False(PhysicsSettings.GetIgnoreLayerCollision(9, 9));
        Assert.Empty(PhysicsScene.Find<ContactLog>("Wall").Lines);
        // 2 seconds at 5 units/s is 10 units, straight through the wall.
        Assert.InRange(PhysicsScene.Find<RigidBody>("Ghost").Position.X, 9f, 11f);
        // The wall's face is at 2.5 and the box reaches 0.5 ahead, so it can get no further than
        // about x = 2; the lower limit leaves room for a rebound.
        Assert.InRange(PhysicsScene.Find<RigidBody>("Solid").Position.X, 1.4f, 2.1f);
    }

    [Fact]
    public void Contacts_are_delivered_after_the_fixed_step_work_of_that_step()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            PhysicsScene.Ground();
            // Its underside starts 0.1 above the ground, so some steps pass before it lands, yet
            // well within the 20 frames.
            var box = PhysicsScene.Body("Box", new Vector3(0f, 0.6f, 0f));
            box.SceneObject.AddComponent<StepOrder>();
        }, PhysicsScene.OneStepAFrame);
        var order = PhysicsScene.Find<StepOrder>("Box");

        host.StepFrames(20);

        int begin = order.Lines.IndexOf("begin");
        // Rules out both -1, no contact at all, and 0, a contact before any step; it also keeps
        // the index begin - 1 valid.
        Assert.True(begin > 0, string.Join(",", order.Lines));
        Assert.Equal("step", order.Lines[begin - 1]);
    }

    /// <summary>
    /// Both callbacks write to one list, so the position of an entry is the order in which they
    /// ran.
    /// </summary>
    private sealed class StepOrder : Component
    {
        public readonly List<string> Lines = new();
        protected override void OnFixedStep() => Lines.Add("step");
        protected override void OnContactBegin(Contact contact) => Lines.Add("begin");
    }
}
