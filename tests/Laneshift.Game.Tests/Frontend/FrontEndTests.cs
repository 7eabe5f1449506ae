/*
 * Drives the title screen through real clicks and key taps in the headless host and checks the
 * audio objects, the stored switches, the focus, the time scale and the active scene. Most tests
 * build a first-run fixture at the front end, act through UiQuery.Click or Tap, and step a few
 * frames before asserting. In the store a switch value of 1 means off and 0 means on. Several
 * tests follow objects across scene loads: the audio service and the pause popup survive, while
 * the game manager belongs to its scene. Objects removed by the engine compare equal to null even
 * when a C# reference remains, and the tests use that to detect removal.
 */
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Frontend;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Frontend;

/// <summary>The front end as a player meets it: the switches, the links, the back key, quitting and the scene loads.</summary>
public class FrontEndTests
{
    /// <summary>
    /// Read afresh on each use, because leaving the front end removes the manager.
    /// </summary>
    private static GameManager Manager => GameManager.Instance!;

    /// <summary>
    /// Steps two frames after the key, so that both the press and what it causes, such as a popup
    /// taking the focus, are done before the caller asserts.
    /// </summary>
    private static void Tap(GameFixture game, Key key)
    {
        game.Input.Tap(key);
        game.Host.StepFrames(2);
    }

    /// <summary>
    /// The clip assigned below matters: with a running sound loaded, switching effects back on
    /// could start the engine loop, and the test demands that it stays silent.
    /// </summary>
    [Fact]
    public void Effects_switched_off_then_on_activate_the_sources_without_starting_them()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        var audio = game.Audio;
        game.Host.Invoke(() => audio.carAudioSource!.Clip = audio.carRunningSound); // the engine loop of an earlier run

        UiQuery.Click(game.Host, "SoundOnButton");
        // The default passed is the opposite of the expected value, so a missing key fails the
        // check. The same is done with 1 when 0 is expected.
        Assert.Equal(1, game.Host.Prefs.GetInt("sfxSound", 0));
        Assert.False(audio.sfsSource!.SceneObject.ActiveSelf);
        Assert.False(audio.carAudioSource!.SceneObject.ActiveSelf);
        Assert.True(SceneObject.Find("SoundOffButton") is not null);
        // Find serves as a visibility check: the button that was swapped out is not found.
        Assert.Null(SceneObject.Find("SoundOnButton"));

        UiQuery.Click(game.Host, "SoundOffButton");
        Assert.Equal(0, game.Host.Prefs.GetInt("sfxSound", 1));
        Assert.True(audio.sfsSource.SceneObject.ActiveSelf);
        Assert.True(audio.carAudioSource.SceneObject.ActiveSelf);
        Assert.False(audio.carAudioSource.IsPlaying);
        Assert.NotNull(SceneObject.Find("SoundOnButton"));

        // The next effect plays as usual.
        int played = audio.sfsSource.OneShotsPlayed;
        // The counter is cumulative, so the effect is measured as one more than before.
        game.Host.Invoke(() => audio.Playsfx(audio.ButtonClick, 0.4f));
        Assert.Equal(played + 1, audio.sfsSource.OneShotsPlayed);
        Assert.True(audio.sfsSource.IsPlaying);
    }

    /// <summary>
    /// The intro is marked as already seen, so that it can't pause the run. The test then walks
    /// from the title through the garage into the city with one audio source.
    /// </summary>
    [Fact]
    public void Music_switched_off_in_the_front_end_stays_off_in_the_run_through_pause_and_resume()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, before: store => store.SetInt("FirstInro", 1));
        var music = game.Audio.musicSource!;
        Assert.True(music.IsPlaying);
        UiQuery.Click(game.Host, "MusicOnButton");
        Assert.False(music.IsPlaying);
        Assert.Equal(1, game.Host.Prefs.GetInt("bgSound", 0));

        UiQuery.Click(game.Host, "PlayButton");
        game.Host.StepFrames(3);
        Assert.Equal(SceneIndex.Garage, game.Host.Scenes.ActiveScene!.BuildIndex);
        UiQuery.Click(game.Host, "DriveButton");
        game.Host.StepFrames(3);
        Assert.Equal(SceneIndex.CityDriving, game.Host.Scenes.ActiveScene!.BuildIndex);
        UiQuery.Click(game.Host, "PauseButton");
        Assert.Equal(0f, music.Volume);
        UiQuery.Click(game.Host, "ResumeButton");
        // Resume restores the volume to 0.5 even with the music off, so volume alone doesn't tell
        // whether music is heard. The source must stay stopped and inactive.
        Assert.Equal(0.5f, music.Volume);
        Assert.False(music.IsPlaying);
        Assert.False(music.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Only 0 and 1 are switch states. A stored 2 matches neither, so sources and buttons keep the
    /// state the scene gave them.
    /// </summary>
    [Fact]
    public void Stored_switch_values_of_2_change_nothing_at_start()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, before: store =>
        {
            store.SetInt("sfxSound", 2);
            store.SetInt("bgSound", 2);
        });
        var audio = game.Audio;
        Assert.True(audio.musicSource!.IsPlaying);
        Assert.True(audio.sfsSource!.SceneObject.ActiveSelf);
        Assert.True(audio.carAudioSource!.SceneObject.ActiveSelf);
        // The switches show what the scene built: both "on" looks.
        Assert.NotNull(SceneObject.Find("MusicOnButton"));
        Assert.NotNull(SceneObject.Find("SoundOnButton"));
        Assert.Null(SceneObject.Find("MusicOffButton"));
        Assert.Null(SceneObject.Find("SoundOffButton"));
    }

    /// <summary>
    /// Here both switches are stored as off before the scene loads, so the sources and button looks
    /// must follow without a click.
    /// </summary>
    [Fact]
    public void Stored_switches_off_are_applied_at_start()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, before: store =>
        {
            store.SetInt("sfxSound", 1);
            store.SetInt("bgSound", 1);
        });
        game.Host.Frame();
        var audio = game.Audio;
        Assert.False(audio.musicSource!.IsPlaying);
        Assert.False(audio.sfsSource!.SceneObject.ActiveSelf);
        Assert.NotNull(SceneObject.Find("MusicOffButton"));
        Assert.NotNull(SceneObject.Find("SoundOffButton"));
        Assert.Equal(1f, GameTime.Scale);
    }

    /// <summary>
    /// A duplicate manager must give way to the first, yet its start still applies the stored
    /// switches to the buttons it holds.
    /// </summary>
    [Fact]
    public void A_second_game_manager_removes_its_object_but_still_applies_the_switches_once()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        var first = Manager;
        GameManager? second = null;
        SceneObject? musicOff = null;
        game.Host.Invoke(() =>
        {
            // Writes the store directly, without a click, so the music is still playing. Only the
            // second manager's start can then silence it.
            game.Host.Prefs.SetInt("bgSound", 1);
            var o = new SceneObject("Second GameManager");
            second = o.AddComponent<GameManager>();
            var off = new SceneObject("Second Music Off").AddComponent<UiButton>();
            // Starts hidden, so finding it active later proves that the second manager, the only
            // one given this button, switched it on.
            off.SceneObject.SetActive(false);
            second.bgBtnOff = off;
            musicOff = off.SceneObject;
        });
        game.Host.StepFrames(2);
        // The variable was assigned above, so null here means that the engine removed the
        // component.
        Assert.True(second == null);
        Assert.Same(first, GameManager.Instance);
        Assert.False(game.Audio.musicSource!.IsPlaying);
        Assert.True(musicOff!.ActiveSelf);
    }

    [Fact]
    public void A_link_opens_in_the_browser_and_other_schemes_are_refused()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        // The headless platform records addresses instead of opening a browser.
        var platform = (HeadlessPlatform)game.Host.Platform;
        UiQuery.Click(game.Host, "RateButton");
        Assert.Equal(new[] { new Uri(FrontEndScene.RateUrl) }, platform.OpenedUrls);

        // Five inputs: three well-formed addresses with other schemes, one text that is no
        // address, and an empty string. Each must be refused with a warning of its own, hence the
        // count of 5 below.
        foreach (var bad in new[] { "file:///etc/passwd", "javascript:alert(1)", "ftp://example.org/x", "not a url", "" })
            game.Host.Invoke(() => Manager.AddLinkOnButton(bad));
        // Still only the address from the rate button.
        Assert.Single(platform.OpenedUrls);
        Assert.Equal(5, game.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("not opening")));
    }

    [Fact]
    public void The_back_key_opens_the_exit_popup_paused_and_cancel_goes_on()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        Tap(game, Key.Escape);
        Assert.True(Manager.Exitpopup!.ActiveSelf);
        Assert.Equal(0f, GameTime.Scale);
        // The popup takes the keyboard: CANCEL is its default.
        Assert.True(UiQuery.FindButton("CancelButton")!.IsFocused);
        // Enter presses whatever has the focus, so this works only because the popup gave it to
        // CANCEL. Closing must hand the focus back to PLAY.
        Tap(game, Key.Enter);
        Assert.False(Manager.Exitpopup.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
        Assert.False(game.Host.QuitRequested);
        Assert.True(UiQuery.FindButton("PlayButton")!.IsFocused);
    }

    /// <summary>
    /// Changes a switch first, then quits by keyboard alone: Escape opens the popup on CANCEL, the
    /// left arrow moves to QUIT and Space presses it.
    /// </summary>
    [Fact]
    public void Quit_on_the_exit_popup_ends_the_game_and_the_store_keeps_the_switches()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        UiQuery.Click(game.Host, "MusicOnButton");
        Tap(game, Key.Escape);
        Tap(game, Key.LeftArrow);
        Assert.True(UiQuery.FindButton("QuitButton")!.IsFocused);
        Tap(game, Key.Space);
        Assert.True(game.Host.QuitRequested);
        // The host is closed before the file is opened again, so the check reads what a later
        // launch would find, not the live store.
        game.Host.Dispose();
        using var store = game.OpenStoreFileAgain();
        Assert.Equal(1, store.GetInt("bgSound", 0));
    }

    /// <summary>
    /// The expectations are computed from SceneTable, so the test holds whether or not the garage
    /// and theme scenes are in the build.
    /// </summary>
    [Fact]
    public void PLAY_goes_to_the_run_while_the_build_has_no_garage_and_the_themes_button_is_hidden_without_the_theme_screen()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        Assert.Equal(SceneTable.Contains(SceneIndex.ThemeScreen), SceneObject.Find("ThemesButton") is not null);
        int clicks = game.Audio.sfsSource!.OneShotsPlayed;
        // Enter on the title presses PLAY, its default button, with the click.
        Assert.True(UiQuery.FindButton("PlayButton")!.IsFocused);
        Tap(game, Key.Enter);
        game.Host.Frame();
        int expected = SceneTable.Contains(SceneIndex.Garage) ? SceneIndex.Garage : SceneIndex.CityDriving;
        Assert.Equal(expected, game.Host.Scenes.ActiveScene!.BuildIndex);
        // The count carries on across the scene change because the audio service survives it; the
        // manager checked next does not.
        Assert.Equal(clicks + 1, game.Audio.sfsSource.OneShotsPlayed);
        Assert.True(Manager == null);
    }

    /// <summary>
    /// PLAY has the focus at the start. The arrows are checked step by step, Tab only by the set of
    /// buttons it reaches.
    /// </summary>
    [Fact]
    public void Tab_and_the_arrows_move_the_focus_over_the_title_buttons()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        var play = UiQuery.FindButton("PlayButton")!;
        Tap(game, Key.LeftArrow);
        Assert.False(play.IsFocused);
        Assert.Equal("MusicOnButton", UiEventSystem.Current!.FocusedButton!.Name); // the nearer of the two switches
        Tap(game, Key.DownArrow);
        Assert.Equal("SoundOnButton", UiEventSystem.Current.FocusedButton!.Name);
        Tap(game, Key.DownArrow);                                                    // nothing further down
        Assert.Equal("SoundOnButton", UiEventSystem.Current.FocusedButton!.Name);
        Tap(game, Key.RightArrow);
        Assert.Equal("PlayButton", UiEventSystem.Current.FocusedButton!.Name);
        var seen = new HashSet<string>();
        // Eight presses are more than the five buttons required below. Superset allows further
        // buttons in seen, such as the themes one, and order isn't checked.
        for (int i = 0; i < 8; i++)
        {
            Tap(game, Key.Tab);
            seen.Add(UiEventSystem.Current.FocusedButton!.Name);
        }
        Assert.Superset(new HashSet<string> { "PlayButton", "MusicOnButton", "SoundOnButton", "RateButton", "MoreButton" }, seen);
        // A click moves the focus to what it clicked.
        UiQuery.Click(game.Host, "MoreButton");
        Assert.Equal("MoreButton", UiEventSystem.Current.FocusedButton!.Name);
    }

    [Fact]
    public void Loading_the_front_end_three_times_leaves_one_audio_service_and_one_pause_popup()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        var audio = game.Audio;
        var pause = UiManager.instance!;
        // Two loads after the one the fixture made give three in all.
        for (int i = 0; i < 2; i++)
        {
            game.Host.LoadScene(SceneIndex.FrontEnd);
            game.Host.StepFrames(2);
        }
        Assert.Single(SceneObject.FindAll<AudioManager>(includeInactive: true));
        Assert.Single(SceneObject.FindAll<UiManager>(includeInactive: true));
        // The first instances must be the survivors: the copies built by later loads give way, so
        // references held elsewhere stay valid.
        Assert.Same(audio, AudioManager.Instance);
        Assert.Same(pause, UiManager.instance);
        Assert.NotNull(GameManager.Instance);
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_pause_popup_survives_into_the_run()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        var pause = UiManager.instance!;
        game.Host.LoadScene(SceneIndex.CityDriving);
        game.Host.Frame();
        Assert.Same(pause, UiManager.instance);
        // Same compares references only and would pass for a removed object; this comparison also
        // shows that the popup is still alive.
        Assert.True(pause != null);
    }

    /// <summary>
    /// The same call has two outcomes, chosen by what isPopOpen was last told. Untold, it hides the
    /// popup and sets the time scale to 1; after isPopOpen(true) it shows the popup and sets 0.
    /// </summary>
    [Fact]
    public void A_pauseResumePop_before_any_isPopOpen_hides_the_popup_and_lets_time_run()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        var pause = UiManager.instance!;
        var popup = pause.popOpen!;
        game.Host.Invoke(() =>
        {
            // Starts from the opposite state, shown and paused, so that hiding and resuming are
            // visible changes.
            popup.SetActive(true);
            GameTime.Scale = 0f;
            pause.pauseResumePop(popup);
        });
        Assert.False(popup.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);

        game.Host.Invoke(() =>
        {
            pause.isPopOpen(true);
            pause.pauseResumePop(popup);
        });
        Assert.True(popup.ActiveSelf);
        Assert.Equal(0f, GameTime.Scale);
        // Its RESUME takes the keyboard.
        game.Host.Frame();
        Assert.True(UiQuery.FindButton("PersistentResumeButton")!.IsFocused);
        Tap(game, Key.Enter);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
    }

    /// <summary>
    /// Unlike the audio service and the game manager, the newcomer wins here: the second controller
    /// removes the first.
    /// </summary>
    [Fact]
    public void Of_two_scene_controllers_the_second_removes_the_first_and_only_the_second_loads()
    {
        // An extra scene registered only for this test; its builder adds the two controllers in a
        // fixed order.
        const int scene = 42;
        SceneController? first = null, second = null;
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, content: h => h.Scenes.Register(scene, "two switchers", _ =>
        {
            first = new SceneObject("First Switcher").AddComponent<SceneController>();
            second = new SceneObject("Second Switcher").AddComponent<SceneController>();
        }));
        game.Host.LoadScene(scene);
        game.Host.StepFrames(2);
        Assert.True(first == null);
        Assert.True(second != null);
        // The static instance reads as null although the second controller lives, so the load
        // below goes through the local reference.
        Assert.True(SceneController.instance == null);
        game.Host.Invoke(() => second!.changeScene(SceneIndex.CityDriving));
        game.Host.Frame();
        Assert.Equal(SceneIndex.CityDriving, game.Host.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void Enter_on_the_game_over_popup_restarts_the_run()
    {
        // Offline: the restart loads at once instead of after the advert the reveal's wait let load.
        using var run = new GameFixture(SceneIndex.CityDriving, settings: new() { ["network"] = "off" });
        // Taken before the run ends, so that a different instance afterwards proves a real reload
        // and not just a closed popup.
        var hud = run.Hud;
        run.Host.Invoke(() => run.EndRun(0));
        run.Host.Frame();
        // RESTART takes the focus once the reveal has brought it on screen.
        Assert.True(run.Host.RunUntil(() => UiEventSystem.Current!.FocusedButton?.Name == "RestartButton", 300));
        run.Input.Tap(Key.Enter);
        run.Host.StepFrames(3);
        Assert.NotSame(hud, UiController_PlayArea.instance);
        Assert.Equal(SceneIndex.CityDriving, run.Host.Scenes.ActiveScene!.BuildIndex);
        // The new run must have its clock running again, whatever the popup did to time.
        Assert.Equal(1f, GameTime.Scale);
    }

    /// <summary>
    /// With nothing focused, keys such as Enter or Space can't press a HUD button during the run.
    /// </summary>
    [Fact]
    public void While_driving_no_button_has_the_focus()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        run.Host.StepFrames(2);
        Assert.Null(UiEventSystem.Current!.FocusedButton);
    }
}
