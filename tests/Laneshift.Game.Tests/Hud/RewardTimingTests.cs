/*
 * Pins down details of timing and order that the final state alone would not show. The reveal and
 * the coin flights are sampled frame by frame against the unscaled clock, because both run while
 * the time scale is 0. The flight test predicts its random draws by replaying a seed, so it
 * depends on the exact order in which Animate draws. The last test opens the store file a second
 * time to tell values held in memory from values saved.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Hud;

/// <summary>When the reward reads the total, how the reveal moves, the coin flight's draws, and the writes that wait for a save.</summary>
public class RewardTimingTests
{
    [Fact]
    public void The_reward_total_is_read_before_its_300_ms_wait()
    {
        using var run = new GameFixture(Laneshift.Game.Content.SceneIndex.CityDriving, before: p => p.SetInt("coin", 500));
        run.EndRun(runCoins: 300);
        run.Host.StepSeconds(3.5f);

        run.Hud.RewardsCoin();
        // Something else changes the stored total during the wait: the reward writes what it read before.
        run.Host.Prefs.SetInt("coin", 700);
        run.Host.StepSeconds(0.32f);
        // 500 + 600 = 1100. Reading the total after the wait would give 700 + 600 = 1300 instead.
        Assert.Equal(500 + 600, run.Host.Prefs.GetInt("coin", 0));
    }

    /// <summary>How far past its target a tween carried an element, as a share of the way it went.</summary>
    private static float Overshoot(GameFixture run, UiRect rect, Vector2 target, float seconds)
    {
        // The start is wherever the element is now, so call this just before its tween begins. The
        // target must differ from it, or the division by a zero length gives NaN.
        var start = rect.AnchoredPosition;
        var way = target - start;
        float most = 0f;
        for (double end = GameTime.UnscaledTime + seconds; GameTime.UnscaledTime < end;)
        {
            run.Host.Frame();
            // Projects the movement onto the straight way to the target: 0 at the start, 1 on the
            // target, and 1.1 when a tenth past it.
            float along = Vector2.Dot(rect.AnchoredPosition - start, way) / way.LengthSquared();
            most = MathF.Max(most, along - 1f);
        }
        return most;
    }

    [Fact]
    public void The_reveal_overshoots_each_place_by_about_a_tenth_before_it_settles()
    {
        using var run = new GameFixture(Laneshift.Game.Content.SceneIndex.CityDriving);
        var hud = run.Hud;
        run.EndRun(runCoins: 0);
        // The heading's 0.2 s, then the first row's 0.3 s: the out-back curve passes its target by ~10%.
        float heading = Overshoot(run, hud.YourText!.Rect, new Vector2(0f, 100f), 0.2f);
        var row = hud.gameOverTxt[0].Rect;
        // Measured straight after the heading, since the row's tween follows it; other work in
        // between would miss part of the curve.
        float firstRow = Overshoot(run, row, new Vector2(-323f, row.AnchoredPosition.Y), 0.3f);
        // The peak can fall between two frames and be read too low, so the range reaches further
        // below a tenth than above it.
        Assert.InRange(heading, 0.07f, 0.11f);
        Assert.InRange(firstRow, 0.07f, 0.11f);
    }

    [Fact]
    public void Each_coin_draws_its_offset_from_the_spread_and_then_its_flight_time()
    {
        using var run = new GameFixture(Laneshift.Game.Content.SceneIndex.CityDriving);
        run.EndRun(runCoins: 100);
        run.Host.StepSeconds(3.5f);
        var manager = run.Hud.coinsManager!;
        var from = new Vector3(10f, 20f, 0f);
        // Copied before Animate empties the queue; the order of the copy is the order in which the
        // coins draw.
        var coins = manager.coinsQueue.ToArray();

        // The same seed replayed: offset, flight time, offset, flight time, ...
        GameRandom.Seed(4242);
        var offsets = new float[coins.Length];
        var flights = new float[coins.Length];
        for (int i = 0; i < coins.Length; i++)
        {
            offsets[i] = GameRandom.Range(-manager.spread, manager.spread);
            flights[i] = GameRandom.Range(manager.minAnimDuration, manager.maxAnimDuration);
        }
        // Rewinds the generator, so Animate gets the values just predicted. One extra or swapped
        // draw would shift those that follow.
        GameRandom.Seed(4242);
        double start = GameTime.UnscaledTime;
        run.Host.Invoke(() => manager.Animate(from, coins.Length));
        for (int i = 0; i < coins.Length; i++)
        {
            Assert.InRange(offsets[i], -manager.spread, manager.spread);
            Assert.Equal(from.X + offsets[i], coins[i].Transform.Position.X, 2);
        }

        var landed = new double[coins.Length];
        // A landing time of 0 means still flying. The loop ends once all have landed, and the
        // frame limit stops it if one never does.
        for (int frame = 0; frame < 120 && landed.Any(t => t == 0); frame++)
        {
            run.Host.Frame();
            for (int i = 0; i < coins.Length; i++)
                if (landed[i] == 0 && !coins[i].ActiveSelf) landed[i] = GameTime.UnscaledTime - start;
        }
        // A landing is noticed only at the end of a frame, so it may read up to 1/60 s late: a
        // flight of 0.51 s would show after 31 frames, at about 0.517 s.
        for (int i = 0; i < coins.Length; i++)
            Assert.InRange(landed[i], flights[i] - 0.001, flights[i] + 1.0 / 60 + 0.001);
    }

    [Fact]
    public void Restart_plays_the_click_and_stops_the_engine_loop_before_it_leaves()
    {
        using var run = new GameFixture(Laneshift.Game.Content.SceneIndex.CityDriving);
        var audio = run.Audio;
        audio.PlaySound(audio.carAudioSource, audio.carRunningSound, true, 1f);
        Assert.True(run.EngineLoopPlaying);
        int clicks = audio.sfsSource!.OneShotsPlayed;
        // The checks sit inside the callback to see the state directly after the call, before
        // later frames bring in the new scene.
        run.Host.Invoke(() =>
        {
            run.Hud.RestartBtnWithAds(Laneshift.Game.Content.SceneIndex.CityDriving);
            Assert.False(audio.carAudioSource!.IsPlaying);
            Assert.Equal(clicks + 1, audio.sfsSource.OneShotsPlayed);
            Assert.Same(audio.ButtonClick, audio.sfsSource.LastOneShot);
        });
    }

    [Fact]
    public void The_intro_mark_and_the_reward_wait_for_the_next_save()
    {
        using var run = new GameFixture(Laneshift.Game.Content.SceneIndex.CityDriving, firstRun: true, before: p => p.SetInt("coin", 250));
        Assert.Equal(1, run.Host.Prefs.GetInt(StoredKeys.FirstInro, 0));
        // A second store on the same file sees only what has been saved, while the running game
        // already reads the mark as 1.
        using (var reopened = PreferenceStore.Open(Path.Combine(run.DataDirectory, "prefs.db")))
            Assert.False(reopened.HasKey(StoredKeys.FirstInro));
        // Puts the mark and the 250 coins in the file, which gives the last check a saved total to
        // find.
        run.Host.Prefs.Save();

        run.Host.StepSeconds(5.2f);
        run.Click("IntroCloseButton");
        run.EndRun(runCoins: 0);
        run.Host.StepSeconds(3.5f);
        run.Hud.RewardsCoin();
        run.Host.StepSeconds(0.4f);
        // No run coins pay 100, so memory holds 250 + 100 = 350 while the file still has 250.
        Assert.Equal(350, run.Host.Prefs.GetInt("coin", 0));
        using (var reopened = PreferenceStore.Open(Path.Combine(run.DataDirectory, "prefs.db")))
            Assert.Equal(250, reopened.GetInt("coin", 0));
    }
}
