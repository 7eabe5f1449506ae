/*
 * Plays near misses with the speed set by hand and one traffic car placed beside the player by
 * ParkBeside. A pass goes through two steps: a side ray at 85 or more stores the car in
 * lastLeftHitObject or lastRightHitObject, and losing it, or dropping below 85, clears that memory
 * and pays. The tests then compare the stored coins, the run's coins in
 * UiController_PlayArea.coinsShow and the CoinTxtAnim text, which change at different times.
 * StandBesideACar and PayOneBonus make bonuses repeatable without driving: the car stands still
 * and only its speed value changes.
 */
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>The near-miss bonus: a traffic car beside the car at 85 or more pays 100 coins once it is left behind.</summary>
public sealed class NearMissTests
{
    /// <summary>A traffic car standing still beside the player's car, on its left or right, close enough for the side ray.</summary>
    private static TraficCar ParkBeside(GameFixture run, float side, float ahead)
    {
        TraficCar? car = null;
        run.Host.Invoke(() =>
        {
            var o = SceneObject.Instantiate(TrafficCars.Templates[2], TrafficCars.ParkedPosition, Quaternion.Identity);
            car = o.GetComponent<TraficCar>()!;
            car.isCarInTrafic = true; // keeps its velocity (none): it stands where it is put
            float half = o.GetComponent<BoxCollider>()!.Size.X * 0.5f;
            var p = run.Car.Transform.Position;
            // The near side of the traffic car ends up 0.86 + 0.25 = 1.11 from the player's centre
            // whatever its width, because its own half width is added to the distance.
            o.Transform.Position = new Vector3(p.X + side * (0.86f + half + 0.25f), -0.1f, p.Z + ahead);
        });
        return car!;
    }

    [Fact]
    public void Passing_a_car_on_the_left_at_90_pays_100_coins_when_the_ray_loses_it_and_the_run_coins_500_ms_later()
    {
        // The store starts at 40, so the 140 expected below shows that the bonus is added to the
        // old total and does not replace it.
        using var run = GameFixture.CityRun(traffic: false, before: p => PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.COIN, 40));
        run.Car.isMoveCar = true;
        // The velocity moves the body, while SetSpeed gives the value the near-miss check judges;
        // both are needed. At 60 frames a second, 36 means 0.6 a frame, so the 3 units to the
        // parked car take about 5 frames.
        run.Body.Velocity = new Vector3(0f, 0f, 36f);
        run.SetSpeed(90f);
        var traffic = ParkBeside(run, side: -1f, ahead: 3f);
        Assert.True(run.Host.RunUntil(() => run.Car.lastLeftHitObject != null, 20), "the left ray never saw the car");
        Assert.Same(traffic.SceneObject, run.Car.lastLeftHitObject);
        // A new hit is logged once per remembered car, but the line below may be logged again
        // while the ray still hits, so it gets only a lower bound.
        Assert.Equal(1, run.Host.Log.Count("New hit on the left: " + traffic.Name));
        Assert.True(run.Host.Log.Count("Hit on the left by: get Coin 100RS " + traffic.Name) >= 1);

        // Hold the speed by hand: the model is off, the velocity carries the car past.
        Assert.True(run.Host.RunUntil(() => run.Car.lastLeftHitObject == null, 60), "the bonus was never paid");
        Assert.Equal(140, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
        Assert.Equal("140", run.Hud.CoinText!.Text);
        Assert.True(run.Host.Log.Contains("RS100"));
        Assert.Equal(1, run.Host.Log.Count("New hit on the left: " + traffic.Name));
        var text = SceneObject.FindFirst<CoinTxtAnim>();
        Assert.NotNull(text);
        Assert.Null(text!.Transform.Parent);
        Assert.Same(run.Audio.CoinCollect, run.Audio.sfsSource!.LastOneShot);
        // On the left the stored total and its label are paid already, while the run's own coins
        // wait for the 500 ms.
        Assert.Equal(0, UiController_PlayArea.coinsShow);

        // The two steps enclose the 500 ms: nothing yet after 0.45 s, paid after 0.55 s.
        run.Host.StepSeconds(0.45f);
        Assert.Equal(0, UiController_PlayArea.coinsShow);
        run.Host.StepSeconds(0.1f);
        Assert.Equal(100, UiController_PlayArea.coinsShow);
        run.Host.Frame();
        // The copy is off the screen: nothing left to find, and kept hidden for the next bonus.
        Assert.Null(SceneObject.FindFirst<CoinTxtAnim>());
        Assert.False(text!.SceneObject.ActiveInScene);
        Assert.Equal(1, run.Host.Log.Count("RS100"));
    }

    [Fact]
    public void On_the_right_the_run_coins_grow_at_once_and_the_text_goes_500_ms_later()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.Body.Velocity = new Vector3(0f, 0f, 36f);
        run.SetSpeed(90f);
        ParkBeside(run, side: 1f, ahead: 3f);
        Assert.True(run.Host.RunUntil(() => run.Car.lastRightHitObject != null, 20));
        Assert.True(run.Host.RunUntil(() => run.Car.lastRightHitObject == null, 60));
        // Checked before any waiting: on this side only the removal of the text depends on the 500
        // ms.
        Assert.Equal(100, UiController_PlayArea.coinsShow);
        var text = SceneObject.FindFirst<CoinTxtAnim>();
        Assert.NotNull(text);
        run.Host.StepSeconds(0.55f);
        // The copy is off the screen: nothing left to find, and kept hidden for the next bonus.
        Assert.Null(SceneObject.FindFirst<CoinTxtAnim>());
        Assert.False(text!.SceneObject.ActiveInScene);
        Assert.Equal(100, UiController_PlayArea.coinsShow);
    }

    [Fact]
    public void At_84_nothing_is_remembered_and_nothing_is_paid()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.Body.Velocity = new Vector3(0f, 0f, 34f);
        run.SetSpeed(84f);
        ParkBeside(run, side: -1f, ahead: 3f);
        // At 34 a second this covers about 51 units, far beyond the car parked 3 ahead, so a pass
        // has surely taken place.
        run.Host.StepSeconds(1.5f);
        Assert.True(run.Car.lastLeftHitObject == null);
        Assert.Equal(0, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
        Assert.False(run.Host.Log.Contains("RS100"));
        Assert.Null(SceneObject.FindFirst<CoinTxtAnim>());
    }

    [Fact]
    public void Dropping_below_85_beside_a_remembered_car_pays_at_once()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.SetSpeed(90f);
        run.Body.IsKinematic = true; // stands beside the car
        ParkBeside(run, side: -1f, ahead: 0f);
        Assert.True(run.Host.RunUntil(() => run.Car.lastLeftHitObject != null, 20));
        // One more frame at 90 shows that the memory holds while the car is still beside, so the
        // payment below comes from the drop in speed alone.
        run.Host.Frame();
        Assert.True(run.Car.lastLeftHitObject != null);
        run.SetSpeed(84.9f);
        run.Host.Frame();
        Assert.True(run.Car.lastLeftHitObject == null);
        Assert.Equal(100, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
    }

    /// <summary>The car stands beside a parked car: a frame at 90 remembers it, a frame at 84.9 pays; then the 500 ms run out.</summary>
    private static void PayOneBonus(GameFixture run)
    {
        // The run must already stand beside a parked car, as StandBesideACar leaves it. If the car
        // is remembered on entry, this frame changes nothing and the call still pays just once.
        run.SetSpeed(90f);
        run.Host.Frame();
        run.SetSpeed(84.9f);
        run.Host.Frame();
        // At 60 frames a second, 40 frames are about 667 ms.
        for (int i = 0; i < 40; i++) run.Host.Frame(); // past the 500 ms: the text is off the screen again
    }

    private static GameFixture StandBesideACar()
    {
        // The caller owns the run and disposes it. It comes back at 90 with the car already
        // remembered, so a single frame at 84.9 pays.
        var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.Body.IsKinematic = true;
        ParkBeside(run, side: -1f, ahead: 0f);
        run.SetSpeed(90f);
        Assert.True(run.Host.RunUntil(() => run.Car.lastLeftHitObject != null, 20), "the left ray never saw the car");
        return run;
    }

    [Fact]
    public void A_later_bonus_shows_the_same_text_again_from_its_start()
    {
        using var run = StandBesideACar();
        run.SetSpeed(84.9f);
        run.Host.Frame();
        var copy = SceneObject.FindFirst<CoinTxtAnim>()!;
        var label = copy.text!;
        // Read in the frame of the payment, before the text has risen; the reused text is compared
        // with this height at the same moment of its own showing.
        float startY = label.Transform.LocalPosition.Y;
        for (int i = 0; i < 40; i++) run.Host.Frame();
        Assert.Null(SceneObject.FindFirst<CoinTxtAnim>());
        Assert.False(copy.SceneObject.ActiveInScene);
        // Left as it stood when it went: faded in and risen (nearly).
        Assert.InRange(label.Alpha, 0.9f, 1f);
        Assert.InRange(label.Transform.LocalPosition.Y, startY + 140f, startY + 150f);

        run.SetSpeed(90f);
        run.Host.Frame();
        run.SetSpeed(84.9f);
        run.Host.Frame();
        Assert.Same(copy, SceneObject.FindFirst<CoinTxtAnim>());
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(0f, label.Alpha);
        Assert.Equal(startY, label.Transform.LocalPosition.Y);
        // Half of the 500 ms: both values must lie strictly between start and end, which shows
        // that the animation runs again and does not just jump.
        run.Host.StepSeconds(0.25f);
        Assert.InRange(label.Alpha, 0.3f, 0.99f);
        Assert.InRange(label.Transform.LocalPosition.Y, startY + 40f, startY + 149f);
        run.Host.StepSeconds(0.3f);
        Assert.Null(SceneObject.FindFirst<CoinTxtAnim>());
        Assert.Equal(200, UiController_PlayArea.coinsShow);
        // Hidden objects count too, so a second copy made for the second bonus would be found
        // here.
        Assert.Single(SceneObject.FindAll<CoinTxtAnim>(includeInactive: true));
    }

    [Fact]
    public void Near_misses_after_the_first_allocate_nothing()
    {
        using var run = StandBesideACar();
        PayOneBonus(run); // warm-up: the text copy, the sound voice and the lists are made here
        // The second call also warms up the path that shows an existing text again, which is the
        // one measured below.
        PayOneBonus(run);
        int coins = PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0);

        const int Rounds = 4, BonusesPerRound = 3;
        // The smallest round counts: a one-off allocation in one round does not fail the test, but
        // one made by each bonus shows up in all rounds.
        long least = long.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int b = 0; b < BonusesPerRound; b++) PayOneBonus(run);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Proves that the measured rounds really paid: 4 * 3 bonuses add 1200 to the store, and
        // with the two warm-up ones the run's coins reach 14 * 100 = 1400.
        Assert.Equal(coins + Rounds * BonusesPerRound * 100, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
        Assert.Equal((Rounds * BonusesPerRound + 2) * 100, UiController_PlayArea.coinsShow);
        Assert.Equal(0L, least);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void At_exactly_85_a_car_beside_is_remembered_and_then_paid(float side)
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.Body.IsKinematic = true;
        var beside = ParkBeside(run, side, ahead: 0f);
        run.SetSpeed(85f);
        // Reads the field anew at each call, because the car sets and clears it between frames.
        SceneObject? Remembered() => side < 0f ? run.Car.lastLeftHitObject : run.Car.lastRightHitObject;
        Assert.True(run.Host.RunUntil(() => Remembered() != null, 20), "85 is not near-miss speed");
        Assert.Same(beside.SceneObject, Remembered());
        run.SetSpeed(84.9f);
        run.Host.Frame();
        Assert.True(Remembered() == null);
        Assert.Equal(100, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
    }

    [Fact]
    public void Two_bonuses_within_500_ms_each_show_a_text_of_their_own_also_after_a_text_was_reused()
    {
        using var run = StandBesideACar();
        PayOneBonus(run);   // one copy made, now off the screen and kept for the next bonus
        // The second bonus takes the hidden copy again. The third follows two frames later, while
        // that copy is still showing, and so needs another one.
        run.SetSpeed(90f);
        run.Host.Frame();
        run.SetSpeed(84.9f);
        run.Host.Frame();
        var first = SceneObject.FindFirst<CoinTxtAnim>()!;
        run.SetSpeed(90f);
        run.Host.Frame();
        run.SetSpeed(84.9f);
        run.Host.Frame();
        Assert.Equal(2, SceneObject.FindAll<CoinTxtAnim>().Length);
        // The first text goes after its 500 ms; the second stays for its own.
        Assert.True(run.Host.RunUntil(() => !first.SceneObject.ActiveInScene, 40));
        var second = Assert.Single(SceneObject.FindAll<CoinTxtAnim>());
        Assert.NotSame(first, second);
        // The warm-up bonus and the first text's bonus have arrived; the third adds its 100 only
        // when its own wait ends.
        Assert.Equal(200, UiController_PlayArea.coinsShow);
        // The second text started two frames after the first, so 10 frames are ample for the rest
        // of its wait.
        Assert.True(run.Host.RunUntil(() => !second.SceneObject.ActiveInScene, 10));
        Assert.Equal(300, UiController_PlayArea.coinsShow);
    }
}
