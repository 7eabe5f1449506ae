/*
 * Measures the car's speed, braking, distance and HUD texts step by step. Most tests put the car
 * at a known speed, run an exact number of physics steps and compare with a value worked out by
 * hand, at 0.02 s per step. Input and the brake are handled in frames while the speed model
 * advances in physics steps, so the order of Frame, SetSpeed and StepPhysics in a test matters.
 * Rounding is half to even throughout, and the test values sit close to those halves.
 */
using System.Numerics;
using Laneshift.Game.Content;
using Laneshift.Engine.Input;
using Laneshift.Engine.Timing;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>The speed model, the brake and the HUD texts on the real run's car.</summary>
public sealed class SpeedModelTests
{
    [Fact]
    public void Without_input_the_speed_is_20_after_the_first_physics_step_and_stays_there()
    {
        using var run = GameFixture.CityRun(traffic: false);
        // The car's first frame must leave the speed at 0; it is the first physics step that lifts
        // it to 20.
        Assert.Equal(0f, run.Car.currentSpeed);
        run.StepPhysics(1);
        Assert.Equal(20f, run.Car.currentSpeed);
        run.StepPhysics(100);
        Assert.Equal(20f, run.Car.currentSpeed);
        // The real velocity: 20 × 0.02 × 20 = 8 world units per second along the car's forward axis.
        Assert.InRange(run.Body.Velocity.Z, 7.9f, 8.01f);
    }

    [Fact]
    public void Forward_input_from_a_standstill_climbs_by_0_12_per_step_with_no_floor()
    {
        using var run = GameFixture.CityRun(traffic: false, waitForCar: false);
        // The key goes down before the car exists, so that its very first step already sees
        // forward input and the floor of 20 never applies.
        run.Input.Press(Key.W);
        run.WaitForCar();
        Assert.Equal(0f, run.Car.currentSpeed);
        run.StepPhysics(1);
        Assert.Equal(0.12f, run.Car.currentSpeed, 4);
        // With the step above this makes 50 steps, or one second: 50 × 0.12 = 6.
        run.StepPhysics(49);
        Assert.Equal(6f, run.Car.currentSpeed, 3);
        Assert.Equal("6 km/h", run.Hud.speedTxt!.Text);
    }

    [Theory]
    [InlineData(20.5f, 20f)]              // R(20.5) = 20: snaps to the floor
    [InlineData(21.5f, 21.5f - 0.02f)]    // R(21.5) = 22: falls by 1 per second
    [InlineData(30f, 30f - 0.02f)]
    public void Back_input_above_the_floor_falls_slowly_and_at_it_snaps_to_20(float from, float expected)
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.StepPhysics(1);
        run.Input.Press(Key.S);   // S is back on Move and also the brake, which acts on the press only
        // This frame uses up the brake press while the speed is still 20. The test speed is set
        // afterwards, so the brake cannot change it.
        run.Host.Frame();
        Assert.Equal(-1f, run.Car.DirectionPos.Y);
        run.SetSpeed(from);
        run.StepPhysics(1);
        Assert.Equal(expected, run.Car.currentSpeed, 4);
    }

    [Fact]
    public void Coasting_above_20_loses_1_5_per_second()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.SetSpeed(50f);
        // 50 steps are one second, so each step takes off 0.03.
        run.StepPhysics(50);
        Assert.Equal(48.5f, run.Car.currentSpeed, 3);
    }

    /// <summary>
    /// 25.5 lies halfway and rounds to the even 26, so it is the lowest speed that ramps.
    /// </summary>
    [Theory]
    [InlineData(25.4f, false)]   // R = 25 < 26: snaps to 20, no ramp, no sound
    [InlineData(25.5f, true)]    // R = 26: the ramp and the brake sound
    public void A_brake_press_snaps_to_20_below_26_and_ramps_from_26(float speed, bool ramps)
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.StepPhysics(1);
        var sfx = run.Audio.sfsSource!;
        // The sound source may have played before, so the test compares counts and not absolute
        // numbers.
        int shotsBefore = sfx.OneShotsPlayed;
        run.SetSpeed(speed);
        run.Input.Tap(Key.Space);
        run.Host.Frame();
        if (ramps)
        {
            // Below the start speed means the ramp has begun; above 24 means the speed has not
            // snapped to 20.
            Assert.True(run.Car.currentSpeed < speed && run.Car.currentSpeed > 24f, $"speed {run.Car.currentSpeed}");
            Assert.Equal(shotsBefore + 1, sfx.OneShotsPlayed);
            Assert.Same(run.Audio.carBreak, sfx.LastOneShot);
            Assert.False(run.Car.IsCarRunning);
            Assert.All(run.Car.carWheel.wheelCollider, w => Assert.True(w.BrakeTorque > 0f));
        }
        else
        {
            Assert.Equal(20f, run.Car.currentSpeed);
            Assert.Equal(shotsBefore, sfx.OneShotsPlayed);
            Assert.All(run.Car.carWheel.wheelCollider, w => Assert.Equal(0f, w.BrakeTorque));
        }
    }

    [Fact]
    public void The_brake_ramp_from_80_falls_linearly_to_15_over_2_5_s_then_the_floor_lifts_it_to_20()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.StepPhysics(1);
        run.SetSpeed(80f);
        run.Input.Tap(Key.Space);
        double start = GameTime.Time;
        run.Host.Frame();
        run.Host.StepSeconds(1.25f);
        double elapsed = GameTime.Time - start;
        // The ramp writes once per frame; a physics step in between may have coasted it a little.
        float expected = 80f + (15f - 80f) * (float)(elapsed / 2.5);
        // Halfway through the ramp, at 1.25 s, this expects about 80 - 65 × 0.5 = 47.5.
        Assert.InRange(run.Car.currentSpeed, expected - 0.6f, expected + 0.6f);
        var wheels = run.Car.carWheel.wheelCollider;
        // Brake torque returning to 0 marks the end of the ramp. Stopping on that frame lets the
        // 15 be read before a later physics step lifts it.
        Assert.True(run.Host.RunUntil(() => wheels[0].BrakeTorque == 0f, 120), $"speed {run.Car.currentSpeed}");
        Assert.Equal(15f, run.Car.currentSpeed);
        // The ramp ends on the first frame at or past 2.5 s, hence the small margin above it.
        Assert.InRange(GameTime.Time - start, 2.5, 2.55);
        Assert.All(wheels, w => Assert.Equal(0f, w.BrakeTorque));
        run.StepPhysics(1);
        Assert.Equal(20f, run.Car.currentSpeed);
    }

    /// <summary>
    /// Rounding half up would show 87 for the first row. The second row leaves no room for a loss
    /// of speed: one coasting step lower, 87.47 would read 87.
    /// </summary>
    [Theory]
    [InlineData(86.5f, "86 km/h")]
    [InlineData(87.5f, "88 km/h")]
    public void The_hud_shows_the_speed_rounded_half_to_even(float speed, string text)
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.SetSpeed(speed);
        run.StepPhysics(1);
        Assert.Equal(text, run.Hud.speedTxt!.Text);
    }

    [Fact]
    public void The_distance_sums_speed_times_step_and_the_hud_shows_it_before_the_step()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.StepPhysics(50);
        Assert.Equal(20f, run.Car.DistanceCovered, 2);   // 50 steps × 20 × 0.02
        run.StepPhysics(1);
        // The sum is now 20.4, which also rounds to 20, so this text alone does not tell the old
        // distance from the new one.
        Assert.Equal("20 m", run.Hud.Distancetxt!.Text);
    }

    [Fact]
    public void The_hud_distance_is_the_whole_number_from_before_the_step_that_moves_it_past_a_half()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.SetSpeed(30f);
        run.Car.distanceCovered = 10.3f;
        run.StepPhysics(1);
        Assert.Equal(10.9f, run.Car.DistanceCovered, 4);   // 10.3 + 30 × 0.02
        Assert.Equal("10 m", run.Hud.Distancetxt!.Text);     // R(10.3), not R(10.9)
        run.StepPhysics(1);
        // The second step shows the 10.9 that the first one left behind.
        Assert.Equal("11 m", run.Hud.Distancetxt!.Text);
    }

    [Fact]
    public void While_the_car_drives_each_wheel_mesh_takes_its_wheel_collider_pose_spin_included()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Input.Press(Key.W);
        run.StepPhysics(30);
        var wheels = run.Car.carWheel;
        // Without wheels the loops below would pass without checking anything.
        Assert.NotEmpty(wheels.wheelCollider);
        // Each step begins with the wheel meshes taking the poses the colliders stand in now.
        var poses = new (Vector3 Position, Quaternion Rotation)[wheels.wheelCollider.Length];
        // The poses are taken before the step, because that is the state the meshes copy; the
        // colliders may have moved on afterwards.
        for (int i = 0; i < poses.Length; i++) wheels.wheelCollider[i].GetWorldPose(out poses[i].Position, out poses[i].Rotation);
        run.StepPhysics(1);
        for (int i = 0; i < poses.Length; i++)
        {
            var mesh = wheels.wheelTransform[i];
            // The mesh rides on the car, so the step's move (0.03 at this speed) carries it on.
            Assert.True(Vector3.Distance(poses[i].Position, mesh.Position) < 0.05f, $"wheel {i} stands at {mesh.Position}, its collider at {poses[i].Position}");
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit allows a difference of about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(poses[i].Rotation, mesh.Rotation)) > 0.99999f, $"wheel {i} is not turned like its collider");
        }
    }
}
