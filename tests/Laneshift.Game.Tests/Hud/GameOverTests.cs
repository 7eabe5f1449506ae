/*
 * Plays the game-over popup in a city run and checks its layout, its buttons and their dealings
 * with the adverts. Each test ends the run by hand through EndRun, which leaves the time scale at
 * 0, and then steps the host past the reveal so that the buttons are in place before they are
 * clicked. Results are read from the HUD, the active scene, the time scale and the log.
 */
using System.Numerics;
using Laneshift.Engine.Ads;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Ads;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Tests.Hud;

public class GameOverTests
{
    private static Vector2 At(UiButton? button) => button!.GetComponent<UiRect>()!.AnchoredPosition;

    /// <summary>
    /// With coins to multiply or not, the layout differs: a run of 300 shows four buttons ending
    /// with the reward button at 520, while a run of 0 shows three, spread wider, and finishes 0.2
    /// s sooner.
    /// </summary>
    [Theory]
    [InlineData(300, true, -580f, -210f, 160f, 3.4f)]
    [InlineData(0, false, -383f, 0f, 357f, 3.2f)]
    public void The_reveal_plays_at_time_scale_zero_and_ends_on_the_layout_for_the_run(
        int runCoins, bool rewardShown, float restartX, float garageX, float homeX, float seconds)
    {
        using var run = new GameFixture(SceneIndex.CityDriving, before: p => p.SetInt("coin", 900));
        var hud = run.Hud;
        // The rows slide in sideways only, so their heights are taken before the reveal and must
        // be the same after it.
        var rowYs = hud.gameOverTxt.Select(l => l.Rect.AnchoredPosition.Y).ToArray();
        double scaledTime = GameTime.Time;

        run.EndRun(runCoins);
        Assert.True(hud.gameOver!.ActiveSelf);
        Assert.Equal(runCoins.ToString(), hud.CoinCollecteTxt!.Text);
        // The total shows the 900 coins from the store, without the 300 of this run.
        Assert.Equal("900", hud.YourFinalTxt!.Text);
        Assert.Equal(rewardShown, hud.AddBtn!.SceneObject.ActiveSelf);
        Assert.True(hud.AddBtn.Interactable);

        // The last button is still on its way just before the reveal's end.
        run.Host.StepSeconds(seconds - 0.1f);
        var last = rewardShown ? hud.AddBtn : hud.HomeBtn;
        Assert.NotEqual(new Vector2(rewardShown ? 520f : homeX, -420f), At(last));

        // The two steps add up to 0.05 s past the end, for example 3.3 + 0.15 = 3.45 against 3.4.
        run.Host.StepSeconds(0.15f);
        Assert.Equal(0f, GameTime.Scale);
        // Scaled time has not moved at all, so the reveal must have run on unscaled time.
        Assert.Equal(scaledTime, GameTime.Time);
        Assert.Equal(new Vector2(0f, 100f), hud.YourText!.Rect.AnchoredPosition);
        for (int i = 0; i < hud.gameOverTxt.Length; i++)
            Assert.Equal(new Vector2(-323f, rowYs[i]), hud.gameOverTxt[i].Rect.AnchoredPosition);
        Assert.Equal(new Vector2(restartX, -420f), At(hud.restartBtn));
        Assert.Equal(new Vector2(garageX, -420f), At(hud.GarageBtn));
        Assert.Equal(new Vector2(homeX, -420f), At(hud.HomeBtn));
        if (rewardShown) Assert.Equal(new Vector2(520f, -420f), At(hud.AddBtn));
    }

    [Fact]
    public void Restart_reloads_the_scene_without_adverts_and_home_goes_to_the_front_end()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, settings: new() { ["network"] = "off" });
        var first = run.Hud;
        run.EndRun(runCoins: 0);
        run.Host.StepSeconds(3.5f);

        run.Click("RestartButton");
        Assert.True(run.Host.Log.Contains("No internet or Mobile Ads not initialized."));
        // A different HUD object shows that the scene was really loaded again, which the build
        // index alone could not tell.
        Assert.NotSame(first, run.Hud);
        Assert.Equal(SceneIndex.CityDriving, run.Host.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(0f, run.TimeScale); // the new run's car sets it back to 1

        run.EndRun(runCoins: 100);
        run.Host.StepSeconds(3.5f);
        run.Click("HomeButton");
        Assert.Equal(SceneIndex.FrontEnd, run.Host.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(1f, run.TimeScale);
        Assert.Equal(0, UiController_PlayArea.coinsShow);
    }

    [Fact]
    public void Garage_button_asks_for_the_garage_with_time_running_and_run_coins_cleared()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        run.EndRun(runCoins: 200);
        run.Host.StepSeconds(3.5f);
        // The button is greyed out while the build has no garage; its operation still does its part.
        Assert.Equal(run.Host.Scenes.IsRegistered(SceneIndex.Garage), run.Hud.GarageBtn!.Interactable);
        // Calls the operation directly, because a click would depend on the button being enabled.
        run.Host.Invoke(() => run.Hud.GameOverBtn(SceneIndex.Garage));
        run.Host.Frame();
        Assert.Equal(1f, run.TimeScale);
        Assert.Equal(0, UiController_PlayArea.coinsShow);
        bool garageLoaded = run.Host.Scenes.ActiveScene!.BuildIndex == SceneIndex.Garage;
        // Either outcome is accepted: the garage is loaded, or the log says that its scene is not
        // in the build.
        Assert.True(garageLoaded || run.Host.Log.Contains("scene 1 is not in the build"));
    }

    [Fact]
    public void Without_a_network_the_adverts_are_not_asked()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, settings: new() { ["network"] = "off" });
        var adverts = AddmobAdds.instance!;
        // Waits until both adverts are ready, so that when none is shown the cause is the network
        // setting and not an advert still loading.
        Assert.True(run.Host.RunUntil(() => adverts.CanShowRewardedAd && adverts.interstitialAd?.CanShow == true));
        run.EndRun(runCoins: 100);
        run.Host.StepSeconds(3.5f);

        run.Click("RewardButton");
        // Still ready, so the click did not use the advert up.
        Assert.True(adverts.CanShowRewardedAd);
        Assert.Equal("100", run.Hud.CoinCollecteTxt!.Text);
        run.Click("RestartButton");
        // One message from the reward button and one from restart.
        Assert.Equal(2, run.Host.Log.Count("No internet or Mobile Ads not initialized."));
        Assert.True(adverts.interstitialAd!.CanShow);
        Assert.Null(AdvertCard.Showing);
    }

    [Fact]
    public void Without_adverts_the_reward_button_only_logs()
    {
        using var run = new GameFixture(SceneIndex.CityDriving, before: p => p.SetInt("coin", 500));
        // The network stays at its default here; the advert service itself is gone, and the button
        // must cope and log the same message.
        SceneObject.Destroy(AddmobAdds.instance!.SceneObject);
        run.EndRun(runCoins: 100);
        run.Host.StepSeconds(3.5f);
        run.Click("RewardButton");
        Assert.True(run.Host.Log.Contains("No internet or Mobile Ads not initialized."));
        Assert.Equal("100", run.Hud.CoinCollecteTxt!.Text);
        // With no reward given, the coins stay at 100 and the button can be pressed again.
        Assert.True(run.Hud.AddBtn!.Interactable);
    }
}
