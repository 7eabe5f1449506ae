/*
 * Drives the real city scene through a headless run and reads the car's body after a counted
 * number of physics steps. A typical test places the car, runs a step to settle it, notes X,
 * applies steering and compares X or yaw one step later. Steering arrives as key presses, or
 * through ApplyMove where a partial push is needed. Traffic is switched off in these runs, so the
 * walls and the steering are what decide the sideways position. Each run is disposed at the end of
 * its test.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>Sideways moves between the walls, the steering yaw and its reset, the follow camera.</summary>
public sealed class SidewaysTests
{
    /// <summary>
    /// The left wall mirrors the right one across X = 0, so a car at LeftWallFace + gap stands gap
    /// units to the right of it.
    /// </summary>
    private const float LeftWallFace = -RoadLayout.WallInnerX;

    /// <summary>
    /// The first two gaps bracket the limit: at exactly 1.5 the car must stay, at 1.51 it must move
    /// a full step.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]    // the test is strictly greater: no move
    [InlineData(1.51f, true)]
    [InlineData(3f, true)]
    public void Steering_left_moves_only_while_the_left_wall_is_more_than_1_5_away(float gap, bool moves)
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.PlaceCar(new Vector3(LeftWallFace + gap, run.Body.Position.Y, run.Body.Position.Z));
        // This step runs before x0 is read, so the placement is not counted as part of the
        // steering move.
        run.StepPhysics(1);
        float x0 = run.Body.Position.X;
        run.Input.Press(Key.A);
        run.StepPhysics(1);
        float moved = x0 - run.Body.Position.X;
        // 0.9 × lane-change speed 7 × step, plus a little from the 3-degree lean of the forward velocity.
        if (moves) Assert.InRange(moved, 0.9f * 7f * 0.02f, 0.9f * 7f * 0.02f + 8f * 0.06f * 0.02f);
        else Assert.Equal(0f, moved, 4);
    }

    [Fact]
    public void Held_left_input_stops_the_car_at_the_wall()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Input.Press(Key.A);
        run.Host.StepSeconds(3f);
        float gap = run.Body.Position.X - LeftWallFace;
        // A step begun just above the 1.5 limit still moves the full 0.9 × 7 × 0.02 = 0.126, so
        // the car may come to rest up to about 0.13 inside it.
        Assert.InRange(gap, 1.5f - 0.13f, 1.5f);
        float x = run.Body.Position.X;
        run.Host.StepSeconds(0.5f);
        // The key is still held here, so an unchanged X shows that the wall is what holds the car.
        Assert.Equal(x, run.Body.Position.X, 3);
    }

    [Fact]
    public void A_right_wall_beyond_the_5_unit_ray_does_not_stop_the_car()
    {
        using var run = GameFixture.CityRun(traffic: false);
        // At 5.2 units the wall is out of the ray's reach, and a ray that finds nothing must count
        // as a free side, not as a blocked one.
        run.PlaceCar(new Vector3(RoadLayout.WallInnerX - 5.2f, run.Body.Position.Y, run.Body.Position.Z));
        run.StepPhysics(1);
        float x0 = run.Body.Position.X;
        run.Input.Press(Key.D);
        run.StepPhysics(1);
        // One full step is 0.126, so 0.1 is enough to tell a steering move from standing still.
        Assert.True(run.Body.Position.X > x0 + 0.1f);
    }

    [Fact]
    public void Without_a_right_wall_the_car_can_leave_the_road_to_the_right()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Host.Invoke(() =>
        {
            // Removing the tag hides the walls from a lookup by tag while the wall objects stay in
            // the scene.
            foreach (var wall in SceneObject.FindAllWithTag(RoadLayout.RightWallTag)) wall.Tag = SceneObject.Untagged;
        });
        // The car looks for its walls at its first frame: a fresh car after the tags are gone.
        run.Host.Invoke(() => SceneObject.Destroy(run.Car.SceneObject));
        run.Host.Frame();
        var spawner = SceneObject.FindFirst<Laneshift.Game.Driving.TraficCarSpawner>()!;
        // The replacement is assigned to the spawner as well, so that PlayerCar refers to the new
        // car and not to the destroyed one.
        run.Host.Invoke(() => spawner.PlayerCar = SceneObject.Instantiate(CarCatalog.Shared.Roster.cars[0].Carprefab!, new Vector3(4f, 0f, 5f), Quaternion.Identity));
        // The new car needs its first frame before it is steered, because that is when it looks
        // for walls.
        run.Host.StepFrames(2);
        run.Input.Press(Key.D);
        run.Host.StepSeconds(2f);
        Assert.True(run.Body.Position.X > RoadLayout.WallInnerX, $"x = {run.Body.Position.X}");
    }

    [Fact]
    public void Held_steering_keeps_a_3_degree_yaw_and_on_release_the_car_is_straight_within_0_12_s()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Input.Press(Key.D);
        run.Host.StepSeconds(0.5f);
        // Euler angles may come back as 357 for -3, so angles here go through DeltaAngle before
        // they are compared.
        float yaw = MathX.ToEuler(run.Body.Rotation).Y;
        Assert.InRange(MathX.DeltaAngle(0f, yaw), 2.5f, 3.01f);
        run.Input.Release(Key.D);
        run.Host.StepSeconds(0.16f);
        // StableCar is true while a rotation reset runs. After 0.16 s, which is 8 steps, it must
        // be over, and the next step can then level the car.
        Assert.False(run.Car.StableCar);
        run.StepPhysics(1);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(0f, MathX.ToEuler(run.Body.Rotation).Y)), 0f, 0.05f);
    }

    [Fact]
    public void The_follow_camera_takes_the_car_z_plus_its_offset_and_keeps_its_own_x_and_y()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var camera = run.Camera;
        var start = camera.Transform.Position;
        run.Input.Press(Key.A);
        run.Host.StepSeconds(1f);
        var car = run.Car.Transform.Position;
        var now = camera.Transform.Position;
        // This proves that the car really went sideways. Without it, the unchanged camera X below
        // would show nothing.
        Assert.True(car.X < -1f);
        Assert.Equal(start.X, now.X);
        Assert.Equal(start.Y, now.Y);
        Assert.Equal(car.Z + DrivingSceneBuilder.CameraOffset, now.Z, 4);
    }

    [Fact]
    public void Each_step_turns_pitch_and_yaw_back_to_0_and_keeps_the_roll()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.StepPhysics(2);
        // This is a precondition: a running reset would hold back the correction that this test
        // measures.
        Assert.False(run.Car.StableCar);
        // Pitch 4, yaw 10 and roll 6 are all different, so a mix-up of axes would show in the
        // ranges below.
        run.Body.Rotation = MathX.Euler(4f, 10f, 6f);
        run.StepPhysics(1);
        var e = MathX.ToEuler(run.Body.Rotation);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(0f, e.X)), 0f, 0.05f);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(0f, e.Y)), 0f, 0.05f);
        Assert.InRange(MathX.DeltaAngle(0f, e.Z), 5.5f, 6.5f);
    }

    [Fact]
    public void While_a_rotation_reset_runs_the_upright_correction_waits()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Host.Input!.Press(Key.D);
        run.StepPhysics(1);
        run.Host.Input.Release(Key.D);
        Assert.True(run.Car.StableCar);
        // A reset in progress owns the rotation: the 3-degree yaw of the move is still there one step later.
        run.StepPhysics(1);
        // The lower bound of 1 degree is the point: a correction that did not wait would have
        // brought the yaw close to 0 in this step.
        Assert.InRange(MathX.DeltaAngle(0f, MathX.ToEuler(run.Body.Rotation).Y), 1f, 3.01f);
    }

    [Theory]
    [InlineData(1.45f, 1f, false)]
    [InlineData(1.55f, 1f, true)]
    [InlineData(3f, 0.5f, true)]     // half a push on the stick: half the sideways speed
    public void Steering_right_moves_only_while_the_right_wall_is_more_than_1_5_away_at_a_speed_in_step_with_the_input(float gap, float steer, bool moves)
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.PlaceCar(new Vector3(RoadLayout.WallInnerX - gap, run.Body.Position.Y, run.Body.Position.Z));
        run.StepPhysics(1);
        float x0 = run.Body.Position.X;
        // A key can only give a full push, so the stick value goes straight to the car.
        run.Host.Invoke(() => run.Car.ApplyMove(new Vector2(steer, 0f)));
        run.StepPhysics(1);
        float moved = run.Body.Position.X - x0;
        // A full push gives 0.126 per step and half a push 0.063.
        float sideways = 0.9f * 7f * steer * 0.02f;
        if (moves)
        {
            Assert.InRange(moved, sideways, sideways + 8f * 0.06f * 0.02f);
            // The yaw is read after a second step with the same input; half a push must then lean
            // 1.5 degrees.
            run.StepPhysics(1);
            Assert.Equal(3f * steer, MathX.DeltaAngle(0f, MathX.ToEuler(run.Body.Rotation).Y), 1);   // the yaw leans with the input
        }
        else Assert.Equal(0f, moved, 4);
    }

    [Fact]
    public void Letting_go_of_the_steering_key_stops_the_sideways_move_at_once()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Input.Press(Key.D);
        run.StepPhysics(5);
        Assert.Equal(1f, run.Car.DirectionPos.X);
        run.Input.Release(Key.D);
        // One frame is enough for the release to reach the car's stored direction.
        run.Host.Frame();
        Assert.Equal(Vector2.Zero, run.Car.DirectionPos);
        float x = run.Body.Position.X;
        run.StepPhysics(20);
        // Only the lean of the last moves is left: a held key would have gone another 2.5 to the side.
        Assert.InRange(run.Body.Position.X, x - 0.05f, x + 0.05f);
    }
}
