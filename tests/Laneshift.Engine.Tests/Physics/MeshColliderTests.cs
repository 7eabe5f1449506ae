/*
 * Checks mesh colliders as static surfaces and as hulls on rigid bodies, and how they take in,
 * refuse and refresh their data. The tests share one flat quad of two triangles, place it with
 * Piece, and probe it with vertical rays or a falling box. The quad is split along the line x = z:
 * the first triangle covers the half where x < z and the second the half where x > z, so the
 * choice of ray position decides which triangle is tested.
 */
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Physics;

public class MeshColliderTests
{
    // A 10 × 10 quad in the object's x-z plane facing up (corners clockwise seen from above).
    private static readonly Vector3[] QuadVertices =
    {
        new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, -5f),
    };
    /// <summary>
    /// The order of the indices sets which side is the front. Swapping two in a triangle would turn
    /// it face down, and rays from above would miss it.
    /// </summary>
    private static readonly int[] QuadTriangles = { 0, 1, 2, 0, 2, 3 };

    private static SceneObject Piece(string name, Vector3 position, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o;
    }

    [Fact]
    public void A_mesh_collider_added_at_run_time_is_hit_by_a_ray_at_once()
    {
        using var host = HeadlessHost.StartScene(() => Piece("Road", new Vector3(0f, 1f, 20f), new Vector3(2f, 1f, 1f)), PhysicsScene.OneStepAFrame);
        host.Frame();
        var road = SceneObject.Find("Road")!;

        // A miss before the collider exists shows that the later hit comes from the new mesh. No
        // frame runs in between.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(8f, 10f, 22f), -Vector3.UnitY, out _));
        road.AddComponent<MeshCollider>().SetMesh(QuadVertices, QuadTriangles);

        // Scaled by 2 along x, the quad reaches x = ±10.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(8f, 10f, 22f), -Vector3.UnitY, out var hit));
        // x = 8 lies outside the unscaled quad, which ends at 5, so this hit also proves that the
        // scale is applied. From y = 10 down to y = 1 gives the distance of 9.
        Assert.Equal(new Vector3(8f, 1f, 22f), hit.Point);
        Assert.Equal(9f, hit.Distance, 4);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f);
        Assert.Same(road.GetComponent<MeshCollider>(), hit.Collider);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(11f, 10f, 22f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Rays_hit_mesh_triangles_from_their_front_only()
    {
        using var host = HeadlessHost.StartScene(() => Piece("Road", Vector3.Zero).AddComponent<MeshCollider>().SetMesh(QuadVertices, QuadTriangles), PhysicsScene.OneStepAFrame);
        host.Frame();

        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1f, 5f, 2f), -Vector3.UnitY, out _));
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(1f, -5f, 2f), Vector3.UnitY, out _));
    }

    [Fact]
    public void A_box_lands_and_rests_on_a_static_mesh()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            Piece("Road", new Vector3(0f, 2f, 0f)).AddComponent<MeshCollider>().SetMesh(QuadVertices, QuadTriangles);
            // Placed at x = z = 1, right over the edge the two triangles share. Touching both must
            // still give a single begin.
            PhysicsScene.Body("Box", new Vector3(1f, 5f, 1f)).SceneObject.AddComponent<ContactLog>();
        }, PhysicsScene.OneStepAFrame);

        host.StepSeconds(3f);

        // The road is at y = 2 and the box reaches 0.5 down, so its centre settles at about 2.5.
        Assert.InRange(PhysicsScene.Find<RigidBody>("Box").Position.Y, 2.45f, 2.51f);
        Assert.Equal(new[] { "begin Road" }, PhysicsScene.Find<ContactLog>("Box").Lines);
    }

    [Fact]
    public void A_mesh_collider_on_a_rigid_body_acts_as_its_hull()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            PhysicsScene.Ground();
            var part = Piece("Part", new Vector3(0f, 3f, 0f));
            // A unit cube as a mesh (the hull ignores the winding).
            var v = new Vector3[8];
            // Each bit of i picks the sign on one axis: i = 5 is binary 101 and gives (0.5, -0.5,
            // 0.5).
            for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            // The triangles cover only the faces at z = -0.5 and z = 0.5. The four sides are open,
            // so resting like a solid cube depends on the hull.
            part.AddComponent<MeshCollider>().SetMesh(v, new[] { 0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7 });
            part.AddComponent<RigidBody>();
        }, PhysicsScene.OneStepAFrame);

        host.StepSeconds(3f);

        Assert.InRange(PhysicsScene.Find<RigidBody>("Part").Position.Y, 0.45f, 0.51f);
    }

    /// <summary>
    /// The quad has four vertices, so valid indices are 0 to 3: 4 is the first one too high and -1
    /// the first too low.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 4 }, "index 4 is out of range")]
    [InlineData(new[] { 0, 1, -1 }, "index -1 is out of range")]
    public void A_bad_mesh_is_refused_with_a_message_and_the_old_one_stays(int[] triangles, string message)
    {
        using var host = HeadlessHost.StartScene(() => Piece("Road", Vector3.Zero).AddComponent<MeshCollider>().SetMesh(QuadVertices, QuadTriangles), PhysicsScene.OneStepAFrame);
        var mesh = PhysicsScene.Find<MeshCollider>("Road");

        var ex = Assert.Throws<ArgumentException>(() => mesh.SetMesh(QuadVertices, triangles));

        Assert.Contains(message, ex.Message);
        Assert.Contains("Road", ex.Message);
        // The refused call must leave both the stored indices and the shape used by casts as they
        // were; the ray below checks the second.
        Assert.Equal(6, mesh.Triangles.Length);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1f, 5f, 2f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Degenerate_triangles_are_left_out()
    {
        using var host = HeadlessHost.StartScene(() =>
            Piece("Road", Vector3.Zero).AddComponent<MeshCollider>().SetMesh(QuadVertices, new[] { 0, 1, 2, 0, 0, 3 }), PhysicsScene.OneStepAFrame);
        host.Frame();

        // The second triangle names corner 0 twice and so has no area. Only the half with x < z is
        // solid: (-1, 1) hits and (1, -1) falls through.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-1f, 5f, 1f), -Vector3.UnitY, out _));
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(1f, 5f, -1f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_mesh_collider_takes_every_sub_mesh_of_a_mesh_and_refreshes_after_it_changed()
    {
        var mesh = new Mesh("road") { Vertices = QuadVertices };
        // Each sub-mesh holds one half of the quad, so the two rays below, at (-1, 2) and (2, -1),
        // each depend on a different one.
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 0, 2, 3 }, 1);
        using var host = HeadlessHost.StartScene(() => Piece("Road", Vector3.Zero).AddComponent<MeshCollider>().Mesh = mesh, PhysicsScene.OneStepAFrame);
        host.Frame();
        var collider = PhysicsScene.Find<MeshCollider>("Road");

        Assert.Same(mesh, collider.Mesh);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-1f, 5f, 2f), -Vector3.UnitY, out _));
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(2f, 5f, -1f), -Vector3.UnitY, out _));

        // Raise the mesh by 1: only a refresh makes the collider follow.
        var raised = new Vector3[4];
        // Fills a new array, because QuadVertices is shared with the other tests and must keep its
        // values.
        for (int i = 0; i < 4; i++) raised[i] = QuadVertices[i] + Vector3.UnitY;
        mesh.Vertices = raised;
        // Still hits at the old height: the collider works from what it read earlier. From y = 5
        // the distance is 5 before the refresh and 4 after it.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-1f, 5f, 2f), -Vector3.UnitY, out var before));
        collider.Refresh();
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-1f, 5f, 2f), -Vector3.UnitY, out var after));

        Assert.Equal(5f, before.Distance, 4);
        Assert.Equal(4f, after.Distance, 4);
    }

    [Fact]
    public void A_collider_reports_its_world_bounds()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            var o = PhysicsScene.StaticBox("Box", new Vector3(10f, 0f, 0f), new Vector3(2f, 1f, 4f));
            // Scale and turn are set after the collider was made, so the bounds must follow the
            // transform and not just the collider's own size.
            o.Transform.LocalScale = new Vector3(1f, 2f, 1f);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        }, PhysicsScene.OneStepAFrame);
        host.Frame();

        var b = PhysicsScene.Find<BoxCollider>("Box").Bounds;

        // 2 × 2 × 4 once scaled; turned a quarter about y, x and z swap.
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), b.Center) < 1e-3f, $"centre {b.Center}");
        // Looser than the check on the centre, so the bounds may be slightly larger than the exact
        // box.
        Assert.True(Vector3.Distance(new Vector3(4f, 2f, 2f), b.Size) < 0.05f, $"size {b.Size}");
    }
}
