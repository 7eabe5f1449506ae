/*
 * Tests the earlier lane car through its scene: how its speed changes per frame, what the brake
 * does at low and high speed, and when a sideways move is allowed. Input arrives either as keys,
 * which CarHanler passes on to Car, or by calling onMoveCar and BreakCar directly; a frame then
 * applies it, and the tests read currentSpeed, the rigid body and the log. The fixture has already
 * run one frame when a test gets the car, so the speed starts at the floor of 8 and tests that
 * need another speed set it themselves.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Input;
using Laneshift.Game.Content;
using Laneshift.Game.Prototypes;

namespace Laneshift.Game.Tests.Prototypes;

/// <summary>The earlier lane car in its scene: the speed model with its floor of 8, the brake's jump to 25, the walls and the blocked-move line.</summary>
public class LaneCarTests
{
    /// <summary>
    /// Length of one host frame; the expected speeds below are worked out for exactly one such
    /// frame.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Fact]
    public void Standing_car_with_no_input_is_set_to_8_on_its_first_frame()
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        Assert.Equal(8f, run.Find<Car>().currentSpeed);
    }

    /// <summary>
    /// R is the speed rounded to a whole number, with halves going to the even one: 8.5 gives 8 but
    /// 9.5 gives 10. Above 8 the car loses 5 x Dt x 0.2 when braking (9.5 to about 9.483) or 5 x Dt
    /// x 0.01 when coasting; at 8 the speed is set to 8. Accelerating adds 5 x Dt x 1.2 = 0.1, so
    /// 20 becomes 20.1 and 109.99 is cut to 110.
    /// </summary>
    [Theory]
    [InlineData(8.5f, -1f, 8f)]                          // R = 8: no braking, and the floor holds
    [InlineData(9.5f, -1f, 9.5f - 5f * Dt * 0.2f)]       // R = 10: brakes
    [InlineData(9.5f, 0f, 9.5f - 5f * Dt * 0.01f)]       // R = 10: coasts
    [InlineData(8.6f, 0f, 8.6f - 5f * Dt * 0.01f)]       // R = 9: coasts
    [InlineData(8.4f, 0f, 8f)]                           // R = 8: back to the floor
    [InlineData(20f, 1f, 20f + 5f * Dt * 1.2f)]
    [InlineData(109.99f, 1f, 110f)]                      // never past the car's top speed
    public void Speed_model_follows_the_floor_of_8(float speed, float y, float expected)
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        car.onMoveCar(new Vector2(0f, y));
        car.currentSpeed = speed;
        run.Host.Frame();
        Assert.Equal(expected, car.currentSpeed, 4);
    }

    [Fact]
    public void Accelerating_from_below_the_minimum_jumps_to_it()
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        // Raises the minimum above the current 8. The frame must land on exactly 30, so the usual
        // gain of 0.1 is not added on top of the jump.
        car.minspeed = 30f;
        car.onMoveCar(new Vector2(0f, 1f));
        run.Host.Frame();
        Assert.Equal(30f, car.currentSpeed);
    }

    [Fact]
    public void Velocity_is_the_model_speed_times_frame_time_times_20_along_the_car()
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        car.currentSpeed = 50f;
        car.onMoveCar(new Vector2(0f, 1f));
        run.Host.Frame();
        // The velocity uses the speed after this frame's gain: 50 + 0.1 = 50.1, and 50.1 / 60 x 20
        // = 16.7.
        Assert.Equal(car.currentSpeed * Dt * 20f, car.rb!.Velocity.Z, 3);
    }

    /// <summary>
    /// The limit is tested on the rounded speed, so 20.4 counts as 20 and jumps, while 20.6 counts
    /// as 21 and goes to the wheels. There a press sets a torque of 200000 and a release sets 0.
    /// </summary>
    [Theory]
    [InlineData(20.4f, true, 25f, 0f)]          // R = 20: the speed jumps to 25, no torque
    [InlineData(20.4f, false, 25f, 0f)]         // also on release
    [InlineData(20.6f, true, 20.6f, 200000f)]   // R = 21: the wheels brake, the speed stays
    [InlineData(20.6f, false, 20.6f, 0f)]
    public void Brake_jumps_to_25_at_or_below_20_and_brakes_the_wheels_above(float speed, bool pressed, float expectedSpeed, float expectedTorque)
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        // A value the car itself does not use in these cases: if 123 is still there afterwards,
        // the jump left the wheels alone.
        foreach (var wheel in car.carWheel.wheelCollider) wheel.BrakeTorque = 123f;
        car.currentSpeed = speed;
        car.BreakCar(pressed);
        Assert.Equal(expectedSpeed, car.currentSpeed);
        if (expectedSpeed == 25f) Assert.All(car.carWheel.wheelCollider, w => Assert.Equal(123f, w.BrakeTorque));
        else Assert.All(car.carWheel.wheelCollider, w => Assert.Equal(expectedTorque, w.BrakeTorque));
    }

    [Fact]
    public void SpaceKey_at_low_speed_sets_the_speed_to_25_on_press_and_on_release()
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        run.Input.Press(Key.Space);
        run.Host.Frame();
        // The same frame may coast after the jump, which costs 5 x Dt x 0.01, less than 0.001;
        // hence a range and not exactly 25.
        Assert.InRange(car.currentSpeed, 24.99f, 25f);
        // Goes back to a low speed, or the jump on release could not be told from the one on
        // press.
        car.currentSpeed = 10f;
        run.Input.Release(Key.Space);
        run.Host.Frame();
        Assert.InRange(car.currentSpeed, 24.99f, 25f);
    }

    /// <summary>
    /// A sideways input of 0 counts as blocked, so a car that merely drives straight writes the
    /// line once a frame: ten frames, ten lines.
    /// </summary>
    [Fact]
    public void Without_sideways_input_the_blocked_line_is_written_every_frame_and_the_car_keeps_its_lane()
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        float x = car.rb!.Position.X;
        run.Host.Log.Clear();
        run.Host.StepFrames(10);
        Assert.Equal(10, run.Host.Log.Count(Car.BlockedLine, LogLevel.Information));
        Assert.Equal(x, car.rb.Position.X, 3);
        Assert.False(car.StableCar);
    }

    [Fact]
    public void DKey_moves_the_car_right_yaws_it_3_degrees_and_writes_no_blocked_line()
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        float x = car.rb!.Position.X;
        run.Input.Press(Key.D);
        run.Host.Frame();
        // Cleared after the first frame with D held, so that just the second frame, with the move
        // already under way, is checked for the line.
        run.Host.Log.Clear();
        run.Host.Frame();
        Assert.Equal(0, run.Host.Log.Count(Car.BlockedLine));
        Assert.True(car.StableCar);
        Assert.Equal(3f, MathX.ToEuler(car.rb.Rotation).Y, 1);
        run.Host.StepFrames(10);
        Assert.True(car.rb.Position.X > x + 0.5f, $"the car stayed at x {car.rb.Position.X}");
    }

    /// <summary>
    /// Only the room on the side of the move counts: with 1 on the left and plenty on the right, a
    /// move to the right is allowed. The room must be more than 1.5, so exactly 1.5 blocks.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.5f, 1f, false)]      // exactly 1.5 of room: blocked (the test is strictly greater)
    [InlineData(10f, 1.5001f, 1f, true)]
    [InlineData(1.5f, 10f, -1f, false)]
    [InlineData(1.5001f, 1f, -1f, true)]
    [InlineData(10f, 10f, 0f, false)]       // no sideways input counts as blocked
    [InlineData(1f, float.MaxValue, 1f, true)]
    public void Sideways_move_needs_more_than_15_of_room_on_its_side(float left, float right, float x, bool moves)
    {
        Assert.Equal(moves, Car.MayMove(left, right, x));
    }

    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(1.7f, false)]
    public void Right_wall_stops_the_car_closer_than_15(float gap, bool blocked)
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        var p = car.rb!.Position;
        // The gap is measured from the body's centre to the wall's inner face: 1.4 is under the
        // limit of 1.5 and blocks, 1.7 does not.
        car.rb.Position = new Vector3(RoadLayout.WallInnerX - gap, p.Y, p.Z);
        // Lets physics take in the new position before the car looks for the wall; the log is
        // cleared afterwards so that only the next frame's line counts.
        run.StepPhysics(1);
        run.Host.Log.Clear();
        car.onMoveCar(new Vector2(1f, 0f));
        run.Host.Frame();
        Assert.Equal(blocked ? 1 : 0, run.Host.Log.Count(Car.BlockedLine));
        run.StepPhysics(1);
        // A blocked car must stay within 0.01 of where it was put, and a free one must have moved
        // further than that in the one step.
        Assert.Equal(blocked, car.rb.Position.X < RoadLayout.WallInnerX - gap + 0.01f);
    }

    [Fact]
    public void After_a_sideways_move_the_car_turns_back_straight_and_the_mark_clears()
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        car.onMoveCar(new Vector2(-1f, 0f));
        run.Host.Frame();
        car.onMoveCar(Vector2.Zero);
        Assert.True(car.StableCar);
        // The wait of 0.04 s and the turn of 0.5 s end at 0.54 s. The mark must still be set at
        // 0.45 s and be gone at 0.6 s, when the car is straight again.
        run.Host.StepSeconds(0.45f);
        Assert.True(car.StableCar, "the reset ended before its 0.04 s wait and 0.5 s turn");
        run.Host.StepSeconds(0.15f);
        Assert.False(car.StableCar);
        Assert.True(MathX.Angle(car.rb!.Rotation, Quaternion.Identity) < 0.5f);
    }

    [Fact]
    public void With_isTraficColide_move_input_is_ignored_and_the_car_keeps_its_last_direction()
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        car.onMoveCar(new Vector2(0f, 1f));
        // Set after the forward move was stored. S would otherwise turn the direction into (0,
        // -1), so an unchanged (0, 1) shows that the input was dropped.
        car.isTraficColide = true;
        run.Input.Press(Key.S);
        run.Host.Frame();
        Assert.Equal(new Vector2(0f, 1f), car.DirectionPos);
    }

    [Fact]
    public void Adapter_disabled_and_enabled_again_passes_each_move_once_and_stops_while_disabled()
    {
        using var run = new GameFixture(SceneIndex.LaneCar);
        var car = run.Find<Car>();
        var adapter = run.Find<CarHanler>();
        adapter.Enabled = false;
        run.Input.Press(Key.W);
        run.Host.Frame();
        Assert.Equal(Vector2.Zero, car.DirectionPos);
        // W is let go while the adapter is still off, so that no key is held when it comes back
        // and the move read below comes from A alone.
        run.Input.Release(Key.W);
        run.Host.Frame();
        adapter.Enabled = true;
        run.Input.Press(Key.A);
        run.Host.Frame();
        Assert.Equal(new Vector2(-1f, 0f), car.DirectionPos);
        run.Input.Release(Key.A);
        run.Host.Frame();
        Assert.Equal(Vector2.Zero, car.DirectionPos);
    }
}
