/*
 * Fixes the conventions of Transform and MathX: forward is +Z, up is +Y, angles are in degrees,
 * positive yaw turns forward towards +X and positive pitch looks down. The tests set a pose
 * through one property and read it back through another, comparing vectors with Near's tolerance
 * because rotation maths leaves small float errors.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.SceneModel;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_yaw_right_turns_forward_towards_plus_x()
    {
        using var host = HeadlessHost.StartScene(_ => { });
        var t = new SceneObject().Transform;
        Near(Vector3.UnitZ, t.Forward);
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward);     // positive pitch looks down
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 180)]
    [InlineData(45, 0, 0)]
    public void EulerAngles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.ToEuler(q);
        // Compares the rotations and not the angles, since different triples can mean the same
        // rotation: a pitch of 350 may come back as -10.
        Assert.True(MathX.Angle(q, MathX.Euler(back)) < 0.01f, $"{back}");
    }

    [Fact]
    public void Parenting_keeps_world_pose_or_local_values()
    {
        using var host = HeadlessHost.StartScene(_ => { });
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(0, 0, 5);
        a.SetParent(parent, keepWorldPose: true);
        // The parent is moved, turned and scaled, so the local values must change for the world
        // position to stay at (0, 0, 5).
        Near(new Vector3(0, 0, 5), a.Position);

        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(0, 0, 1);
        b.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(0, 0, 1), b.LocalPosition);
        // Scale 2 makes the local (0, 0, 1) into (0, 0, 2), the 90 degree yaw turns that to (2, 0,
        // 0), and the parent's position adds 10 to x.
        Near(new Vector3(12, 0, 0), b.Position);    // forward of a yawed, scaled parent is +x

        parent.Position = new Vector3(20, 0, 0);
        Near(new Vector3(22, 0, 0), b.Position);
        Near(b.Position, parent.TransformPoint(b.LocalPosition));
        Near(b.LocalPosition, parent.InverseTransformPoint(b.Position));
    }

    [Fact]
    public void LookAt_points_forward_at_target_with_up_near_hint()
    {
        using var host = HeadlessHost.StartScene(_ => { });
        var t = new SceneObject().Transform;
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(new Vector3(0, 0, 0), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), t.Forward);
        // The view slopes down by 5 over 10, so up leans forward and its Y is 10 / sqrt(125),
        // about 0.89.
        Assert.True(t.Up.Y > 0.8f);
    }

    [Fact]
    public void Rotate_self_and_world_axes_differ()
    {
        using var host = HeadlessHost.StartScene(_ => { });
        var a = new SceneObject().Transform;
        var b = new SceneObject().Transform;
        a.EulerAngles = b.EulerAngles = new Vector3(0, 0, 90);
        a.Rotate(new Vector3(0, 90, 0), Space.Self);
        b.Rotate(new Vector3(0, 90, 0), Space.World);
        // After the roll, a's own up axis lies along the world X axis, so its yaw swings forward
        // to the world Y axis, while b's yaw about world Y swings it to +X.
        Assert.True(Vector3.Distance(a.Forward, b.Forward) > 0.5f);
        Near(Vector3.UnitX, b.Forward);
    }

    [Fact]
    public void Forward_can_be_set()
    {
        using var host = HeadlessHost.StartScene(_ => { });
        var t = new SceneObject().Transform;
        t.Forward = new Vector3(1, 0, 1);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);
    }
}
