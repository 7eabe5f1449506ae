using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.TestDrivers;

/// <summary>
/// Plays a scripted situation in a driving scene and then asks the game to quit, so that a
/// window run's last picture shows it: "drive" (speeding up and weaving through the traffic),
/// "closepass" (a close pass at speed with the floating coin text) or "gameover" (a crash and
/// the game-over popup); "weave" makes close passes, one after another, until the game is stopped,
/// and "laps" starts the run again after each close pass. Chosen with the setting
/// <see cref="SettingName"/> (the hidden <c>--scenario</c>); players never see it. A test driver:
/// it lives in the game only because the window tests run the real executable.
/// </summary>
public sealed class ScriptedRun : Component
{
    public const string SettingName = "scenario";

    public string scenario = "";

    private CarController? _car;
    private float _clock;
    private int _step;
    private float _mark;
    private Action<CarController?>? _onCar;

    /// <summary>Adds the director to the scene being built when the host asks for a scenario.</summary>
    public static void AddIfAsked()
    {
        string name = App.Setting(SettingName, "");
        if (name.Length == 0) return;
        if (name is not ("drive" or "closepass" or "gameover" or "weave" or "laps"))
        {
            Log.Warning($"unknown scenario '{name}'; the run plays as usual");
            return;
        }
        new SceneObject("Scripted Run").AddComponent(new ScriptedRun { scenario = name });
    }

    protected override void OnCreated() => Prefs.SetInt(StoredKeys.FirstInro, 1);

    protected override void OnEnabled()
    {
        _onCar ??= car => _car = car;
        TraficCarSpawner.OnCarController += _onCar;
    }

    protected override void OnDisabled() => TraficCarSpawner.OnCarController -= _onCar;

    protected override void OnFrame()
    {
        if (_car == null) return;
        _clock += GameTime.UnscaledDelta;
        switch (scenario)
        {
            case "drive": Drive(); break;
            case "closepass" or "weave" or "laps": ClosePass(); break;
            case "gameover": GameOver(); break;
        }
    }

    private void Drive()
    {
        var car = _car!;
        if (_step == 0)
        {
            // The drive is about the road: the car passes through the traffic instead of crashing.
            Engine.Physics.PhysicsSettings.IgnoreLayerCollision(RoadLayout.PlayerCarLayer, RoadLayout.TrafficCarLayer);
            car.currentSpeed = 70f;
            _step = 1;
        }
        float steer = _clock % 3f < 1.2f ? 0f : (_clock % 6f < 3f ? 0.6f : -0.6f);
        var move = new Vector2(steer, car.currentSpeed < 78f ? 1f : 0f);
        if (move != car.DirectionPos) car.ApplyMove(move);
        if (_clock > 3.6f) App.Quit();
    }

    private void ClosePass()
    {
        var car = _car!;
        switch (_step)
        {
            case 0:
                // Pass after pass, the car goes through whatever it meets instead of crashing.
                if (scenario != "closepass")
                    Engine.Physics.PhysicsSettings.IgnoreLayerCollision(RoadLayout.PlayerCarLayer, RoadLayout.TrafficCarLayer);
                car.currentSpeed = 92f;
                car.ApplyMove(new Vector2(0f, 1f));
                _step = 1;
                break;
            case 1 when _clock > (scenario == "laps" ? 0.4f : 1.5f):
                var pass = FreeTrafficCar();
                if (pass == null) break;
                var p = car.Transform.Position;
                float gap = HalfWidth(car.SceneObject) + HalfWidth(pass.SceneObject) + 0.25f;
                pass.Transform.Position = new Vector3(p.X - gap, -0.1f, p.Z + 9f);
                _step = 2;
                break;
            case 2 when SceneObject.FindFirst<CoinTxtAnim>() != null:
                _mark = _clock;
                _step = 3;
                break;
            case 3 when _clock > _mark + 0.25f:
                if (scenario == "closepass") App.Quit();
                else if (scenario == "laps") SceneManager.Current?.Load(SceneIndex.CityDriving);
                else
                {
                    _clock = 0.5f;
                    _step = 4;
                }
                break;
            // The last bonus text has gone: the next pass can show its own.
            case 4 when SceneObject.FindFirst<CoinTxtAnim>() == null:
                _step = 1;
                break;
        }
    }

    private void GameOver()
    {
        var car = _car!;
        switch (_step)
        {
            case 0:
                car.currentSpeed = 60f;
                _step = 1;
                break;
            case 1 when _clock > 1f:
                car.currentSpeed = 60f;
                var block = FreeTrafficCar();
                if (block == null) break;
                var p = car.Transform.Position;
                block.Transform.Position = new Vector3(p.X, -0.1f, p.Z + 16f);
                _step = 2;
                break;
            case 2 when GameTime.Scale == 0f:
                _mark = _clock;
                _step = 3;
                break;
            case 3 when _clock > _mark + 3.8f:
                App.Quit();
                break;
        }
    }

    private static float HalfWidth(SceneObject car)
    {
        var box = car.GetComponent<Engine.Physics.BoxCollider>();
        return box != null ? box.Size.X * 0.5f : 1f;
    }

    private static TraficCar? FreeTrafficCar()
    {
        var traffic = TraficController.Instance;
        if (traffic == null) return null;
        var car = traffic.GetCar();
        if (car == null) return null;
        traffic.activeCars.Add(car);
        return car.GetComponent<TraficCar>();
    }
}
