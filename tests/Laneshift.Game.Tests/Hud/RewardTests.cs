/*
 * Checks what a reward does on the game-over popup: the amount, the stored total and the burst of
 * coins that fly to the counter. RevealedRun brings a game to the finished popup, then RewardsCoin
 * is called directly, without an advert. The button and the shown amount change at once, while the
 * total is written and the coins set off after a 300 ms wait. Coins leave coinsQueue to fly and
 * rejoin it, hidden, when they land, so the queue's length tells which stage has been reached.
 */
using Laneshift.Game.Content;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Tests.Hud;

public class RewardTests
{
    /// <summary>
    /// Returns with the popup open, its reveal over and time frozen at scale 0. The caller owns the
    /// game and must dispose it.
    /// </summary>
    private static GameFixture RevealedRun(int storedCoins, int runCoins)
    {
        var run = new GameFixture(SceneIndex.CityDriving, before: p => p.SetInt("coin", storedCoins));
        run.EndRun(runCoins);
        run.Host.StepSeconds(3.5f);
        return run;
    }

    /// <summary>
    /// 300 becomes 600 and 1 becomes 2. Doubling 0 would give nothing, so that case pays a fixed
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(300, 600)]
    [InlineData(1, 2)]
    public void A_reward_doubles_the_run_coins_or_gives_100_for_none(int runCoins, int reward)
    {
        using var run = RevealedRun(storedCoins: 1000, runCoins);
        var hud = run.Hud;

        hud.RewardsCoin();
        Assert.False(hud.AddBtn!.Interactable);
        Assert.Equal(reward.ToString(), hud.CoinCollecteTxt!.Text);
        Assert.Equal(1000, run.Host.Prefs.GetInt("coin", 0)); // not before the 300 ms wait

        // Just past the 300 ms wait, so the total is already written while the coins are still in
        // flight.
        run.Host.StepSeconds(0.32f);
        string total = (1000 + reward).ToString();
        Assert.Equal(1000 + reward, run.Host.Prefs.GetInt("coin", 0));
        Assert.Equal(total, hud.YourFinalTxt!.Text);
        Assert.Equal(total, hud.CoinText!.Text);
        Assert.Equal(1000 + reward, hud.coinsManager!.Coins);
        // With no run coins the popup hides the reward button, so it is expected to be visible
        // only in the other cases.
        Assert.True(hud.AddBtn.SceneObject.ActiveInScene || runCoins == 0);
    }

    [Fact]
    public void A_second_reward_in_the_same_popup_doubles_the_reward_just_shown()
    {
        using var run = RevealedRun(storedCoins: 1000, runCoins: 300);
        run.Hud.RewardsCoin();
        run.Host.StepSeconds(0.4f);
        run.Hud.RewardsCoin();
        run.Host.StepSeconds(0.4f);
        Assert.Equal("1200", run.Hud.CoinCollecteTxt!.Text);
        // The second reward starts from the 600 now shown and gives 1200, so the total goes 1000,
        // 1600, 2800.
        Assert.Equal(1000 + 600 + 1200, run.Host.Prefs.GetInt("coin", 0));
    }

    [Fact]
    public void Seven_coins_fly_to_the_counter_at_time_scale_zero_and_return_to_the_pool()
    {
        using var run = RevealedRun(storedCoins: 0, runCoins: 100);
        var manager = run.Hud.coinsManager!;
        var target = manager.target!.Position;
        Assert.Equal(7, manager.coinsQueue.Count);
        Assert.Equal(0f, GameTime.Scale);

        run.Hud.RewardsCoin();
        run.Host.StepSeconds(0.32f);
        var flying = manager.objParent!.Transform;
        int active = 0;
        // Waiting coins are children of the same parent, so only the active ones are counted as
        // flying.
        for (int i = 0; i < flying.ChildCount; i++) if (flying.GetChild(i).SceneObject.ActiveSelf) active++;
        Assert.Equal(7, active);
        Assert.Empty(manager.coinsQueue);

        // The longest flight a coin can draw plus a small margin, so all seven have landed.
        run.Host.StepSeconds(manager.maxAnimDuration + 0.05f);
        Assert.Equal(7, manager.coinsQueue.Count);
        foreach (var coin in manager.coinsQueue)
        {
            Assert.False(coin.ActiveSelf);
            Assert.Equal(target, coin.Transform.Position);
        }
        Assert.Equal(7, run.Host.Log.Count("Coin reached the counter"));
    }

    [Fact]
    public void A_pool_smaller_than_seven_logs_each_missing_coin_and_still_sets_the_counter()
    {
        using var run = RevealedRun(storedCoins: 50, runCoins: 100);
        var manager = run.Hud.coinsManager!;
        while (manager.coinsQueue.Count > 3) SceneObject.Destroy(manager.coinsQueue.Dequeue());
        run.Host.Frame();

        run.Hud.RewardsCoin();
        run.Host.StepSeconds(0.32f);
        // Seven coins are asked for and three are left in the pool, so four are missing.
        Assert.Equal(4, run.Host.Log.Count("Queue is empty"));
        Assert.Empty(manager.coinsQueue);
        // 50 stored + 2 × 100 = 250, set in full while the coins are still flying and although
        // four never flew.
        Assert.Equal(250, manager.Coins);
        Assert.Equal("250", run.Hud.YourFinalTxt!.Text);

        // While those three fly, a second burst finds the pool empty.
        manager.Animate(manager.Transform.Position, 2);
        // Four from the first burst plus two from this one.
        Assert.Equal(6, run.Host.Log.Count("Queue is empty"));
        run.Host.StepSeconds(1f);
        // The pool gets back the three coins that flew and is not topped up to its former size.
        Assert.Equal(3, manager.coinsQueue.Count);
    }

    [Fact]
    public void Until_a_reward_the_pooled_coins_wait_hidden_at_the_counter()
    {
        using var run = RevealedRun(storedCoins: 0, runCoins: 100);
        var manager = run.Hud.coinsManager!;
        Assert.Equal(manager.maxCoins, manager.coinsQueue.Count);
        foreach (var coin in manager.coinsQueue)
        {
            Assert.False(coin.ActiveSelf, "a pooled coin shows before any reward");
            Assert.Same(manager.objParent!.Transform, coin.Transform.Parent);
        }
    }

    [Fact]
    public void The_reward_coins_start_at_the_reward_button_within_the_spread()
    {
        using var run = RevealedRun(storedCoins: 0, runCoins: 100);
        var hud = run.Hud;
        var manager = hud.coinsManager!;
        var origin = hud.coinInitialPosition!.Transform.Position;
        hud.RewardsCoin();
        // Stops as soon as the pool is empty, because a fixed wait could let the coins travel too
        // far for their starting points to be read.
        Assert.True(run.Host.RunUntil(() => manager.coinsQueue.Count == 0, 40), "no coin flew");
        var flying = manager.objParent!.Transform;
        int checkedCoins = 0;
        for (int i = 0; i < flying.ChildCount; i++)
        {
            var coin = flying.GetChild(i);
            if (!coin.SceneObject.ActiveSelf) continue;
            checkedCoins++;
            // Caught in the frame they set off: the ease has barely moved them.
            var p = coin.Position;
            // The spread applies to x only; y gets just the 2 units allowed for movement in the
            // first frame.
            Assert.InRange(p.X, origin.X - manager.spread - 2f, origin.X + manager.spread + 2f);
            Assert.InRange(p.Y, origin.Y - 2f, origin.Y + 2f);
        }
        Assert.Equal(7, checkedCoins);
    }
}
