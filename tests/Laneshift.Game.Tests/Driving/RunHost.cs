using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>
/// The real city driving scene in the headless host, past its first frame, with the first-run
/// intro already had (so nothing pauses the run) and its store in a temp folder.
/// </summary>
public sealed class RunHost : IDisposable
{
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("laneshift-run-").FullName;
    public GameHost Host { get; }

    /// <param name="before">Writes to the store before the first scene loads.</param>
    /// <param name="traffic">Whether the traffic controller may build its pool and spawn (off: it is disabled before its first frame).</param>
    /// <param name="waitForCar">Run until the car has had its first frame, so every later physics step is one of the car's.</param>
    public RunHost(Action<PreferenceStore>? before = null, bool traffic = true, bool waitForCar = true)
    {
        Host = GameHost.CreateHeadless(new HostOptions { DataDirectory = DataDirectory, Seed = 1, Content = GameContent.Register });
        Host.Prefs.SetInt(StoredKeys.FirstInro, 1);
        before?.Invoke(Host.Prefs);
        Host.Start(SceneIndex.CityDriving);
        if (!traffic) Traffic.SceneObject.SetActive(false);
        if (waitForCar) WaitForCar();
    }

    /// <summary>Frames until the car exists, then the frame of its first frame: from here on every physics step is the car's.</summary>
    public void WaitForCar()
    {
        Assert.True(Host.RunUntil(() => SceneObject.FindFirst<CarController>() != null, 10), "no car was spawned");
        Host.Frame();
    }

    public CarController Car => SceneObject.FindFirst<CarController>() ?? throw new InvalidOperationException("no car yet");

    public RigidBody Body => Car.rb!;

    public UiController_PlayArea Hud => UiController_PlayArea.instance ?? throw new InvalidOperationException("no HUD");

    public AudioManager Audio => AudioManager.Instance ?? throw new InvalidOperationException("no audio service");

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

    public float TimeScale => GameTime.Scale;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
