using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests;

/// <summary>What the driving tests reach: the car, its body, the traffic, the camera, and physics steps.</summary>
public sealed partial class GameFixture
{
    /// <summary>
    /// The city run of a returning player (no intro in the way), past the car's first frame unless
    /// <paramref name="waitForCar"/> is off.
    /// </summary>
    /// <param name="traffic">Whether the traffic controller may build its pool and spawn (off: it is disabled before its first frame).</param>
    /// <param name="waitForCar">Run until the car has had its first frame, so every later physics step is one of the car's.</param>
    public static GameFixture CityRun(Action<PreferenceStore>? before = null, bool traffic = true, bool waitForCar = true) =>
        DrivingRun(SceneIndex.CityDriving, before, traffic, waitForCar);

    /// <summary>As <see cref="CityRun"/>, in the driving scene of build index <paramref name="scene"/>.</summary>
    public static GameFixture DrivingRun(int scene, Action<PreferenceStore>? before = null, bool traffic = true, bool waitForCar = true,
        Dictionary<string, string>? settings = null)
    {
        var run = new GameFixture(scene, before: before, settings: settings,
            onLoaded: traffic ? null : f => f.Traffic.SceneObject.SetActive(false), firstFrame: false);
        if (waitForCar) run.WaitForCar();
        return run;
    }

    /// <summary>Frames until the car exists, then the frame of its first frame: from here on every physics step is the car's.</summary>
    public void WaitForCar()
    {
        Assert.True(Host.RunUntil(() => SceneObject.FindFirst<CarController>() != null, 10), "no car was spawned");
        Host.Frame();
    }

    public CarController Car => SceneObject.FindFirst<CarController>() ?? throw new InvalidOperationException("no car yet");

    public RigidBody Body => Car.rb!;

    public TraficController Traffic => SceneObject.FindFirst<TraficController>(includeInactive: true) ?? throw new InvalidOperationException("no traffic controller");

    public CameraMovement Camera => SceneObject.FindFirst<CameraMovement>() ?? throw new InvalidOperationException("no follow camera");

    /// <summary>Runs frames until exactly <paramref name="steps"/> more physics steps have run.</summary>
    public void StepPhysics(int steps)
    {
        long target = FixedSteps + steps;
        while (FixedSteps < target) Host.Frame();
    }

    /// <summary>Physics steps run so far (fixed time over the step length).</summary>
    public long FixedSteps => (long)Math.Round(Host.Clock.FixedTime / Host.Clock.FixedStep);

    /// <summary>Puts the car at a speed with no input: the next physics step starts from there.</summary>
    public void SetSpeed(float speed) => Car.currentSpeed = speed;

    /// <summary>Moves the car to a point (physics teleport).</summary>
    public void PlaceCar(Vector3 position) => Body.Position = position;
}
