/*
 * Pins down the arithmetic of Bounds with boxes small enough to work out by hand. The constructor
 * takes a centre and a full size, so a size of 2 reaches 1 from the centre. No scene or host is
 * needed, and the tests share no state.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Rendering;

namespace Laneshift.Engine.Tests.Rendering;

public class BoundsTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, true)]     // same place
    [InlineData(2f, 0f, 0f, true)]     // faces touch
    [InlineData(2.01f, 0f, 0f, false)] // just apart along x
    [InlineData(0f, 0f, -2.5f, false)] // apart along z
    [InlineData(1.5f, 1.5f, 1.5f, true)]
    public void Intersects_counts_touching_as_overlap(float x, float y, float z, bool expected)
    {
        // Both boxes reach 1 from their centres, so at x = 2 the faces meet at x = 1 and still
        // count as overlap.
        var a = new Bounds(Vector3.Zero, new Vector3(2f));
        var b = new Bounds(new Vector3(x, y, z), new Vector3(2f));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    [Fact]
    public void Encapsulate_grows_to_hold_points_and_boxes()
    {
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2, -1, 0));
        // This box spans (-1, -1, 4) to (1, 1, 6); joined with the origin and the point, it gives
        // the corners below.
        b.Encapsulate(new Bounds(new Vector3(0, 0, 5), new Vector3(2)));
        Assert.Equal(new Vector3(-1, -1, 0), b.Min);
        Assert.Equal(new Vector3(2, 1, 6), b.Max);
        Assert.True(b.Contains(new Vector3(2, 1, 6)));
        Assert.False(b.Contains(new Vector3(2.01f, 0, 0)));
    }

    [Fact]
    public void Transformed_encloses_the_turned_box()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 4));
        // The quarter turn swaps the half sizes along x and z, from (1, 1, 2) to (2, 1, 1), before
        // the move.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        var w = b.Transformed(m);
        Assert.Equal(10f, w.Center.X, 4);
        Assert.Equal(2f, w.Extents.X, 4);
        Assert.Equal(1f, w.Extents.Z, 4);
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, true, 9f)]
    [InlineData(0f, 5f, -10f, 0f, 0f, 1f, false, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, true, 0f)] // starts inside
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, false, 0f)] // points away
    public void IntersectRay_gives_the_entry_distance(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // The near face is at z = -1, so a ray from z = -10 enters after 9.
        var b = new Bounds(Vector3.Zero, new Vector3(2f));
        Assert.Equal(hit, b.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d));
        if (hit) Assert.Equal(distance, d, 4);
    }
}
