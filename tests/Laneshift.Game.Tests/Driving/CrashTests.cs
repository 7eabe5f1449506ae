/*
 * Checks what a touch between the player's car and another object does to the score, sound,
 * camera, HUD and game clock. Most tests put a traffic car at the parked position, set a speed and
 * call Touch directly, so speed and moment are exact; one drives into a car ahead instead. From a
 * speed of 25 a touch leads to an explosion, a camera push and the popup with the time scale at 0,
 * while below that the run continues. Waits are in frames or seconds of the headless host, with
 * limits that turn a missing event into a failure.
 */
using Laneshift.Engine.Rendering;
using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>Touching traffic: the scores, the crash sequence at 25 or more, and nothing more below.</summary>
public sealed class CrashTests
{
    /// <summary>
    /// Clones the first template and marks it as being in traffic. Invoke has run the delegate by
    /// the time it returns, so the result is set.
    /// </summary>
    private static SceneObject TrafficCar(GameFixture run, Vector3 at)
    {
        SceneObject? o = null;
        run.Host.Invoke(() =>
        {
            o = SceneObject.Instantiate(TrafficCars.Templates[0], at, Quaternion.Identity);
            o.GetComponent<TraficCar>()!.isCarInTrafic = true;
        });
        return o!;
    }

    [Fact]
    public void The_crash_explosion_stays_small_and_low_at_the_car_and_fades_out_before_the_popup()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var other = TrafficCar(run, TrafficCars.ParkedPosition);
        var car = run.Car;
        car.isMoveCar = true;
        run.SetSpeed(60f);
        run.StepPhysics(1);
        run.Host.Invoke(() => car.Touch(other));
        var bursts = car.ExplosionParticle!.GetComponentsInChildren<ParticleBurst>();
        Assert.Equal(2, bursts.Length);
        var origin = car.ExplosionParticle.Transform.Position;
        float camera = run.Camera.Transform.Position.Y;
        float highest = float.MinValue, widest = 0f;
        int frames = 0;
        // Runs until the pause that comes with the popup, or 400 frames at most, so a crash that
        // never finishes fails below instead of hanging.
        while (GameTime.Scale != 0f && frames++ < 400)
        {
            run.Host.Frame();
            foreach (var burst in bursts)
                foreach (var p in burst.Particles)
                {
                    if (!p.Alive) continue;
                    // Height is measured from the explosion's origin, and the particle's size is
                    // added so that its upper edge counts and not just its centre.
                    highest = MathF.Max(highest, p.Position.Y - origin.Y + p.Size);
                    widest = MathF.Max(widest, new Vector2(p.Position.X - origin.X, p.Position.Z - origin.Z).Length());
                    // W is the opacity: a particle may fade below the burst's own colour but never
                    // be denser than it.
                    Assert.True(burst.ColorOf(p).W <= burst.Color.W + 1e-4f);
                }
        }
        Assert.True(run.Hud.gameOver!.ActiveSelf);
        // Under the camera's push, which flies over the car at its own height.
        Assert.InRange(highest, 0.5f, PlayerCarTemplate.ExplosionCeiling);
        Assert.True(origin.Y + highest < camera - 2f, $"the smoke reaches {origin.Y + highest}, the camera flies at {camera}");
        Assert.InRange(widest, 0.5f, 5f);
        // Gone by the time the game over pauses the game.
        Assert.All(bursts, b => Assert.False(b.IsPlaying));
    }

    [Fact]
    public void A_crash_at_60_with_500_5_driven_offers_498_5_shows_498_and_pauses_with_the_popup_about_2_6_s_later()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var other = TrafficCar(run, TrafficCars.ParkedPosition);
        var car = run.Car;
        car.isMoveCar = true;
        run.SetSpeed(60f);
        run.StepPhysics(1);
        string speedText = run.Hud.speedTxt!.Text;
        car.distanceCovered = 500.5f;
        var camera = run.Camera;
        double start = 0;
        Vector3 cameraAtCrash = default;
        // Position and time are read in the same call as the touch, so no frame slips in between
        // and spoils the measured push and delay.
        run.Host.Invoke(() =>
        {
            cameraAtCrash = camera.Transform.Position;
            start = GameTime.RealTimeMs;
            car.Touch(other);
        });

        // No frame has run since the touch, so everything asserted down to the score text must
        // happen within Touch itself.
        Assert.True(car.isCresh);
        Assert.True(car.IsGameover);
        Assert.Equal(0f, car.currentSpeed);
        Assert.True(camera.isColide);
        Assert.True(run.Body.IsKinematic);
        Assert.True(run.Hud.isGameoverUI);
        Assert.True(car.ExplosionParticle!.ActiveSelf);
        Assert.Same(run.Audio.carCresh, run.Audio.sfsSource!.LastOneShot);
        // The score is the distance less 2, cut to a whole number: 500.5 gives 498.5, stored and
        // shown as 498.
        Assert.Equal(498, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.HighSCORE, 0));
        Assert.Equal("498", run.Hud.CurrenScoreTxt!.Text);

        Assert.True(run.Host.RunUntil(() => GameTime.Scale == 0f, 400));
        double took = GameTime.RealTimeMs - start;
        Assert.InRange(took, 2500, 2700);
        Assert.True(run.Hud.gameOver!.ActiveSelf);
        var pushed = camera.Transform.Position - cameraAtCrash;
        // By the time of the pause the camera has finished its full push of 20 along z.
        Assert.Equal(20f, pushed.Z, 3);
        Assert.Equal(0f, pushed.X);
        // The HUD texts stay as they were at the crash.
        run.Host.StepFrames(10);
        Assert.Equal("60 km/h", speedText);
        Assert.Equal(speedText, run.Hud.speedTxt!.Text);
    }

    [Fact]
    public void A_crash_below_25_stores_the_scores_and_freezes_the_texts_but_the_run_goes_on()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var other = TrafficCar(run, TrafficCars.ParkedPosition);
        var car = run.Car;
        car.isMoveCar = true;
        // Just under the limit of 25, so the scores are handled but the crash sequence must not
        // start.
        run.SetSpeed(24.9f);
        run.StepPhysics(1);
        car.distanceCovered = 300.4f;
        string speedText = run.Hud.speedTxt!.Text;
        run.Host.Invoke(() => car.Touch(other));
        Assert.True(car.isCresh);
        // 300.4 less 2 is 298.4, which is cut to 298.
        Assert.Equal(298, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.HighSCORE, 0));
        Assert.Equal("298", run.Hud.CurrenScoreTxt!.Text);
        car.isMoveCar = false;
        run.Host.StepSeconds(3f);
        Assert.Equal(1f, GameTime.Scale);
        Assert.False(run.Hud.gameOver!.ActiveSelf);
        Assert.False(run.Camera.isColide);
        Assert.False(run.Body.IsKinematic);
        // The car has gone from 24.9 to 20 by now, so an unchanged text shows that the HUD no
        // longer follows the speed.
        Assert.Equal(speedText, run.Hud.speedTxt.Text);
        Assert.Equal(20f, car.currentSpeed);
        // The engine loop no longer starts.
        run.Input.Press(Engine.Input.Key.D);
        run.Host.Frame();
        Assert.False(run.Audio.carAudioSource!.IsPlaying);
    }

    [Fact]
    public void Touching_anything_but_traffic_does_nothing()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var wall = SceneObject.FindWithTag(RoadLayout.LeftWallTag)!;
        // The speed is high enough for a crash, so the lack of one is due to what was touched. The
        // three seconds below outlast the 2.6 or so that a crash takes to pause the game.
        run.SetSpeed(60f);
        run.Host.Invoke(() => run.Car.Touch(wall));
        Assert.False(run.Car.isCresh);
        run.Host.StepSeconds(3f);
        Assert.Equal(1f, GameTime.Scale);
    }

    [Fact]
    public void Driving_into_a_traffic_car_ends_the_run_with_the_game_over_popup()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.SetSpeed(60f);
        var p = run.Car.Transform.Position;
        // The car stands 12 ahead in the same line, so the crash comes from a real contact and not
        // from a direct call to Touch.
        TrafficCar(run, new Vector3(p.X, -0.1f, p.Z + 12f));
        Assert.True(run.Host.RunUntil(() => run.Car.isCresh, 120), "no contact");
        Assert.True(run.Host.RunUntil(() => GameTime.Scale == 0f, 400));
        Assert.True(run.Hud.gameOver!.ActiveSelf);
        // The distance at contact is not fixed here, so the test asks just for a score above zero.
        Assert.True(PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.HighSCORE, 0) > 0);
    }

    [Theory]
    [InlineData(24.9f, false)]
    [InlineData(25f, true)]    // the crash speed itself plays the whole crash
    public void Any_touch_of_traffic_silences_the_engine_and_from_exactly_25_the_crash_plays(float speed, bool crashes)
    {
        using var run = GameFixture.CityRun(traffic: false);
        var other = TrafficCar(run, TrafficCars.ParkedPosition);
        var car = run.Car;
        car.isMoveCar = true;
        run.Host.Invoke(() => car.ApplyMove(Vector2.Zero));   // the first Move event starts the engine loop
        Assert.True(run.EngineLoopPlaying);
        run.SetSpeed(speed);
        run.Host.Invoke(() => car.Touch(other));
        Assert.False(run.EngineLoopPlaying, "the engine loop plays on after the touch");
        Assert.Equal(crashes, run.Camera.isColide);
        Assert.Equal(crashes, run.Hud.isGameoverUI);
        Assert.Equal(crashes, car.ExplosionParticle!.ActiveSelf);
        run.Host.StepSeconds(3f);
        // Three seconds is past the end of a full crash, so a scale of 1 means that no pause is
        // still on its way.
        Assert.Equal(crashes ? 0f : 1f, GameTime.Scale);
        Assert.Equal(crashes, run.Hud.gameOver!.ActiveSelf);
    }

    [Fact]
    public void The_camera_holds_for_70_ms_then_eases_20_forward_slow_fast_slow()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var other = TrafficCar(run, TrafficCars.ParkedPosition);
        var car = run.Car;
        car.isMoveCar = true;
        run.SetSpeed(60f);
        var camera = run.Camera.Transform;
        Vector3 atCrash = default;
        run.Host.Invoke(() =>
        {
            atCrash = camera.Position;
            car.Touch(other);
        });
        run.Host.StepFrames(3);   // 50 of the 70 ms
        Assert.Equal(atCrash, camera.Position);
        // After 50 ms another two frames pass the 70 ms mark, at about 83 ms, so three frames are
        // enough for the push to show.
        Assert.True(run.Host.RunUntil(() => camera.Position.Z > atCrash.Z, 3), "the push did not begin after the 70 ms");

        // The push's first frame has taken one frame time; smooth step 3t² − 2t³ of the time pushed.
        float frame = 1f / 60f;
        float Eased(float t) => 20f * (3f * t * t - 2f * t * t * t);
        Assert.Equal(Eased(frame), camera.Position.Z - atCrash.Z, 3);
        run.Host.StepFrames(14);
        Assert.Equal(Eased(15 * frame), camera.Position.Z - atCrash.Z, 2);   // 3.125, where an even push stands at 5
        run.Host.StepFrames(15);
        // Thirty frames are half of the one-second push, where smooth step gives 0.75 - 0.25 =
        // 0.5, so the camera stands at 10 of its 20.
        Assert.Equal(Eased(30 * frame), camera.Position.Z - atCrash.Z, 2);
        Assert.Equal(atCrash.X, camera.Position.X);
        Assert.Equal(atCrash.Y, camera.Position.Y);
    }
}
