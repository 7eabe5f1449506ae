/*
 * Drives one run in the city scene through its pause, exit, intro and game-over states and checks
 * what the back key, Space and the popup buttons do in each. A GameFixture supplies the loaded
 * scene; the tests click widgets by name or call Back, then read popup visibility, the time scale,
 * the engine loop and the music volume. The state they turn on is Hud.isGameoverUI, which blocks
 * pausing while true and is set by the pause popup as well as by a crash. The exit popup stops
 * time but leaves that flag alone. One-shot sound counts show whether a click was heard.
 */
using Laneshift.Game.Content;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Tests.Hud;

public class PauseAndBackKeyTests
{
    [Fact]
    public void Pause_freezes_the_run_and_resume_brings_it_back()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        var audio = run.Audio;
        run.Hud.resumeGamePlay(null, false); // the engine loop is running, as while driving
        Assert.True(run.EngineLoopPlaying);

        run.Click("PauseButton");
        Assert.True(run.PausePopup.ActiveSelf);
        Assert.Equal(0f, run.TimeScale);
        // Pausing raises the same flag a crash does, so while the popup is up a further pause is
        // refused; RESUME has to clear it or the run could not be paused again.
        Assert.True(run.Hud.isGameoverUI);
        Assert.Equal(0f, audio.musicSource!.Volume);
        Assert.False(run.EngineLoopPlaying);

        run.Click("ResumeButton");
        Assert.False(run.PausePopup.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.Hud.isGameoverUI);
        Assert.Equal(0.5f, audio.musicSource.Volume);
        Assert.True(run.EngineLoopPlaying);
    }

    [Fact]
    public void Space_on_the_pause_popup_resumes_without_braking_the_car_and_then_brakes_again()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.SetSpeed(60f);
        run.Click("PauseButton");
        Assert.True(run.PausePopup.ActiveSelf);

        // RESUME has the focus: Space presses it, and held on it reaches the car's brake neither now nor later.
        run.Input.Press(Engine.Input.Key.Space);
        // The key stays down over ten frames with time running again. A single frame of braking
        // would move the speed off 60, so the exact comparison below catches it.
        run.Host.StepFrames(10);
        Assert.False(run.PausePopup.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
        Assert.Equal(60f, run.Car.currentSpeed);
        // The release needs a frame of its own, so that the tap below counts as a new press and
        // not as the one that closed the popup.
        run.Input.Release(Engine.Input.Key.Space);
        run.Host.Frame();

        // With no menu up, Space is the brake again.
        run.Input.Tap(Engine.Input.Key.Space);
        run.Host.StepFrames(3);
        Assert.True(run.Car.currentSpeed < 60f, $"speed {run.Car.currentSpeed}");
        // The lower speed alone could come from coasting; the brake sound as the last one-shot
        // ties it to the brake.
        Assert.Same(run.Audio.carBreak, run.Audio.sfsSource!.LastOneShot);
    }

    /// <summary>
    /// Names the three set-ups of the theory below: a first run whose intro has not appeared yet, a
    /// raised flag with no popup, and a run ended into its popup.
    /// </summary>
    public enum Modal { IntroPending, Crashed, GameOverPopup }

    [Theory]
    [InlineData(Modal.IntroPending)]
    [InlineData(Modal.Crashed)]
    [InlineData(Modal.GameOverPopup)]
    public void The_back_key_does_nothing_while_a_modal_state_is_up(Modal modal)
    {
        using var run = new GameFixture(SceneIndex.CityDriving, firstRun: modal == Modal.IntroPending);
        if (modal == Modal.Crashed) run.Hud.isGameoverUI = true; // as the crash sequence sets it
        if (modal == Modal.GameOverPopup) run.Host.Invoke(() => run.EndRun(0));
        run.Host.StepFrames(2);
        // Read after the set-up instead of assumed, so the check holds whatever scale the state
        // has left.
        float scale = run.TimeScale;

        run.Back();
        Assert.False(run.Hud.Exitpopup!.ActiveSelf);
        Assert.Equal(scale, run.TimeScale);
        // True for GameOverPopup alone: the back key must neither close that popup nor bring it up
        // in the other two states.
        Assert.Equal(modal == Modal.GameOverPopup, run.Hud.gameOver!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_on_the_pause_popup_resumes_as_its_resume_button_does_and_opens_no_exit_popup()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        run.Hud.resumeGamePlay(null, false);
        run.Click("PauseButton");
        // Counted after the pause click, so the one extra sound expected below belongs to the back
        // key.
        int clicks = run.Audio.sfsSource!.OneShotsPlayed;

        run.Back();
        Assert.False(run.PausePopup.ActiveSelf);
        Assert.False(run.Hud.Exitpopup!.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.Hud.isGameoverUI);
        Assert.Equal(0.5f, run.Audio.musicSource!.Volume);
        Assert.True(run.EngineLoopPlaying);
        Assert.Equal(clicks + 1, run.Audio.sfsSource.OneShotsPlayed);
    }

    [Fact]
    public void The_back_key_on_the_first_run_intro_closes_it_as_its_button_does()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, firstRun: true);
        run.Host.AdvanceRealTime(5000);
        // Waits on the condition rather than a fixed number of frames, and fails here if the intro
        // does not come within the limit.
        Assert.True(run.Host.RunUntil(() => run.Hud.IntroMessage!.ActiveSelf, 10));
        run.Host.Frame();
        Assert.Equal(0f, run.TimeScale);

        run.Back();
        Assert.False(run.Hud.IntroMessage!.ActiveSelf);
        Assert.False(run.Hud.Exitpopup!.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.Hud.isGameoverUI);
    }

    [Fact]
    public void The_pause_button_does_nothing_while_a_modal_state_is_up_but_still_clicks()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        // Raising the flag by hand opens no popup and leaves time at 1, so an unchanged scale
        // below shows that the press did not pause. The click sound does not depend on the flag.
        run.Hud.isGameoverUI = true;
        int clicks = run.Audio.sfsSource!.OneShotsPlayed;
        run.Click("PauseButton");
        Assert.False(run.PausePopup.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
        Assert.Equal(clicks + 1, run.Audio.sfsSource.OneShotsPlayed);
    }

    [Fact]
    public void The_back_key_opens_the_exit_popup_and_a_second_one_closes_it_as_its_cancel_button_does()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        run.Hud.resumeGamePlay(null, false);

        run.Back();
        var exit = run.Hud.Exitpopup!;
        Assert.True(exit.ActiveSelf);
        Assert.Equal(0f, run.TimeScale);
        Assert.False(run.EngineLoopPlaying);
        // Unlike the pause popup, this one leaves the flag down, which is what lets PauseScreen
        // still work beneath it.
        Assert.False(run.Hud.isGameoverUI);

        // The exit popup's own operation again shows it again and changes nothing more.
        run.Host.Invoke(run.Hud.ExitPopup);
        Assert.True(exit.ActiveSelf);
        Assert.Equal(0f, run.TimeScale);
        Assert.False(run.Hud.isGameoverUI);
        // The first opening already silenced the engine loop, so the second finds nothing playing
        // and logs this message instead of throwing.
        Assert.True(run.Host.Log.Contains("AudioSource is not playing or is null"));

        run.Back();
        Assert.False(exit.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
        Assert.True(run.EngineLoopPlaying);

        // Nothing is up again: the back key opens it once more.
        run.Back();
        Assert.True(exit.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_exit_popup_leaves_the_modal_flag_as_it_was(bool modal)
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        run.Hud.isGameoverUI = modal;
        run.Hud.ExitPopup();
        Assert.True(run.Hud.Exitpopup!.ActiveSelf);
        Assert.Equal(modal, run.Hud.isGameoverUI);

        // Under the exit popup the pause operation is not blocked by it.
        run.Hud.PauseScreen(run.PausePopup);
        Assert.Equal(!modal, run.PausePopup.ActiveSelf);
        // True on both rows for different reasons: with false, PauseScreen opens the popup and
        // raises the flag; with true, it is refused and the flag stays as set.
        Assert.True(run.Hud.isGameoverUI);
    }

    [Fact]
    public void Quit_on_the_exit_popup_ends_the_game()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        run.Back();
        run.Click("QuitButton");
        Assert.True(run.Host.QuitRequested);
    }

    [Fact]
    public void Home_from_the_pause_popup_goes_to_the_front_end_with_time_and_music_restored()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        // The total is static and outlives the scene, so it starts at a non-zero value to make the
        // reset on the way home visible.
        UiController_PlayArea.coinsShow = 200;
        run.Click("PauseButton");
        run.Click("PauseHomeButton");
        Assert.Equal(Laneshift.Game.Content.SceneIndex.FrontEnd, run.Host.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(1f, run.TimeScale);
        Assert.Equal(0, UiController_PlayArea.coinsShow);
        Assert.Equal(0.5f, run.Audio.musicSource!.Volume);
    }

    [Fact]
    public void Resume_clicks_and_starts_the_engine_loop_looping()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        run.Click("PauseButton");
        var sfx = run.Audio.sfsSource!;
        // Taken after the pause click, so the difference of one is RESUME's own sound. The loop
        // was not started by hand here, so the checks below rest on what RESUME starts.
        int shots = sfx.OneShotsPlayed;
        run.Click("ResumeButton");
        Assert.Equal(shots + 1, sfx.OneShotsPlayed);
        Assert.Same(run.Audio.ButtonClick, sfx.LastOneShot);
        var engine = run.Audio.carAudioSource!;
        Assert.True(engine.IsPlaying);
        Assert.True(engine.Loop, "the engine loop would stop at the end of its clip");
        Assert.Same(run.Audio.carRunningSound, engine.Clip);
    }
}
