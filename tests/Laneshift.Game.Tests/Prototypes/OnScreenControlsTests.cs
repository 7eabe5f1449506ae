using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Testing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Prototypes;

namespace Laneshift.Game.Tests.Prototypes;

/// <summary>
/// The on-screen buttons of the test car scenes, held with a finger or the mouse: each scene is
/// run twice from the same seed, once holding the button's key and once the button, and the car
/// must change the same way.
/// </summary>
public class OnScreenControlsTests
{
    public enum Pointer { Finger, Mouse }

    /// <summary>What a case reads off the car.</summary>
    public enum Reading { ModelSpeed, X, Z, ForwardSpeed, FrontSteer }

    private static readonly (int Scene, string Button, Key Key, Reading Reading, bool Rolling)[] Cases =
    {
        (SceneIndex.LaneCar, "GasButton", Key.W, Reading.ModelSpeed, false),
        (SceneIndex.LaneCar, "BrakeButton", Key.S, Reading.ModelSpeed, false),   // below 21: the brake sets 25, then the backward move slows
        (SceneIndex.LaneCar, "BrakeButton", Key.S, Reading.ModelSpeed, true),
        (SceneIndex.LaneCar, "LeftButton", Key.A, Reading.X, false),
        (SceneIndex.LaneCar, "RightButton", Key.D, Reading.X, false),
        (SceneIndex.ForceCar, "GasButton", Key.W, Reading.ForwardSpeed, false),
        (SceneIndex.ForceCar, "BrakeButton", Key.S, Reading.ForwardSpeed, true),
        // Standing, a sideways push that yaws the car backs it up a little and stops it dead: roll first.
        (SceneIndex.ForceCar, "LeftButton", Key.A, Reading.X, true),
        (SceneIndex.ForceCar, "RightButton", Key.D, Reading.X, true),
        (SceneIndex.WheelCar, "GasButton", Key.W, Reading.Z, false),
        (SceneIndex.WheelCar, "BrakeButton", Key.S, Reading.Z, false),           // the rear wheels turn backward
        (SceneIndex.WheelCar, "LeftButton", Key.A, Reading.FrontSteer, false),
        (SceneIndex.WheelCar, "RightButton", Key.D, Reading.FrontSteer, false),
        (SceneIndex.DemoScripts, "GasButton", Key.W, Reading.Z, false),
    };

    public static TheoryData<int, string, Key, Reading, bool, Pointer> Buttons
    {
        get
        {
            var data = new TheoryData<int, string, Key, Reading, bool, Pointer>();
            foreach (var c in Cases)
            foreach (var pointer in new[] { Pointer.Finger, Pointer.Mouse })
                data.Add(c.Scene, c.Button, c.Key, c.Reading, c.Rolling, pointer);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void OnScreen_button_held_with_a_finger_or_the_mouse_drives_the_car_as_its_key_does(
        int scene, string button, Key key, Reading reading, bool rolling, Pointer pointer)
    {
        float byKey = Drive(scene, rolling, reading, run =>
        {
            run.Input.Press(key);
            return () => run.Input.Release(key);
        });
        float byButton = Drive(scene, rolling, reading, run =>
        {
            var centre = UiQuery.ScreenCenterOf(UiQuery.Require(button));
            if (pointer == Pointer.Mouse)
            {
                run.Input.MoveMouse(centre.X, centre.Y);
                run.Input.MouseDown();
                return () => run.Input.MouseUp();
            }
            int finger = run.Input.TouchBegin(centre.X, centre.Y);
            return () => run.Input.TouchEnd(finger);
        });

        Assert.True(MathF.Abs(byKey) > 0.5f, $"{key} changed the {reading} by only {byKey}");
        // The button reaches the car a frame after the key would.
        Assert.True(MathF.Abs(byButton - byKey) <= 0.1f * MathF.Abs(byKey),
            $"{button} changed the {reading} by {byButton}, {key} by {byKey}");
    }

    /// <summary>
    /// Starts the scene (after a second and a half on W when <paramref name="rolling"/>), holds
    /// what <paramref name="hold"/> starts for a second, lets go, and returns how much the reading
    /// changed while it was held; checks that letting go leaves the car without that input.
    /// </summary>
    private static float Drive(int scene, bool rolling, Reading reading, Func<GameFixture, System.Action> hold)
    {
        using var run = new GameFixture(scene);
        run.Host.StepFrames(30);
        if (rolling)
        {
            run.Input.Press(Key.W);
            run.Host.StepSeconds(1.5f);
            run.Input.Release(Key.W);
            run.Host.Frame();
        }
        var target = run.Find<TouchDriving>().driven ?? throw new InvalidOperationException("the on-screen controls drive nothing");
        var car = ((Component)target).SceneObject;
        float before = Read(car, reading);
        var release = hold(run);
        run.Host.StepSeconds(1f);
        float change = Read(car, reading) - before;
        release();
        run.Host.StepFrames(3);
        Assert.Equal(Vector2.Zero, target.CurrentMove);
        Assert.Empty(run.Errors);
        return change;
    }

    private static float Read(SceneObject car, Reading reading) => reading switch
    {
        Reading.ModelSpeed => car.GetComponent<Car>()!.currentSpeed,
        Reading.X => car.Transform.Position.X,
        Reading.Z => car.Transform.Position.Z,
        Reading.ForwardSpeed => car.GetComponent<RigidBody>()!.Velocity.Z,
        Reading.FrontSteer => car.GetComponent<WheelColider>()!.wheelColliders[0].SteerAngle,
        _ => throw new ArgumentOutOfRangeException(nameof(reading)),
    };

    [Theory]
    [InlineData(SceneIndex.LaneCar, "LeftButton")]
    [InlineData(SceneIndex.ForceCar, "BrakeButton")]
    [InlineData(SceneIndex.WheelCar, "RightButton")]
    [InlineData(SceneIndex.DemoScripts, "GasButton")]
    public void Holding_an_on_screen_button_allocates_nothing_per_frame(int scene, string button)
    {
        using var run = new GameFixture(scene);
        var gas = UiQuery.ScreenCenterOf(UiQuery.Require("GasButton"));
        var held = UiQuery.ScreenCenterOf(UiQuery.Require(button));
        run.Input.TouchBegin(gas.X, gas.Y);
        run.Input.TouchBegin(held.X, held.Y);
        run.Host.StepSeconds(1f);
        Assert.Equal(0, Allocations.Steady(run.Host.Frame, iterations: 120, rounds: 3));
    }

    [Theory]
    [InlineData(SceneIndex.LaneCar)]
    [InlineData(SceneIndex.ForceCar)]
    [InlineData(SceneIndex.WheelCar)]
    [InlineData(SceneIndex.DemoScripts)]
    public void Test_car_scene_caption_names_its_on_screen_pedal(int scene)
    {
        using var run = new GameFixture(scene);
        var controls = SceneObject.Find("Scene Caption")!.Transform.Find("Scene Controls")!.SceneObject.GetComponent<Label>()!;
        Assert.Contains("GAS", controls.Text);
    }
}
