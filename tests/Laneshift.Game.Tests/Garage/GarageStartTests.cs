/*
 * Checks the garage's car side: the defaults written on a first visit, paging through the roster,
 * the tabs, buying a car and driving off in it. Each test seeds the store before the garage opens,
 * acts mostly through simulated clicks, and then compares the controller, the displayed models and
 * the stored keys. Values that have to survive a restart are read from a second store on the same
 * file. Several expected numbers assume a roster of five cars, with car 0 the only one owned at
 * first.
 */
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Garage;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Garage;

/// <summary>Opening the garage, paging, tabs, buying a car and driving it.</summary>
public class GarageStartTests
{
    /// <summary>
    /// In the store 0 means free and 1 locked. Car 0 and item 0 of each kind start free, item 0 for
    /// every car; the upgrade lock starts at 1 even for car 0. Reading with -1 makes a missing key
    /// fail either way.
    /// </summary>
    [Fact]
    public void A_fresh_store_gets_the_grant_and_every_default_lock_written_and_saved_with_car_0_owned()
    {
        using var g = GameFixture.GarageVisit();
        Assert.DoesNotContain(g.Log.Entries, e => e.Level == LogLevel.Error);
        int cars = g.Roster.cars.Count;
        using var file = g.OpenStoreFileAgain();
        Assert.Equal(1000, file.GetInt("coin"));
        Assert.Equal(1, file.GetInt("FirsttimeCoin"));
        for (int car = 0; car < cars; car++)
        {
            Assert.Equal(car == 0 ? 0 : 1, file.GetInt(StoredKeys.CarLockedKey(car), -1));
            Assert.Equal(1, file.GetInt(StoredKeys.UpgradeLockKey(car), -1));
            for (int item = 0; item < g.Items.ColorList.Count; item++) Assert.Equal(item == 0 ? 0 : 1, file.GetInt(StoredKeys.ItemLockKey(ItemKind.Color, item, car), -1));
            for (int item = 0; item < g.Items.WheelList.Count; item++) Assert.Equal(item == 0 ? 0 : 1, file.GetInt(StoredKeys.ItemLockKey(ItemKind.Wheel, item, car), -1));
            for (int item = 0; item < g.Items.DecalList.Count; item++) Assert.Equal(item == 0 ? 0 : 1, file.GetInt(StoredKeys.ItemLockKey(ItemKind.Decal, item, car), -1));
        }
        Assert.Equal(0, g.Garage.currentIndex);
        Assert.False(g.BuyButtonOf(0).SceneObject.ActiveSelf);
        Assert.Equal("1000", g.Garage.CoinTxt!.Text);
        // Item 0 shows free on this very first display; item 1 shows its lock.
        Assert.True(g.Shop.ColorCells[0].mainButton!.Interactable);
        Assert.False(g.Shop.ColorCells[0].buyButton!.SceneObject.ActiveSelf);
        Assert.False(g.Shop.ColorCells[1].mainButton!.Interactable);
        Assert.True(g.Shop.ColorCells[1].buyButton!.SceneObject.ActiveSelf);
        // Every other car shows its Buy button when shown.
        for (int car = 1; car < cars; car++)
        {
            // The carousel starts at car 0 and each pass presses Next once, so the loop number is
            // also the car shown.
            g.Click("NextButton");
            Assert.True(g.BuyButtonOf(car).SceneObject.ActiveInScene, $"car {car} hides its Buy button");
        }
    }

    /// <summary>
    /// FirsttimeCoin decides. Without it the stored 250 becomes 1000, not 1250; with it the 250 is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData(false, 1000)]   // a first visit replaces the total, it does not add to it
    [InlineData(true, 250)]     // the grant was made before
    public void The_first_visit_grant_sets_1000_coins_once(bool granted, int expected)
    {
        using var g = GameFixture.GarageVisit(before: s =>
        {
            s.SetInt("coin", 250);
            if (granted) s.SetInt("FirsttimeCoin", 1);
        });
        Assert.Equal(expected, g.Coins);
    }

    /// <summary>
    /// The car chosen on an earlier visit is not kept: opening the garage writes 0 over the stored
    /// 3 and shows car 0's model alone.
    /// </summary>
    [Fact]
    public void A_stored_player_car_is_reset_to_0_and_the_carousel_opens_on_car_0()
    {
        using var g = GameFixture.GarageVisit(before: s => s.SetInt("PlayerCars", 3));
        Assert.Equal(0, g.Host.Prefs.GetInt("PlayerCars", -1));
        Assert.Equal(0, g.Garage.currentIndex);
        Assert.True(Carselection.currentCarObj[0].ActiveSelf);
        Assert.Equal(1, Count(Carselection.currentCarObj, o => o.ActiveSelf));
    }

    /// <summary>
    /// With five cars the indexes run from 0 to 4, so Next from 4 gives 0 and Prev from 0 gives 4.
    /// The third case is a plain step with no wrap.
    /// </summary>
    [Theory]
    [InlineData("NextButton", 4, 0)]
    [InlineData("PrevButton", 0, 4)]
    [InlineData("NextButton", 1, 2)]
    public void Paging_wraps_round_the_roster(string button, int from, int to)
    {
        using var g = GameFixture.GarageVisit();
        g.ShowCar(from);
        g.Click(button);
        Assert.Equal(to, g.Garage.currentIndex);
        // The audio service follows the car on show even when it is locked, as cars 1 to 4 are
        // here.
        Assert.Equal(to, g.Audio.carIndex);
        Assert.True(Carselection.currentCarObj[to].ActiveSelf);
        Assert.Equal(1, Count(Carselection.currentCarObj, o => o.ActiveSelf));
    }

    /// <summary>
    /// Equal coins are enough. The unlock has to show in four places: the record's flag, the hidden
    /// Buy button, the coin text and the saved file.
    /// </summary>
    [Fact]
    public void Coins_equal_to_the_price_buy_the_car_and_leave_0_saved_with_its_unlock()
    {
        float price = CarCatalog.Shared.Roster.cars[1].CarAmount;
        // FirsttimeCoin is set so that the grant does not replace the exact amount under test.
        using var g = GameFixture.GarageVisit(before: s => { s.SetInt("FirsttimeCoin", 1); s.SetInt("coin", (int)price); });
        g.ShowCar(1);
        g.Click(g.BuyButtonOf(1));
        Assert.True(g.BuyPopupOpen);
        Assert.Equal("Amount: " + (int)price, g.Popups.buyAmountTxt!.Text);
        g.Click("BuyConfirmButton");
        Assert.False(g.BuyPopupOpen);
        Assert.Equal(0, g.Coins);
        Assert.Equal("0", g.Garage.CoinTxt!.Text);
        Assert.False(g.Roster.cars[1].isLock);
        Assert.False(g.BuyButtonOf(1).SceneObject.ActiveSelf);
        using var file = g.OpenStoreFileAgain();
        Assert.Equal(0, file.GetInt("coin", -1));
        Assert.Equal(0, file.GetInt(StoredKeys.CarLockedKey(1), -1));
        // Another locked car still offers itself.
        g.ShowCar(4);
        Assert.True(g.BuyButtonOf(4).SceneObject.ActiveInScene);
    }

    /// <summary>
    /// The comparison uses the full 2000.5, so 2000 coins are refused although the message shows
    /// 2000. With 2001 the car is sold for 2000 and 1 coin is left.
    /// </summary>
    [Theory]
    [InlineData(2000, false, 2000)]   // the whole part is not enough for 2000.5
    [InlineData(2001, true, 1)]       // a purchase charges the whole part
    public void A_fractional_price_compares_in_full_and_charges_its_whole_part(int coins, bool offered, int left)
    {
        using var g = GameFixture.GarageVisit(before: s => { s.SetInt("FirsttimeCoin", 1); s.SetInt("coin", coins); });
        g.Roster.cars[1].CarAmount = 2000.5f;
        g.ShowCar(1);
        g.Click(g.BuyButtonOf(1));
        Assert.Equal(offered, g.BuyPopupOpen);
        if (offered) g.Click("BuyConfirmButton");
        else Assert.Equal((true, "You Don't have enough Coins", "Buy Amount 2000"), g.Message);
        Assert.Equal(left, g.Coins);
    }

    /// <summary>
    /// Each press has to replace the confirm handler, not add one; with two handlers a single
    /// confirm would charge twice.
    /// </summary>
    [Fact]
    public void Buy_pressed_twice_leaves_one_confirm_and_charges_once()
    {
        using var g = GameFixture.GarageVisit(before: s => { s.SetInt("FirsttimeCoin", 1); s.SetInt("coin", 10000); });
        float price = g.Roster.cars[1].CarAmount;
        g.ShowCar(1);
        // Both presses happen in one call with no frame between them and bypass the mouse, so the
        // open popup cannot get in the way of the second.
        g.Host.Invoke(() => { g.BuyButtonOf(1).Click(); g.BuyButtonOf(1).Click(); });
        Assert.Equal(1, g.Garage.confirmBtn!.OnClick.Count);
        Assert.Equal(1, g.BuyButtonOf(1).OnClick.Count);
        g.Click("BuyConfirmButton");
        Assert.Equal(10000 - (int)price, g.Coins);
    }

    /// <summary>
    /// One number serves as the tab's enum value and as its index in the panel and button lists, so
    /// the three orders have to stay in step.
    /// </summary>
    [Theory]
    [InlineData("COLOR", 0)]
    [InlineData("WHEEL", 1)]
    [InlineData("CUSTOMISE", 2)]
    [InlineData("STICKER", 3)]
    public void A_tab_shows_its_own_panel_and_its_selected_look(string caption, int tab)
    {
        using var g = GameFixture.GarageVisit();
        g.OpenTab(caption);
        Assert.Equal((carSelectionEnum)tab, g.Garage.selectEnum);
        var group = g.Garage.seletionButtonGroup;
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == tab, group.selectionObjList[i].ActiveSelf);
            var button = group.selectionBtnList[i];
            // The selected look is the button's own graphic switched off and its first child
            // switched on; the other tabs have it the other way round.
            Assert.Equal(i != tab, button.GetComponent<UiButton>()!.TargetGraphic!.Enabled);
            Assert.Equal(i == tab, button.Transform.GetChild(0).SceneObject.ActiveSelf);
        }
        // Returns to the first panel from whichever tab is open; coming from tabs 1 to 3, no other
        // panel may stay shown.
        g.Host.Invoke(g.Garage.FirsButtonGroupCall);
        Assert.True(group.selectionObjList[0].ActiveSelf);
        Assert.Equal(tab == 0 ? 1 : 0, tab == 0 ? 1 : Count(group.selectionObjList, o => o.ActiveSelf && o != group.selectionObjList[0]));
    }

    /// <summary>
    /// Car 3 is unlocked in the store beforehand. Driving has to save the choice under PlayerCars
    /// before the city takes over, so the file is read once the new scene is active.
    /// </summary>
    [Fact]
    public void Driving_an_owned_car_stores_it_sets_the_car_index_and_loads_the_city()
    {
        using var g = GameFixture.GarageVisit(before: s => s.SetInt(StoredKeys.CarLockedKey(3), 0));
        g.ShowCar(3);
        g.Click("DriveButton");
        // RunUntil reports whether the city became active within its limit, so a load that never
        // comes fails here.
        Assert.True(g.Host.RunUntil(() => g.Host.Scenes.ActiveScene!.BuildIndex == SceneIndex.CityDriving, 10));
        Assert.Equal(3, g.Audio.carIndex);
        using var file = g.OpenStoreFileAgain();
        Assert.Equal(3, file.GetInt("PlayerCars", -1));
    }

    [Fact]
    public void Driving_a_locked_car_asks_to_buy_it_and_stays()
    {
        using var g = GameFixture.GarageVisit();
        g.ShowCar(2);
        g.Click("DriveButton");
        // Gives a scene change time to happen, so that staying in the garage is not just a matter
        // of looking too early.
        g.Host.StepFrames(3);
        Assert.Equal(SceneIndex.Garage, g.Host.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal((true, "Please Buy the Car", "Buy Amount " + (int)g.Roster.cars[2].CarAmount), g.Message);
        Assert.Equal(0, g.Host.Prefs.GetInt("PlayerCars", 0));
    }

    private static int Count<T>(IEnumerable<T> items, Func<T, bool> test) => items.Count(test);
}
