/*
 * Checks the geometry that MeshBuilder makes and merges, and the rules Mesh keeps for indices,
 * versions and normals. It all works on plain arrays, so no host is needed. The check used most
 * takes a triangle's normal from the order of its corners and compares it with the stored normals,
 * or with the direction from the origin to the triangle's centre. That second comparison means
 * "outwards" only for convex shapes centred on the origin, which the shapes tested that way are.
 */
using System.Numerics;
using Laneshift.Engine.Rendering;

namespace Laneshift.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The theory passes names and not meshes, so a failing case says which shape it was. A new
    /// name also needs an arm in Build, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "cylinder-x", "cylinder-y", "cylinder-z", "plane" };

    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2f, 1f, 4f)),
        "cylinder-x" => MeshBuilder.Cylinder(0.5f, 0.3f, 12, Axis.X),
        "cylinder-y" => MeshBuilder.Cylinder(0.5f, 0.3f, 12, Axis.Y),
        "cylinder-z" => MeshBuilder.Cylinder(0.5f, 0.3f, 12, Axis.Z),
        "plane" => MeshBuilder.Plane(3f, 5f, 2, 3),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryFace_is_wound_clockwise_from_outside_and_agrees_with_its_normals(string shape)
    {
        var mesh = Build(shape);
        Assert.True(mesh.IsValid(out var problem), problem);
        Assert.True(mesh.TriangleCount > 0);
        var tris = mesh.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = mesh.Vertices[tris[t]];
            var b = mesh.Vertices[tris[t + 1]];
            var c = mesh.Vertices[tris[t + 2]];
            var wound = Vector3.Normalize(Mesh.FaceNormal(a, b, c));
            // The sum of the three corner normals, normalised, gives their average direction.
            var stored = Vector3.Normalize(mesh.Normals[tris[t]] + mesh.Normals[tris[t + 1]] + mesh.Normals[tris[t + 2]]);
            // A limit of 0.7 allows about 45 degrees between the two, and a flipped triangle would
            // give a negative value.
            Assert.True(Vector3.Dot(wound, stored) > 0.7f, $"triangle {t / 3} of {shape}: winding {wound} against normals {stored}");
            // The plane is open and has no inside, so only the closed shapes are tested for facing
            // outwards.
            if (shape != "plane")
            {
                var centre = (a + b + c) / 3f;
                Assert.True(Vector3.Dot(wound, centre) > 0f, $"triangle {t / 3} of {shape} faces inwards");
            }
        }
    }

    [Theory]
    [InlineData(Axis.X, 0.15f, 0.5f, 0.5f)]
    [InlineData(Axis.Y, 0.5f, 0.15f, 0.5f)]
    [InlineData(Axis.Z, 0.5f, 0.5f, 0.15f)]
    public void Cylinder_runs_along_its_axis(Axis axis, float ex, float ey, float ez)
    {
        // The length of 0.3 gives a half size of 0.15 along the axis, and the radius of 0.5 is the
        // half size on the other two.
        var mesh = MeshBuilder.Cylinder(0.5f, 0.3f, 16, axis);
        var e = mesh.Bounds.Extents;
        Assert.Equal(ex, e.X, 3);
        Assert.Equal(ey, e.Y, 3);
        Assert.Equal(ez, e.Z, 3);
    }

    [Fact]
    public void Box_has_the_given_size_and_six_mapped_faces()
    {
        var box = MeshBuilder.Box(new Vector3(2f, 1f, 4f));
        // Six faces with four corners each make 24: corners are not shared between faces, so each
        // face can have its own normals and texture coordinates. Two triangles a face make 12.
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(12, box.TriangleCount);
        Assert.Equal(new Vector3(1f, 0.5f, 2f), box.Bounds.Extents);
        Assert.Equal(Vector3.Zero, box.Bounds.Center);
        Assert.All(box.Uv, uv => Assert.True(uv.X is 0f or 1f && uv.Y is 0f or 1f));
    }

    [Fact]
    public void Plane_lies_flat_facing_up_width_along_x_length_along_z()
    {
        var plane = MeshBuilder.Plane(3f, 5f);
        Assert.Equal(new Vector3(1.5f, 0f, 2.5f), plane.Bounds.Extents);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // The texture runs once across it: u with x, v with z.
        int farRight = Array.FindIndex(plane.Vertices, v => v.X > 0 && v.Z > 0);
        Assert.Equal(new Vector2(1f, 1f), plane.Uv[farRight]);
    }

    [Fact]
    public void Merge_places_tints_and_sorts_parts_into_sub_meshes()
    {
        var cube = MeshBuilder.Cube(1f);
        var red = new Vector4(1, 0, 0, 1);
        var glass = new Vector4(0.2f, 0.3f, 0.9f, 1);
        var merged = MeshBuilder.Merge("car",
            MeshPart.At(cube, new Vector3(0, 0.5f, 0), red),
            MeshPart.At(cube, new Vector3(0, 1.5f, 0), Vector3.Zero, new Vector3(0.5f), glass, subMesh: 1));

        // Merging keeps each part's vertices apart, 24 + 24. Each cube's 12 triangles give the 36
        // indices checked below.
        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(2, merged.SubMeshCount);
        Assert.Equal(36, merged.GetTriangles(0).Length);
        Assert.Equal(36, merged.GetTriangles(1).Length);
        // The sub-meshes index one common vertex array, so each tint is checked through the
        // indices.
        Assert.All(merged.GetTriangles(0), i => Assert.Equal(red, merged.Colors![i]));
        Assert.All(merged.GetTriangles(1), i => Assert.Equal(glass, merged.Colors![i]));
        // The first cube spans y 0 to 1 and the half-size one 1.25 to 1.75. Together they span 0
        // to 1.75, so centre and half height are both 0.875.
        Assert.Equal(new Vector3(0, 0.875f, 0), merged.Bounds.Center);
        Assert.Equal(new Vector3(0.5f, 0.875f, 0.5f), merged.Bounds.Extents);
    }

    [Fact]
    public void Merge_can_take_one_sub_mesh_of_a_part_into_a_sub_mesh_of_its_own()
    {
        var house = MeshBuilder.Merge("house",
            MeshPart.At(MeshBuilder.Cube(1f), Vector3.Zero),
            MeshPart.At(MeshBuilder.Plane(1f, 1f), new Vector3(0f, 2f, 0f), subMesh: 1));
        // SubMesh is where the triangles go and FromSubMesh the one they are taken from, so the
        // first two entries swap the house's sub-meshes. The third names neither and puts the
        // whole house into sub-mesh 0.
        var merged = MeshBuilder.Merge("batch",
            new MeshPart(house, Matrix4x4.Identity, null, SubMesh: 1, FromSubMesh: 0),
            new MeshPart(house, Matrix4x4.Identity, null, SubMesh: 0, FromSubMesh: 1),
            new MeshPart(house, Matrix4x4.CreateTranslation(5f, 0f, 0f)));

        Assert.Equal(2, merged.SubMeshCount);
        // The walls of the first copy alone in 1; the panel of the first and the whole third copy in 0.
        Assert.Equal(house.GetTriangles(0).Length, merged.GetTriangles(1).Length);
        Assert.Equal(house.GetTriangles(1).Length + house.GetTriangles(0).Length + house.GetTriangles(1).Length, merged.GetTriangles(0).Length);
        // The walls span y -0.5 to 0.5 and the panel lies at y 2, so this range shows that no
        // panel triangle got in.
        Assert.All(merged.GetTriangles(1), i => Assert.InRange(merged.Vertices[i].Y, -0.5f, 0.5f));
    }

    [Fact]
    public void Merge_with_a_mirroring_transform_keeps_faces_pointing_out()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // A negative scale on one axis reverses the order of corners as seen from outside, so
        // Merge has to turn the triangles round or they would face inwards.
        var merged = MeshBuilder.Merge("mirrored", new MeshPart(box, Matrix4x4.CreateScale(-1f, 1f, 1f)));
        var tris = merged.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = merged.Vertices[tris[t]];
            var b = merged.Vertices[tris[t + 1]];
            var c = merged.Vertices[tris[t + 2]];
            Assert.True(Vector3.Dot(Mesh.FaceNormal(a, b, c), (a + b + c) / 3f) > 0f);
            // The stored normals are checked apart from the winding, because either could come out
            // mirrored while the other is right.
            Assert.True(Vector3.Dot(merged.Normals[tris[t]], (a + b + c) / 3f) > 0f);
        }
    }

    [Fact]
    public void Mesh_refuses_indices_outside_its_vertices_and_counts_every_change()
    {
        var mesh = new Mesh("tri") { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX } };
        int before = mesh.Version;
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.True(mesh.Version > before);
        // Three vertices allow indices 0 to 2, so 3 is the first one refused.
        var ex = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }, 0));
        Assert.Contains("index 3", ex.Message);
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }, 0));
        // A refused call leaves the earlier triangles in place.
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);

        int edited = mesh.Version;
        // Writing into the array goes past the mesh's setters, so MarkChanged has to follow to
        // raise the version, here by exactly one.
        mesh.Vertices[2] = new Vector3(2, 0, 0);
        mesh.MarkChanged();
        Assert.Equal(edited + 1, mesh.Version);
    }

    [Fact]
    public void RecalculateNormals_points_out_of_clockwise_faces()
    {
        var mesh = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) },
        };
        // For the first triangle the edges from corner 0 are (0, 0, 1) and (1, 0, 1). Their cross
        // product is (0, 1, 0), so this order faces up.
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateNormals();
        // Corners 0 and 2 belong to both triangles, but these lie in one plane, so the shared
        // normals point straight up as well.
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Y, 5));
    }
}
