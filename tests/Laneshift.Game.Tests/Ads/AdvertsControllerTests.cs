/*
 * Tests how the adverts controller loads, shows, closes and replaces its two advert formats, and
 * what that does to the sound, the coins and the scene. Most tests open an AdvertRun, act on it,
 * step frames and then read the log, the volumes and the advert objects. The SDK raises its events
 * on its own thread and the game handles them at a later frame, so frames must be stepped between
 * an action and the checks on its events. MarkVolumes has to come after the setup steps, so that a
 * changed volume can only come from the action under test.
 */
using Laneshift.Engine.Ads;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;
using Laneshift.Game.Ads;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Tests.Ads;

public class AdvertsControllerTests
{
    /// <summary>
    /// With this setting at "true" the adverts still load and only showing them fails, so a test
    /// can call WaitForAdverts first.
    /// </summary>
    private const string ShowFails = AdvertSettings.ShowFailsKey;

    [Fact]
    public void A_restart_before_the_first_load_logs_not_ready_starts_a_load_and_reloads_the_scene_with_the_sound_as_it_was()
    {
        using var run = new AdvertRun();
        // No frame has been stepped for a load to finish, so the controller holds no interstitial
        // yet and the restart below takes the "not ready" path.
        Assert.Null(run.Adverts.interstitialAd);
        run.MarkVolumes();
        var hud = run.Hud;

        run.Host.Invoke(() => hud.RestartBtnWithAds(SceneIndex.CityDriving));
        Assert.Equal(1, run.Log.Count("Interstitial ad not ready.", LogLevel.Error));
        Assert.Null(AdvertCard.Showing);
        // Only the button's click sound (at 0.4 on the effects source) touched the sound.
        Assert.Equal((AdvertRun.UntouchedVolume, 0.4f), run.Volumes);
        run.Host.Frame();
        // The reload builds a new HUD, so a different object here proves that the restart went
        // ahead without an advert.
        Assert.NotSame(hud, run.Hud);

        // The first-frame load and the restart's own both complete; the last to complete is held.
        run.Settle();
        Assert.Equal(2, run.Log.Count(AdvertRun.InterstitialLoaded));
        Assert.True(run.Adverts.interstitialAd!.CanShow);
        // The one error is the "not ready" line counted above; the two loads add none.
        Assert.Equal(1, run.Errors);
    }

    [Fact]
    public void A_rewarded_advert_asked_for_before_it_loaded_answers_false_before_its_new_load_starts()
    {
        using var run = new AdvertRun();
        var answers = new List<bool>();
        run.Host.Invoke(() => run.Adverts.ShowRewardedAd(answers.Add));
        // The test steps no frame between the call and this check, so the false came from the call
        // itself and not from a later load.
        Assert.Equal(new[] { false }, answers);
        Assert.True(run.Log.Contains("Rewarded ad not ready.", LogLevel.Error));
        run.Settle();
        Assert.True(run.Adverts.CanShowRewardedAd);
    }

    public enum CloseWith { Escape, Enter, CloseButton }

    [Theory]
    [InlineData(CloseWith.Escape)]
    [InlineData(CloseWith.Enter)]
    [InlineData(CloseWith.CloseButton)]
    public void A_restart_with_an_interstitial_ready_covers_the_game_with_the_sound_down_and_reloads_once_it_is_closed(CloseWith closeWith)
    {
        using var run = new AdvertRun();
        run.WaitForAdverts();
        // The run has to be over, with the popup revealed, before its buttons are clicked. Zero
        // coins are enough, as this test checks no credit.
        run.EndRun(runCoins: 0);
        run.MarkVolumes();
        var hud = run.Hud;
        var shown = run.Adverts.interstitialAd!;

        run.Click("RestartButton");
        // An interstitial turns both sources down at the moment it is asked to show, before any of
        // its events has arrived.
        Assert.Equal((0f, 0f), run.Volumes);
        var card = AdvertCard.Showing;
        Assert.NotNull(card);
        Assert.False(card.IsRewarded);
        Assert.False(shown.CanShow);
        // The HUD is still the same object, so the scene reload is waiting for the advert to
        // close.
        Assert.Same(hud, run.Hud);
        run.Host.Frame(); // the advert's events come from the SDK's thread at the next frame
        Assert.True(run.Log.Contains("Interstitial ad full screen content opened."));
        Assert.True(run.Log.Contains("Interstitial ad impression recorded."));
        Assert.True(run.Log.Contains("Interstitial ad paid 1500 USD"));

        // The card stays up, whatever time passes, until the player closes it.
        run.Host.StepSeconds(6f);
        Assert.Same(hud, run.Hud);
        Assert.Equal("Advert over", card.Countdown!.Text);
        switch (closeWith)
        {
            case CloseWith.Escape: run.Host.Input!.Tap(Key.Escape); break;
            case CloseWith.Enter: run.Host.Input!.Tap(Key.Enter); break;
            case CloseWith.CloseButton: run.Click("CloseButton"); break;
        }
        // The reload is seen by the static instance changing to another object, whichever of the
        // three ways closed the card.
        Assert.True(run.Host.RunUntil(() => !ReferenceEquals(hud, UiController_PlayArea.instance), 10));
        Assert.Null(AdvertCard.Showing);
        Assert.True(run.Log.Contains("Interstitial ad full screen content closed."));
        // Closing sets both sources to 0.5; it does not bring back the 0.8 that MarkVolumes gave
        // them.
        Assert.Equal((0.5f, 0.5f), run.Volumes);
        Assert.True(shown.IsDestroyed);

        // Eight seconds leave time for a surplus load to complete, so the count of two below also
        // rules out a third.
        run.Settle(8f);
        Assert.Equal(2, run.Log.Count(AdvertRun.InterstitialLoaded)); // the first and exactly one after the close
        Assert.NotSame(shown, run.Adverts.interstitialAd);
        Assert.Equal(0, run.Errors);
    }

    [Fact]
    public void A_closed_interstitial_raises_the_sound_and_asks_for_a_new_one_before_it_answers_true()
    {
        using var run = new AdvertRun();
        run.WaitForAdverts();
        var shown = run.Adverts.interstitialAd!;
        // Each answer is stored with the state at the moment of the callback, which is what proves
        // the order: the volumes are already up and the old advert is already destroyed. Reloading
        // takes that destruction as the sign that the replacement is under way.
        var answers = new List<(bool Shown, float Music, float Effects, bool Reloading)>();
        run.Host.Invoke(() => run.Adverts.ShowInterstitialAd(ok =>
        {
            answers.Add((ok, run.Volumes.Music, run.Volumes.Effects, shown.IsDestroyed));
            Log.Info("completion ran");
        }));
        run.Host.StepFrames(3);
        Assert.Empty(answers);
        AdvertCard.Showing!.Close();
        // The close event has to travel from the SDK's thread to the main loop, so the answer
        // arrives only while these frames run.
        run.Host.StepFrames(3);

        Assert.Equal(new[] { (true, 0.5f, 0.5f, true) }, answers);
        Assert.True(run.IndexOf("Interstitial ad full screen content closed.") < run.IndexOf("completion ran"));
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_answers_false_raises_the_sound_and_loads_once_more()
    {
        using var run = new AdvertRun(new() { [ShowFails] = "true" });
        run.WaitForAdverts();
        run.MarkVolumes();
        var answers = new List<bool>();

        run.Host.Invoke(() => run.Adverts.ShowInterstitialAd(answers.Add));
        // The sound drops before the SDK reports the failure, so the failure path must raise it
        // again or the game would stay silent.
        Assert.Equal((0f, 0f), run.Volumes);
        Assert.Empty(answers); // the failure comes from the SDK's thread, a frame later
        run.Host.StepFrames(2);

        Assert.Equal(new[] { false }, answers);
        Assert.Null(AdvertCard.Showing);
        Assert.Equal(1, run.Log.Count("Interstitial ad failed to show: code 3: the advert could not be presented", LogLevel.Error));
        Assert.Equal((0.5f, 0.5f), run.Volumes);
        run.Settle();
        // One load is the first and one follows the failure; the settle time would let a further
        // one show in the count.
        Assert.Equal(2, run.Log.Count(AdvertRun.InterstitialLoaded));
    }

    [Fact]
    public void A_rewarded_advert_closed_early_still_credits_the_coins_raises_the_sound_and_never_answers()
    {
        using var run = new AdvertRun(storedCoins: 1000);
        run.WaitForAdverts();
        run.EndRun(runCoins: 300);
        run.MarkVolumes();
        var shown = run.Adverts.rewardedAd!;

        run.Click("RewardButton");
        var card = AdvertCard.Showing;
        Assert.NotNull(card);
        Assert.True(card.IsRewarded);
        run.Host.StepSeconds(2f);
        // After 2 s the card shows 3 s left, which fits a reward at about 5 s.
        Assert.Equal("Reward in 3 s", card.Countdown!.Text);
        Assert.Equal((AdvertRun.UntouchedVolume, AdvertRun.UntouchedVolume), run.Volumes); // no reward, no drop

        run.Host.Input!.Tap(Key.Escape);
        run.Host.StepFrames(3);
        Assert.True(run.Log.Contains("Rewarded ad full screen content closed."));
        // The 300 coins of the run are doubled to 600 even though the advert was closed early.
        Assert.Equal("600", run.Hud.CoinCollecteTxt!.Text);
        Assert.False(run.Hud.AddBtn!.Interactable);
        Assert.Equal((0.5f, 0.5f), run.Volumes);
        run.Host.StepSeconds(0.35f);
        // The stored total is 1000 + 600 = 1600. It is read 0.35 s after the display changed,
        // together with the final text.
        Assert.Equal(1600, run.Host.Prefs.GetInt("coin", 0));
        Assert.Equal("1600", run.Hud.YourFinalTxt!.Text);

        run.Settle(8f);
        // Neither reward line is logged, unlike when the advert is watched to the end, so the
        // coins come from the close and not from the reward.
        Assert.False(run.Log.Contains("Rewards Ads Running...."));
        Assert.False(run.Log.ContainsText("Ad Reward"));
        Assert.True(shown.IsDestroyed);
        Assert.True(run.Adverts.CanShowRewardedAd);
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_earns_its_reward_with_the_sound_down_and_credits_the_coins_when_closed()
    {
        using var run = new AdvertRun(storedCoins: 1000);
        run.WaitForAdverts();
        run.EndRun(runCoins: 300);
        run.MarkVolumes();

        run.Click("RewardButton");
        // The checks at 4.8 s and 5.1 s bracket the moment of the reward: absent at the first,
        // logged by the second.
        run.Host.StepSeconds(4.8f);
        Assert.False(run.Log.ContainsText("Ad Reward"));
        run.Host.StepSeconds(0.3f);
        Assert.True(run.Log.Contains("Ad Reward : 100"));
        Assert.True(run.Log.Contains("Rewards Ads Running...."));
        // A rewarded advert lowers the sound when the reward is earned, not when it is shown, so
        // the volumes stay down only from here until the close.
        Assert.Equal((0f, 0f), run.Volumes);
        Assert.Equal("Reward earned!", AdvertCard.Showing!.Countdown!.Text);
        Assert.Equal("300", run.Hud.CoinCollecteTxt!.Text); // the coins come with the close

        run.Click("CloseButton");
        run.Host.StepFrames(2);
        Assert.Equal("600", run.Hud.CoinCollecteTxt!.Text);
        Assert.Equal((0.5f, 0.5f), run.Volumes);
        run.Host.StepSeconds(0.35f);
        Assert.Equal(1600, run.Host.Prefs.GetInt("coin", 0));
        // The count is still one after the close, so closing does not give the reward a second
        // time.
        Assert.Equal(1, run.Log.Count("Rewards Ads Running...."));
        run.Settle();
        Assert.True(run.Adverts.CanShowRewardedAd);
        Assert.Equal(0, run.Errors);
    }

    [Fact]
    public void A_rewarded_advert_that_fails_to_show_answers_false_leaves_the_sound_and_loads_again()
    {
        using var run = new AdvertRun(new() { [ShowFails] = "true" });
        run.WaitForAdverts();
        run.MarkVolumes();
        var shown = run.Adverts.rewardedAd!;
        var answers = new List<bool>();

        run.Host.Invoke(() => run.Adverts.ShowRewardedAd(answers.Add));
        run.Host.StepFrames(2);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(1, run.Log.Count("Rewarded ad failed to show: code 3: the advert could not be presented", LogLevel.Error));
        // The sound is untouched because a rewarded advert lowers it only on earning the reward,
        // and a failed show never gets that far.
        Assert.Equal((AdvertRun.UntouchedVolume, AdvertRun.UntouchedVolume), run.Volumes);
        Assert.True(shown.IsDestroyed);
        run.Settle();
        Assert.True(run.Adverts.CanShowRewardedAd);
    }

    [Theory]
    [InlineData(AdvertSettings.FillRateKey, "0", "code 3: no advert to show for this request (no fill)")]
    [InlineData(AdvertSettings.OfflineKey, "true", "code 2: the network is unreachable (offline)")]
    public void A_failed_load_is_logged_once_and_not_retried_until_the_next_show(string setting, string value, string error)
    {
        using var run = new AdvertRun(new() { [setting] = value });
        // Twelve seconds is far longer than a load takes, so a controller that retried by itself
        // would log the error more than once.
        run.Settle(12f);
        Assert.Equal(1, run.Log.Count("Failed to load interstitial ad: " + error, LogLevel.Error));
        Assert.Equal(1, run.Log.Count("Failed to load rewarded ad: " + error, LogLevel.Error));
        Assert.Equal(0, run.Sdk.PendingCallbacks);
        Assert.Null(run.Adverts.interstitialAd);

        // With nothing loaded, this show starts one new interstitial load, which fails again. The
        // rewarded count stays at one because each format reloads on its own. A null callback is
        // accepted.
        run.Host.Invoke(() => run.Adverts.ShowInterstitialAd(null));
        run.Settle();
        Assert.Equal(2, run.Log.Count("Failed to load interstitial ad: " + error, LogLevel.Error));
        Assert.Equal(1, run.Log.Count("Failed to load rewarded ad: " + error, LogLevel.Error));
    }

    [Fact]
    public void Quitting_stores_initialAds_as_0()
    {
        var folder = Directory.CreateTempSubdirectory("laneshift-ads-").FullName;
        try
        {
            var host = GameHost.CreateHeadless(new HostOptions { DataDirectory = folder, Seed = 1, Content = GameContent.Register });
            // The 7 differs from both the 0 written on quitting and the -1 default, so each
            // outcome can be told apart.
            host.Prefs.SetInt("initialAds", 7);
            host.Prefs.Save();
            host.Start(SceneIndex.FrontEnd);
            host.StepFrames(3);
            Assert.Equal(7, host.Prefs.GetInt("initialAds", -1)); // nothing writes it before the quit
            // Disposing the host is the quit. It must come before the store is opened again, so
            // that the value read below is the one left on disk.
            host.Dispose();

            // This store is disposed at the end of the try block, before the finally block deletes
            // its folder.
            using var reopened = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));
            Assert.Equal(0, reopened.GetInt("initialAds", -1));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_second_scene_with_a_controller_keeps_the_first_and_its_adverts()
    {
        using var run = new AdvertRun();
        run.WaitForAdverts();
        var first = run.Adverts;
        var interstitial = first.interstitialAd;
        var rewarded = first.rewardedAd;

        run.Host.LoadScene(SceneIndex.FrontEnd); // the front end holds a controller of its own
        run.Host.StepFrames(3);
        Assert.Same(first, AddmobAdds.instance);
        // Inactive objects are searched too, so a second controller that was merely switched off
        // would make this fail.
        Assert.Single(SceneObject.FindAll<AddmobAdds>(includeInactive: true));
        Assert.Same(interstitial, first.interstitialAd);
        Assert.Same(rewarded, first.rewardedAd);
        Assert.True(interstitial!.CanShow && rewarded!.CanShow);
        run.Settle();
        // The count of one shows that the front end's own controller started no interstitial load
        // that completed.
        Assert.Equal(1, run.Log.Count(AdvertRun.InterstitialLoaded));
    }

    [Fact]
    public void The_card_takes_the_clicks_meant_for_the_game_under_it()
    {
        using var run = new AdvertRun();
        run.WaitForAdverts();
        run.EndRun(runCoins: 100);
        var hud = run.Hud;
        var home = hud.HomeBtn!.SceneObject;
        run.Host.Invoke(() => run.Adverts.ShowInterstitialAd(null));
        Assert.NotNull(AdvertCard.Showing);

        // The click is aimed at the home button while the card covers it. The checks below show
        // that it neither changed the scene nor closed the card.
        UiQuery.Click(run.Host, home);
        run.Host.StepFrames(2);
        Assert.Same(hud, run.Hud);
        Assert.Equal(SceneIndex.CityDriving, run.Host.Scenes.ActiveScene!.BuildIndex);
        Assert.NotNull(AdvertCard.Showing);
    }

    [Fact]
    public void The_card_outlives_a_scene_load_and_the_sdk_raises_nothing_on_the_main_thread()
    {
        using var run = new AdvertRun();
        run.WaitForAdverts();
        var ad = run.Adverts.interstitialAd!;
        int mainThread = Environment.CurrentManagedThreadId;
        var raisedOn = new List<int>();
        // These handlers run on the SDK's thread, so the list is guarded by a lock and notes the
        // thread of each call.
        ad.FullScreenContentOpened += () => { lock (raisedOn) raisedOn.Add(Environment.CurrentManagedThreadId); };
        ad.FullScreenContentClosed += () => { lock (raisedOn) raisedOn.Add(Environment.CurrentManagedThreadId); };

        run.Host.Invoke(() => run.Adverts.ShowInterstitialAd(null));
        run.Host.LoadScene(SceneIndex.CityDriving);
        run.Host.StepFrames(2);
        Assert.NotNull(AdvertCard.Showing);
        run.Host.Input!.Tap(Key.Enter);
        run.Host.StepFrames(3);

        // One entry is for opening and one for closing.
        Assert.Equal(2, raisedOn.Count);
        Assert.All(raisedOn, id => Assert.Equal(run.Sdk.ThreadId, id));
        Assert.DoesNotContain(mainThread, raisedOn);
        // The controller's own handler still logs the close, although the scene that was active
        // when the advert opened has been replaced.
        Assert.True(run.Log.Contains("Interstitial ad full screen content closed."));
    }
}
