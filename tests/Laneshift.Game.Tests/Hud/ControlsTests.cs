/*
 * Presses the driving controls of the city run by touch, mouse and keyboard, and checks both what
 * TouchControls reports and what the car does with it. Held controls are pressed at screen
 * positions found with UiQuery, while plain clicks go by button name. A few frames are run after
 * each change of input, because input is handled as frames pass and the reported values change
 * only then.
 */
using Laneshift.Game.Content;
using Laneshift.Engine.UI;
using Laneshift.Game.Hud;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.Tests.Hud;

public class ControlsTests
{
    [Fact]
    public void Held_buttons_steer_and_brake_with_touches_and_the_mouse()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        var controls = run.Hud.GetComponent<TouchControls>()!;
        var input = run.Input;
        var left = UiQuery.ScreenCenterOf(run.Part("LeftButton"));
        var right = UiQuery.ScreenCenterOf(run.Part("RightButton"));
        var brake = UiQuery.ScreenCenterOf(run.Part("BrakeButton"));
        var gas = UiQuery.ScreenCenterOf(run.Part("GasButton"));

        int l = input.TouchBegin(left.X, left.Y);
        run.Host.StepFrames(2);
        // Left counts as -1 and right as +1.
        Assert.Equal(-1f, controls.SteerInput);
        int r = input.TouchBegin(right.X, right.Y);
        run.Host.StepFrames(2);
        // With both held the two cancel out: -1 + 1 = 0. Neither press wins over the other.
        Assert.Equal(0f, controls.SteerInput);
        input.TouchEnd(l);
        run.Host.StepFrames(2);
        // Lifting the left finger must release only its own button; the right one is still held by
        // the second touch.
        Assert.Equal(1f, controls.SteerInput);
        input.TouchEnd(r);
        run.Host.StepFrames(2);
        Assert.Equal(0f, controls.SteerInput);

        int g = input.TouchBegin(gas.X, gas.Y);
        run.Host.StepFrames(2);
        Assert.Equal(1f, controls.ThrottleInput);
        input.TouchEnd(g);
        run.Host.StepFrames(2);
        Assert.Equal(0f, controls.ThrottleInput);

        // The mouse goes through the same button as a touch would, and it too has to stay down for
        // the brake to count as held.
        input.MoveMouse(brake.X, brake.Y);
        input.MouseDown();
        run.Host.StepFrames(2);
        Assert.True(controls.BrakeHeld);
        input.MouseUp();
        run.Host.Frame();
        Assert.False(controls.BrakeHeld);
    }

    [Fact]
    public void Holding_the_gas_pedal_speeds_the_car_up_and_letting_go_keeps_the_keyboard_steering()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        run.Host.StepFrames(10);
        var car = Engine.Scene.SceneObject.FindFirst<Laneshift.Game.Driving.CarController>()!;
        // The car already moves without any input, so the gain is measured from this speed and not
        // from 0.
        float cruising = car.currentSpeed;
        var input = run.Input;
        var gas = UiQuery.ScreenCenterOf(run.Part("GasButton"));

        // The key and the pedal are held together, to show that letting go of one does not clear
        // the other.
        input.Press(Engine.Input.Key.D);
        int finger = input.TouchBegin(gas.X, gas.Y);
        run.Host.StepSeconds(1f);
        Assert.True(car.currentSpeed > cruising + 5f, $"speed {car.currentSpeed} after a second on the gas from {cruising}");
        // Y carries the throttle and X the steering.
        Assert.Equal(1f, car.DirectionPos.Y);

        input.TouchEnd(finger);
        run.Host.StepFrames(3);
        Assert.Equal(new System.Numerics.Vector2(1f, 0f), car.DirectionPos);   // D still steers
        input.Release(Engine.Input.Key.D);
    }

    [Fact]
    public void The_head_light_button_tells_the_traffic_controller_when_there_is_one_and_reports_its_hold()
    {
        int notified = 0;
        using var run = new GameFixture(SceneIndex.CityDriving);
        var controls = run.Hud.GetComponent<TouchControls>()!;
        var events = new List<string>();
        controls.DipperPressed += () => events.Add("down");
        controls.DipperReleased += () => events.Add("up");

        run.Click("HeadLightButton"); // before the listener below subscribes: it hears nothing
        TraficController.CheckTrafficDelegate listener = () => notified++;
        TraficController.checkTrafficDelegate += listener;
        // The delegate is static and outlives this run, so the listener is removed in the finally
        // block even when a check fails.
        try
        {
            run.Click("HeadLightButton");
            Assert.Equal(1, notified);
        }
        finally { TraficController.checkTrafficDelegate -= listener; }
        // Both clicks raise the pair of events, though only the second had a listener to notify:
        // the hold is reported with or without one.
        Assert.Equal(new[] { "down", "up", "down", "up" }, events);
        Assert.False(controls.DipperHeld);
    }

    [Fact]
    public void Popups_shield_the_driving_controls_under_them()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        var controls = run.Hud.GetComponent<TouchControls>()!;
        run.Click("PauseButton");
        // The button is still at this place on the screen, but the pause popup now lies above it
        // and takes the touch, so the steering stays at 0.
        var left = UiQuery.ScreenCenterOf(run.Part("LeftButton"));
        run.Input.TouchBegin(left.X, left.Y);
        run.Host.StepFrames(2);
        Assert.Equal(0f, controls.SteerInput);
        Assert.True(UiEventSystem.Current!.IsPointerOverUi());
    }

    [Fact]
    public void The_brake_pedal_brakes_the_car_once_per_press_and_the_lamp_button_lights_its_lamps_while_held()
    {
        // Without traffic, no other car can change the speed or add sounds to the count.
        using var run = GameFixture.CityRun(traffic: false);
        var car = run.Car;
        var sfx = run.Audio.sfsSource!;
        var input = run.Input;
        run.SetSpeed(80f);
        // Sounds played so far are taken as the base, so only those made by the brake press are
        // counted.
        int shots = sfx.OneShotsPlayed;
        var brake = UiQuery.ScreenCenterOf(run.Part("BrakeButton"));
        int finger = input.TouchBegin(brake.X, brake.Y);
        run.Host.StepFrames(2);
        Assert.Same(run.Audio.carBreak, sfx.LastOneShot);
        Assert.True(car.currentSpeed < 80f, $"speed {car.currentSpeed}");
        // Twelve frames of holding in all: a brake that fired on each frame would have added a
        // sound for each.
        run.Host.StepFrames(10);
        Assert.Equal(shots + 1, sfx.OneShotsPlayed);   // held, it braked once
        input.TouchEnd(finger);
        run.Host.StepFrames(2);

        var lamp = UiQuery.ScreenCenterOf(run.Part("HeadLightButton"));
        finger = input.TouchBegin(lamp.X, lamp.Y);
        run.Host.StepFrames(2);
        // Both lamps follow the hold: on while the finger is down, off within two frames of
        // lifting it.
        Assert.True(car.lite_1!.ActiveSelf && car.lite_2!.ActiveSelf);
        Assert.Same(run.Audio.dipper, sfx.LastOneShot);
        input.TouchEnd(finger);
        run.Host.StepFrames(2);
        Assert.False(car.lite_1.ActiveSelf || car.lite_2.ActiveSelf);
    }
}
