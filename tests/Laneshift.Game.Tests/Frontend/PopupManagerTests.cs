/*
 * Exercises UIManager, the popup manager of menu screens, which is a different class from the
 * UiManager that owns the pause popup. A small scene with one button and the popups is registered
 * beside the game's own and loaded after the front end. Messages reach the manager through the
 * static purchasePopup delegate, which it joins while enabled and leaves when disabled or
 * unloaded. The message popup closes on a timer, so several tests step just short of and just past
 * one second.
 */
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Frontend;

namespace Laneshift.Game.Tests.Frontend;

/// <summary>The popup manager with the menu popups, in a small menu scene of the test's own.</summary>
public class PopupManagerTests
{
    private const int MenuScene = 40;

    /// <summary>A menu screen: a canvas with one button and the popup manager with its popups.</summary>
    internal static void RegisterMenuScene(GameHost host) => host.Scenes.Register(MenuScene, "test menu", _ =>
    {
        // Runs at each load of the scene and not at registration, so loading it again builds a
        // fresh canvas and a fresh manager.
        var canvas = new SceneObject("Menu Canvas");
        canvas.AddComponent<Canvas>();
        Widgets.Button("MenuButton", canvas.Transform, UiLayout.Centred(new System.Numerics.Vector2(300f, 120f)), HudArt.Green, "GO");
        MenuPopups.AddPopupManager(canvas.Transform);
    });

    /// <summary>
    /// Goes through the front end first, because that creates the audio service the click-counting
    /// tests read, and it survives the load. The frame at the end gives the manager its first
    /// update before a test acts.
    /// </summary>
    private static GameFixture StartMenu()
    {
        var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, content: RegisterMenuScene);
        game.Host.LoadScene(MenuScene);
        game.Host.Frame();
        return game;
    }

    /// <summary>
    /// Sends the message as other game code would, through the static delegate. With no enabled
    /// manager the delegate is null and this throws, so a menu must be running.
    /// </summary>
    private static void Message(GameHost host, string text, int amount) =>
        host.Invoke(() => UIManager.purchasePopup!(text, amount));

    [Fact]
    public void A_message_shows_for_one_second_with_its_price_line()
    {
        using var game = StartMenu();
        var ui = UIManager.instance!;
        Message(game.Host, "Please Buy the Car", 2000);
        Assert.True(ui.closePop!.ActiveSelf);
        Assert.Equal("Please Buy the Car", ui.messageTxt!.Text);
        Assert.True(ui.buyAmtClose!.SceneObject.ActiveSelf);
        Assert.Equal("Buy Amount 2000", ui.buyAmtClose.Text);

        // 0.95 s and then 0.1 s more bracket the one-second limit: still shown at 0.95, gone at
        // 1.05.
        game.Host.StepSeconds(0.95f);
        Assert.True(ui.closePop.ActiveSelf);
        game.Host.StepSeconds(0.1f);
        Assert.False(ui.closePop.ActiveSelf);
        Assert.True(game.Host.Log.Contains("Popup closed."));
    }

    [Fact]
    public void A_second_message_within_the_second_is_hidden_by_the_first_ones_timer()
    {
        using var game = StartMenu();
        var ui = UIManager.instance!;
        Message(game.Host, "You Don't have enough Coins", 500);
        // Timeline: first message at 0, second at 0.6, reading at 1.05 after the first timer ran
        // out at 1.0, last reading at 1.65 after the second ran out at 1.6. A new message does not
        // cancel the timer already running.
        game.Host.StepSeconds(0.6f);
        Message(game.Host, "Please Buy the Car", 0);
        Assert.Equal("Please Buy the Car", ui.messageTxt!.Text);

        // One second after the first call the popup goes, though the second message is only 0.4 s old.
        game.Host.StepSeconds(0.45f);
        Assert.False(ui.closePop!.ActiveSelf);
        Assert.Equal(1, game.Host.Log.Count("Popup closed."));
        // The second one's own timer then hides the hidden popup again.
        game.Host.StepSeconds(0.6f);
        Assert.Equal(2, game.Host.Log.Count("Popup closed."));
        Assert.False(ui.closePop.ActiveSelf);
    }

    [Fact]
    public void An_amount_of_0_hides_the_price_line_left_from_an_earlier_message()
    {
        using var game = StartMenu();
        var ui = UIManager.instance!;
        Message(game.Host, "first", 300);
        // Long enough for the first popup to close. Closing hides the popup as a whole, so the
        // price line inside must be hidden explicitly when the next message has amount 0.
        game.Host.StepSeconds(1.2f);
        Message(game.Host, "second", 0);
        Assert.True(ui.closePop!.ActiveSelf);
        Assert.False(ui.buyAmtClose!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_message_without_its_popup_is_an_error_and_no_wait()
    {
        using var game = StartMenu();
        var ui = UIManager.instance!;
        ui.closePop = null;
        Message(game.Host, "lost", 0);
        Assert.True(game.Host.Log.Contains("closePop or messageTxt is not assigned!", LogLevel.Error));
        // The error path must return before the timer starts; otherwise a delay would be left that
        // later tries to hide a missing popup.
        Assert.Equal(0, game.Host.PendingDelays);
    }

    [Fact]
    public void SetBuyAmount_labels_the_buy_popup()
    {
        using var game = StartMenu();
        UIManager.instance!.SetBuyAmount(1500);
        Assert.Equal("Amount: 1500", UIManager.instance.buyAmountTxt!.Text);
    }

    [Fact]
    public void The_back_key_shows_the_exit_popup_and_the_time_scale_stays_1()
    {
        using var game = StartMenu();
        var ui = UIManager.instance!;
        game.Input.Tap(Key.Escape);
        game.Host.Frame();
        Assert.True(ui.Exitpopup!.ActiveSelf);
        // Differs from the front end's own exit popup, which sets the scale to 0. This manager
        // puts the scale back to 1 in its frame, so menu time goes on behind the popup.
        Assert.Equal(1f, GameTime.Scale);

        // CANCEL closes it with the click.
        int clicks = game.Audio.sfsSource!.OneShotsPlayed;
        UiQuery.Click(game.Host, "CancelButton");
        Assert.False(ui.Exitpopup.ActiveSelf);
        Assert.Equal(clicks + 1, game.Audio.sfsSource.OneShotsPlayed);
    }

    [Fact]
    public void A_pause_lasts_until_the_managers_next_frame()
    {
        using var game = StartMenu();
        // Set between frames; the manager's next update overwrites it with 1, so nothing can keep
        // a pause in a scene that has this manager.
        game.Host.Invoke(() => GameTime.Scale = 0f);
        game.Host.Frame();
        Assert.Equal(1f, GameTime.Scale);
    }

    [Fact]
    public void The_notification_reaches_only_enabled_managers()
    {
        using var game = StartMenu();
        Assert.NotNull(UIManager.purchasePopup);
        game.Host.Invoke(() => UIManager.instance!.Enabled = false);
        Assert.Null(UIManager.purchasePopup);
        game.Host.Invoke(() => UIManager.instance!.Enabled = true);
        // One handler after switching off and on again: joining twice would show each message
        // twice and start two timers.
        Assert.Single(UIManager.purchasePopup!.GetInvocationList());

        // Leaving the scene removes it.
        game.Host.LoadScene(SceneIndex.FrontEnd);
        // Read straight after the load. A handler left behind would keep the delegate pointing at
        // a manager whose popups are gone.
        Assert.Null(UIManager.purchasePopup);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_each_scene_registers_its_first()
    {
        using var game = StartMenu();
        var first = UIManager.instance!;
        UIManager? second = null;
        game.Host.Invoke(() => second = new SceneObject("Second").AddComponent<UIManager>());
        game.Host.StepFrames(2);
        Assert.Same(first, UIManager.instance);
        // The extra manager is gone by the component's own null test, the static field still names
        // the first, and a single handler remains, so the newcomer left no subscription behind.
        Assert.True(second == null);
        Assert.Single(UIManager.purchasePopup!.GetInvocationList());

        game.Host.LoadScene(MenuScene);
        game.Host.Frame();
        // The static field must not hold on to the unloaded manager, or the new one would take
        // itself for a duplicate and the scene would have none.
        Assert.NotSame(first, UIManager.instance);
        Assert.NotNull(UIManager.instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Show_hide_and_toggle_work_on_any_element_and_a_missing_one_is_a_debug_line(bool startActive)
    {
        using var game = StartMenu();
        var ui = UIManager.instance!;
        var element = SceneObject.Find("MenuButton")!;
        game.Host.Invoke(() =>
        {
            // Both starting states are run, so the toggle is seen going each way: active to hidden
            // and hidden to active.
            element.SetActive(startActive);
            ui.ToggleUI(element);
        });
        Assert.Equal(!startActive, element.ActiveSelf);
        game.Host.Invoke(() => ui.EnableUI(element));
        Assert.True(element.ActiveSelf);
        game.Host.Invoke(() => ui.DisableUI(element));
        Assert.False(element.ActiveSelf);
        game.Host.Invoke(() =>
        {
            // A missing element is tolerated by all three calls; enabling and disabling each leave
            // their own log line, checked below.
            ui.EnableUI(null);
            ui.DisableUI(null);
            ui.ToggleUI(null);
        });
        Assert.True(game.Host.Log.Contains("Ui element is NULL can't ENABLE"));
        Assert.True(game.Host.Log.Contains("Ui element is NULL can't DISABLE"));
    }

    [Fact]
    public void RestartGame_clicks_and_loads_the_scene()
    {
        using var game = StartMenu();
        // Taken as a starting count because earlier steps may have played effects; exactly one
        // more is expected, from the restart itself.
        int clicks = game.Audio.sfsSource!.OneShotsPlayed;
        game.Host.Invoke(() => UIManager.instance!.RestartGame(SceneIndex.CityDriving));
        game.Host.Frame();
        Assert.Equal(SceneIndex.CityDriving, game.Host.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(clicks + 1, game.Audio.sfsSource.OneShotsPlayed);
    }
}
