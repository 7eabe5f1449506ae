/*
 * Plays the real screens in a headless host: each test builds its own GameFixture at a scene,
 * brings up a popup, sends simulated clicks or keys, steps frames and then checks the outcome.
 * Outcomes are read from the active scene, the stored coins, the focused button, popup visibility
 * or the UI draw list. Input takes effect only as frames run, so each check comes after some
 * stepping. Objects such as the HUD and the event system are reached through static properties, so
 * they are those of the scene running at that moment.
 */
using System.Numerics;
using Laneshift.Engine.Ads;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Tests.Frontend;

/// <summary>
/// One press, one action, played on the real screens: a double-click or a hammered Enter confirms
/// once and stays where it lands; the game-over popup's buttons take no key before they are shown;
/// a key held for driving presses nothing; Escape closes the topmost popup before anything else.
/// </summary>
public sealed class OnePressOneActionTests
{
    private static Vector2 CentreOf(string name) => UiQuery.ScreenCenterOf(UiQuery.Require(name));

    /// <summary>Two clicks at one point, the second going down 133 ms after the first: well within any desktop's double-click time.</summary>
    private static void DoubleClick(GameFixture game, Vector2 at)
    {
        game.Input.Click(at.X, at.Y);
        // Eight frames at the fixture's default 1/60 s make the 133 ms gap; a fixture with another
        // frame time would change it.
        game.Host.StepFrames(8);
        game.Input.Click(at.X, at.Y);
        game.Host.StepFrames(2);
    }

    private static int ActiveScene(GameFixture game) => game.Host.Scenes.ActiveScene!.BuildIndex;

    [Fact]
    public void A_double_click_on_buy_for_the_snow_buys_it_once_and_starts_no_run_on_the_desert_card_beneath()
    {
        using var screen = new GameFixture(SceneIndex.ThemeScreen, before: p =>
        {
            // These writes reach the store before the scene loads, so the screen opens with the
            // coins and the owned desert already in place.
            p.SetInt("coin", 5000);
            p.SetInt("desertlock", 1); // the desert is owned: its card starts a run
        });
        screen.Click("SnowLockButton");
        UiQuery.WaitForPresses(screen.Host);
        // The point is taken while the popup is open, because the second click must hit the same
        // spot after the button has gone.
        var buy = CentreOf("BuyConfirmButton");

        DoubleClick(screen, buy);
        // A full second gives a run wrongly started by the second click time to change the active
        // scene.
        screen.Host.StepSeconds(1f);
        Assert.Equal(SceneIndex.ThemeScreen, ActiveScene(screen));
        // Buying twice would take the price off twice, so the exact balance also proves a single
        // purchase.
        Assert.Equal(5000 - ThemeScreen.SnowPrice, screen.Host.Prefs.GetInt("coin"));
        Assert.Equal(1, screen.Host.Prefs.GetInt("snowlock"));
        // The second click had the desert card to land on.
        Assert.Equal("DesertButton", UiEventSystem.Current!.ButtonAt(buy)!.Name);
    }

    [Fact]
    public void A_double_click_on_home_of_the_game_over_popup_stays_on_the_title()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, settings: new() { ["network"] = "off" });
        // EndRun sets the time scale to 0 before opening the popup, so the reveal has to advance
        // while game time stands still.
        run.Host.Invoke(() => run.EndRun(0));
        Assert.True(run.Host.RunUntil(() => UiEventSystem.Current!.FocusedButton?.Name == "RestartButton", 400));
        run.Host.StepSeconds(0.5f); // the reveal's last button in place
        var home = CentreOf("HomeButton");

        DoubleClick(run, home);
        run.Host.StepSeconds(1f);
        Assert.Equal(SceneIndex.FrontEnd, ActiveScene(run));
        // The second click had something of the title to land on.
        Assert.NotNull(UiEventSystem.Current!.ButtonAt(home));
    }

    [Fact]
    public void Five_quick_enters_on_the_garage_buy_popup_buy_the_colour_once_and_stay_in_the_garage()
    {
        using var g = GameFixture.GarageVisit(before: s => { s.SetInt("FirsttimeCoin", 1); s.SetInt("coin", 5000); });
        g.Click(g.Shop.ColorCells[1].buyButton!);
        Assert.True(g.BuyPopupOpen);
        UiQuery.WaitForPresses(g.Host);
        // The arrow puts the focus on the confirm button, and the assertion makes sure of it;
        // otherwise the Enters below could test some other button.
        g.Input.Tap(Key.LeftArrow);
        g.Host.StepFrames(2);
        Assert.True(UiQuery.FindButton("BuyConfirmButton")!.IsFocused);

        // The first Enter buys and closes the popup, so the other four reach whatever the garage
        // has focused by then.
        for (int i = 0; i < 5; i++)
        {
            g.Input.Tap(Key.Enter);
            g.Host.StepFrames(8); // about 130 ms between Enters
        }
        g.Host.StepSeconds(1f);
        Assert.Equal(SceneIndex.Garage, ActiveScene(g));
        Assert.False(g.BuyPopupOpen);
        Assert.Equal(5000 - g.Items.ColorList[1].BuyAmt, g.Coins);
    }

    [Fact]
    public void During_the_game_over_reveal_no_hidden_button_holds_the_focus_or_takes_enter_or_space()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, settings: new() { ["network"] = "off" });
        // Kept to compare by reference later: a restart brings a new HUD instance, so the same
        // instance means no restart happened.
        var hud = run.Hud;
        run.Host.Invoke(() => run.EndRun(0));
        var restart = hud.restartBtn!;
        var ui = UiEventSystem.Current!;
        int frames = 0;
        // Focus is checked before each frame until the button is fully visible. A key goes down
        // every tenth frame, alternating: Space at 0, Enter at 10, Space at 20.
        while (!WhollyOnScreen(restart) && frames < 400)
        {
            Assert.Null(ui.FocusedButton);
            if (frames % 10 == 0) run.Input.Tap(frames % 20 == 0 ? Key.Space : Key.Enter);
            run.Host.Frame();
            frames++;
        }
        // Guards against an empty test: more than 60 frames means at least seven taps, at frames 0
        // to 60, met the hidden buttons.
        Assert.True(frames > 60, $"the restart button was shown after {frames} frames");
        Assert.Same(hud, UiController_PlayArea.instance);
        Assert.Null(AdvertCard.Showing);

        // Shown: it takes the focus and Enter presses it.
        Assert.True(run.Host.RunUntil(() => restart.IsFocused, 10));
        run.Host.StepSeconds(0.6f);
        run.Input.Tap(Key.Enter);
        run.Host.StepFrames(3);
        Assert.NotSame(hud, UiController_PlayArea.instance);
    }

    private static bool WhollyOnScreen(UiButton button)
    {
        // Only the vertical extent counts, and touching the top or bottom edge still passes.
        var r = button.Rect.ScreenRect;
        return r.Y >= 0f && r.Bottom <= Engine.Hosting.App.ScreenHeight;
    }

    /// <summary>
    /// The two keys could do different harm: Space could press the focused button, and an arrow
    /// could move the focus. Hence the closing checks on both the HUD instance and the focus.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.DownArrow)]
    public void A_key_held_for_driving_through_the_crash_presses_no_button_of_the_game_over_popup(Key key)
    {
        using var run = new GameFixture(SceneIndex.CityDriving, settings: new() { ["network"] = "off" });
        var hud = run.Hud;
        // Press without Release keeps the key down through the driving, the crash and the reveal.
        run.Input.Press(key);
        run.Host.StepFrames(20);
        run.Host.Invoke(() => run.EndRun(0));
        Assert.True(run.Host.RunUntil(() => hud.restartBtn!.IsFocused, 400));
        run.Host.StepFrames(30);
        // Letting go is part of the test, since a button acting on key-up would fire only here.
        run.Input.Release(key);
        run.Host.StepSeconds(1f);
        Assert.Same(hud, UiController_PlayArea.instance);
        Assert.True(hud.restartBtn!.IsFocused, "the focus stays where the reveal put it");
    }

    [Fact]
    public void The_focus_ring_of_restart_goes_under_the_advert_card()
    {
        // The network setting is left at its default here, unlike in the other game-over tests,
        // and the advert card appears.
        using var run = new GameFixture(SceneIndex.CityDriving);
        run.Host.Invoke(() => run.EndRun(300));
        var restart = run.Hud.restartBtn!;
        Assert.True(run.Host.RunUntil(() => restart.IsFocused, 400));
        run.Host.StepSeconds(2f); // the interstitial has loaded
        var ui = UiEventSystem.Current!;
        var r = restart.Rect.ScreenRect;
        // The ring's rectangle is the button's grown by 20 on each side: 200 by 60 becomes 240 by
        // 100.
        var ring = new ScreenRect(r.X - 20, r.Y - 20, r.Width + 40, r.Height + 40);
        ui.RebuildDrawList();
        // The slot is a place in the draw order. In a list of 40 entries, slot 40 draws the ring
        // after everything, while slot 35 draws it just before entry 35.
        Assert.Equal(ui.DrawList.Count, ui.FocusRingSlot(ring)); // nothing over it yet

        run.Host.StepSeconds(0.6f);
        run.Input.Tap(Key.Enter);
        Assert.True(run.Host.RunUntil(() => AdvertCard.Showing is not null, 10));
        run.Host.Frame();
        ui.RebuildDrawList();
        int slot = ui.FocusRingSlot(ring);
        // Either the button under the card lost the focus, or its ring is drawn before the card.
        if (slot >= 0)
            Assert.True(slot < ui.DrawList.Count && ui.DrawList[slot].Canvas!.SortOrder == AdvertCard.SortOrder, $"ring at {slot} of {ui.DrawList.Count}");
        // Rules out the remaining case, a button that is still focused but has no ring slot.
        Assert.False(restart.IsFocused && slot < 0);
    }

    [Fact]
    public void The_focus_ring_of_a_theme_card_goes_under_the_message()
    {
        using var screen = new GameFixture(SceneIndex.ThemeScreen, before: p => p.SetInt("coin", 100));
        screen.Input.Tap(Key.RightArrow);
        screen.Host.StepFrames(2);
        var focused = UiEventSystem.Current!.FocusedButton!;
        Assert.Equal("DesertLockButton", focused.Name);
        screen.Input.Tap(Key.Enter); // too few coins: the message comes up over the card
        screen.Host.StepFrames(2);
        var message = SceneObject.Find("MessagePopup");
        Assert.NotNull(message);

        var ui = UiEventSystem.Current!;
        var r = focused.Rect.ScreenRect;
        ui.RebuildDrawList();
        int slot = ui.FocusRingSlot(new ScreenRect(r.X - 20, r.Y - 20, r.Width + 40, r.Height + 40));
        // A slot equal to the count would draw the ring on top of the message, so it must be
        // strictly below.
        Assert.True(slot >= 0 && slot < ui.DrawList.Count);
        Assert.True(ui.DrawList[slot].Transform.IsChildOf(message!.Transform), $"the ring goes before {ui.DrawList[slot].Name}");
    }

    public enum Menu { Garage, ThemeScreen }

    [Theory]
    [InlineData(Menu.Garage)]
    [InlineData(Menu.ThemeScreen)]
    public void Escape_closes_the_buy_popup_as_cancel_does_then_opens_the_exit_popup_and_then_closes_it(Menu menu)
    {
        // Both menus start with 5000 coins, enough for the buy popup to open instead of the
        // too-few-coins message.
        using var game = menu == Menu.Garage
            ? GameFixture.GarageVisit(before: s => { s.SetInt("FirsttimeCoin", 1); s.SetInt("coin", 5000); })
            : new GameFixture(SceneIndex.ThemeScreen, before: p => p.SetInt("coin", 5000));
        if (menu == Menu.Garage) game.Click(game.Shop.ColorCells[1].buyButton!);
        else game.Click("DesertLockButton");
        // Looked up while open and then held, so its state can still be read once closed. The exit
        // popup is not open yet, so it comes from the manager's field.
        var buy = SceneObject.Find("BuyPopup")!;
        var exit = UiQuery.Require("UIManager").GetComponent<Laneshift.Game.Frontend.UIManager>()!.Exitpopup!;
        Assert.True(buy.ActiveSelf);
        // Counted after the popup has opened, so the opening click is not mistaken for CANCEL's.
        int clicks = game.Audio.sfsSource!.OneShotsPlayed;

        game.Back();
        Assert.False(buy.ActiveSelf);
        Assert.False(exit.ActiveSelf);
        Assert.Equal(5000, game.Host.Prefs.GetInt("coin"));
        Assert.Equal(clicks + 1, game.Audio.sfsSource.OneShotsPlayed); // CANCEL's click

        game.Back();
        Assert.True(exit.ActiveSelf);
        game.Back();
        Assert.False(exit.ActiveSelf);
        // Escape on the exit popup must dismiss it, not confirm the exit.
        Assert.False(game.Host.QuitRequested);
        Assert.Equal(menu == Menu.Garage ? SceneIndex.Garage : SceneIndex.ThemeScreen, ActiveScene(game));
    }

    [Fact]
    public void Escape_on_the_title_opens_the_exit_popup_and_again_closes_it()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd);
        var exit = Laneshift.Game.Frontend.GameManager.Instance!.Exitpopup!;
        game.Back();
        Assert.True(exit.ActiveSelf);
        // The open popup stops game time, so the second Escape must work at scale 0 and bring the
        // scale back to 1.
        Assert.Equal(0f, game.TimeScale);
        game.Back();
        Assert.False(exit.ActiveSelf);
        Assert.Equal(1f, game.TimeScale);
        Assert.True(UiQuery.FindButton("PlayButton")!.IsFocused);
    }
}
