using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Progress;

/// <summary>
/// One car of the roster: its models, materials, stats, upgrade values, prices and lock flags.
/// Shared for the whole run of the application: changes made at run time are seen by every
/// later reader and are not stored (only the preference keys persist).
/// </summary>
public sealed class Cars
{
    /// <summary>The driving model.</summary>
    public Template? Carprefab;
    /// <summary>The garage's display model.</summary>
    public Template? selectCar;
    public Material? SelectCarMaterial;
    public Material? PlayerCarmaterial;
    public Material? SelectTireMaterial;
    public Material? PlayerTireMaterial;
    public float carTorque;
    /// <summary>Steering angle of the driving car, degrees.</summary>
    public float TurnAngle;
    /// <summary>Speed cap of the driving car, and the speed of the stat bars.</summary>
    public float maxSpeed;
    public float currentBreak;
    public float currentHandling;
    /// <summary>The next upgrade level's speed, brake and handling.</summary>
    public float upgradeSpeed;
    public float upgradBreak;
    public float upgradHandling;
    /// <summary>The upgrade pack is locked.</summary>
    public bool isCustomLock;
    public int CustomId;
    /// <summary>Full scale of the stat bars.</summary>
    public int CarTotalFill;
    public int custmoCounterPlus;
    public int customCounterZero;
    /// <summary>Sideways speed of the driving car.</summary>
    public float LaneChangeSpeed;
    /// <summary>Position in the decal list of the decal applied last.</summary>
    public int DecalIndex;
    public int WheelIndex;
    public int ColorIndex;
    /// <summary>Price in coins.</summary>
    public float CarAmount;
    public SceneObject? carBtn;
    /// <summary>Not bought yet.</summary>
    public bool isLock;
    public int carID;
    /// <summary>The car's position in the roster.</summary>
    public int CarIndex;
    /// <summary>The upgrade pack's price.</summary>
    public int CustomAmount;
}

/// <summary>The roster: a car's position in <see cref="cars"/> is its index everywhere.</summary>
public sealed class PlayerCars
{
    public List<Cars> cars = new();
}
