/*
 * Checks the easing curves, and then tweens and sequences played by a headless host that steps
 * 0.02 s a frame. Most tests take a host and a target object from Host, start tweens, step a
 * counted number of frames and compare positions with values worked out by hand. A tween reads its
 * start value when it begins, moves along its ease and lands exactly on its target.
 * TweenSystem.Current holds what is playing, so its PlayingCount shows whether finished or killed
 * tweens were let go.
 */
using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.Tweening;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tests.Tweening;

public class TweenTests
{
    // Frames of 0.02 s keep the arithmetic exact enough to compare positions.
    private static GameHost Host(out SceneObject obj)
    {
        // A lambda cannot capture an out parameter, so the scene builder fills a local that is
        // copied to obj once the host has started.
        SceneObject made = null!;
        var host = HeadlessHost.StartScene(_ => made = new SceneObject("target"), new HostOptions { FrameTime = 0.02f }, frames: 1);
        obj = made;
        return host;
    }

    /// <summary>
    /// OutBack is 1 + 2.70158(t-1)^3 + 1.70158(t-1)^2. At t = 0.5 that is 1 - 0.337698 + 0.425395 =
    /// 1.087698, already past the target. OutQuad is 1 - (1-t)^2, so 0.5 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 0.25f, 0.817410f)]
    [InlineData(Ease.OutBack, 0.5f, 1.087698f)]
    [InlineData(Ease.OutBack, 0.75f, 1.064137f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.146447f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    public void Ease_curves_give_the_standard_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 0.00001f);
    }

    [Fact]
    public void Out_back_overshoots_by_about_ten_percent()
    {
        float peak = 0f;
        // Samples the curve in steps of 0.001. The top lies near t = 0.58 at about 1.1, so the
        // grid comes close enough for the 0.0005 tolerance.
        for (int i = 0; i <= 1000; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 1000f));
        Assert.Equal(1.0998f, peak, 0.0005f);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_a_tween_ends_exactly_on_its_target()
    {
        using var host = Host(out var obj);
        bool done = false;
        var tween = Tween.LocalPosition(obj.Transform, new Vector3(100, 0, 0), 1f).OnComplete(() => done = true);
        Assert.Equal(Ease.OutQuad, tween.Ease);

        host.StepFrames(25); // 0.5 s
        // Half the time on OutQuad covers 1 - 0.5^2 = 0.75 of the way, hence 75 of 100.
        Assert.Equal(75f, obj.Transform.LocalPosition.X, 0.01f);
        host.StepFrames(25);
        Assert.True(done);
        // Compared without a tolerance: the last step must write the target itself, not a value
        // that rounding left near it.
        Assert.Equal(new Vector3(100, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(0, TweenSystem.Current!.PlayingCount);
    }

    [Fact]
    public void Unscaled_tweens_play_at_time_scale_zero_and_scaled_ones_wait()
    {
        using var host = Host(out var obj);
        var other = new SceneObject("other");
        GameTime.Scale = 0f;
        // SetUpdate(true) puts this tween on unscaled time; the one below keeps the default and
        // stands still until the scale is 1 again. Twelve frames are 0.24 s, just over the 0.2 s
        // both need.
        Tween.LocalPosition(obj.Transform, new Vector3(0, 10, 0), 0.2f).SetUpdate(true);
        Tween.LocalPosition(other.Transform, new Vector3(0, 10, 0), 0.2f);

        host.StepFrames(12);
        Assert.Equal(10f, obj.Transform.LocalPosition.Y);
        Assert.Equal(0f, other.Transform.LocalPosition.Y);

        GameTime.Scale = 1f;
        host.StepFrames(12);
        Assert.Equal(10f, other.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Sequence_plays_appended_tweens_in_turn_with_intervals_between()
    {
        using var host = Host(out var obj);
        var b = new SceneObject("b");
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(Tween.LocalPositionX(obj.Transform, 10f, 0.2f).SetEase(Ease.Linear).OnStart(() => log.Add("a start")))
            .AppendInterval(0.3f)
            .Append(Tween.LocalPositionY(b.Transform, 20f, 0.2f).SetEase(Ease.Linear).OnStart(() => log.Add("b start")))
            .OnComplete(() => log.Add("done"));
        // 0.2 + 0.3 + 0.2 s: the interval counts towards the length, and b begins at 0.5 s.
        Assert.Equal(0.7f, seq.Duration, 0.0001f);

        host.StepFrames(10); // 0.2 s
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 0.001f);
        host.StepFrames(14); // 0.48 s: still in the interval
        Assert.Equal(0f, b.Transform.LocalPosition.Y);
        Assert.Equal(new[] { "a start" }, log);
        host.StepFrames(6); // 0.6 s: half of b
        Assert.Equal(10f, b.Transform.LocalPosition.Y, 0.01f);
        host.StepFrames(5);
        Assert.Equal(20f, b.Transform.LocalPosition.Y);
        Assert.Equal(new[] { "a start", "b start", "done" }, log);
    }

    [Fact]
    public void Joined_and_inserted_tweens_share_the_timeline()
    {
        using var host = Host(out var obj);
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        // Append fills 0 to 0.4 s, Join starts together with that tween and ends at 0.2 s, and
        // Insert places c at 0.6 to 0.8 s. The length is the latest end, 0.8 s, with a gap from
        // 0.4 to 0.6 s.
        var seq = Tween.Sequence()
            .Append(Tween.LocalPositionX(obj.Transform, 10f, 0.4f))
            .Join(Tween.LocalPositionX(b.Transform, 10f, 0.2f))
            .Insert(0.6f, Tween.LocalPositionX(c.Transform, 10f, 0.2f));
        Assert.Equal(0.8f, seq.Duration, 0.0001f);
        host.StepFrames(10); // 0.2 s
        Assert.Equal(10f, b.Transform.LocalPosition.X, 0.001f);
        Assert.True(obj.Transform.LocalPosition.X < 10f);
        // Frame 39 is at 0.78 s, one frame short of c's end, so the next single frame must finish
        // it.
        host.StepFrames(29);
        Assert.True(c.Transform.LocalPosition.X < 10f);
        host.StepFrames(1);
        Assert.Equal(10f, c.Transform.LocalPosition.X);
    }

    [Fact]
    public void Each_tween_starts_from_where_its_target_stands_when_it_begins()
    {
        using var host = Host(out var obj);
        var seq = Tween.Sequence()
            .Append(Tween.LocalPositionX(obj.Transform, 10f, 0.1f))
            .Append(Tween.LocalPositionX(obj.Transform, 0f, 0.1f).SetEase(Ease.Linear));
        // The second tween is created while X is still 0. Had it read its start then, it would run
        // from 0 to 0 and the 4 expected below could not appear.
        host.StepFrames(5);
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 0.001f);
        host.StepFrames(3); // 0.06 s into the second: 10 -> 0 linear
        Assert.Equal(4f, obj.Transform.LocalPosition.X, 0.01f);

        // A delayed tween reads its start after the delay.
        obj.Transform.LocalPosition = Vector3.Zero;
        // The sequence still has 0.04 s to run, so it is played out before the next tween is set
        // up on the same object.
        host.StepFrames(10);
        Tween.LocalPositionY(obj.Transform, 100f, 0.1f).SetDelay(0.1f).SetEase(Ease.Linear);
        host.StepFrames(3);
        // Moves the target after 0.06 s, still within the 0.1 s delay. A start read now gives 50 +
        // 50 x 0.4 = 70, while one read at creation would give 40.
        obj.Transform.LocalPosition = new Vector3(0, 50, 0);
        host.StepFrames(4); // 0.1 s delay over, 0.04 s in: 50 -> 100
        Assert.Equal(70f, obj.Transform.LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void Destroyed_targets_stop_their_tween_and_their_sequence_quietly()
    {
        using var host = Host(out var obj);
        var other = new SceneObject("other");
        bool completed = false, seqCompleted = false;
        var single = Tween.LocalPosition(obj.Transform, Vector3.One, 0.5f).OnComplete(() => completed = true);
        var seq = Tween.Sequence()
            .Append(Tween.Scale(other.Transform, Vector3.Zero, 0.5f))
            .OnComplete(() => seqCompleted = true);
        host.StepFrames(5);
        SceneObject.Destroy(obj);
        SceneObject.Destroy(other);
        // These 0.8 s reach well past the 0.5 s both tweens would have taken, so a completion
        // callback that still could fire would have done so.
        host.StepFrames(40);

        Assert.False(completed);
        Assert.False(seqCompleted);
        Assert.True(single.IsKilled);
        Assert.True(seq.IsKilled);
        Assert.Equal(0, TweenSystem.Current!.PlayingCount);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Kill_stops_and_kill_with_complete_jumps_to_the_end()
    {
        using var host = Host(out var obj);
        var other = new SceneObject("other");
        int completions = 0;
        var a = Tween.LocalPositionX(obj.Transform, 10f, 1f).OnComplete(() => completions++);
        var b = Tween.LocalPositionX(other.Transform, 10f, 1f).OnComplete(() => completions++);
        host.StepFrames(5);
        // After 0.1 s of 1 s the tween is still under way, so a plain Kill must freeze X here,
        // short of 10 and without calling OnComplete.
        float stoppedAt = obj.Transform.LocalPosition.X;
        a.Kill();
        // Completing moves the target to its end value and calls OnComplete, which accounts for
        // the single completion counted below.
        b.Kill(complete: true);
        host.StepFrames(60);

        Assert.Equal(stoppedAt, obj.Transform.LocalPosition.X);
        Assert.Equal(10f, other.Transform.LocalPosition.X);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Anchored_and_fade_tweens_move_ui_elements_and_alpha()
    {
        UiRect rect = null!;
        Label label = null!;
        using var host = GameHost.CreateHeadless(new HostOptions
        {
            FrameTime = 0.02f,
            Content = h => h.Scenes.Register(0, "ui", _ =>
            {
                var canvas = new SceneObject("canvas").AddComponent<Canvas>();
                var o = new SceneObject("label", canvas.Transform);
                rect = o.AddComponent<UiRect>();
                rect.SetAnchor(new Vector2(0, 1));
                rect.AnchoredPosition = new Vector2(50, -50);
                label = o.AddComponent<Label>();
            }),
        });
        host.Start(0);
        // Only X is driven, so Y must still be -50 at the end. The 20 frames last 0.4 s, longer
        // than either tween, and the overshoot of OutBack must be gone by then.
        Tween.AnchoredPositionX(rect, -323f, 0.3f).SetEase(Ease.OutBack);
        label.Alpha = 0f;
        Tween.Fade(label, 1f, 0.2f);
        host.StepFrames(20);

        Assert.Equal(new Vector2(-323f, -50f), rect.AnchoredPosition);
        Assert.Equal(1f, label.Alpha);
    }

    [Fact]
    public void Stepping_playing_tweens_allocates_nothing()
    {
        using var host = Host(out var obj);
        var objects = new SceneObject[20];
        for (int i = 0; i < objects.Length; i++) objects[i] = new SceneObject("o" + i);
        // The sequence runs on unscaled time and the single tweens on scaled time, so the measured
        // step goes through both.
        var seq = Tween.Sequence().SetUpdate(true);
        for (int i = 0; i < objects.Length; i++)
        {
            // At 100 s each, these tweens are meant to outlast the measurement, so finishing and
            // removal stay out of it.
            Tween.LocalPosition(objects[i].Transform, Vector3.One * i, 100f);
            seq.Append(Tween.Scale(objects[i].Transform, Vector3.One * 2, 100f)).AppendInterval(1f);
        }
        var system = TweenSystem.Current!;
        // Lets the tweens begin before measuring, so that work done once at the start is not
        // counted.
        host.StepFrames(3);

        Assert.Equal(0, Allocations.Steady(system.OnAnimate, iterations: 500, rounds: 3));
        // 20 single tweens and one sequence: the tweens inside the sequence are not counted on
        // their own.
        Assert.Equal(21, system.PlayingCount);
    }
}
