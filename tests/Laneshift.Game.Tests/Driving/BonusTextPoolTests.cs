/*
 * Checks the life of a pooled bonus text: Take hands out a copy of a template, Return hides it and
 * keeps it idle, and the next Take shows it again. The tests use the coin text from HudBuilder in
 * a nearly empty scene. They step a frame after a destruction before looking at its effect.
 */
using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Tests.Driving;

/// <summary>The floating bonus texts' copies, made once and shown again.</summary>
public class BonusTextPoolTests
{
    /// <summary>
    /// Registers and starts one scene holding a single probe object, which gives the pool an active
    /// scene to work in without the game's own content.
    /// </summary>
    private static HeadlessHost Host()
    {
        var test = new HeadlessHost(new HostOptions { Content = h => h.Scenes.Register(0, "empty", _ => new SceneObject("probe")) });
        test.Host.Start(0);
        return test;
    }

    [Fact]
    public void A_returned_copy_comes_back_as_the_template_puts_a_new_one()
    {
        using var test = Host();
        var template = HudBuilder.CoinBonusText();
        var pool = new BonusTextPool();
        var first = pool.Take(template)!;
        var label = first.GetComponent<CoinTxtAnim>()!.text!;
        // Noted before anything moves; these are the values a reused copy must show again.
        var (position, labelPosition, alpha) = (first.Transform.Position, label.Transform.LocalPosition, label.Alpha);

        // Where the animation leaves it: risen, faded out, and the copy moved off.
        first.Transform.Position = position + new Vector3(3f, 4f, 5f);
        label.Transform.LocalPosition = labelPosition + new Vector3(0f, 150f, 0f);
        label.Alpha = 0f;
        pool.Return(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pool.IdleCount);

        var again = pool.Take(template);
        Assert.Same(first, again);
        Assert.True(again!.ActiveSelf);
        Assert.Equal(0, pool.IdleCount);
        Assert.Equal(position, again.Transform.Position);
        Assert.Equal(labelPosition, label.Transform.LocalPosition);
        Assert.Equal(alpha, label.Alpha);
    }

    [Fact]
    public void Copies_on_screen_at_once_are_each_their_own_and_a_destroyed_idle_one_is_passed_over()
    {
        using var test = Host();
        var template = HudBuilder.CoinBonusText();
        var pool = new BonusTextPool();
        var a = pool.Take(template)!;
        var b = pool.Take(template)!;
        Assert.NotSame(a, b);
        pool.Return(a);
        // Destroyed behind the pool's back while still idle in it, so the next Take has to skip
        // the dead entry and supply a live copy.
        SceneObject.Destroy(a);
        test.Host.Frame();
        var c = pool.Take(template)!;
        Assert.NotSame(a, c);
        Assert.NotNull(c);
        Assert.Null(new BonusTextPool().Take(null));
    }

    [Fact]
    public void Destroying_the_idle_copies_leaves_those_on_screen()
    {
        using var test = Host();
        var template = HudBuilder.CoinBonusText();
        var pool = new BonusTextPool();
        var shown = pool.Take(template)!;
        var idle = pool.Take(template)!;
        pool.Return(idle);
        pool.DestroyIdle();
        test.Host.Frame();
        // The variable still holds its reference; comparing a destroyed scene object with null
        // gives true, which is how the test tells the idle copy from the shown one.
        Assert.True(idle == null);
        Assert.False(shown == null);
        Assert.Equal(0, pool.IdleCount);
    }
}
