/*
 * Plays adverts over a finished run in a real window and checks both the pixels on screen and what
 * closing the card does to the game. StartRun opens the driving scene with known coins and waits
 * for the adverts, EndRun brings up the game over popup, and a button click then opens a card that
 * AssertCardCovers samples from a screenshot. The tests share the static HUD and card instances,
 * so the HUD is looked up only once the run has started.
 */
using Laneshift.Engine.Ads;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Ads;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>The advert cards drawn over a run in a real window, with the SDK on its own thread and the wall clock.</summary>
public class AdvertWindowTests
{
    private static readonly System.Numerics.Vector4 CardWhite = Rgba.FromHex("#F2F5FA");

    private readonly ITestOutputHelper _output;

    public AdvertWindowTests(ITestOutputHelper output) => _output = output;

    private static WindowScenario StartRun(int storedCoins)
    {
        var run = WindowScenario.Start(SceneIndex.CityDriving, store =>
        {
            store.SetInt("FirstInro", 1);
            store.SetInt("coin", storedCoins);
        });
        var adverts = AddmobAdds.instance!;
        // Both kinds of advert must be ready before a test clicks anything. They load on another
        // thread, so the host is stepped until they are, within a limit, instead of for a fixed
        // time.
        Assert.True(run.Host.RunUntil(() => adverts.CanShowRewardedAd && adverts.interstitialAd?.CanShow == true, 900),
            "the adverts did not load in the window");
        return run;
    }

    /// <summary>
    /// Stages the end of a run without a crash. The coins are set before the popup opens so that it
    /// shows this amount, and the game is paused as it would be after a crash. The popup's reveal
    /// runs on unscaled time, so stepping 3.6 seconds still finishes it and the buttons can be
    /// clicked.
    /// </summary>
    private static void EndRun(WindowScenario run, int runCoins)
    {
        var hud = UiController_PlayArea.instance!;
        run.Host.Invoke(() =>
        {
            UiController_PlayArea.coinsShow = runCoins;
            hud.isGameoverUI = true;
            GameTime.Scale = 0f;
            hud.GameOverPopup(hud.gameOver);
        });
        run.Host.StepSeconds(3.6f);
    }

    /// <summary>The card covers the screen: its white panel in the middle, the dark backdrop at the edges, the run gone.</summary>
    private static void AssertCardCovers(string path, System.Numerics.Vector4 ribbon)
    {
        var png = PngImage.Read(path);
        // Sampled a twelfth of the height below the centre: in a 720 pixel high window that is row
        // 420, not 360.
        var middle = png[png.Width / 2, png.Height / 2 + png.Height / 12];
        Assert.True(PngImage.Near(middle, CardWhite, 30), $"the middle of the card is {middle}");
        // Each point lies five pixels in from both of its edges; with a width of 1280 the
        // right-hand column is 1274.
        foreach (var (x, y) in new[] { (5, 5), (png.Width - 6, 5), (5, png.Height - 6), (png.Width - 6, png.Height - 6) })
        {
            var corner = png[x, y];
            Assert.True(corner.R < 40 && corner.G < 40 && corner.B < 50, $"the corner ({x}, {y}) shows {corner}, not the backdrop");
        }
        // Reads the live card for the position of its title band, so the card must still be open
        // when this is called, even though the pixels come from the saved picture.
        var card = AdvertCard.Showing!;
        var title = UiQuery.ScreenRectOf(card.Title!.SceneObject.Transform.Parent!.SceneObject);
        var band = png[(int)(title.X + 20), (int)title.Center.Y];
        Assert.True(PngImage.Near(band, ribbon, 40), $"the title band shows {band}, not {ribbon}");
    }

    [WindowFact]
    public void An_interstitial_covers_the_run_with_its_card_and_the_restart_follows_its_close()
    {
        Display.Require();
        using var run = StartRun(storedCoins: 500);
        EndRun(run, runCoins: 0);
        var hud = UiController_PlayArea.instance!;

        run.Host.Invoke(() => hud.restartBtn!.Click());
        run.Host.StepSeconds(1.2f);
        Assert.NotNull(AdvertCard.Showing);
        Assert.True(run.Host.Log.Contains("Interstitial ad full screen content opened."));
        var path = run.Screenshot("interstitial-card");
        _output.WriteLine(path);
        AssertCardCovers(path, Rgba.FromHex("#171C2B"));

        run.Host.Invoke(() => AdvertCard.Showing!.CloseButton!.Click());
        // A restart builds a new HUD, so the static instance no longer being the one held from
        // before shows that the run was reloaded.
        Assert.True(run.Host.RunUntil(() => !ReferenceEquals(hud, UiController_PlayArea.instance), 120), "the run did not restart");
        Assert.Null(AdvertCard.Showing);
    }

    [WindowFact]
    public void The_x2_coins_reward_doubles_the_run_coins_after_the_rewarded_card()
    {
        Display.Require();
        using var run = StartRun(storedCoins: 1000);
        EndRun(run, runCoins: 300);
        var hud = UiController_PlayArea.instance!;
        Assert.Equal("300", hud.CoinCollecteTxt!.Text);

        run.Host.Invoke(() => hud.AddBtn!.Click());
        run.Host.StepSeconds(1.2f);
        var card = AdvertCard.Showing;
        Assert.NotNull(card);
        Assert.True(card.IsRewarded);
        var path = run.Screenshot("rewarded-card");
        _output.WriteLine(path);
        AssertCardCovers(path, Rgba.FromHex("#F28C1A"));

        Assert.True(run.Host.RunUntil(() => run.Host.Log.Contains("Ad Reward : 100"), 600), "the reward was not earned");
        // Earning the reward must not change the coins yet; they go from 300 to 600 only after the
        // card is closed.
        Assert.Equal("300", hud.CoinCollecteTxt.Text);
        run.Host.Invoke(() => card.CloseButton!.Click());
        Assert.True(run.Host.RunUntil(() => hud.CoinCollecteTxt.Text == "600", 120), "the reward was not credited");
        run.Host.StepSeconds(1.5f); // the 300 ms wait and the coins' flight
        // 1000 stored coins plus the doubled 600 make 1600, checked both on the label and in the
        // saved preferences.
        Assert.Equal("1600", hud.YourFinalTxt!.Text);
        Assert.Equal(1600, run.Host.Prefs.GetInt("coin", 0));
        _output.WriteLine(run.Screenshot("reward-credited"));
    }
}
