/*
 * Exercises how a run picks its car from the store, creates it, dresses it and announces it. Most
 * tests write indices to the store through the fixture's before action, let the car spawn, and
 * compare its record, colour, wheel texture and decal with entries of the shared catalog. Tests
 * that listen to the spawner's static events, or change the garage index, ask the fixture not to
 * wait for the car, because their setup must be in place before the spawn. They remove their
 * handlers in a finally block, since the events are static.
 */
using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;
using Laneshift.Game.World;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>The run start: the stored car, its announcement and its dressing.</summary>
public sealed class SpawnerTests
{
    private static CarCatalog Catalog => CarCatalog.Shared;

    /// <summary>
    /// The car to drive and the car whose choices are written are separate arguments. Store(prefs,
    /// 3, 1, ...) selects car 3 but saves decal, colour and wheels under the keys of car 1.
    /// </summary>
    private static void Store(PreferenceStore prefs, int car, int carIndex, int decal, int colour, int wheels)
    {
        prefs.SetInt("PlayerCars", car);
        prefs.SetInt(StoredKeys.CarDecalKey(carIndex), decal);
        prefs.SetInt(StoredKeys.CarColorKey(carIndex), colour);
        prefs.SetInt(StoredKeys.CarWheelsKey(carIndex), wheels);
    }

    /// <summary>
    /// Nothing is written to the store here, so each lookup runs on its default.
    /// </summary>
    [Fact]
    public void On_a_first_launch_car_0_is_dressed_with_item_0_of_each_list_and_announced_to_its_listeners()
    {
        using var run = GameFixture.CityRun();
        var car = run.Car;
        // Reference equality: the car must carry the roster's own record, not merely one with the
        // same values.
        Assert.Same(Catalog.Roster.cars[0], car.carPlayer);
        Assert.Same(car.SceneObject, SceneObject.FindFirst<TraficCarSpawner>()!.PlayerCar);
        Assert.Equal(Catalog.Items.ColorList[0].Color, car.colorMaterial!.Color);
        Assert.Same(Catalog.Items.WheelList[0].WheelSprite!.Texture, car.WheeelMaterial!.MainTexture);
        Assert.Same(Catalog.Items.DecalList[0].decalMaterial, car.GetComponentInChildren<DecalProjector>()!.Material);
        // These four fields belong to separate listeners, the camera, the traffic controller, the
        // city spawner and the lane mover. Each must hold the new car, which shows that the
        // announcement reached them.
        Assert.Same(car.Transform, run.Camera.player_Transform);
        Assert.Same(car, run.Traffic.carController);
        Assert.Same(car.Transform, SceneObject.FindFirst<CitySpawner>()!.player);
        Assert.Same(car.Transform, SceneObject.FindFirst<LanePosMovement>()!.carPlayer);
    }

    [Fact]
    public void The_car_is_created_at_0_0_5_with_no_rotation()
    {
        // Returns before the car exists, leaving time to subscribe; a handler added after the
        // spawn would hear nothing.
        using var run = GameFixture.CityRun(traffic: false, waitForCar: false);
        Transform? announced = null;
        Action<Transform> listener = t => announced = t;
        TraficCarSpawner.OnCarSpawned += listener;
        try
        {
            // The result isn't asserted here: if no announcement comes, announced stays null and
            // the next line fails.
            run.Host.RunUntil(() => announced != null, 5);
            Assert.Equal(new Vector3(0f, 0f, 5f), announced!.Position);
            Assert.Equal(Quaternion.Identity, announced.Rotation);
        }
        finally { TraficCarSpawner.OnCarSpawned -= listener; }
    }

    /// <summary>
    /// In both rows the choices under test are decal 2, colour 5 and wheels 3. Row one saves them
    /// under car 3 itself. Row two saves them under car 1 and gives car 3 decoys of 1, 1, 1, so
    /// dressing by the driven car instead of the garage car would show the wrong items.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 3)]   // the stored car, dressed with its own stored choices
    [InlineData(3, 1, 3, 1)]   // the car of the store, dressed with the choices of the car last shown in the garage
    public void The_stored_car_is_created_and_dressed_with_the_choices_of_the_garage_car(int stored, int garageCar, int expectedCar, int dressedFor)
    {
        using var run = GameFixture.CityRun(traffic: false, waitForCar: false, before: prefs =>
        {
            Store(prefs, stored, dressedFor, decal: 2, colour: 5, wheels: 3);
            if (dressedFor != stored) Store(prefs, stored, stored, decal: 1, colour: 1, wheels: 1);
        });
        // Must be set after the audio service exists but before the car is spawned and dressed,
        // hence the separate WaitForCar below.
        run.Audio.carIndex = garageCar;
        run.WaitForCar();
        var car = run.Car;
        Assert.Same(Catalog.Roster.cars[expectedCar], car.carPlayer);
        Assert.Equal(Catalog.Items.ColorList[5].Color, car.colorMaterial!.Color);
        Assert.Same(Catalog.Items.WheelList[3].WheelSprite!.Texture, car.WheeelMaterial!.MainTexture);
        Assert.Same(Catalog.Items.DecalList[2].decalMaterial, car.GetComponentInChildren<DecalProjector>()!.Material);
    }

    /// <summary>
    /// The first two rows put the car index above and below the roster while the items stay valid.
    /// The third keeps car 0 and sends each item index past its list. All must end as car 0 with
    /// item 0 throughout.
    /// </summary>
    [Theory]
    [InlineData(99, 0, 0, 0)]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(0, 40, 12, 9)]
    public void Stored_indices_outside_their_lists_fall_back_to_the_first_entry_with_a_warning(int stored, int decal, int colour, int wheels)
    {
        using var run = GameFixture.CityRun(traffic: false, before: prefs => Store(prefs, stored, 0, decal, colour, wheels));
        var car = run.Car;
        Assert.Same(Catalog.Roster.cars[0], car.carPlayer);
        Assert.Equal(Catalog.Items.ColorList[0].Color, car.colorMaterial!.Color);
        Assert.Same(Catalog.Items.WheelList[0].WheelSprite!.Texture, car.WheeelMaterial!.MainTexture);
        Assert.Same(Catalog.Items.DecalList[0].decalMaterial, car.GetComponentInChildren<DecalProjector>()!.Material);
        // Matches part of a message, so one entry from any of the lists is enough.
        Assert.True(run.Host.Log.ContainsText("is not in the"));
    }

    /// <summary>
    /// Handler b subscribes after c yet runs before it, because c belongs to the second event.
    /// Handler gone is added between a and b and removed again, so it must leave no call and not
    /// disturb their order.
    /// </summary>
    [Fact]
    public void Handlers_are_called_in_subscription_order_all_of_the_first_event_before_the_second()
    {
        using var run = GameFixture.CityRun(traffic: false, waitForCar: false);
        var calls = new List<string>();
        Action<Transform> a = _ => calls.Add("spawned a");
        Action<Transform> b = _ => calls.Add("spawned b");
        Action<CarController?> c = _ => calls.Add("controller c");
        Action<Transform> gone = _ => calls.Add("gone");
        TraficCarSpawner.OnCarSpawned += a;
        TraficCarSpawner.OnCarSpawned += gone;
        TraficCarSpawner.OnCarController += c;
        TraficCarSpawner.OnCarSpawned += b;
        TraficCarSpawner.OnCarSpawned -= gone;
        try
        {
            run.WaitForCar();
            Assert.Equal(new[] { "spawned a", "spawned b", "controller c" }, calls);
        }
        finally
        {
            TraficCarSpawner.OnCarSpawned -= a;
            TraficCarSpawner.OnCarSpawned -= b;
            TraficCarSpawner.OnCarController -= c;
        }
    }

    /// <summary>
    /// Checks the roster's figures first, then starts one run per car to see that each index spawns
    /// the matching record and model.
    /// </summary>
    [Fact]
    public void Every_roster_car_drives_with_its_own_model_stats_and_price_and_only_car_0_is_free()
    {
        var cars = Catalog.Roster.cars;
        Assert.True(cars.Count >= 5);
        Assert.Equal(0f, cars[0].CarAmount);
        Assert.False(cars[0].isLock);
        for (int i = 1; i < cars.Count; i++)
        {
            Assert.True(cars[i].CarAmount > 0f);
            Assert.True(cars[i].isLock);
            // An upgrade has to raise the top speed, so the upgraded value lies strictly above the
            // base one.
            Assert.True(cars[i].upgradeSpeed > cars[i].maxSpeed);
        }
        // Distinct drops repeats, so equal counts mean no two cars share a top speed.
        Assert.Equal(cars.Count, cars.Select(c => c.maxSpeed).Distinct().Count());
        for (int i = 0; i < cars.Count; i++)
        {
            // A for loop's variable is shared by the lambdas made in it, so the lambda captures a
            // copy that stays at this car's index.
            int index = i;
            using var run = GameFixture.CityRun(traffic: false, before: p => p.SetInt("PlayerCars", index));
            Assert.Same(Catalog.Roster.cars[i], run.Car.carPlayer);
            Assert.Equal(Catalog.Shapes[i].Name, run.Car.Name);
            // After one second without input each car must be at exactly 20, whatever its own top
            // speed, and still within 0.05 of road height.
            run.Host.StepSeconds(1f);
            Assert.Equal(20f, run.Car.currentSpeed);
            Assert.InRange(run.Car.Transform.Position.Y, -0.05f, 0.05f);
        }
    }

    /// <summary>
    /// Covers the boundary itself and a repaint. Item 0 must be applied to the materials even when
    /// they already show item 3; skipping the default would leave the old look.
    /// </summary>
    [Fact]
    public void Stored_indices_one_past_their_lists_fall_back_to_item_0_and_item_0_repaints_a_car_showing_another_item()
    {
        Cars record = null!;
        using var run = GameFixture.CityRun(traffic: false, before: prefs =>
        {
            record = Catalog.Roster.cars[0];
            // A list's Count is the first index outside it: with 6 entries the last valid index is
            // 5, and 6 is stored.
            Store(prefs, Catalog.Roster.cars.Count, 0, Catalog.Items.DecalList.Count, Catalog.Items.ColorList.Count, Catalog.Items.WheelList.Count);
            // What an earlier run of this session may have left on the car's materials.
            record.PlayerCarmaterial!.Color = Catalog.Items.ColorList[3].Color;
            record.PlayerTireMaterial!.MainTexture = Catalog.Items.WheelList[3].WheelSprite!.Texture;
        });
        var car = run.Car;
        // Confirms that the spawned car uses the very record whose materials were painted above,
        // so the checks below really test the repaint.
        Assert.Same(record, car.carPlayer);
        Assert.Equal(Catalog.Items.ColorList[0].Color, car.colorMaterial!.Color);
        Assert.Same(Catalog.Items.WheelList[0].WheelSprite!.Texture, car.WheeelMaterial!.MainTexture);
        Assert.Same(Catalog.Items.DecalList[0].decalMaterial, car.GetComponentInChildren<DecalProjector>()!.Material);
        // A bad stored index must not be logged as an error.
        Assert.DoesNotContain(run.Host.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
