using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>
/// Which car the near-miss memory holds, both sides left behind at once, and the real-time waits
/// of the bonus and the crash, which go on while the game is paused.
/// </summary>
public sealed class NearMissTimingTests
{
    /// <summary>The car standing still at 90 with the model off, so nothing but the test moves anything.</summary>
    private static GameFixture StandingAt90()
    {
        var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.Body.IsKinematic = true;
        run.SetSpeed(90f);
        return run;
    }

    private static TraficCar Park(GameFixture run, int template)
    {
        TraficCar? car = null;
        run.Host.Invoke(() =>
        {
            var o = SceneObject.Instantiate(TrafficCars.Templates[template], TrafficCars.ParkedPosition, Quaternion.Identity);
            car = o.GetComponent<TraficCar>()!;
            car.isCarInTrafic = true;
        });
        return car!;
    }

    /// <summary>Puts a parked car right beside the player's car, within the 1.3 side ray.</summary>
    private static void Beside(GameFixture run, TraficCar car, float side)
    {
        float half = car.GetComponent<BoxCollider>()!.Size.X * 0.5f;
        var p = run.Car.Transform.Position;
        Teleport(car, new Vector3(p.X + side * (0.86f + half + 0.25f), -0.1f, p.Z));
    }

    private static void Away(TraficCar car) => Teleport(car, TrafficCars.ParkedPosition);

    /// <summary>A physics teleport: it holds while the game is paused, where a moved transform would be drawn back to its body.</summary>
    private static void Teleport(TraficCar car, Vector3 at) => car.GetComponent<RigidBody>()!.Position = at;

    private static int StoredCoins => PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0);

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_different_car_seen_at_speed_takes_the_memory_without_paying_for_the_first(float side)
    {
        using var run = StandingAt90();
        SceneObject? Remembered() => side < 0f ? run.Car.lastLeftHitObject : run.Car.lastRightHitObject;
        var first = Park(run, 0);
        Beside(run, first, side);
        Assert.True(run.Host.RunUntil(() => Remembered() == first.SceneObject, 20));

        // In one move the first car goes and the second stands where it was.
        var second = Park(run, 2);   // made now: parked behind the camera, a car switches itself off
        Away(first);
        Beside(run, second, side);
        run.Host.Frame();
        Assert.Same(second.SceneObject, Remembered());
        Assert.Equal(0, StoredCoins);

        Away(second);
        run.Host.StepSeconds(1f);
        Assert.Equal(100, StoredCoins);
        Assert.Equal(100, UiController_PlayArea.coinsShow);
        Assert.Equal(1, run.Host.Log.Count("RS100"));
    }

    [Fact]
    public void Both_sides_left_behind_in_one_frame_pay_the_left_now_and_the_right_in_the_next_frame()
    {
        using var run = StandingAt90();
        var left = Park(run, 0);
        var right = Park(run, 2);
        Beside(run, left, -1f);
        Beside(run, right, 1f);
        Assert.True(run.Host.RunUntil(() => run.Car.lastLeftHitObject != null && run.Car.lastRightHitObject != null, 20));

        Away(left);
        Away(right);
        run.Host.Frame();
        // This frame's run paid the left and waits its 500 ms before it looks at the right.
        Assert.True(run.Car.lastLeftHitObject == null);
        Assert.True(run.Car.lastRightHitObject != null);
        Assert.Equal(100, StoredCoins);
        Assert.Equal(0, UiController_PlayArea.coinsShow);

        run.Host.Frame();
        // The next frame's run pays the right: on that side the run's coins grow at once.
        Assert.True(run.Car.lastRightHitObject == null);
        Assert.Equal(200, StoredCoins);
        Assert.Equal(100, UiController_PlayArea.coinsShow);

        run.Host.StepSeconds(0.6f);
        // The first run came back, found the right memory empty and paid nothing more.
        Assert.Equal(200, StoredCoins);
        Assert.Equal(200, UiController_PlayArea.coinsShow);
        Assert.Equal(2, run.Host.Log.Count("RS100"));
    }

    [Fact]
    public void After_its_wait_a_run_judges_the_right_side_by_the_ray_it_cast_before_the_wait()
    {
        using var run = StandingAt90();
        var left = Park(run, 0);
        Beside(run, left, -1f);
        Assert.True(run.Host.RunUntil(() => run.Car.lastLeftHitObject != null, 20));

        // The left car goes: this frame's run pays it, its right ray sees nothing, and it waits.
        Away(left);
        run.Host.Frame();
        Assert.Equal(100, StoredCoins);

        // A car comes up on the right during the wait and stays: later runs remember it.
        var right = Park(run, 2);   // made now: parked behind the camera, a car switches itself off
        Beside(run, right, 1f);
        Assert.True(run.Host.RunUntil(() => run.Car.lastRightHitObject == right.SceneObject, 5));
        Assert.Equal(100, StoredCoins);

        // When the first run resumes, its right ray (cast before the wait) missed: it pays the remembered car.
        run.Host.StepSeconds(0.6f);
        Assert.Equal(200, StoredCoins);
    }

    [Fact]
    public void While_paused_the_check_still_runs_and_the_500_ms_go_by_in_real_time()
    {
        using var run = StandingAt90();
        var car = Park(run, 0);
        Beside(run, car, -1f);
        Assert.True(run.Host.RunUntil(() => run.Car.lastLeftHitObject != null, 20));

        GameTime.Scale = 0f;
        Away(car);
        run.Host.Frame();
        Assert.Equal(100, StoredCoins);
        Assert.NotNull(SceneObject.FindFirst<CoinTxtAnim>());
        run.Host.StepSeconds(0.6f);
        Assert.Equal(0f, GameTime.Scale);
        Assert.Equal(100, UiController_PlayArea.coinsShow);
        Assert.Null(SceneObject.FindFirst<CoinTxtAnim>());
    }

    [Fact]
    public void The_1500_ms_crash_wait_ends_in_real_time_even_while_the_game_is_paused()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var car = run.Car;
        car.isMoveCar = true;
        run.SetSpeed(60f);
        run.StepPhysics(1);
        var other = Park(run, 0);
        run.Host.Invoke(() => car.Touch(other.SceneObject));

        // Past the 70 ms and the one-second camera push, into the 1500 ms wait; then pause.
        run.Host.StepSeconds(1.3f);
        Assert.False(run.Hud.gameOver!.ActiveSelf);
        GameTime.Scale = 0f;
        run.Host.StepSeconds(1.4f);
        Assert.True(run.Hud.gameOver!.ActiveSelf, "the crash wait stood still while paused");
    }
}
