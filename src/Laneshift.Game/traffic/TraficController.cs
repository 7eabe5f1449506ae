using System.Collections;
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Traffic;

/// <summary>
/// Puts traffic on the road: a fixed pool of traffic cars built at the start, a spawn loop whose
/// interval shrinks with the player's speed, lane choice with spacing, pruning of the cars left
/// behind, the registry of enabled traffic cars, and the reaction to the player's head lights.
/// </summary>
public sealed partial class TraficController : Component
{
    public delegate void CheckTrafficDelegate();

    /// <summary>The player flashed the head lights; the enabled controller listens.</summary>
    public static CheckTrafficDelegate? checkTrafficDelegate { get => GameState.Current.checkTrafficDelegate; set => GameState.Current.checkTrafficDelegate = value; }

    /// <summary>The controller of the scene.</summary>
    public static TraficController? Instance { get => GameState.Current.traffic; private set => GameState.Current.traffic = value; }


    private const float SpawnGateMph = 15f;
    private const float PruneDistance = 115f;

    public TraficCarSpawner? carSpawner;
    public List<SceneObject> activeCars = new();
    public CarController? carController;
    private float dynamicTimer;
    public CarController? Car;
    public List<Template> carPrefab = new();
    public int poolSize = 25;
    public List<SceneObject> carPool = new();
    public LayerMask traficCarMask;
    public TraficCar? traficCarObj;
    public List<TraficCar> trafficCars = new();

    private Action<CarController?>? _carHandler;
    private CheckTrafficDelegate? _flashHandler;

    // The spawn loop's scaled wait, reused every cycle.
    private readonly ScaledWait _wait = new();

    /// <summary>The interval of the current spawn cycle, scaled seconds.</summary>
    public float DynamicTimer => dynamicTimer;

    protected override void OnCreated()
    {
        if (Instance == null) Instance = this;
        else SceneObject.Destroy(SceneObject);

        for (int i = 0; i < activeCars.Count; i++)
        {
            var car = activeCars[i] != null ? activeCars[i].GetComponent<TraficCar>() : null;
            if (car == null) continue;
            if (i < trafficCars.Count) trafficCars[i] = car;
            else trafficCars.Add(car);
        }
    }

    protected override void OnEnabled()
    {
        _carHandler ??= HandleCarSpawned;
        _flashHandler ??= CheckTrafficRaycast;
        TraficCarSpawner.OnCarController += _carHandler;
        checkTrafficDelegate += _flashHandler;
    }

    protected override void OnDisabled()
    {
        TraficCarSpawner.OnCarController -= _carHandler;
        checkTrafficDelegate -= _flashHandler;
    }

    protected override void OnFirstFrame()
    {
        InitilizePool();
        StartRoutine(TrafficSpawner());
    }

    private void HandleCarSpawned(CarController? carControllerUse)
    {
        carController = carControllerUse;
        Car = carControllerUse;
    }

    // ---------- registry ----------

    public void RegisterCar(TraficCar car)
    {
        if (!trafficCars.Contains(car)) trafficCars.Add(car);
    }

    public void UnregisterCar(TraficCar car)
    {
        int at = trafficCars.IndexOf(car);
        if (at >= 0) trafficCars.RemoveAt(at);
    }

    public List<TraficCar> GetTrafficCars() => trafficCars;

    // ---------- pool ----------

    private void InitilizePool()
    {
        int n = Math.Min(poolSize, carPrefab.Count);
        for (int i = 0; i < n; i++) AddToPool(carPrefab[i]);
        for (int i = n; i < poolSize; i++)
        {
            if (carPrefab.Count == 0)
            {
                Log.Error("the traffic controller has no car templates; the pool stays short");
                break;
            }
            AddToPool(carPrefab[GameRandom.Range(0, carPrefab.Count)]);
        }
    }

    private void AddToPool(Template template)
    {
        var car = SceneObject.Instantiate(template);
        car.SetActive(false);
        carPool.Add(car);
    }

    /// <summary>The first free pooled car, activated; null when every pooled car is on the road.</summary>
    public SceneObject? GetCar()
    {
        foreach (var car in carPool)
        {
            if (car != null && !car.ActiveInScene)
            {
                car.SetActive(true);
                return car;
            }
        }
        return null;
    }

    public void ReturnCar(SceneObject? car)
    {
        if (car != null) car.SetActive(false);
    }

    // ---------- spawn loop ----------

    private IEnumerator TrafficSpawner()
    {
        yield return _wait.For(1f);
        while (true)
        {
            int n = GameRandom.Range(20, 40);
            float v = carController!.CarSpeedGet();
            dynamicTimer = n / v;
            if (carController.CarSpeedGet() > SpawnGateMph) SpawnTrafficCar();
            yield return _wait.For(dynamicTimer);
            CheckTrafficCars();
        }
    }

    private void SpawnTrafficCar()
    {
        var car = GetCar();
        if (car == null) return;
        var lanes = LaneManager.Instance!.LanePos;
        var lane = lanes[GameRandom.Range(0, lanes.Length)];
        var marker = lane.Position;
        float z = Car!.Transform.Position.Z + GameRandom.Range(80, 120);
        z = AdjustZPositionIfNeeded(z, marker.X);
        car.Transform.SetPositionAndRotation(new Vector3(marker.X, marker.Y, z), Quaternion.Identity);
        if (!car.ActiveSelf) car.SetActive(true);
        // A car that switched itself off ahead and is handed out again before it was pruned is
        // listed once, at its new place: listing it again on every reuse would grow the list for
        // as long as the run lasts.
        activeCars.Remove(car);
        activeCars.Add(car);
    }

    private float AdjustZPositionIfNeeded(float spawnZPos, float laneXPos) => LaneSpacing.AdjustZ(activeCars, spawnZPos, laneXPos);

    private void CheckTrafficCars()
    {
        float limit = carController!.Transform.Position.Z - PruneDistance;
        for (int i = activeCars.Count - 1; i >= 0; i--)
        {
            var car = activeCars[i];
            if (car.Transform.Position.Z < limit)
            {
                car.SetActive(false);
                activeCars.RemoveAt(i);
            }
        }
    }

    /// <summary>The spacing rule, for tests.</summary>
    internal float AdjustZ(float spawnZPos, float laneXPos) => AdjustZPositionIfNeeded(spawnZPos, laneXPos);

    /// <summary>One pruning pass, for tests.</summary>
    internal void Prune() => CheckTrafficCars();
}
