/*
 * Checks that switching a pooled object off, moving it and switching it on again allocates no
 * managed memory once warm, for a dynamic car and for a static piece. Both tests share Toggle and
 * run it 20 times before measuring, so that one-time growth is not counted. They then show that
 * the toggles did real work: the car by its contact counts, the piece by rays and by the number of
 * bodies in the physics world.
 */
using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Physics;

[Collection(SharedResources.PhysicsLibrary)]
public class PoolAllocationTests
{
    private sealed class ContactCount : Component
    {
        public int Begins, Ends;
        public Vector3 LastNormal;

        protected override void OnContactBegin(Contact contact)
        {
            Begins++;
            LastNormal = contact.Normal;
        }

        protected override void OnContactEnd(Contact contact) => Ends++;
    }

    /// <summary>A pooled car: a body with a box on its object and a box on a child, resting on the road.</summary>
    private static RigidBody PooledCar(string name, Vector3 position)
    {
        // The box is 1 high, so at y 0.5 its underside just meets the road's top face at y 0.
        var rb = PhysicsScene.Body(name, position, new Vector3(1.8f, 1f, 4f));
        rb.Interpolate = true;
        rb.Constraints = AxisLock.Rotation;
        var cabin = new SceneObject("Cabin", rb.Transform);
        cabin.Transform.LocalPosition = new Vector3(0f, 0.8f, -0.3f);
        cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2f);
        rb.SceneObject.AddComponent<ContactCount>();
        return rb;
    }

    /// <summary>
    /// The object is moved only while it is off. Each switch gets a frame of its own, which with
    /// OneStepAFrame is one physics step, so contacts can end before the move and begin after it.
    /// </summary>
    private static void Toggle(GameHost host, SceneObject car, Vector3 position)
    {
        car.SetActive(false);
        host.Frame();
        car.Transform.Position = position;
        car.SetActive(true);
        host.Frame();
    }

    [Fact]
    public void Switching_a_pooled_body_off_and_on_allocates_nothing_once_warm()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            PhysicsScene.StaticBox("Road", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 400f));
            PooledCar("Car", new Vector3(0f, 0.5f, 0f));
            PooledCar("Other", new Vector3(6f, 0.5f, 0f));
        }, PhysicsScene.OneStepAFrame);
        host.StepFrames(10);
        var car = SceneObject.Find("Car")!;
        var count = car.GetComponent<ContactCount>()!;
        // The z expression groups as (i % 2) * 20 and alternates between 0 and 20. At y 0.45 the
        // box reaches 0.05 into the road, so the contact begins within the one frame Toggle runs.
        for (int i = 0; i < 20; i++) Toggle(host, car, new Vector3(0f, 0.45f, i % 2 * 20f));
        int begins = count.Begins;

        // This counter only grows, so a garbage collection during the loop cannot hide an
        // allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Toggle(host, car, new Vector3(0f, 0.45f, i % 2 * 20f));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each time it comes back the car lands on the road again.
        Assert.Equal(begins + 1000, count.Begins);
        Assert.True(count.LastNormal.Y > 0.9f, $"normal {count.LastNormal}");
    }

    [Fact]
    public void Switching_a_pooled_static_piece_off_and_on_allocates_nothing_once_warm_and_it_is_hit_where_it_came_back()
    {
        using var host = HeadlessHost.StartScene(() => PhysicsScene.StaticBox("Piece", new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 25f)), PhysicsScene.OneStepAFrame);
        host.StepFrames(3);
        var piece = SceneObject.Find("Piece")!;
        for (int i = 0; i < 20; i++) Toggle(host, piece, new Vector3(0f, -0.5f, i % 2 * 250f));

        int toggles = 0;
        Assert.Equal(0, Allocations.Steady(() => Toggle(host, piece, new Vector3(0f, -0.5f, toggles++ % 2 * 250f)), iterations: 200, rounds: 5));
        // After an odd number of calls the last one used an even value and left the piece at z 0.
        if (toggles % 2 == 1) Toggle(host, piece, new Vector3(0f, -0.5f, 250f)); // ends as before: last placed at z 250

        // Last placed at z 250: a ray down there meets it, one down at the old place does not.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 250f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(piece, hit.Collider!.SceneObject);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f));
        // Counted while the piece is active, so one less at the end means its own body is gone.
        int jitterBodies = PhysicsWorld.Current!.Jitter.RigidBodies.Count;
        piece.SetActive(false);
        host.Frame();
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 250f), -Vector3.UnitY, out _, 10f));

        // Destroyed while switched off, it leaves nothing behind in the physics.
        SceneObject.Destroy(piece);
        host.Frame();
        Assert.Equal(jitterBodies - 1, PhysicsWorld.Current!.Jitter.RigidBodies.Count);
    }
}
