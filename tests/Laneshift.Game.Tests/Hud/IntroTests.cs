/*
 * Follows the first-run intro and the state in which a driving scene begins. On a fresh store the
 * HUD raises isGameoverUI at once, waits five seconds, then shows the message and freezes time
 * until its close button is clicked. Closing it clears the flag, sets time running and starts the
 * engine loop. A stored mark keeps the intro out of later runs, and the remaining tests cover a
 * game over during the wait, the coin counters and the sounds.
 */
using Laneshift.Game.Content;
using Laneshift.Engine.Storage;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Hud;

public class IntroTests
{
    [Fact]
    public void First_run_blocks_back_key_and_pause_for_five_seconds_then_freezes_until_closed()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, firstRun: true);
        var hud = run.Hud;
        Assert.True(hud.isGameoverUI);
        // The mark is set as the scene starts, not when the message is shown or closed.
        Assert.Equal(1, run.Host.Prefs.GetInt(StoredKeys.FirstInro, 0));

        run.Back();
        run.Click("PauseButton");
        // The back key and the click have already used a few frames, so 4.8 s stops just short of
        // the five-second wait and the next 0.3 s crosses it.
        run.Host.StepSeconds(4.8f);
        Assert.False(hud.Exitpopup!.ActiveSelf);
        Assert.False(run.PausePopup.ActiveSelf);
        Assert.False(hud.IntroMessage!.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);

        run.Host.StepSeconds(0.3f);
        Assert.True(hud.IntroMessage.ActiveSelf);
        Assert.Equal(0f, run.TimeScale);
        run.Host.StepSeconds(2f); // stays until closed
        Assert.True(hud.IntroMessage.ActiveSelf);

        run.Click("IntroCloseButton");
        Assert.False(hud.IntroMessage.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
        Assert.False(hud.isGameoverUI);
        Assert.True(run.EngineLoopPlaying); // started even though nothing has driven yet

        run.Back();
        Assert.True(hud.Exitpopup.ActiveSelf);
    }

    [Fact]
    public void Later_runs_show_no_intro()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, firstRun: true);
        run.Host.StepSeconds(5.2f);
        run.Click("IntroCloseButton");

        // The reload keeps the same host and store, so the second HUD finds the mark set by the
        // first.
        run.Hud.RestartGame(Laneshift.Game.Content.SceneIndex.CityDriving);
        run.Host.StepFrames(2);
        var second = run.Hud;
        Assert.False(second.isGameoverUI);
        run.Host.StepSeconds(7f);
        Assert.False(second.IntroMessage!.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
    }

    [Fact]
    public void The_intro_still_comes_over_a_game_over_that_came_first_and_closing_it_leaves_the_popup_up()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, firstRun: true, before: p => p.SetInt("coin", 40));
        run.Host.StepSeconds(2f);
        run.EndRun(runCoins: 0);
        // 2 + 3.2 = 5.2 s: the intro's wait goes on counting although the game over froze scaled
        // time in between.
        run.Host.StepSeconds(3.2f);
        var hud = run.Hud;
        Assert.True(hud.IntroMessage!.ActiveSelf);
        Assert.True(hud.gameOver!.ActiveSelf);

        run.Click("IntroCloseButton");
        Assert.False(hud.IntroMessage.ActiveSelf);
        Assert.True(hud.gameOver.ActiveSelf);
        Assert.Equal(1f, run.TimeScale);
        Assert.False(hud.isGameoverUI);
        Assert.True(run.EngineLoopPlaying);
    }

    [Fact]
    public void Every_run_starts_with_no_run_coins_and_the_stored_total_shown()
    {
        // The count is static and outlives any one HUD, so a leftover 700 must be cleared when the
        // scene starts.
        UiController_PlayArea.coinsShow = 700;
        using var run = new GameFixture(SceneIndex.CityDriving, before: p => p.SetInt("coin", 1234));
        Assert.Equal(0, UiController_PlayArea.coinsShow);
        Assert.Equal("1234", run.Hud.CoinText!.Text);
        Assert.Same(run.Hud, UiController_PlayArea.instance);
    }

    [Fact]
    public void The_intro_silences_the_engine_when_it_comes_up_and_its_close_button_clicks()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, firstRun: true);
        run.Input.Press(Engine.Input.Key.D);   // driving: the engine loop runs
        run.Host.Frame();
        run.Input.Release(Engine.Input.Key.D);
        Assert.True(run.EngineLoopPlaying);
        Assert.True(run.Host.RunUntil(() => run.Hud.IntroMessage!.ActiveSelf, 400));
        Assert.False(run.EngineLoopPlaying);

        var sfx = run.Audio.sfsSource!;
        int shots = sfx.OneShotsPlayed;
        run.Click("IntroCloseButton");
        // Counted from just before the click, so the close button must add exactly one sound.
        Assert.Equal(shots + 1, sfx.OneShotsPlayed);
        Assert.Same(run.Audio.ButtonClick, sfx.LastOneShot);
        Assert.Equal(0.4f, sfx.Volume);
    }
}
