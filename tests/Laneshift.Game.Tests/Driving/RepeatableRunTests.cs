using System.Globalization;
using System.Numerics;
using System.Text;
using Laneshift.Engine.Input;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Driving;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.Tests.Driving;

public class RepeatableRunTests
{
    [Fact]
    public void A_scripted_minute_of_driving_played_twice_in_one_process_gives_the_same_run()
    {
        var first = PlayAMinute();
        var second = PlayAMinute();
        Assert.Contains("crashed at frame", first); // the minute ends in the explosion, so the bursts count too
        Assert.Equal(first, second);
    }

    [Fact]
    public void What_an_earlier_host_left_in_the_game_statics_does_not_reach_the_next_run()
    {
        int flashes = 0, cars = 0;
        TraficController.checkTrafficDelegate += () => flashes++;
        TraficCarSpawner.OnCarController += _ => cars++;
        UiController_PlayArea.coinsShow = 900;

        using var run = GameFixture.CityRun();
        run.Input.Tap(Key.F);
        run.Host.StepFrames(2);

        Assert.Equal(0, flashes);
        Assert.Equal(0, cars);
        Assert.Equal(0, UiController_PlayArea.coinsShow);
        Assert.NotNull(TraficController.checkTrafficDelegate); // the run's own controller listens
    }

    /// <summary>
    /// Holds W for a minute and flashes the head lights every second, passes close by a car parked
    /// beside the lane once it goes faster than 85, and from the fortieth second on (if the traffic has not
    /// ended the run by then) drives into a car parked ahead; then writes down what the run left:
    /// the car, the coins, the store, the traffic and the explosion's pieces.
    /// </summary>
    private static string PlayAMinute()
    {
        using var run = GameFixture.CityRun();
        var input = run.Input;
        input.Press(Key.W);
        int crashedAt = -1;
        bool blocked = false, passed = false;
        for (int frame = 0; frame < 3600; frame++)
        {
            if (frame % 60 == 30) input.Tap(Key.F);
            if (frame == 870) passed = ParkACar(run, side: -1f, ahead: 9f);
            if (frame >= 2400 && !blocked && crashedAt < 0) blocked = ParkACar(run, side: 0f, ahead: 16f);
            run.Host.Frame();
            if (crashedAt < 0 && run.Car.isCresh) crashedAt = frame;
        }
        Assert.True(passed, "no traffic car was free for the close pass");
        return Describe(run, crashedAt);
    }

    /// <summary>Stands a free traffic car ahead: in the car's path (side 0) or just clear of its left side (side -1).</summary>
    private static bool ParkACar(GameFixture run, float side, float ahead)
    {
        var car = run.Traffic.GetCar();
        if (car == null) return false;
        run.Traffic.activeCars.Add(car);
        var p = run.Car.Transform.Position;
        float gap = HalfWidth(run.Car.SceneObject) + HalfWidth(car) + 0.25f;
        car.Transform.Position = new Vector3(p.X + side * gap, -0.1f, p.Z + ahead);
        return true;
    }

    private static float HalfWidth(SceneObject car) => car.GetComponent<BoxCollider>()!.Size.X * 0.5f;

    private static string Describe(GameFixture run, int crashedAt)
    {
        var s = new StringBuilder();
        s.Append("crashed at frame ").Append(crashedAt).Append('\n');
        var car = run.Car;
        s.Append("car ").Append(V(car.Transform.Position)).Append(' ').Append(Q(car.Transform.Rotation))
            .Append(" speed ").Append(F(car.currentSpeed)).Append(" distance ").Append(F(car.DistanceCovered)).Append('\n');
        s.Append("run coins ").Append(UiController_PlayArea.coinsShow).Append(" time scale ").Append(F(GameTime.Scale)).Append('\n');

        var keys = new List<string>(PlayerprefbsKeys.keyDictionary.Values)
        {
            StoredKeys.FirsttimeCoin, StoredKeys.FirstInro, StoredKeys.SfxSound, StoredKeys.BgSound, StoredKeys.SetSfx,
        };
        using (var stored = run.OpenStoreFileAgain())
            foreach (var key in keys)
                s.Append("store ").Append(key).Append(" live=").Append(Stored(run.Host.Prefs, key))
                    .Append(" file=").Append(Stored(stored, key)).Append('\n');

        foreach (var traffic in SceneObject.FindAll<TraficCar>())
            s.Append("traffic ").Append(traffic.SceneObject.Name).Append(' ').Append(V(traffic.Transform.Position)).Append('\n');
        foreach (var burst in SceneObject.FindAll<ParticleBurst>(includeInactive: true))
        {
            s.Append("burst ").Append(burst.SceneObject.Name);
            foreach (var piece in burst.Particles) s.Append(' ').Append(V(piece.Position));
            s.Append('\n');
        }
        return s.ToString();
    }

    private static string Stored(Engine.Storage.PreferenceStore store, string key) =>
        store.HasKey(key) ? $"{store.GetInt(key)}|{F(store.GetFloat(key))}|{store.GetString(key)}" : "-";

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    private static string V(Vector3 v) => $"({F(v.X)} {F(v.Y)} {F(v.Z)})";
    private static string Q(Quaternion q) => $"({F(q.X)} {F(q.Y)} {F(q.Z)} {F(q.W)})";
}
