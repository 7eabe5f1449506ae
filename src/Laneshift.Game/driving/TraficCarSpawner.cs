using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Driving;

/// <summary>
/// Starts a run: at its first frame it creates the stored car of the roster, announces it
/// through <see cref="OnCarSpawned"/> and <see cref="OnCarController"/>, and dresses it with the
/// decal, colour and wheels chosen for the car last shown in the garage.
/// </summary>
public sealed class TraficCarSpawner : Component
{
    /// <summary>Where the run's car is created.</summary>
    public static readonly Vector3 SpawnPosition = new(0f, 0f, 5f);

    private PlayerCars? selectedCars;
    public SO_MasterSelection? somasterList;
    /// <summary>The car of this run; empty before the run starts.</summary>
    public SceneObject? PlayerCar;

    /// <summary>The run's car, announced once per run start, before <see cref="OnCarController"/>.</summary>
    public static event Action<Transform>? OnCarSpawned
    {
        add => GameState.Current.carSpawned += value;
        remove => GameState.Current.carSpawned -= value;
    }

    /// <summary>The controller on the run's car root (null when it has none), announced second.</summary>
    public static event Action<CarController?>? OnCarController
    {
        add => GameState.Current.carControllerSpawned += value;
        remove => GameState.Current.carControllerSpawned -= value;
    }

    /// <summary>The roster the run picks from (scene data).</summary>
    public PlayerCars? SelectedCars
    {
        get => selectedCars;
        set => selectedCars = value;
    }

    protected override void OnFirstFrame()
    {
        var roster = selectedCars;
        if (roster is null || roster.cars.Count == 0)
        {
            Log.Error("the car spawner has no roster; no car for this run");
            return;
        }

        int index = PlayerprefbsKeys.HasKey(PlayerprefbsKeys.Key.PLAYER_CARS)
            ? PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.PLAYER_CARS, 0)
            : 0;
        if (index < 0 || index >= roster.cars.Count)
        {
            Log.Warning($"stored car {index} is not in the roster of {roster.cars.Count} cars; the run uses car 0");
            index = 0;
        }
        var template = roster.cars[index].Carprefab;
        if (template is null)
        {
            Log.Error($"car {index} of the roster has no driving model; no car for this run");
            return;
        }

        PlayerCar = SceneObject.Instantiate(template, SpawnPosition, Quaternion.Identity);

        var spawned = GameState.Current.carSpawned;
        if (spawned != null) spawned(PlayerCar.Transform);
        var controllerHandlers = GameState.Current.carControllerSpawned;
        if (controllerHandlers != null) controllerHandlers(PlayerCar.GetComponent<CarController>());

        int car = CarIndexOfGarage();
        var decal = PlayerCar.GetComponentInChildren<DecalProjector>();
        if (decal != null && somasterList is not null)
        {
            int d = ItemIndex(Prefs.GetInt(StoredKeys.CarDecalKey(car), 0), somasterList.DecalList.Count, "decal");
            if (d >= 0) decal.Material = somasterList.DecalList[d].decalMaterial;
        }

        var colour = CarController.onSetColorMaterial;
        if (colour != null) colour(Prefs.GetInt(StoredKeys.CarColorKey(car), 0));
        var wheels = CarController.onSetWheelTexture;
        if (wheels != null) wheels(Prefs.GetInt(StoredKeys.CarWheelsKey(car), 0));
    }

    /// <summary>Deactivates a car (kept for the earlier traffic manager).</summary>
    public void ReturnCar(SceneObject? car)
    {
        if (car != null) car.SetActive(false);
    }

    private static int CarIndexOfGarage()
    {
        var audio = AudioManager.Instance;
        if (audio != null) return Math.Max(0, audio.carIndex);
        Log.Warning("no audio service: the run is dressed with the choices of car 0");
        return 0;
    }

    /// <summary>A stored item position, or 0 with a warning when it lies outside the list (-1 for an empty list).</summary>
    internal static int ItemIndex(int stored, int count, string list)
    {
        if (count == 0) return -1;
        if (stored >= 0 && stored < count) return stored;
        Log.Warning($"stored {list} item {stored} is not in the {list} list of {count}; item 0 is used");
        return 0;
    }
}
