/*
 * Proves that restarting a run leaves no doubled subscriptions behind, first by counting
 * invocation lists and then by watching effects that a second listener would multiply. Each round
 * crashes the car, waits for the game-over popup, clicks its restart button, waits for a different
 * HUD instance and then for the new car; the order matters because the button exists only with the
 * popup and the car arrives after the reload. The first test compares listener counts before and
 * after twenty rounds, then checks coins, flashes and popups once each. The second restarts once
 * and checks that key input drives the new car alone.
 */
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>Twenty restarts from the game-over popup leave one listener of every static event and delegate behind.</summary>
public sealed class RestartLeakTests
{
    /// <summary>
    /// A delegate field with no subscribers is null, so null counts as 0.
    /// </summary>
    private static int Listeners(Delegate? list) => list?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Spawns the first traffic template inside the host and flags it as in traffic. The result
    /// leaves the lambda through a captured local, so Invoke must have run the lambda by the time
    /// it returns.
    /// </summary>
    private static TraficCar ParkedTrafficCar(GameFixture run, Vector3 at)
    {
        TraficCar? car = null;
        run.Host.Invoke(() =>
        {
            car = SceneObject.Instantiate(TrafficCars.Templates[0], at, Quaternion.Identity).GetComponent<TraficCar>()!;
            car.isCarInTrafic = true;
        });
        return car!;
    }

    /// <summary>
    /// Ends the run by calling Touch directly, so the crash needs no real overlap between the two
    /// bodies. Needs a car that has already been spawned.
    /// </summary>
    private static void CrashAndWaitForThePopup(GameFixture run)
    {
        run.Car.isMoveCar = true;
        run.SetSpeed(60f);
        var other = ParkedTrafficCar(run, TrafficCars.ParkedPosition);
        run.Host.Invoke(() => run.Car.Touch(other.SceneObject));
        Assert.True(run.Host.RunUntil(() => run.Hud.gameOver!.ActiveSelf, 400), "no game-over popup");
        run.Host.StepSeconds(3.5f); // the reveal, so the buttons stand where a player clicks
    }

    /// <summary>The listeners of every static event and delegate list, as the running host holds them.</summary>
    private static int[] CountListeners()
    {
        // Position matters: index 0 is the head-light delegate, which the caller checks by number,
        // and the two arrays are later compared element by element.
        var state = GameState.Current;
        return new[]
        {
            Listeners(state.checkTrafficDelegate),
            Listeners(state.dipperLightchange),
            Listeners(state.onSetColorMaterial),
            Listeners(state.onSetWheelTexture),
            Listeners(state.carControllerSpawned),
            Listeners(state.carSpawned),
        };
    }

    [Fact]
    public void After_twenty_restarts_a_near_miss_pays_once_a_crash_shows_one_popup_and_a_flash_flashes_once()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, settings: new() { ["network"] = "off" }, firstFrame: false);
        run.WaitForCar();
        var firstRun = CountListeners();
        // Exactly one head-light listener and at least one for the other lists, so the later
        // comparison can't pass merely because nobody subscribed.
        Assert.Equal(1, firstRun[0]);
        Assert.All(firstRun, n => Assert.True(n >= 1));
        for (int i = 0; i < 20; i++)
        {
            CrashAndWaitForThePopup(run);
            var hud = run.Hud;
            run.Click("RestartButton");
            // The HUD reference taken before the click is the marker: a different instance means
            // the scene was rebuilt. Only then can WaitForCar be trusted to find the new car
            // rather than the crashed one.
            Assert.True(run.Host.RunUntil(() => UiController_PlayArea.instance != hud, 10), "the run did not restart");
            run.WaitForCar();
        }

        Assert.Equal(firstRun, CountListeners());

        // One near miss pays once.
        var car = run.Car;
        car.isMoveCar = true;
        // The position read below is used for the near miss and again for the car ahead, so the
        // player's body must stay put meanwhile. It is made dynamic again before the final crash.
        run.Body.IsKinematic = true;
        run.SetSpeed(90f);
        int coins = PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0);
        var beside = ParkedTrafficCar(run, TrafficCars.ParkedPosition);
        float half = beside.GetComponent<BoxCollider>()!.Size.X * 0.5f;
        var p = car.Transform.Position;
        // Sets the centres apart by both half widths plus a 0.25 gap, so the car passes close
        // without touching. With a collider 2 wide, half is 1 and the centre lands 2.11 to the
        // left.
        beside.GetComponent<RigidBody>()!.Position = new Vector3(p.X - (0.86f + half + 0.25f), -0.1f, p.Z);
        // A recorded left hit shows the near miss was noticed; the other car is then moved away
        // before the coins are counted.
        Assert.True(run.Host.RunUntil(() => car.lastLeftHitObject != null, 20));
        beside.GetComponent<RigidBody>()!.Position = TrafficCars.ParkedPosition;
        run.Host.StepSeconds(0.7f);
        // The stored total is compared with its value before the pass, because the crashes and
        // restarts share one store. A pass paid twice would show more than 100.
        Assert.Equal(coins + 100, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
        Assert.Equal(100, UiController_PlayArea.coinsShow);

        // One head-light press flashes the car ahead once.
        var traffic = run.Traffic;
        traffic.carController = car;
        var ahead = ParkedTrafficCar(run, TrafficCars.ParkedPosition);
        ahead.isCarInTrafic = false;
        ahead.GetComponent<RigidBody>()!.Position = new Vector3(p.X, -0.1f, p.Z + 8f);
        run.Host.Frame();
        int yellow = 0;
        // Counts only the first flash colour on this car's own lights; calls for other renderers
        // or colours are ignored.
        CarController.DipperLightchange count = (color, _, renderer) => { if (renderer == ahead.headLightObj && color == TraficController.FlashColor1) yellow++; };
        CarController.dipperLightchange += count;
        try
        {
            // Raises the whole delegate list directly, without a key press, so a leftover
            // controller would flash the car again and make the count 2.
            run.Host.Invoke(() => TraficController.checkTrafficDelegate!());
            Assert.Equal(1, yellow);
        }
        finally { CarController.dipperLightchange -= count; }

        // One crash shows one popup, on the one HUD there is.
        run.Body.IsKinematic = false;
        CrashAndWaitForThePopup(run);
        // Inactive objects are included, so a hidden HUD left from an earlier round would fail
        // this too.
        Assert.Single(SceneObject.FindAll<UiController_PlayArea>(includeInactive: true));
        Assert.Equal(0f, GameTime.Scale);
    }

    [Fact]
    public void After_a_restart_the_keys_reach_the_new_car_only()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, settings: new() { ["network"] = "off" }, firstFrame: false);
        run.WaitForCar();
        // Kept across the restart so that its input state can be read after the new car has taken
        // over.
        var oldCar = run.Car;
        CrashAndWaitForThePopup(run);
        var hud = run.Hud;
        run.Click("RestartButton");
        Assert.True(run.Host.RunUntil(() => UiController_PlayArea.instance != hud, 10), "the run did not restart");
        run.WaitForCar();
        Assert.NotSame(oldCar, run.Car);

        // The extra listener counts how often the delegate is raised. If the old car still heard
        // the key, one press of F would raise it twice and play two sounds.
        int told = 0;
        TraficController.CheckTrafficDelegate listener = () => told++;
        TraficController.checkTrafficDelegate += listener;
        try
        {
            var sfx = run.Audio.sfsSource!;
            int shots = sfx.OneShotsPlayed;
            run.Input.Press(Engine.Input.Key.F);
            run.Host.Frame();
            Assert.Equal(1, told);
            Assert.Equal(shots + 1, sfx.OneShotsPlayed);
            run.Input.Release(Engine.Input.Key.F);

            run.Input.Press(Engine.Input.Key.D);
            run.Host.Frame();
            // D steers the new car to (1, 0), while the old car object must still read zero.
            Assert.Equal(new Vector2(1f, 0f), run.Car.DirectionPos);
            Assert.Equal(Vector2.Zero, oldCar.DirectionPos);
        }
        finally { TraficController.checkTrafficDelegate -= listener; }
    }
}
