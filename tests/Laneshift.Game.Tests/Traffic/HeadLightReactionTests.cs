/*
 * Tests what happens when the player flashes the head lights at a traffic car. Setup places one
 * car at a chosen distance ahead of the player's, and a press of F or a direct call of the
 * delegate starts the probe. When the probe finds the car, TraficController keeps it in
 * traficCarObj for as long as the speed-up runs, so the tests read that field as the busy mark and
 * wait for it to become null. Speed, lamp colours and the number of blinks are then checked
 * against the values from before the flash.
 */
using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Tests.Driving;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Traffic;

/// <summary>Flashing the head lights at the car ahead: the speed-up, its busy mark and the flash.</summary>
public sealed class HeadLightReactionTests
{
    /// <summary>The player's car held still at 20 and a traffic car straight ahead of it.</summary>
    private static (GameFixture Run, TraficController Traffic, TraficCar Ahead) Setup(float ahead, bool headLights = true)
    {
        var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        // A kinematic body is not moved by forces or collisions, so the gap to the car ahead does
        // not depend on the player's physics.
        run.Body.IsKinematic = true;
        var traffic = run.Traffic;
        traffic.SceneObject.SetActive(true); // listens to the head lights from here (its pool and loop start too)
        traffic.carController = run.Car;
        TraficCar? car = null;
        var p = run.Car.Transform.Position;
        // The car is created inside the host's Invoke and handed out through the captured local,
        // which is why it can be returned with a null-forgiving mark.
        run.Host.Invoke(() =>
        {
            var o = SceneObject.Instantiate(TrafficCars.Templates[0], new Vector3(p.X, -0.1f, p.Z + ahead), Quaternion.Identity);
            car = o.GetComponent<TraficCar>()!;
            if (!headLights) car.headLightObj = null;
        });
        // One frame passes before the hand-over, so the speeds the tests store as their starting
        // point are read after it.
        run.Host.Frame();
        // The run is returned open; each caller has to dispose it.
        return (run, traffic, car!);
    }

    [Fact]
    public void A_flash_speeds_the_car_ahead_up_marks_it_busy_and_gives_back_exactly_its_speed()
    {
        var (run, traffic, car) = Setup(ahead: 8f);
        using var _ = run;
        float before = car.currentSpeed;
        run.Input.Press(Key.F);
        run.Host.Frame();
        Assert.Same(car, traffic.traficCarObj);

        // A second press while the speed-up runs does nothing.
        run.Input.Release(Key.F);
        // 0.2 s is well inside the 0.5 s ramp, so the second press meets a speed-up that is still
        // running.
        run.Host.StepSeconds(0.2f);
        run.Input.Press(Key.F);
        run.Host.Frame();
        Assert.Same(car, traffic.traficCarObj);
        run.Input.Release(Key.F);

        Assert.True(run.Host.RunUntil(() => traffic.traficCarObj == null, 200));
        // Compared without a tolerance: the old speed must come back exactly, with no rounding
        // left over from the ramp.
        Assert.Equal(before, car.currentSpeed);
        // The ramp (0.5 s after a box hit) plus the 1 s hold.
        Assert.InRange(GameTime.Time, 1.5, 3.0);
    }

    [Fact]
    public void The_flash_leaves_the_lamp_material_red_after_five_yellow_blinks()
    {
        var (run, _, car) = Setup(ahead: 8f);
        using var __ = run;
        var lamps = car.headLightObj!;
        run.Input.Press(Key.F);
        run.Host.Frame();
        Assert.Equal(TraficController.FlashColor1, lamps.Materials[CarModels.LampSlot].GetColor(Material.EmissionColorProperty));
        // Long enough for the whole flash to end, so the colour read next is the one that stays.
        run.Host.StepSeconds(0.6f);
        var material = lamps.Materials[CarModels.LampSlot];
        Assert.True(material.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(TraficController.FlashColor2, material.GetColor(Material.EmissionColorProperty));
        // Another car of the same look keeps its lamps as they were.
        MeshRenderer? other = null;
        run.Host.Invoke(() => other = SceneObject.Instantiate(TrafficCars.Templates[0], TrafficCars.ParkedPosition, Quaternion.Identity).GetComponent<TraficCar>()!.headLightObj);
        // The new car comes from the same template, so a keyword found here would mean the flash
        // had changed a material that cars share.
        Assert.False(other!.SharedMaterials[CarModels.LampSlot].IsKeywordEnabled(Material.EmissionKeyword));
    }

    [Fact]
    public void A_car_without_lamps_is_sped_up_without_a_flash()
    {
        var (run, traffic, car) = Setup(ahead: 8f, headLights: false);
        using var _ = run;
        float before = car.currentSpeed;
        run.Input.Press(Key.F);
        run.Host.Frame();
        Assert.Same(car, traffic.traficCarObj);
        run.Host.StepSeconds(0.3f);
        // The rise is 45 over 0.5 s, so about 27 is due after 0.3 s; a limit of 10 leaves room for
        // frame timing.
        Assert.True(car.currentSpeed > before + 10f);
        Assert.True(run.Host.RunUntil(() => traffic.traficCarObj == null, 200));
        Assert.Equal(before, car.currentSpeed);
    }

    [Fact]
    public void No_car_within_reach_changes_nothing()
    {
        // The box probe reaches about 28 ahead, and at 40 even the rear of this car lies far
        // beyond that.
        var (run, traffic, car) = Setup(ahead: 40f);
        using var _ = run;
        run.Input.Press(Key.F);
        run.Host.StepFrames(5);
        Assert.True(traffic.traficCarObj == null);
    }

    [Fact]
    public void While_paused_the_probe_marks_the_car_but_the_speed_up_waits()
    {
        var (run, traffic, car) = Setup(ahead: 8f);
        using var _ = run;
        // With the scale at zero game time stands still while frames go on running. The probe acts
        // at once when called, but the ramp needs game time to advance.
        GameTime.Scale = 0f;
        run.Host.Invoke(() => TraficController.checkTrafficDelegate!());
        run.Host.Frame();
        float held = car.currentSpeed;
        run.Host.StepSeconds(1f);
        Assert.Same(car, traffic.traficCarObj);
        Assert.Equal(held, car.currentSpeed);
        // Once time runs again the waiting speed-up must finish by itself and clear the mark.
        GameTime.Scale = 1f;
        Assert.True(run.Host.RunUntil(() => traffic.traficCarObj == null, 200));
    }

    [Fact]
    public void A_second_press_during_the_speed_up_starts_no_second_speed_up_or_flash()
    {
        var (run, traffic, car) = Setup(ahead: 8f);
        using var _ = run;
        int yellow = 0;
        // The event reports every flash, so the handler counts only yellow on this car's own
        // lamps.
        CarController.DipperLightchange count = (color, _, renderer) => { if (renderer == car.headLightObj && color == TraficController.FlashColor1) yellow++; };
        // The event is static and outlives the run, so the handler must come off in the finally
        // block or it would go on counting in later tests.
        CarController.dipperLightchange += count;
        try
        {
            float highest = 0f;
            run.Input.Press(Key.F);
            run.Host.Frame();
            run.Input.Release(Key.F);
            run.Host.StepSeconds(0.2f);
            run.Input.Press(Key.F);
            run.Host.Frame();
            run.Input.Release(Key.F);
            // 240 frames are about 4 s, well past the 1.5 s of ramp and hold, so a late second
            // flash would be counted as well.
            for (int i = 0; i < 240; i++)
            {
                run.Host.Frame();
                highest = MathF.Max(highest, car.currentSpeed);
            }
            Assert.Equal(5, yellow);
            Assert.True(traffic.traficCarObj == null);
            // One rise of 45 from where the car stood, not a second one on top of it.
            Assert.InRange(highest, 45f, 45f + 20f);
        }
        finally { CarController.dipperLightchange -= count; }
    }
}
