/*
 * Plays the floating coin bonus text in a headless game and reads its label between steps. Each
 * test instantiates its own copy from HudBuilder, calls AnimateText, then advances the host and
 * checks alpha and local height. The figures to keep are a rise of 150 units and a full fade-in by
 * 0.5 s, followed by a fade-out. The tweens run on scaled time, so GameTime.Scale decides whether
 * they move.
 */
using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Tests.Hud;

public class FloatingTextTests
{
    [Fact]
    public void The_bonus_text_rises_and_fades_in_then_out_on_scaled_time()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        var copy = SceneObject.Instantiate(HudBuilder.CoinBonusText(), Vector3.Zero, Quaternion.Identity);
        var anim = copy.GetComponent<CoinTxtAnim>()!;
        var label = anim.text!;
        float startY = label.Transform.LocalPosition.Y;

        anim.AnimateText();
        Assert.Equal(0f, label.Alpha);
        run.Host.StepSeconds(0.25f);
        // Bounds, not exact values: at half the rise both tweens must be under way and unfinished,
        // whatever their easing gives here.
        Assert.InRange(label.Alpha, 0.3f, 0.99f);
        Assert.InRange(label.Transform.LocalPosition.Y, startY + 40f, startY + 149f);

        run.Host.StepSeconds(0.25f); // 0.5 s: risen, faded in, the fade-out about to begin
        Assert.Equal(startY + 150f, label.Transform.LocalPosition.Y);
        Assert.Equal(1f, label.Alpha);
        // Brings the total to 1.05 s, past the end of the fade-out.
        run.Host.StepSeconds(0.55f);
        Assert.Equal(0f, label.Alpha);
    }

    [Fact]
    public void The_bonus_text_stands_still_while_the_game_is_paused()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        var copy = SceneObject.Instantiate(HudBuilder.CoinBonusText(), Vector3.Zero, Quaternion.Identity);
        var anim = copy.GetComponent<CoinTxtAnim>()!;
        var label = anim.text!;
        float startY = label.Transform.LocalPosition.Y;
        anim.AnimateText();
        run.Host.StepSeconds(0.1f);
        float alpha = label.Alpha, y = label.Transform.LocalPosition.Y;

        GameTime.Scale = 0f;
        run.Host.StepSeconds(1f);
        Assert.Equal(alpha, label.Alpha);
        Assert.Equal(y, label.Transform.LocalPosition.Y);

        GameTime.Scale = 1f;
        // Only scaled time counts: 0.1 + 0.45 = 0.55 s, past the 0.5 s rise, while the frozen
        // second adds nothing.
        run.Host.StepSeconds(0.45f);
        Assert.Equal(startY + 150f, label.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Destroying_the_copy_mid_fade_ends_its_tweens_quietly()
    {
        using var run = new GameFixture(SceneIndex.CityDriving);
        var copy = SceneObject.Instantiate(HudBuilder.CoinBonusText(), Vector3.Zero, Quaternion.Identity);
        copy.GetComponent<CoinTxtAnim>()!.AnimateText();
        run.Host.StepSeconds(0.5f); // the fade-out has just begun, as when the bonus removes its copy
        SceneObject.Destroy(copy);
        run.Host.StepSeconds(1f);
        Assert.DoesNotContain(run.Host.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error);
        // A tween that outlived its label could still run without logging an error, so the count
        // of playing tweens is checked as well.
        Assert.Equal(0, Engine.Tweening.TweenSystem.Current!.PlayingCount);
    }
}
