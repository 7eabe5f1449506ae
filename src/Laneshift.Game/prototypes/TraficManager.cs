/*
 * Keeps a spawn interval that follows the player's speed, without placing cars itself. A static
 * event hands over the player's CarController, which both the timing routine and the per-frame
 * pruning read. The routine picks an interval from the current speed, waits that long in scaled
 * time and picks again.
 */
using System.Collections;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// The second traffic manager: takes the player's car from the car spawner and re-times its
/// interval in speed bands, but places no car; its pruning acts on a list that nothing fills.
/// </summary>
public sealed class TraficManager : Component
{
    public const string LastTimerLine = "Last Timer";
    public const string SecondTimerLine = "Second Timer";

    private const float FastMph = 70f;
    private const float SlowMph = 25f;
    private const float CrawlMph = 30f;
    private const float PruneAhead = 105f;

    public TraficCarSpawner? carSpawner;
    public CarController? Car;
    public CarController? carController;
    private readonly List<SceneObject> activeCars = new();
    private float dynamicTimer;

    /// <summary>
    /// One wait object serves each cycle. For moves its wake time, so two CarSpawner routines
    /// running at once would shift each other's waits.
    /// </summary>
    private readonly ScaledWait _wait = new();
    private System.Action<CarController?>? _carHandler;

    /// <summary>The current interval, scaled seconds.</summary>
    public float DynamicTimer => dynamicTimer;

    protected override void OnEnabled()
    {
        _carHandler ??= HandleCarSpawned;
        TraficCarSpawner.OnCarController += _carHandler;
    }

    /// <summary>
    /// The event is static and outlives this component, so the handler has to come off here or it
    /// would go on being called.
    /// </summary>
    protected override void OnDisabled() => TraficCarSpawner.OnCarController -= _carHandler;

    protected override void OnFirstFrame() => StartRoutine(CarSpawner());

    private void HandleCarSpawned(CarController? carControllerUse)
    {
        carController = carControllerUse;
        Car = carControllerUse;
    }

    public IEnumerator CarSpawner()
    {
        // The interval is still 0 on the first run, so this wait is due at its first check. The
        // car must have been announced by then, as the loop reads it without a null check.
        yield return _wait.For(dynamicTimer);
        while (true)
        {
            if (carController!.CarSpeedGet() > FastMph)
            {
                // At 80 mph this gives 80/80 to 120/80, so 1 to 1.5 s.
                dynamicTimer = GameRandom.Range(80f, 120f) / carController.CarSpeedGet();
                Log.Info(LastTimerLine);
            }
            if (carController.CarSpeedGet() > SlowMph && carController.CarSpeedGet() < FastMph)
            {
                dynamicTimer = GameRandom.Range(60f, 100f) / carController.CarSpeedGet();
                Log.Info(SecondTimerLine);
            }
            // This band lies inside the one above and runs after it, so its shorter interval wins:
            // at 28 mph about 1.4 to 2.5 s replaces 2.1 to 3.6 s. At 25 or less, or exactly 70, no
            // band matches and the last interval stays.
            if (carController.CarSpeedGet() > SlowMph && carController.CarSpeedGet() < CrawlMph)
                dynamicTimer = GameRandom.Range(40f, 70f) / carController.CarSpeedGet();
            yield return _wait.For(dynamicTimer);
        }
    }

    protected override void OnFrame()
    {
        // Runs backward so that RemoveAt shifts only entries already visited.
        for (int i = activeCars.Count - 1; i >= 0; i--)
        {
            var car = activeCars[i];
            if (car.Transform.Position.Z <= Car!.Transform.Position.Z + PruneAhead) continue;
            car.SetActive(false);
            activeCars.RemoveAt(i);
            carSpawner?.ReturnCar(car);
        }
    }

    private float AdjustZPositionIfNeeded(float spawnZPos, float laneXPos) => LaneSpacing.AdjustZ(activeCars, spawnZPos, laneXPos);
}
