/*
 * Checks that P, Pause and the loss of the window focus all pause a moving run just as the pause
 * button does, and that they are refused where the button is. Driving builds a run with its engine
 * loop playing and the car at speed, and Tap sends a key and steps the frames that handle it. Each
 * test then compares popup, time scale, modal flag and click count with what a real button press
 * would leave. Focus loss differs in one way: getting the focus back does not resume.
 */
using Laneshift.Engine.Input;
using Laneshift.Game.Content;

namespace Laneshift.Game.Tests.Hud;

/// <summary>The run's pause from the keyboard (P and Pause) and when the window loses the focus.</summary>
public sealed class PauseKeyTests
{
    /// <summary>
    /// No traffic, so nothing can crash the car and raise the modal flag in the middle of a test.
    /// The caller owns the fixture and disposes it.
    /// </summary>
    private static GameFixture Driving()
    {
        var run = GameFixture.CityRun(traffic: false);
        run.Hud.resumeGamePlay(null, false); // the engine loop is running, as while driving
        run.Car.isMoveCar = true;
        run.SetSpeed(60f);
        return run;
    }

    /// <summary>
    /// Steps two frames after the key so that its effect is in place before the caller asserts.
    /// </summary>
    private static void Tap(GameFixture run, Key key)
    {
        run.Input.Tap(key);
        run.Host.StepFrames(2);
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Pause)]
    public void The_pause_key_presses_the_pause_button_and_again_resumes(Key key)
    {
        using var run = Driving();
        int clicks = run.Audio.sfsSource!.OneShotsPlayed;
        Tap(run, key);
        Assert.True(run.PausePopup.ActiveSelf);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Hud.isGameoverUI);
        Assert.False(run.EngineLoopPlaying);
        // One more click sound shows that the key goes through the button's path, rather than
        // merely showing the popup.
        Assert.Equal(clicks + 1, run.Audio.sfsSource.OneShotsPlayed);

        Tap(run, key);
        Assert.False(run.PausePopup.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.Hud.isGameoverUI);
        Assert.True(run.EngineLoopPlaying);
        Assert.Equal(0.5f, run.Audio.musicSource!.Volume);
    }

    [Fact]
    public void The_pause_key_does_nothing_over_the_exit_popup_or_while_the_pause_button_is_blocked()
    {
        using var run = Driving();
        run.Back();
        Assert.True(run.Hud.Exitpopup!.ActiveSelf);
        // Time is stopped here but the modal flag is down, so the open exit popup itself has to
        // block the key.
        Tap(run, Key.P);
        Assert.False(run.PausePopup.ActiveSelf);
        // Closes the exit popup first, so that the second half tests the flag alone.
        run.Back();
        Assert.False(run.Hud.Exitpopup.ActiveSelf);

        run.Hud.isGameoverUI = true; // as the crash sequence sets it
        Tap(run, Key.P);
        Assert.False(run.PausePopup.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
    }

    [Fact]
    public void Losing_the_window_focus_during_a_run_pauses_it_and_the_player_resumes()
    {
        using var run = Driving();
        int clicks = run.Audio.sfsSource!.OneShotsPlayed;
        run.Input.SetWindowFocused(false);
        run.Host.StepFrames(2);
        Assert.True(run.PausePopup.ActiveSelf);
        Assert.Equal(0f, run.TimeScale);
        Assert.False(run.EngineLoopPlaying);
        // Sampled once paused; it serves as the mark for standing still below and for moving on
        // after RESUME.
        float covered = run.Car.DistanceCovered;

        // Unattended, the run stays where it was: one pause, not one a frame.
        run.Host.StepSeconds(3f);
        Assert.Equal(covered, run.Car.DistanceCovered);
        // The window has been unfocused for three seconds of frames, yet the count is up by one:
        // the pause comes from losing the focus, not from being without it.
        Assert.Equal(clicks + 1, run.Audio.sfsSource.OneShotsPlayed);

        // The focus back does not resume by itself; RESUME does.
        run.Input.SetWindowFocused(true);
        run.Host.StepFrames(2);
        Assert.True(run.PausePopup.ActiveSelf);
        run.Click("ResumeButton");
        Assert.Equal(1f, run.TimeScale);
        run.Host.StepSeconds(0.5f);
        Assert.True(run.Car.DistanceCovered > covered, $"{run.Car.DistanceCovered} m after resuming at {covered} m");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_the_focus_while_the_pause_button_is_blocked_opens_no_pause_popup_and_clicks_nothing(bool crashed)
    {
        // Crashed: the game-over popup is up. Not crashed: the first run's first seconds, before its intro.
        using var run = new GameFixture(SceneIndex.CityDriving, firstRun: !crashed, settings: new() { ["network"] = "off" });
        // With crashed true the run ends into its popup; with false nothing is done, and firstRun
        // leaves the intro still to come.
        if (crashed) run.Host.Invoke(() => run.EndRun(0));
        run.Host.StepFrames(2);
        int clicks = run.Audio.sfsSource!.OneShotsPlayed;
        run.Input.SetWindowFocused(false);
        // Thirty frames, so that a pause arriving late would show too.
        run.Host.StepFrames(30);
        Assert.False(run.PausePopup.ActiveSelf);
        // The game-over popup stays as the set-up left it: up when crashed, absent on the first
        // run.
        Assert.Equal(crashed, run.Hud.gameOver!.ActiveSelf);
        Assert.Equal(clicks, run.Audio.sfsSource.OneShotsPlayed);
    }
}
