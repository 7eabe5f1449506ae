/*
 * Runs the desert and snow scenes through GameFixture, with a fresh run for each theory case. One
 * theory turns traffic off, counts named props under both road pieces, then shifts a piece to see
 * that a prop follows. The other is a single sequence in which each phase starts from the state
 * the last one left: the drive and the close pass need player and traffic collisions ignored, and
 * the crash needs them back on. Coins, render settings and the collision switch are reached
 * through static classes, while changes to scene objects mostly go through run.Host.Invoke.
 */
using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;
using Laneshift.Game.World;
using Xunit;

namespace Laneshift.Game.Tests.World;

/// <summary>The desert and snow runs: their own road and scenery, a minute of driving through traffic, a close pass and a crash.</summary>
public sealed class ThemedRunTests
{
    /// <summary>
    /// Compares exact names and includes inactive objects, so a prop that is switched off still
    /// counts.
    /// </summary>
    private static int Props(Transform piece, string name)
    {
        int n = 0;
        foreach (var t in piece.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.SceneObject.Name == name) n++;
        return n;
    }

    /// <summary>
    /// Looks the spawner up afresh on each call and needs both of its roads set. First and second
    /// say nothing about which piece lies further ahead.
    /// </summary>
    private static Transform[] Pieces()
    {
        var road = SceneObject.FindFirst<CitySpawner>()!;
        return new[] { road.firstRoad!, road.secondRoad! };
    }

    [Theory]
    [InlineData(SceneIndex.DesertDriving, "House", "Cactus", "Desert Rock")]
    [InlineData(SceneIndex.SnowDriving, "Snowy Pine", "Drift", "Snow Rock")]
    public void The_scenery_is_scattered_onto_both_ground_pieces_and_travels_with_them(int scene, string a, string b, string c)
    {
        using var run = GameFixture.DrivingRun(scene, traffic: false);
        var pieces = Pieces();
        foreach (var piece in pieces)
        {
            Assert.NotNull(piece.Find("Ground")!.SceneObject.GetComponent<MeshCollider>());
            // More than 2 means each piece must carry at least three of each name by itself; a
            // surplus on one cannot make up for the other.
            foreach (var name in new[] { a, b, c })
                Assert.True(Props(piece, name) > 2, $"{piece.SceneObject.Name} has {Props(piece, name)} of {name}");
        }
        var rock = pieces[0].SceneObject.GetComponentsInChildren<Transform>().First(t => t.SceneObject.Name == c);
        // Taken before the move, since a rock that was not parented to the piece would still be at
        // this Z afterwards.
        float before = rock.Position.Z;
        run.Host.Invoke(() => pieces[0].Position += new Vector3(0f, 0f, RoadLayout.PieceLength * 2f));
        Assert.Equal(before + RoadLayout.PieceLength * 2f, rock.Position.Z, 2);
        Assert.DoesNotContain(run.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(SceneIndex.DesertDriving)]
    [InlineData(SceneIndex.SnowDriving)]
    public void A_run_plays_a_minute_through_traffic_pays_a_close_pass_ends_in_a_crash_and_restarts_itself(int scene)
    {
        using var run = GameFixture.DrivingRun(scene, before: p => PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.COIN, 0),
            settings: new() { ["network"] = "off" }); // no interstitial before the restart
        var themeSky = scene == SceneIndex.DesertDriving ? RoadTheme.Desert.Sky : RoadTheme.Snow.Sky;
        Assert.Equal(themeSky.Background, RenderSettings.BackgroundColor);
        Assert.Equal(themeSky.FogEnd, RenderSettings.FogEnd);

        // A minute at full throttle weaving across the lanes, passing through the traffic.
        PhysicsSettings.IgnoreLayerCollision(RoadLayout.PlayerCarLayer, RoadLayout.TrafficCarLayer);
        run.Input.Press(Engine.Input.Key.W);
        int mostTraffic = 0;
        // Starting at the opposite extremes lets the first sample replace both values.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int second = 0; second < 60; second++)
        {
            // Steering repeats every four seconds: A in seconds 0 and 1, D in seconds 2 and 3,
            // each held for only the first half of its second.
            var key = second % 4 < 2 ? Engine.Input.Key.A : Engine.Input.Key.D;
            run.Input.Press(key);
            run.Host.StepSeconds(0.5f);
            run.Input.Release(key);
            run.Host.StepSeconds(0.5f);
            mostTraffic = Math.Max(mostTraffic, run.Traffic.activeCars.Count);
            float z = run.Car.Transform.Position.Z;
            var pieces = Pieces();
            // The smaller centre Z belongs to the rear piece, whichever that is now, and half a
            // length back is its rear edge. With centres at 0 and L, the allowed range runs from
            // -L/2 to 3L/2.
            float start = MathF.Min(pieces[0].Position.Z, pieces[1].Position.Z) - RoadLayout.PieceLength * 0.5f;
            Assert.InRange(z, start, start + RoadLayout.PieceLength * 2f); // the road is under the car
            lowest = MathF.Min(lowest, run.Car.Transform.Position.X);
            highest = MathF.Max(highest, run.Car.Transform.Position.X);
        }
        run.Input.Release(Engine.Input.Key.W);
        Assert.True(run.Car.distanceCovered > 1500f, $"drove only {run.Car.distanceCovered}");
        Assert.True(mostTraffic >= 5, $"at most {mostTraffic} traffic cars were out");
        Assert.True(highest - lowest > 6f, "the car never changed lanes");

        // A close pass at speed pays the bonus.
        int coins = PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0);
        run.Car.isMoveCar = true;
        run.Host.Invoke(() => run.Body.Velocity = new Vector3(0f, 0f, 36f));
        run.SetSpeed(90f);
        var pass = ParkTraffic(run, side: -1f, ahead: 3f);
        // The order matters: the hit object has to be seen set first, because waiting for null
        // straight away could succeed before the pass began.
        Assert.True(run.Host.RunUntil(() => run.Car.lastLeftHitObject != null, 20), "the side ray never saw the car");
        Assert.True(run.Host.RunUntil(() => run.Car.lastLeftHitObject == null, 60), "the bonus was never paid");
        Assert.Equal(coins + 100, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));

        // Touching traffic at speed ends the run; the restart loads this same scene.
        PhysicsSettings.IgnoreLayerCollision(RoadLayout.PlayerCarLayer, RoadLayout.TrafficCarLayer, false);
        run.Car.isMoveCar = false;
        run.SetSpeed(60f);
        // Side 0 puts the car directly in the player's path, 12 units ahead.
        ParkTraffic(run, side: 0f, ahead: 12f);
        Assert.True(run.Host.RunUntil(() => run.Car.isCresh, 120), "the car never crashed");
        Assert.True(run.Host.RunUntil(() => GameTime.Scale == 0f && run.Hud.gameOver!.ActiveSelf, 400));
        run.Host.StepSeconds(3.5f);
        // Kept to compare after the click: the scene index is the same before and after a restart,
        // so only a different HUD object shows that a reload took place.
        var hud = run.Hud;
        run.Click("RestartButton");
        Assert.NotSame(hud, run.Hud);
        Assert.Equal(scene, run.Host.Scenes.ActiveScene!.BuildIndex);
        Assert.DoesNotContain(run.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>A traffic car standing still beside (side ±1) or in front of (side 0) the player's car.</summary>
    private static TraficCar ParkTraffic(GameFixture run, float side, float ahead)
    {
        // Filled in by the lambda, so Invoke has to have run it before the return.
        TraficCar? car = null;
        run.Host.Invoke(() =>
        {
            var o = SceneObject.Instantiate(TrafficCars.Templates[2], TrafficCars.ParkedPosition, Quaternion.Identity);
            car = o.GetComponent<TraficCar>()!;
            car.isCarInTrafic = true;
            float half = o.GetComponent<BoxCollider>()!.Size.X * 0.5f;
            var p = run.Car.Transform.Position;
            // The sideways offset grows with the traffic car's own half width: a half of 0.9 on
            // side -1 gives -(0.86 + 0.9 + 0.25) = -2.01. Side 0 cancels the whole offset.
            o.Transform.Position = new Vector3(p.X + side * (0.86f + half + 0.25f), -0.1f, p.Z + ahead);
        });
        return car!;
    }
}
