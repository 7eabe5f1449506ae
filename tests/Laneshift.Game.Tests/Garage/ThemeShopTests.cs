/*
 * Runs the theme screen with chosen coins and stored locks, and checks what its buttons show,
 * charge and save. A click on a lock opens either the buy popup or a message about the missing
 * coins, and one confirm button serves both themes, so several tests make sure it acts only for
 * the theme offered last. The later tests cover the stored lock values, the scenes behind the
 * cards and the way in from the front end. Here a stored 1 means bought, the opposite of the
 * garage's lock keys.
 */
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Garage;
using Laneshift.Game.Progress;
using Xunit;

namespace Laneshift.Game.Tests.Garage;

/// <summary>The theme screen: locks over the desert and snow themes, the coin check, the buy popup and the purchase.</summary>
public sealed class ThemeShopTests
{
    /// <summary>
    /// A lock of 0 is not written at all, so the key stays missing. Tests that use HasKey to show
    /// that nothing was stored depend on this.
    /// </summary>
    private static GameFixture Screen(int coins, int desertLock = 0, int snowLock = 0) =>
        new(SceneIndex.ThemeScreen, before: p =>
        {
            p.SetInt("coin", coins);
            if (desertLock != 0) p.SetInt("desertlock", desertLock);
            if (snowLock != 0) p.SetInt("snowlock", snowLock);
        });

    /// <summary>
    /// Looked up anew on each use, so it needs a theme screen to be loaded; tests that use it often
    /// keep it in a local.
    /// </summary>
    private static TheamSelection Shop => SceneObject.FindFirst<TheamSelection>()!;

    private static bool Shown(string name) => SceneObject.Find(name) != null;

    private static int Coins(GameFixture run) => run.Host.Prefs.GetInt("coin");

    [Fact]
    public void Buying_the_desert_then_the_snow_in_one_visit_charges_each_once_at_its_own_price_and_saves_each_with_its_coins()
    {
        using var screen = Screen(coins: 5000);
        var shop = Shop;
        Assert.False(shop.desertBtn!.Interactable);
        Assert.Equal("5000", shop.coinTxt!.Text);

        screen.Click("DesertLockButton");
        Assert.True(shop.buyPop!.ActiveSelf);
        Assert.Equal("Buy Amount: " + ThemeScreen.DesertPrice, shop.BuyTxt!.Text);
        // The confirm button must carry one handler only. If a second offer added its handler to
        // the first, one confirm would buy twice.
        Assert.Equal(1, shop.popBuyBtn!.OnClick.Count);
        screen.Click("BuyConfirmButton");
        Assert.False(shop.buyPop.ActiveSelf);
        Assert.False(Shown("DesertLockButton"));
        Assert.True(shop.desertBtn.Interactable);
        Assert.Equal(5000 - ThemeScreen.DesertPrice, Coins(screen));
        Assert.Equal(1, screen.Host.Prefs.GetInt("desertlock"));
        // Both writes are on disk already: a game killed now would find them.
        using (var disk = screen.OpenStoreFileAgain())
        {
            Assert.Equal(5000 - ThemeScreen.DesertPrice, disk.GetInt("coin"));
            Assert.Equal(1, disk.GetInt("desertlock"));
        }

        screen.Click("SnowLockButton");
        Assert.Equal("Buy Amount: " + ThemeScreen.SnowPrice, shop.BuyTxt.Text);
        // Still one handler after a second offer on the same visit: the desert's has been
        // replaced, not joined, by the snow's.
        Assert.Equal(1, shop.popBuyBtn.OnClick.Count);
        screen.Click("BuyConfirmButton");
        // Both prices off the starting 5000, each once; the two labels, the store and the file
        // must agree on it.
        int left = 5000 - ThemeScreen.DesertPrice - ThemeScreen.SnowPrice;
        Assert.Equal(left, Coins(screen));
        Assert.Equal(left.ToString(), shop.coinTxt.Text);
        Assert.Equal(left.ToString(), shop.coinTxtOnUi!.Text);
        Assert.Equal(1, screen.Host.Prefs.GetInt("snowlock"));
        Assert.Equal(1, screen.Host.Prefs.GetInt("desertlock"));
        Assert.Same(screen.Audio.ButtonClick, screen.Audio.sfsSource!.LastOneShot);
        using var again = screen.OpenStoreFileAgain();
        Assert.Equal(left, again.GetInt("coin"));
        Assert.Equal(1, again.GetInt("snowlock"));
    }

    [Fact]
    public void Closing_the_desert_popup_and_confirming_the_snow_buys_only_the_snow_at_its_price()
    {
        using var screen = Screen(coins: 4000);
        var shop = Shop;
        screen.Click("DesertLockButton");
        // Cancelling closes the popup but must also leave no desert purchase waiting behind the
        // confirm button.
        screen.Click("BuyCancelButton");
        Assert.False(shop.buyPop!.ActiveSelf);
        Assert.Equal(4000, Coins(screen));

        screen.Click("SnowLockButton");
        screen.Click("BuyConfirmButton");
        Assert.Equal(4000 - ThemeScreen.SnowPrice, Coins(screen));
        Assert.Equal(1, screen.Host.Prefs.GetInt("snowlock"));
        // The key must be missing, not merely 0, as nothing was ever written for the desert.
        Assert.False(screen.Host.Prefs.HasKey("desertlock"));
        Assert.True(Shown("DesertLockButton"));
        Assert.False(shop.desertBtn!.Interactable);
    }

    [Fact]
    public void With_exactly_the_price_the_theme_is_bought_and_both_labels_show_0()
    {
        // The edge of the coin check: coins equal to the price are enough, and the count goes to
        // 0.
        using var screen = Screen(coins: ThemeScreen.DesertPrice);
        screen.Click("DesertLockButton");
        screen.Click("BuyConfirmButton");
        Assert.Equal(0, Coins(screen));
        Assert.Equal("0", Shop.coinTxt!.Text);
        Assert.Equal("0", Shop.coinTxtOnUi!.Text);
        Assert.Equal(1, screen.Host.Prefs.GetInt("desertlock"));
    }

    [Fact]
    public void Short_of_coins_the_message_names_the_shortfall_with_the_price_and_nothing_opens_or_is_charged()
    {
        using var screen = Screen(coins: 600);
        screen.Click("DesertLockButton");
        Assert.False(Shop.buyPop!.ActiveSelf);
        var message = SceneObject.Find("MessagePopup");
        Assert.NotNull(message);
        // The message gives the price less the 600 coins held, while the amount label gives the
        // full price.
        Assert.Equal(TheamSelection.ShortMessage + (ThemeScreen.DesertPrice - 600) + " Coins", SceneObject.Find("MessageText")!.GetComponent<Label>()!.Text);
        Assert.Equal("Buy Amount " + ThemeScreen.DesertPrice, SceneObject.Find("MessageAmount")!.GetComponent<Label>()!.Text);
        Assert.Equal(600, Coins(screen));
        // The message takes itself down; after 1.1 seconds it can no longer be found.
        screen.Host.StepSeconds(1.1f);
        Assert.Null(SceneObject.Find("MessagePopup"));
    }

    [Fact]
    public void A_theme_priced_0_opens_the_popup_with_no_coins_and_is_bought_for_nothing()
    {
        // A scene index of the test's own, under which it registers a theme screen built with both
        // prices at 0.
        const int free = 90;
        using var screen = new GameFixture(free, content: h => h.Scenes.Register(free, "free themes", _ => ThemeScreen.Build(0, 0)));
        // No coins were stored, so this is the empty count: 0 coins must still cover a price of 0.
        Assert.Equal(0, Coins(screen));
        screen.Click("SnowLockButton");
        Assert.True(Shop.buyPop!.ActiveSelf);
        Assert.Equal("Buy Amount: 0", Shop.BuyTxt!.Text);
        screen.Click("BuyConfirmButton");
        Assert.Equal(0, Coins(screen));
        Assert.Equal(1, screen.Host.Prefs.GetInt("snowlock"));
    }

    /// <summary>
    /// The value 0 stands for a store without the key, since Screen does not write it.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]   // only 1 counts as bought
    [InlineData(0, false)]
    public void A_stored_desert_lock_of_1_at_start_shows_the_desert_usable_without_its_lock(int stored, bool bought)
    {
        using var screen = Screen(coins: 0, desertLock: stored);
        Assert.Equal(bought, Shop.desertBtn!.Interactable);
        Assert.Equal(!bought, Shown("DesertLockButton"));
        // The snow lock does not depend on the desert's stored value.
        Assert.True(Shown("SnowLockButton"));
    }

    [Fact]
    public void A_text_naming_no_theme_stores_nothing_and_a_confirm_for_it_charges_nothing()
    {
        using var screen = Screen(coins: 3000);
        var shop = Shop;
        // Called directly, as no button passes a name like this; an unknown name must not create a
        // key.
        screen.Host.Invoke(() => shop.chekLock("city"));
        Assert.False(screen.Host.Prefs.HasKey("desertlock"));
        Assert.False(screen.Host.Prefs.HasKey("snowlock"));

        screen.Click("DesertLockButton");
        // The popup is open and the buttons passed are the real ones, but the name has a capital D
        // and is not recognised, so the confirm is refused and logged without a charge.
        screen.Host.Invoke(() => shop.BuyConfirm(shop.dersertLockBtn, shop.desertBtn, "Desert"));
        Assert.Equal(3000, Coins(screen));
        Assert.False(screen.Host.Prefs.HasKey("desertlock"));
        Assert.True(Shown("DesertLockButton"));
        Assert.True(screen.Host.Log.Contains("'Desert' is not a theme; nothing was bought"));
    }

    /// <summary>
    /// The city card works with nothing bought; the desert and snow cards need their lock stored as
    /// 1 to be interactable.
    /// </summary>
    [Theory]
    [InlineData("CityButton", SceneIndex.CityDriving, 0)]
    [InlineData("DesertButton", SceneIndex.DesertDriving, 1)]
    [InlineData("SnowButton", SceneIndex.SnowDriving, 1)]
    [InlineData("BackButton", SceneIndex.FrontEnd, 1)]
    public void A_theme_card_starts_its_own_run_and_back_returns_to_the_front_end(string button, int scene, int bought)
    {
        using var screen = Screen(coins: 0, desertLock: bought, snowLock: bought);
        screen.Click(button);
        screen.Host.Frame();
        Assert.Equal(scene, screen.Host.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void Themes_on_the_front_end_leads_to_the_theme_screen_and_the_keyboard_reaches_the_cards()
    {
        using var menu = new GameFixture(SceneIndex.FrontEnd);
        menu.Click("ThemesButton");
        Assert.True(menu.Host.RunUntil(() => menu.Host.Scenes.ActiveScene!.BuildIndex == SceneIndex.ThemeScreen, 600));
        menu.Host.StepFrames(2);
        // The city card has the focus on arrival, without any pointer or arrow key, so Enter alone
        // starts the city run.
        Assert.True(UiQuery.FindButton("CityButton")!.IsFocused);
        menu.Input.Tap(Engine.Input.Key.Enter);
        menu.Host.StepFrames(3);
        Assert.Equal(SceneIndex.CityDriving, menu.Host.Scenes.ActiveScene!.BuildIndex);
    }
}
