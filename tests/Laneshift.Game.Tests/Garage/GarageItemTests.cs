/*
 * Drives the garage screen through a GameFixture and checks how item locks, applied looks and item
 * purchases behave. Tests that need a particular save write it in the before callback, which fills
 * the preference store ahead of the visit. They then press shop cells and popup buttons, or call
 * garage methods inside Host.Invoke. Results are read from the live records and materials, from
 * Host.Prefs, and from the store file opened a second time, which shows what has really been
 * saved. Lock flags sit in isLosck2, indexed by car, and mirror stored integers keyed by kind,
 * item and car.
 */
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Garage;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Garage;

/// <summary>Item locks, dressing the shown car, and buying items in the item shop.</summary>
public class GarageItemTests
{
    /// <summary>
    /// Compared character for character with the message shown, so capitals and spelling have to
    /// match the game's text.
    /// </summary>
    private const string BuyFirst = "Please Buy the car first then Use other Componants";

    /// <summary>
    /// The extra callback runs after the two defaults, so a test can overwrite the coins as well as
    /// add locks or stored choices. All of it is written before the garage reads the store.
    /// </summary>
    private static GameFixture Rich(int coins = 20000, Action<Engine.Storage.PreferenceStore>? more = null) => GameFixture.GarageVisit(before: s =>
    {
        s.SetInt("FirsttimeCoin", 1);
        s.SetInt("coin", coins);
        more?.Invoke(s);
    });

    [Fact]
    public void Cars_added_to_the_roster_get_every_item_locked_for_them_item_0_included()
    {
        // The store as a roster of three cars left it: item 0 free for cars 0 to 2, everything else locked.
        int[] counts = null!;
        // The callback assigns counts, and the checking loops below use it, so this depends on
        // GarageVisit having run the callback by the time it returns.
        using var g = GameFixture.GarageVisit(before: s =>
        {
            var lists = CarCatalog.Shared.Items;
            counts = new[] { lists.ColorList.Count, lists.WheelList.Count, lists.DecalList.Count };
            for (int kind = 0; kind < 3; kind++)
            for (int item = 0; item < counts[kind]; item++)
            for (int car = 0; car < 3; car++)
                s.SetInt(StoredKeys.ItemLockKey((ItemKind)kind, item, car), item == 0 ? 0 : 1);
        });
        var items = g.Items;
        // Reading the file again proves the locks were saved. The default of -1 keeps a missing
        // key apart from a stored 0 or 1.
        using var file = g.OpenStoreFileAgain();
        for (int kind = 0; kind < 3; kind++)
        for (int item = 0; item < counts[kind]; item++)
        {
            // Cars 0 to 2 were already in the store, so their values must survive unchanged, the
            // free item 0 included.
            for (int car = 0; car < 3; car++) Assert.Equal(item == 0 ? 0 : 1, file.GetInt(StoredKeys.ItemLockKey((ItemKind)kind, item, car), -1));
            // Cars 3 and 4 had no keys at all. They must now have a written 1 for item 0 too, not
            // just a default that reads as locked.
            for (int car = 3; car < 5; car++) Assert.Equal(1, file.GetInt(StoredKeys.ItemLockKey((ItemKind)kind, item, car), -1));
        }
        // The live flags have to agree with the file: the index is the car, so the same colour is
        // open for car 2 and locked for car 3.
        Assert.False(items.ColorList[0].isLosck2[2]);
        Assert.True(items.ColorList[0].isLosck2[3]);
        Assert.True(items.DecalList[0].isLosck2[4]);
    }

    [Fact]
    public void The_shown_cars_stored_colour_wheels_and_decal_are_put_back_on_display()
    {
        // Only the car itself is unlocked here; the three stored choices use different numbers (3,
        // 2 and 1), so a mix-up between colour, wheels and decal would show.
        using var g = Rich(more: s =>
        {
            s.SetInt(StoredKeys.CarLockedKey(2), 0);
            s.SetInt(StoredKeys.CarColorKey(2), 3);
            s.SetInt(StoredKeys.CarWheelsKey(2), 2);
            s.SetInt(StoredKeys.CarDecalKey(2), 1);
        });
        g.ShowCar(2);
        var car = g.Roster.cars[2];
        Assert.Equal(g.Items.ColorList[3].Color, car.SelectCarMaterial!.Color);
        Assert.Equal(g.Items.ColorList[3].Color, car.PlayerCarmaterial!.Color);
        Assert.Same(g.Items.WheelList[2].WheelSprite!.Texture, car.PlayerTireMaterial!.MainTexture);
        // Colour and wheels are read from the materials of the car's record, but the decal is on
        // the projector of the car object in the scene, reached through the static currentCarObj.
        Assert.Same(g.Items.DecalList[1].decalMaterial, Carselection.currentCarObj[2].GetComponentInChildren<DecalProjector>()!.Material);
    }

    [Fact]
    public void The_first_colour_of_the_application_run_is_silent_and_every_later_one_clicks()
    {
        // Opens colour 1 for car 0 (the key takes the item first, then the car), since a locked
        // cell's main button cannot be pressed.
        using var g = Rich(more: s => s.SetInt(StoredKeys.ItemLockKey(ItemKind.Color, 1, 0), 0));
        var sfx = g.Audio.sfsSource!;
        // Taken after the visit has started, so sounds played while the garage was set up do not
        // count.
        int before = sfx.OneShotsPlayed;
        g.Click(g.Shop.ColorCells[1].mainButton!);
        Assert.Equal(before, sfx.OneShotsPlayed);
        Assert.Equal(g.Items.ColorList[1].Color, g.Roster.cars[0].PlayerCarmaterial!.Color);
        Assert.Equal(1, g.Host.Prefs.GetInt(StoredKeys.CarColorKey(0), -1));
        // Going back to colour 0 is the second colour applied, and the first that may be heard.
        g.Click(g.Shop.ColorCells[0].mainButton!);
        Assert.Equal(before + 1, sfx.OneShotsPlayed);
        // The flag is static, so it belongs to the process and not to one visit. The test depends
        // on no colour having been applied before its first click.
        Assert.False(Carselection.isColorFirstCall);
    }

    [Fact]
    public void A_wheel_stores_its_id_for_the_car_and_as_the_last_wheel_and_a_decal_is_saved_for_the_car()
    {
        // Three locks must be open before the presses can work: car 1, wheel 2 for car 1 and decal
        // 1 for car 1.
        using var g = Rich(more: s =>
        {
            s.SetInt(StoredKeys.CarLockedKey(1), 0);
            s.SetInt(StoredKeys.ItemLockKey(ItemKind.Wheel, 2, 1), 0);
            s.SetInt(StoredKeys.ItemLockKey(ItemKind.Decal, 1, 1), 0);
        });
        g.ShowCar(1);
        g.OpenTab("WHEEL");
        g.Click(g.Shop.WheelCells[2].mainButton!);
        g.OpenTab("STICKER");
        g.Click(g.Shop.DecalCells[1].mainButton!);
        Assert.Same(g.Items.WheelList[2].WheelSprite!.Texture, g.Roster.cars[1].SelectTireMaterial!.MainTexture);
        Assert.Equal(1, g.Roster.cars[1].DecalIndex);
        Assert.Same(g.Items.DecalList[1].decalMaterial, Carselection.currentCarObj[1].GetComponentInChildren<DecalProjector>()!.Material);
        using var file = g.OpenStoreFileAgain();
        // This key carries no car number, so it holds the last wheel chosen on whichever car,
        // while CarWheelsKey below keeps the choice for car 1.
        Assert.Equal(2, file.GetInt("WheelIndex", -1));
        Assert.Equal(2, g.Host.Prefs.GetInt(StoredKeys.CarWheelsKey(1), -1));
        Assert.Equal(1, file.GetInt(StoredKeys.CarDecalKey(1), -1));
    }

    [Theory]
    [InlineData(ItemKind.Color)]
    [InlineData(ItemKind.Wheel)]
    [InlineData(ItemKind.Decal)]
    public void Every_apply_is_refused_on_a_locked_car(ItemKind kind)
    {
        // No car lock is seeded, so car 2 is still locked when it is shown.
        using var g = Rich();
        g.ShowCar(2);
        var car = g.Roster.cars[2];
        var colour = car.PlayerCarmaterial!.Color;
        var rims = car.PlayerTireMaterial!.MainTexture;
        var decal = Carselection.currentCarObj[2].GetComponentInChildren<DecalProjector>()!.Material;
        int clicks = g.Audio.sfsSource!.OneShotsPlayed;
        // The garage methods are called directly because a locked item's cell has a main button
        // that cannot be pressed; this way the refusal has to come from the garage itself.
        g.Host.Invoke(() =>
        {
            if (kind == ItemKind.Color) g.Garage.OnSelectColor(1);
            else if (kind == ItemKind.Wheel) g.Garage.OnSelectWheel(1);
            else g.Garage.OnSelectDecal(1);
        });
        // The message is compared as shown, text and amount line. A refused apply has no price to
        // name, so the last part is null.
        Assert.Equal((true, BuyFirst, (string?)null), g.Message);
        Assert.Equal(colour, car.PlayerCarmaterial.Color);
        Assert.Same(rims, car.PlayerTireMaterial.MainTexture);
        Assert.Same(decal, Carselection.currentCarObj[2].GetComponentInChildren<DecalProjector>()!.Material);
        // Asks for the keys and not their values: a refusal must write nothing, not even an index
        // equal to the default.
        Assert.False(g.Host.Prefs.HasKey(StoredKeys.CarColorKey(2)) || g.Host.Prefs.HasKey(StoredKeys.CarWheelsKey(2)) || g.Host.Prefs.HasKey(StoredKeys.CarDecalKey(2)));
        Assert.Equal(clicks, g.Audio.sfsSource.OneShotsPlayed);
    }

    [Fact]
    public void Item_1_of_car_11_and_item_11_of_car_1_share_one_stored_lock()
    {
        using var g = GameFixture.GarageVisit();
        // Item and car are joined without a separator, so 1 then 11 and 11 then 1 both end in 111.
        // Saved locks are found by this exact text.
        Assert.Equal("Color_Lock_111", StoredKeys.ItemLockKey(ItemKind.Color, 1, 11));
        Assert.Equal(StoredKeys.ItemLockKey(ItemKind.Color, 1, 11), StoredKeys.ItemLockKey(ItemKind.Color, 11, 1));
        // Twelve flags make index 11 valid. These fresh records start with every flag false, which
        // means unlocked.
        var a = new SO_ColorSelection { isLosck2 = new bool[12] };
        var b = new SO_WheelSelection { isLosck2 = new bool[12] };
        g.Host.Prefs.SetInt("Color_Lock_111", 0);
        g.Host.Prefs.SetInt("Wheel_Lock_111", 1);
        var colourCell = g.Shop.ColorCells[0];
        var wheelCell = g.Shop.WheelCells[0];
        // Initialize takes the item id as text and then the car. Item 11 for car 1 reads
        // Color_Lock_111, finds 0 and leaves the cell usable.
        g.Host.Invoke(() => colourCell.Initialize(a, "11", 1));
        Assert.False(a.isLosck2[1]);
        Assert.True(colourCell.mainButton!.Interactable);
        g.Host.Invoke(() => colourCell.Initialize(a, "1", 11));
        Assert.False(a.isLosck2[11]);
        // The wheel key stores 1, so flag 11 turns from false to true, which shows that the kind
        // is part of the key even where the digits are the same.
        g.Host.Invoke(() => wheelCell.Initialize(b, "1", 11));
        Assert.True(b.isLosck2[11]);
        Assert.False(b.isLosck2[1]);     // only the given car's flag changes
        Assert.True(wheelCell.buyButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Only a missing key or exactly 1 means locked; any other tested number, 2 included, reads as
    /// open.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]   // absent: locked
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void A_cell_reads_its_lock_absent_or_1_as_locked(int stored, bool locked)
    {
        using var g = GameFixture.GarageVisit();
        // Six flags make car 5 the last valid index. The key Decal_Lock_75 used below is item 7
        // followed by car 5.
        var record = new SO_Decal { isLosck2 = new bool[6], Decalsprite = g.Items.DecalList[3].Decalsprite };
        // A case value of -1 writes nothing, which leaves the key absent.
        if (stored >= 0) g.Host.Prefs.SetInt("Decal_Lock_75", stored);
        var cell = g.Shop.DecalCells[0];
        g.Host.Invoke(() => cell.Initialize(record, "7", 5));
        Assert.Equal(locked, record.isLosck2[5]);
        // The two buttons are opposites: a locked item offers buying and cannot be applied, an
        // open one the reverse.
        Assert.Equal(!locked, cell.mainButton!.Interactable);
        Assert.Equal(locked, cell.buyButton!.SceneObject.ActiveSelf);
        Assert.Same(record.Decalsprite, cell.mainButton.SceneObject.GetComponent<Engine.UI.UiImage>()!.Sprite);
    }

    // ---------- the item shop ----------

    [Fact]
    public void Coins_equal_to_an_items_price_buy_it_leaving_0_saved_with_its_unlock()
    {
        // The price comes from the catalogue and becomes the whole balance, so this tests the edge
        // where coins equal the price and the purchase must still go through.
        int price = CarCatalog.Shared.Items.ColorList[2].BuyAmt;
        using var g = Rich(price);
        var cell = g.Shop.ColorCells[2];
        g.Click(cell.buyButton!);
        Assert.True(g.BuyPopupOpen);
        Assert.Equal("Amount: " + price, g.Popups.buyAmountTxt!.Text);
        g.Click("BuyConfirmButton");
        Assert.Equal(0, g.Coins);
        Assert.True(cell.mainButton!.Interactable);
        Assert.False(cell.buyButton!.SceneObject.ActiveSelf);
        Assert.False(g.BuyPopupOpen);
        Assert.False(g.Items.ColorList[2].isLosck2[0]);
        Assert.True(g.Items.ColorList[2].isLosck2[1]);     // still locked for every other car
        // Both the emptied balance and the unlock must be in the file as soon as the confirm has
        // been handled.
        using var file = g.OpenStoreFileAgain();
        Assert.Equal(0, file.GetInt("coin", -1));
        Assert.Equal(0, file.GetInt(StoredKeys.ItemLockKey(ItemKind.Color, 2, 0), -1));
        Assert.Equal(1, file.GetInt(StoredKeys.ItemLockKey(ItemKind.Color, 2, 1), -1));
    }

    [Fact]
    public void One_coin_short_names_a_shortfall_of_1_and_opens_nothing()
    {
        // With price - 1 coins the shortfall is price - (price - 1) = 1, the number the message
        // has to name.
        int price = CarCatalog.Shared.Items.WheelList[3].BuyAmt;
        using var g = Rich(price - 1);
        g.OpenTab("WHEEL");
        g.Click(g.Shop.WheelCells[3].buyButton!);
        Assert.False(g.BuyPopupOpen);
        Assert.Equal((true, "You Don't have enough Coins you  need to more 1 Coins", "Buy Amount " + price), g.Message);
        Assert.Equal(price - 1, g.Coins);
    }

    [Fact]
    public void An_item_priced_0_opens_with_no_coins_and_unlocks_for_nothing()
    {
        using var g = Rich(0);
        // Decals keep their price in amount, where colours and wheels use BuyAmt. It is set to 0
        // after the visit has begun, so the shop must read it when the button is pressed.
        g.Items.DecalList[4].amount = 0;
        g.OpenTab("STICKER");
        g.Click(g.Shop.DecalCells[4].buyButton!);
        Assert.True(g.BuyPopupOpen);
        g.Click("BuyConfirmButton");
        Assert.Equal(0, g.Coins);
        Assert.Equal(0, g.Host.Prefs.GetInt(StoredKeys.ItemLockKey(ItemKind.Decal, 4, 0), -1));
    }

    [Fact]
    public void Closing_the_popup_and_buying_another_item_buys_only_that_one()
    {
        using var g = Rich(5000);
        // Colour 3 becomes the pending purchase and is then cancelled. If it stayed pending, the
        // later confirm would charge or unlock the wrong item.
        g.Click(g.Shop.ColorCells[3].buyButton!);
        g.Click("BuyCancelButton");
        Assert.False(g.BuyPopupOpen);
        g.OpenTab("WHEEL");
        g.Click(g.Shop.WheelCells[1].buyButton!);
        g.Click("BuyConfirmButton");
        Assert.Equal(5000 - g.Items.WheelList[1].BuyAmt, g.Coins);
        Assert.Equal(0, g.Host.Prefs.GetInt(StoredKeys.ItemLockKey(ItemKind.Wheel, 1, 0), -1));
        Assert.Equal(1, g.Host.Prefs.GetInt(StoredKeys.ItemLockKey(ItemKind.Color, 3, 0), -1));
    }

    [Fact]
    public void Two_items_bought_in_turn_each_charge_their_own_price_once()
    {
        using var g = Rich(5000);
        g.Click(g.Shop.ColorCells[1].buyButton!);
        g.Click("BuyConfirmButton");
        g.Click(g.Shop.ColorCells[7].buyButton!);
        g.Click("BuyConfirmButton");
        // Were the first purchase still attached to the confirm button, colour 1 would be charged
        // twice and the balance would fall below this sum.
        Assert.Equal(5000 - g.Items.ColorList[1].BuyAmt - g.Items.ColorList[7].BuyAmt, g.Coins);
    }

    [Fact]
    public void Buying_an_item_for_a_locked_car_asks_to_buy_the_car_with_the_items_price()
    {
        using var g = Rich();
        g.ShowCar(3);
        g.Click(g.Shop.ColorCells[4].buyButton!);
        Assert.False(g.BuyPopupOpen);
        // Unlike a refused apply, a refused purchase also names the item's price.
        Assert.Equal((true, BuyFirst, "Buy Amount " + g.Items.ColorList[4].BuyAmt), g.Message);
        Assert.Equal(20000, g.Coins);
    }

    [Theory]
    [InlineData(true)]    // the cell itself was destroyed
    [InlineData(false)]   // the cells were set up again for another display
    public void A_confirm_for_a_cell_gone_since_the_popup_opened_is_ignored(bool destroyCell)
    {
        using var g = Rich(5000);
        var cell = g.Shop.ColorCells[5];
        g.Click(cell.buyButton!);
        Assert.True(g.BuyPopupOpen);
        // Pulls the cell away while its popup is open, either by destroying it or by displaying
        // car 0 again, which sets the cells up anew.
        g.Host.Invoke(() =>
        {
            if (destroyCell) SceneObject.Destroy(cell.SceneObject);
            else g.Garage.DisplayCars(0);
        });
        // One frame passes before the confirm, so the change has taken effect by then.
        g.Host.Frame();
        g.Host.Invoke(() => g.Shop.popBuyBtn!.Click());
        Assert.Equal(5000, g.Coins);
        // An ignored confirm does not close the popup either; coins and the stored lock stay as
        // they were.
        Assert.True(g.BuyPopupOpen);
        Assert.Equal(1, g.Host.Prefs.GetInt(StoredKeys.ItemLockKey(ItemKind.Color, 5, 0), -1));
    }
}
