/*
 * Checks the static ray and box casts against a small scene of known geometry. A test starts a
 * headless host with a scene builder, usually Walls, runs one frame, then casts and compares name,
 * distance, normal or count with numbers worked out from the wall positions. A wall 1 thick has
 * its near face 0.5 before its centre, which is where the expected distances come from. The last
 * test starts no host, because it checks what a cast does without one.
 */
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Physics;

public class CastTests
{
    // Three walls along +x at x = 5, 10 and 15 (1 thick), on layers 0, 8 and 2 (ignore casts),
    // and a trigger at x = 3 that casts must pass through.
    private static void Walls()
    {
        // Its near face is at x = 4.5 and its top at y = 2. The ray and sweep tables and the
        // turned-box test depend on these numbers, so moving or resizing the wall means reworking
        // them.
        PhysicsScene.StaticBox("Near", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f), layer: 0);
        PhysicsScene.StaticBox("Middle", new Vector3(10f, 0f, 0f), new Vector3(1f, 4f, 4f), layer: 8);
        PhysicsScene.StaticBox("Hidden", new Vector3(15f, 0f, 0f), new Vector3(1f, 4f, 4f), layer: LayerMask.IgnoreCastsLayer);
        // Spans x = 2.5 to 3.5, in front of every wall, so a cast that counted triggers would stop
        // here and report 2.5 instead of 4.5.
        var trigger = PhysicsScene.StaticBox("Trigger", new Vector3(3f, 0f, 0f), new Vector3(1f, 4f, 4f));
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
    }

    /// <summary>
    /// Distances are wall centre minus 0.5, as the ray starts at the origin. The lengths 4.4 and
    /// 9.4 each end 0.1 short of a face, at 4.5 and 9.5, to pin the limit from below. A mask of 0
    /// selects no layer, which differs from null.
    /// </summary>
    public static TheoryData<float, int?, string?, float> RayCases() => new()
    {
        // length, mask bits (null = default casts), expected hit, expected distance
        { float.PositiveInfinity, null, "Near", 4.5f },
        { 4.4f, null, null, 0f },                         // stops short of the nearest wall
        { 100f, 1 << 8, "Middle", 9.5f },                 // the near wall is not on the mask
        { 9.4f, 1 << 8, null, 0f },                       // the middle wall is beyond the length
        { 100f, 1 << LayerMask.IgnoreCastsLayer, "Hidden", 14.5f },
        { 100f, LayerMask.DefaultCasts.Bits & ~((1 << 0) | (1 << 8)), null, 0f },  // default casts without 0 and 8
        { 100f, 0, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_sees_only_the_nearest_collider_on_its_mask_within_its_length(float length, int? mask, string? expected, float distance)
    {
        using var host = HeadlessHost.StartScene(Walls, PhysicsScene.OneStepAFrame);
        host.Frame();

        // A null mask must reach Raycast as null so that its own default applies; new LayerMask(0)
        // would instead match nothing.
        LayerMask? m = mask is null ? null : new LayerMask(mask.Value);
        // The direction has length 2 on purpose: distance and length are in world units, so the
        // near wall must still be at 4.5 and not at 2.25.
        bool hit = Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f), out var info, length, m);

        Assert.Equal(expected is not null, hit);
        // On a miss only the return value is checked, since there is no hit to describe.
        if (expected is null) return;
        Assert.Equal(expected, info.SceneObject!.Name);
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(new Vector3(distance, 0f, 0f), info.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitX, info.Normal) < 1e-3f, $"normal {info.Normal}");
        // The walls are static and carry no rigid body, so a hit on them reports none.
        Assert.Null(info.RigidBody);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_goes_on_to_the_next()
    {
        using var host = HeadlessHost.StartScene(Walls, PhysicsScene.OneStepAFrame);
        host.Frame();

        // x = 5 is the centre of Near, which is passed over. The next face is Middle's at 9.5, and
        // 9.5 - 5 = 4.5.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(5f, 0f, 0f), Vector3.UnitX, out var hit));
        Assert.Equal("Middle", hit.Collider!.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_ray_reports_the_rigid_body_and_its_object_for_a_collider_on_a_child()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3(0f, 0f, 10f);
            car.AddComponent<RigidBody>().UseGravity = false;
            // The collider sits on the child and the body on the parent. The shell is 4 long in z
            // and centred on the car at z = 10, so its near face is at z = 8.
            var shell = new SceneObject("Shell", car.Transform);
            shell.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        }, PhysicsScene.OneStepAFrame);
        host.Frame();

        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        // The two names differ by design: hit.Collider leads to the object that holds the
        // collider, hit.SceneObject to the one that holds the rigid body.
        Assert.Equal("Shell", hit.Collider!.SceneObject.Name);
        Assert.Equal("Car", hit.SceneObject!.Name);
        Assert.Same(PhysicsScene.Find<RigidBody>("Car"), hit.RigidBody);
        Assert.Equal(8f, hit.Distance, 3);
    }

    [Fact]
    public void RaycastAll_lists_every_collider_on_the_ray_nearest_first()
    {
        using var host = HeadlessHost.StartScene(Walls, PhysicsScene.OneStepAFrame);
        host.Frame();
        // Larger than the number of walls, so the count of 3 comes from the scene and not from a
        // full buffer.
        var results = new RaycastHit[8];

        int n = Engine.Physics.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, results, 100f, LayerMask.Everything);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "Near", "Middle", "Hidden" }, results.Take(n).Select(h => h.SceneObject!.Name));
        // A length of 6 reaches Near at 4.5 but not Middle at 9.5.
        Assert.Equal(1, Engine.Physics.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, results, 6f));
        // Three colliders lie on this ray, but the array passed in holds two, so the count stops
        // at the array's length instead of overrunning it.
        Assert.Equal(2, Engine.Physics.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, results.AsSpan(0, 2).ToArray(), 100f, LayerMask.Everything));
    }

    /// <summary>
    /// The box reaches 0.5 ahead of its centre, so it touches Near after 4.5 - 0.5 = 4. At y = 2.4
    /// its underside is at 1.9, below the wall top at 2; at y = 2.6 it is at 2.1 and clears it.
    /// From x = 4.8 the box covers 4.3 to 5.3 and already overlaps, which counts as a hit at
    /// distance 0, unlike a ray that starts inside.
    /// </summary>
    public static TheoryData<Vector3, float, string?, float> SweepCases() => new()
    {
        // start, length, expected hit, expected distance (the box is 1 × 1 × 1)
        { new Vector3(0f, 0f, 0f), 20f, "Near", 4f },
        { new Vector3(0f, 0f, 0f), 3.9f, null, 0f },
        { new Vector3(0f, 2.4f, 0f), 20f, "Near", 4f },   // grazes the wall's top edge (wall top at y = 2)
        { new Vector3(0f, 2.6f, 0f), 20f, null, 0f },     // passes above it
        { new Vector3(4.8f, 0f, 0f), 20f, "Near", 0f },   // starts overlapping the wall
    };

    [Theory]
    [MemberData(nameof(SweepCases))]
    public void A_box_sweep_finds_the_first_collider_its_box_touches(Vector3 start, float length, string? expected, float distance)
    {
        using var host = HeadlessHost.StartScene(Walls, PhysicsScene.OneStepAFrame);
        host.Frame();

        // The second argument is half extents: 0.5 on each axis makes the 1 × 1 × 1 box of the
        // table.
        bool hit = Engine.Physics.Physics.BoxCast(start, new Vector3(0.5f), Vector3.UnitX, out var info, Quaternion.Identity, length, LayerMask.DefaultCasts);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.SceneObject!.Name);
        Assert.Equal(distance, info.Distance, 2);
        // Also holds for the overlapping start, where the normal must still face back along the
        // sweep.
        Assert.True(Vector3.Dot(info.Normal, -Vector3.UnitX) > 0.99f, $"normal {info.Normal}");
    }

    [Fact]
    public void A_turned_box_sweeps_with_its_turned_extent()
    {
        using var host = HeadlessHost.StartScene(Walls, PhysicsScene.OneStepAFrame);
        host.Frame();
        // A 4 × 1 × 1 box: lying along x it reaches the wall 1.5 sooner than standing along z.
        var half = new Vector3(2f, 0.5f, 0.5f);

        Assert.True(Engine.Physics.Physics.BoxCast(Vector3.Zero, half, Vector3.UnitX, out var along, Quaternion.Identity, 20f));
        // A quarter turn about y swaps the x and z extents, so the half extent along the sweep
        // drops from 2 to 0.5. The distances are then 4.5 - 2 = 2.5 and 4.5 - 0.5 = 4.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Assert.True(Engine.Physics.Physics.BoxCast(Vector3.Zero, half, Vector3.UnitX, out var across, turned, 20f));

        Assert.Equal(2.5f, along.Distance, 2);
        Assert.Equal(4f, across.Distance, 2);
    }

    [Fact]
    public void Casts_see_a_collider_moved_by_game_code_at_once()
    {
        using var host = HeadlessHost.StartScene(Walls, PhysicsScene.OneStepAFrame);
        host.Frame();

        // No frame runs between the move and the casts, so the casts themselves must take account
        // of the new position. The first ray shows that the old place is empty, the second that
        // the new one is filled.
        SceneObject.Find("Near")!.Transform.Position = new Vector3(5f, 0f, 30f);

        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Middle", hit.SceneObject!.Name);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, 30f), Vector3.UnitX, out hit));
        Assert.Equal("Near", hit.SceneObject!.Name);
    }

    [Fact]
    public void A_disabled_collider_is_not_hit()
    {
        using var host = HeadlessHost.StartScene(Walls, PhysicsScene.OneStepAFrame);
        host.Frame();

        // Switches off the whole object, and again no frame runs before the cast.
        SceneObject.Find("Near")!.SetActive(false);

        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Middle", hit.SceneObject!.Name);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]                   // no direction
    [InlineData(1f, 0f, 0f, 0f)]                    // no length
    [InlineData(1f, 0f, 0f, -3f)]
    [InlineData(float.NaN, 0f, 0f, 10f)]
    public void Degenerate_casts_hit_nothing(float dx, float dy, float dz, float length)
    {
        using var host = HeadlessHost.StartScene(Walls, PhysicsScene.OneStepAFrame);
        host.Frame();
        var dir = new Vector3(dx, dy, dz);

        Assert.False(Engine.Physics.Physics.Raycast(Vector3.Zero, dir, out _, length));
        // Uses the widest mask, so a miss comes from the bad direction or length and not from the
        // layers.
        Assert.False(Engine.Physics.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), dir, out _, Quaternion.Identity, length, LayerMask.Everything));
    }

    [Fact]
    public void Casts_allocate_nothing()
    {
        using var host = HeadlessHost.StartScene(Walls, PhysicsScene.OneStepAFrame);
        host.Frame();
        // Allocated outside Cast, so that the array is not counted against the casts being
        // measured.
        var results = new RaycastHit[4];
        void Cast()
        {
            Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, LayerMask.Everything);
            Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _);
            Engine.Physics.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitX, out _, Quaternion.Identity, 100f, LayerMask.DefaultCasts);
            Engine.Physics.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, results, 100f);
        }
        Assert.Equal(0, Allocations.Steady(Cast));
    }

    [Fact]
    public void Casts_without_a_running_host_say_so()
    {
        // No host is started here. The cast must throw with a clear message instead of returning
        // false, which would look like an ordinary miss.
        var ex = Assert.Throws<InvalidOperationException>(() => Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.Contains("no game host", ex.Message);
    }
}
