/*
 * Checks the moving and the passive scenery props in small scenes of their own. The Billboard and
 * Balloon helpers build a scene and return it with the prop under test; the test then moves the
 * camera or runs frames and compares the turn or the position. Expected values come from the
 * host's step of 1/60 s, so a speed of 2 means 2/60 a frame. The pause test relies on
 * GameTime.Scale, which is shared by whatever runs in the scene.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.World;
using Xunit;

namespace Laneshift.Game.Tests.World;

/// <summary>The scenery props: billboards facing the camera, balloons shuttling, rotors spinning.</summary>
public sealed class PropTests
{
    private static readonly Vector3 CameraAt = new(10f, 6f, -12f);

    /// <summary>A main camera and a billboard turned to a heading of 30 degrees.</summary>
    private static (WorldScene Scene, TreeBillboard Board, Camera Camera) Billboard(TreeBillboard board)
    {
        Camera? camera = null;
        var scene = new WorldScene(_ =>
        {
            // The tag marks this as the main camera; the billboard is given no camera reference of
            // its own here.
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = CameraAt;
            camera = cam.AddComponent<Camera>();
            var tree = new SceneObject("tree");
            tree.Transform.Position = new Vector3(0f, 1f, 20f);
            tree.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
            tree.AddComponent(board);
        });
        return (scene, board, camera!);
    }

    /// <summary>
    /// Compares each axis by the shortest way round, so 359.99 and 0.01 count as 0.02 apart and not
    /// as almost a full turn.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
            Assert.True(MathF.Abs(MathX.DeltaAngle(expected[i], actual[i])) < 0.05f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void With_every_lock_set_the_billboard_keeps_its_creation_turn_whatever_the_camera_does()
    {
        var (scene, board, camera) = Billboard(new TreeBillboard { lockX = true, lockY = true, lockZ = true });
        using var _ = scene;
        var start = board.Transform.Rotation;
        for (int i = 0; i < 5; i++)
        {
            // Five camera places on both sides of the tree, in front of and behind it, and at
            // growing heights, so a lock that leaks on one axis would show.
            camera.Transform.Position = new Vector3(-20f + i * 11f, 3f + i * 4f, 40f - i * 17f);
            scene.Host.Frame();
            Assert.True(MathX.Angle(start, board.Transform.Rotation) < 0.05f);
        }
    }

    [Fact]
    public void Locking_the_heading_only_takes_the_pitch_toward_the_camera_and_keeps_the_heading()
    {
        var (scene, board, _) = Billboard(new TreeBillboard { lockY = true });
        using var __ = scene;
        scene.Host.Frame();
        var toward = MathX.ToEuler(MathX.LookRotation(CameraAt - board.Transform.Position, Vector3.UnitY));
        // The camera is 5 higher and about 33.5 away along the ground, a slope of roughly 8.5
        // degrees. With a pitch near zero the comparison below could not tell a billboard that
        // tilts from one that does not.
        Assert.True(toward.X > 5f, "the camera should be above the tree");
        AssertAngles(new Vector3(toward.X, 30f, toward.Z), board.Transform.EulerAngles);
    }

    [Fact]
    public void Without_locks_a_look_at_billboard_points_at_the_camera_and_a_camera_forward_one_follows_its_axis()
    {
        var (scene, board, camera) = Billboard(new TreeBillboard());
        using (scene)
        {
            scene.Host.Frame();
            var toCamera = Vector3.Normalize(CameraAt - board.Transform.Position);
            // A dot product above 0.9999 means that the two directions are less than about 0.8
            // degrees apart.
            Assert.True(Vector3.Dot(toCamera, board.Transform.Forward) > 0.9999f);
        }
        // The first scene is disposed before this one is built, so the two main cameras do not
        // exist side by side.
        var (scene2, board2, camera2) = Billboard(new TreeBillboard { billboardType = TreeBillboard.BillboardType.CameraForward });
        using (scene2)
        {
            // The camera is turned away from its starting direction first; the board must then
            // share the camera's forward and not point at the camera.
            camera2.Transform.LookAt(new Vector3(3f, 0f, 30f));
            scene2.Host.Frame();
            Assert.True(Vector3.Dot(camera2.Transform.Forward, board2.Transform.Forward) > 0.9999f);
        }
    }

    /// <summary>A balloon between two end points at the given places.</summary>
    private static (WorldScene Scene, HotAirBloons Balloon) Balloon(Vector3 start, Vector3 a, Vector3 b, float speed = 2f)
    {
        HotAirBloons? balloon = null;
        var scene = new WorldScene(_ =>
        {
            var pa = new SceneObject("A"); pa.Transform.Position = a;
            var pb = new SceneObject("B"); pb.Transform.Position = b;
            var o = new SceneObject("balloon"); o.Transform.Position = start;
            balloon = o.AddComponent(new HotAirBloons { PointA = pa.Transform, PointB = pb.Transform, speed = speed });
        });
        return (scene, balloon!);
    }

    [Fact]
    public void A_balloon_heads_for_its_second_point_first_at_its_speed_lands_exactly_and_turns_back_in_that_frame()
    {
        var b = new Vector3(0f, 30f, 10f);
        var (scene, balloon) = Balloon(new Vector3(0f, 30f, 9f), new Vector3(0f, 30f, 0f), b);
        using var _ = scene;
        scene.Host.Frame(); // first frame: heads for B and takes its first step
        Assert.Same(balloon.PointB, balloon.TargetPoint);
        // The step is 2/60, so z goes from 9 to about 9.0333.
        Assert.Equal(9f + 2f / 60f, balloon.Transform.Position.Z, 4);
        // One second of steps of 2/60 covers what is left; the step that reaches B lands on it.
        Assert.True(scene.Host.RunUntil(() => balloon.TargetPoint == balloon.PointA, 40));
        // The equality is exact: the last step is cut short at B and does not run past it. The
        // target has already changed to A in that frame, so the next one starts back, to about
        // 9.9667.
        Assert.Equal(b, balloon.Transform.Position);
        scene.Host.Frame();
        Assert.Equal(10f - 2f / 60f, balloon.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_balloon_stands_still_while_the_game_is_paused()
    {
        var (scene, balloon) = Balloon(new Vector3(0f, 30f, 0f), new Vector3(0f, 30f, 0f), new Vector3(0f, 30f, 10f));
        using var _ = scene;
        // This frame takes the balloon off its end point, so it is in mid-flight when the scale
        // drops to zero.
        scene.Host.Frame();
        var at = balloon.Transform.Position;
        GameTime.Scale = 0f;
        scene.Host.StepFrames(30);
        Assert.Equal(at, balloon.Transform.Position);
    }

    [Fact]
    public void A_balloon_whose_end_points_meet_stays_there_and_swaps_its_target_every_frame()
    {
        var p = new Vector3(4f, 20f, 4f);
        var (scene, balloon) = Balloon(p, p, p);
        using var _ = scene;
        scene.Host.Frame();
        var first = balloon.TargetPoint;
        // The first frame picks B, finds the balloon already there and turns to A at once; from
        // then on each frame arrives and swaps again.
        Assert.Same(balloon.PointA, first);
        scene.Host.Frame();
        Assert.Same(balloon.PointB, balloon.TargetPoint);
        scene.Host.Frame();
        Assert.Same(balloon.PointA, balloon.TargetPoint);
        Assert.Equal(p, balloon.Transform.Position);
    }

    [Fact]
    public void A_rotor_at_90_degrees_a_second_makes_a_quarter_turn_a_second_about_its_own_z_axis()
    {
        TurbineRotate? rotor = null;
        using var scene = new WorldScene(_ =>
        {
            var hub = new SceneObject("hub");
            // With the hub turned by 70 degrees the blades' own z axis differs from the world's,
            // so a spin about the wrong one would fail.
            hub.Transform.EulerAngles = new Vector3(0f, 70f, 0f); // the turbine faces the wind, not the road
            var blades = new SceneObject("blades", hub.Transform);
            rotor = blades.AddComponent(new TurbineRotate { rotationSpeed = 90f });
        });
        var start = rotor!.Transform.Rotation;
        scene.Host.StepFrames(60); // one second at the host's 1/60 s
        // The extra turn is multiplied on the right, which applies it in the blades' own frame: 60
        // frames of 1.5 degrees make 90.
        var expected = start * MathX.Euler(0f, 0f, 90f);
        Assert.True(MathX.Angle(expected, rotor.Transform.Rotation) < 0.05f, $"turned {MathX.Angle(start, rotor.Transform.Rotation)} degrees");
        // The axis it turned about is its own forward: that stays put.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, start), rotor.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void The_silent_props_take_their_parts_and_change_nothing()
    {
        TextureScroller? scroller = null;
        Wall? wall = null;
        using var scene = new WorldScene(_ =>
        {
            var o = new SceneObject("sand");
            // The mesh parts go on before the scroller, so its renderer is there to be found when
            // it starts.
            o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(1f, 1f);
            o.AddComponent<MeshRenderer>();
            scroller = o.AddComponent<TextureScroller>();
            wall = new SceneObject("wall").AddComponent<Wall>();
            // Nothing is asserted of the garage; it only has to get through the frame.
            new SceneObject("garage").AddComponent<Laneshift.Game.World.Garage>();
        });
        scene.Host.Frame();
        // The scroller must hold the renderer of its own object and keep both speeds at 0.5 after
        // a frame. The wall finds no car in this scene, so its reference stays null.
        Assert.Same(scroller!.GetComponent<MeshRenderer>(), scroller.Renderer);
        Assert.Equal((0.5f, 0.5f), (scroller.scrollSpeedX, scroller.scrollSpeedY));
        Assert.Null(wall!.CarController);
    }
}
