using System.Collections;
using System.Globalization;
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// The first traffic manager: every 50 to 80 ÷ mph scaled seconds it places a new copy of a
/// random traffic car at a random lane point; cars more than 110 ahead of the player are switched
/// off and never reused.
/// </summary>
public sealed class TraficCarManager : Component
{
    private const float FirstWait = 2f;
    private const float IntervalLow = 50f;
    private const float IntervalHigh = 80f;
    private const float AheadLimit = 110f;

    public List<Transform> lANS = new();
    public List<Template> CarsObj = new();
    public CarController? carController;
    private float dynamicTimer;
    private readonly List<SceneObject> trafficCars = new();

    private readonly ScaledWait _wait = new();
    private int _countShown = -1;
    private string _countText = "";

    /// <summary>The current interval, scaled seconds.</summary>
    public float DynamicTimer => dynamicTimer;

    /// <summary>Every car this manager created, in creation order.</summary>
    public IReadOnlyList<SceneObject> TrafficCars => trafficCars;

    protected override void OnFirstFrame()
    {
        StartRoutine(TraficSpawner());
        carController = SceneObject.FindFirst<CarController>();
    }

    private IEnumerator TraficSpawner()
    {
        yield return _wait.For(FirstWait);
        while (true)
        {
            dynamicTimer = GameRandom.Range(IntervalLow, IntervalHigh) / carController!.CarSpeedGet();
            carSpawn();
            yield return _wait.For(dynamicTimer);
        }
    }

    private void carSpawn()
    {
        var lane = lANS[GameRandom.Range(0, lANS.Count)];
        var template = CarsObj[GameRandom.Range(0, CarsObj.Count)];
        var point = lane.Position;
        trafficCars.Add(SceneObject.Instantiate(template, new Vector3(point.X, 0f, point.Z), Quaternion.Identity));
    }

    protected override void OnFrame()
    {
        for (int i = trafficCars.Count - 1; i >= 0; i--)
        {
            Log.Info(CountText());
            var car = trafficCars[i];
            if (car != null && car.Transform.Position.Z > carController!.Transform.Position.Z + AheadLimit) car.SetActive(false);
        }
    }

    // The count line is written for every listed car in every frame; its text is made only when the count changes.
    private string CountText()
    {
        if (_countShown != trafficCars.Count)
        {
            _countShown = trafficCars.Count;
            _countText = _countShown.ToString(CultureInfo.InvariantCulture);
        }
        return _countText;
    }
}
