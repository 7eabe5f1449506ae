/*
 * Checks the upgrade pack of a car: buying it opens the upgrade button, a press on that button
 * raises the car one level, and the level locks the pack again at a higher price until the third
 * level leaves it open. Most numeric tests start from WithExampleCar, which puts round values on
 * car 0 so that bar fills can be worked out by hand as value / CarTotalFill. Timing matters: the
 * bars change in steps after a press, so the waits between checks are part of what is tested. The
 * last test takes the panel through its pack states and looks for buttons that swallow a press.
 */
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Garage;

/// <summary>The upgrade pack: its purchase, its three levels and the stat bars.</summary>
public class GarageUpgradeTests
{
    /// <summary>Car 0 with the values of the worked example: 100 / 50 / 60, next level 120 / 60 / 70, scale 200, pack 2000.</summary>
    private static GameFixture WithExampleCar(int coins, bool packOpen)
    {
        // With settle off the garage is handed back early, so car 0's numbers can be replaced
        // before the wait further down lets the display catch up with them.
        var g = GameFixture.GarageVisit(before: s =>
        {
            s.SetInt("FirsttimeCoin", 1);
            s.SetInt("coin", coins);
            // A returning player's packs (a missing pack lock would make the upgrade button unusable).
            for (int i = 0; i < 5; i++) s.SetInt(StoredKeys.UpgradeLockKey(i), i == 0 && packOpen ? 0 : 1);
        }, settle: false);
        var car = g.Roster.cars[0];
        (car.maxSpeed, car.currentBreak, car.currentHandling) = (100f, 50f, 60f);
        (car.upgradeSpeed, car.upgradBreak, car.upgradHandling) = (120f, 60f, 70f);
        // The divisor of every bar: a speed of 100 fills 100 / 200 = 0.5, and the next level's 120
        // fills 0.6.
        car.CarTotalFill = 200;
        car.CustomAmount = 2000;
        g.Wait(250);
        g.OpenTab("CUSTOMISE");
        g.Wait(250);
        return g;
    }

    /// <summary>
    /// Speed, brake, handling, in the same order as Previews, so the two tuples can be compared
    /// directly.
    /// </summary>
    private static (float, float, float) Bars(GameFixture g) =>
        (g.Garage.speedImgFill!.FillAmount, g.Garage.breakImgFill!.FillAmount, g.Garage.handingImgFill!.FillAmount);

    private static (float, float, float) Previews(GameFixture g) =>
        (g.Garage.UpdatespeedImgFill!.FillAmount, g.Garage.UpdatebreakImgFill!.FillAmount, g.Garage.UpdatehandingImgFill!.FillAmount);

    [Fact]
    public void A_fresh_store_locks_every_pack_and_the_upgrade_button()
    {
        // Nothing is seeded, so every lock seen here comes from the defaults of a new store.
        using var g = GameFixture.GarageVisit();
        g.OpenTab("CUSTOMISE");
        g.Wait(250);
        Assert.True(g.IsActive("UpgradeLock"));
        Assert.False(g.Find("UpgradeButton").GetComponent<Engine.UI.UiButton>()!.Interactable);
        foreach (var car in g.Roster.cars) Assert.True(car.isCustomLock);
    }

    [Fact]
    public void Short_coins_show_the_panel_for_a_second_and_charge_nothing()
    {
        // 1000 coins against a pack price of 2000.
        using var g = WithExampleCar(1000, packOpen: false);
        g.Click("UpgradeLock");
        Assert.True(g.Garage.cancelPop!.ActiveSelf);
        Assert.False(g.BuyPopupOpen);
        // The checks at 900 ms and 1050 ms bracket the panel's one second on screen.
        g.Wait(900);
        Assert.True(g.Garage.cancelPop.ActiveSelf);
        g.Wait(150);
        Assert.False(g.Garage.cancelPop.ActiveSelf);
        Assert.Equal(1000, g.Coins);
    }

    [Fact]
    public void Buying_the_pack_charges_its_price_with_the_unlock_in_one_save_and_frees_the_upgrade_button()
    {
        using var g = WithExampleCar(5000, packOpen: false);
        g.Click("UpgradeLock");
        Assert.True(g.BuyPopupOpen);
        Assert.Equal("Amount: 2000", g.Popups.buyAmountTxt!.Text);
        g.Click("BuyConfirmButton");
        Assert.Equal(3000, g.Coins);
        Assert.False(g.IsActive("UpgradeLock"));
        Assert.True(g.Find("UpgradeButton").GetComponent<Engine.UI.UiButton>()!.Interactable);
        // 5000 - 2000 = 3000 must be in the file together with the open lock, so that a reload
        // finds neither without the other.
        using var file = g.OpenStoreFileAgain();
        Assert.Equal(3000, file.GetInt("coin", -1));
        Assert.Equal(0, file.GetInt(StoredKeys.UpgradeLockKey(0), -1));
    }

    [Fact]
    public void Offering_the_pack_of_a_locked_car_says_to_buy_the_car_without_an_amount()
    {
        // Coins are plentiful, so only the car's own lock can cause the refusal.
        using var g = GameFixture.GarageVisit(before: s => { s.SetInt("FirsttimeCoin", 1); s.SetInt("coin", 50000); });
        g.ShowCar(2);
        g.Host.Invoke(g.Garage.onSelectCustom);
        Assert.Equal((true, "Please Buy the car first then Use other Componants", (string?)null), g.Message);
        Assert.False(g.BuyPopupOpen);
        Assert.Equal(50000, g.Coins);
    }

    [Fact]
    public void Three_levels_raise_values_and_price_by_the_table_and_a_fourth_press_only_counts()
    {
        // Starts with no coins, because a level itself costs nothing; coins are spent only on
        // opening the pack.
        using var g = WithExampleCar(0, packOpen: true);
        var car = g.Roster.cars[0];

        // Level 1: the press shows the next level for 100 ms, then the old bars with the previews.
        g.Click("UpgradeButton");
        // Right after the press the bars show the coming values: 120 / 200, 60 / 200 and 70 / 200.
        Assert.Equal((0.6f, 0.3f, 0.35f), Bars(g));
        g.Wait(110);
        // Past the 100 ms the bars drop back to 100, 50 and 60 over 200, and the previews take the
        // higher fills.
        Assert.Equal((0.5f, 0.25f, 0.3f), Bars(g));
        Assert.Equal((0.6f, 0.3f, 0.35f), Previews(g));
        // The old next-level values become the current ones, and the new next level is 20, 10 and
        // 10 higher. The pack price rises by 3000, from 2000 to 5000.
        Assert.Equal((120f, 60f, 70f), (car.maxSpeed, car.currentBreak, car.currentHandling));
        Assert.Equal((140f, 70f, 80f), (car.upgradeSpeed, car.upgradBreak, car.upgradHandling));
        Assert.Equal(5000, car.CustomAmount);
        // A level uses up the open pack, both in the live flag and in the store.
        Assert.True(car.isCustomLock);
        Assert.Equal(1, g.Host.Prefs.GetInt(StoredKeys.UpgradeLockKey(0), -1));
        Assert.Equal(1, g.Host.Prefs.GetInt(StoredKeys.UpgradeCounterKey(0), -1));
        Assert.True(g.IsActive("UpgradeLock"));
        g.Wait(210);
        // What is stored under these names is the next level's values, not the current 120, 60 and
        // 70.
        Assert.Equal((140f, 70f, 80f), (g.Host.Prefs.GetFloat("speed0"), g.Host.Prefs.GetFloat("break0"), g.Host.Prefs.GetFloat("handling0")));

        // Levels 2 and 3, each bought open again first.
        (float, float, float, int)[] expected = { (165f, 85f, 95f, 8000), (195f, 105f, 110f, 11000) };
        for (int level = 2; level <= 3; level++)
        {
            // The store and the live flag are opened together, standing in for a purchase that the
            // empty balance could not pay for.
            g.Host.Prefs.SetInt(StoredKeys.UpgradeLockKey(0), 0);
            car.isCustomLock = false;
            g.Host.Invoke(g.Garage.BuyCustom);
            g.Wait(120);
            var e = expected[level - 2];
            Assert.Equal((e.Item1, e.Item2, e.Item3, e.Item4), (car.upgradeSpeed, car.upgradBreak, car.upgradHandling, car.CustomAmount));
            Assert.Equal(level, g.Garage.CounterClick);
        }
        // The third level is the last, so the pack is not locked again and there is nothing higher
        // to preview.
        Assert.False(car.isCustomLock);
        Assert.Equal(0, g.Host.Prefs.GetInt(StoredKeys.UpgradeLockKey(0), -1));
        Assert.Equal(Bars(g), Previews(g));

        // The next display shows the previews equal to the bars; a fourth press counts and changes nothing else.
        g.Click("NextButton");
        g.Click("PrevButton");
        g.Wait(250);
        Assert.Equal(Bars(g), Previews(g));
        // Taken before the fourth press, which may move the stored counter from 3 to 4 but none of
        // these values.
        var before = (car.maxSpeed, car.upgradeSpeed, car.CustomAmount);
        g.Host.Invoke(g.Garage.BuyCustom);
        g.Wait(350);
        Assert.Equal(4, g.Host.Prefs.GetInt(StoredKeys.UpgradeCounterKey(0), -1));
        Assert.Equal(before, (car.maxSpeed, car.upgradeSpeed, car.CustomAmount));
        // From now on showing this car leaves the bars as the car shown before left them.
        g.Click("NextButton");
        g.Wait(250);
        g.Click("PrevButton");
        g.Wait(250);
        var other = g.Roster.cars[1];
        // Car 0 is on show again, yet the speed bar still has car 1's fill; the comparison is to
        // four decimals.
        Assert.Equal(other.maxSpeed / other.CarTotalFill, g.Garage.speedImgFill!.FillAmount, 4);
    }

    [Fact]
    public void A_press_with_the_pack_locked_counts_and_changes_no_value()
    {
        using var g = WithExampleCar(0, packOpen: false);
        var car = g.Roster.cars[0];
        g.Host.Invoke(g.Garage.BuyCustom);
        g.Wait(350);
        // The counter goes up even though the press is refused, so it counts presses and not
        // levels gained.
        Assert.Equal(1, g.Host.Prefs.GetInt(StoredKeys.UpgradeCounterKey(0), -1));
        Assert.Equal((100f, 120f, 2000), (car.maxSpeed, car.upgradeSpeed, car.CustomAmount));
    }

    private static string LockPrice(GameFixture g) => g.Find("PackPriceAmount").GetComponent<Label>()!.Text;

    [Fact]
    public void The_lock_shows_the_shown_cars_pack_price_and_a_press_on_the_price_opens_the_offer()
    {
        using var g = WithExampleCar(20000, packOpen: false);
        Assert.Equal("2000", LockPrice(g));
        g.Click("PackPrice");
        Assert.True(g.BuyPopupOpen);
        Assert.Equal("Amount: 2000", g.Popups.buyAmountTxt!.Text);
        g.Click("BuyConfirmButton");
        Assert.False(g.IsActive("UpgradeLock"));

        // The level locks the pack again, 3000 dearer, and the lock says so.
        g.Click("UpgradeButton");
        // Waits past the 100 ms step, after which the pack is locked again and its label has the
        // new price.
        g.Wait(120);
        Assert.True(g.IsActive("UpgradeLock"));
        Assert.Equal("5000", LockPrice(g));
        g.Click("PackPrice");
        Assert.Equal("Amount: 5000", g.Popups.buyAmountTxt!.Text);
        g.Click("BuyCancelButton");

        // Another car's lock shows that car's price.
        g.ShowCar(1);
        Assert.Equal(g.Roster.cars[1].CustomAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), LockPrice(g));
    }

    /// <summary>
    /// LockedAgainAfterALevel is reached by playing a level from an open pack; the other three are
    /// seeded in the store.
    /// </summary>
    public enum PackState { Locked, Open, LockedAgainAfterALevel, OpenForGood }

    /// <summary>
    /// Every button of the upgrade panel that shows acts when pressed at its centre: the press reaches
    /// a button that can be clicked, or one drawn in its not-clickable look.
    /// </summary>
    [Theory]
    [InlineData(PackState.Locked)]
    [InlineData(PackState.Open)]
    [InlineData(PackState.LockedAgainAfterALevel)]
    [InlineData(PackState.OpenForGood)]
    public void No_button_of_the_upgrade_panel_is_dead(PackState state)
    {
        using var g = GameFixture.GarageVisit(before: s =>
        {
            s.SetInt("FirsttimeCoin", 1);
            s.SetInt("coin", 20000);
            for (int i = 0; i < 5; i++) s.SetInt(StoredKeys.UpgradeLockKey(i), i == 0 && state != PackState.Locked ? 0 : 1);
            // A counter of 3 together with an open pack is the state left by all three levels.
            if (state == PackState.OpenForGood) s.SetInt(StoredKeys.UpgradeCounterKey(0), 3);
        });
        g.OpenTab("CUSTOMISE");
        g.Wait(250);
        if (state == PackState.LockedAgainAfterALevel)
        {
            g.Click("UpgradeButton");
            g.Wait(350);
            Assert.True(g.IsActive("UpgradeLock"));
        }
        // Confirms that the setup really produced the wanted state before any button is judged.
        Assert.Equal(state is PackState.Locked or PackState.LockedAgainAfterALevel, g.IsActive("UpgradeLock"));
        var ui = UiEventSystem.Current!;
        int checkedButtons = 0;
        foreach (var button in g.Find("UpgradePanel").GetComponentsInChildren<UiButton>())
        {
            var at = UiQuery.ScreenCenterOf(button.SceneObject);
            // The button hit may be a different one lying on top, such as the lock. That is
            // accepted as long as it takes the click or looks disabled.
            var hit = ui.ButtonAt(at);
            Assert.True(hit is not null, $"a press on {button.SceneObject.Name} reaches no button");
            Assert.True(hit!.CanClick || !hit.Interactable,
                $"a press on {button.SceneObject.Name} reaches {hit.SceneObject.Name}, which looks clickable but takes no click");
            checkedButtons++;
        }
        // Keeps the test from passing on an empty panel, where the loop would check nothing.
        Assert.True(checkedButtons >= 1);
    }
}
