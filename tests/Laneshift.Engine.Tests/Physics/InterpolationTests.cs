/*
 * Checks the split between a body's true pose, which changes only in fixed steps, and the smoothed
 * pose its transform shows in between. Start makes two equal bodies moving at 1 unit/s, one
 * interpolated and one not, each with a Probe that records x inside the step and after the frame.
 * The host runs with its default settings here, as the tests need frames in which no step falls.
 */
using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Physics;

public class InterpolationTests
{
    /// <summary>Reads its object's x in the fixed step and after the frame.</summary>
    private sealed class Probe : Component
    {
        public readonly List<float> InStep = new();
        public float AfterFrame;
        protected override void OnFixedStep() => InStep.Add(Transform.Position.X);
        protected override void OnAfterFrame() => AfterFrame = Transform.Position.X;
    }

    private static GameHost Start() => HeadlessHost.StartScene(() =>
    {
        foreach (var (name, smooth) in new[] { ("Smooth", true), ("Plain", false) })
        {
            // The lanes are 5 apart in z, so the bodies never touch and x stays 0.02 times the
            // number of steps.
            var rb = PhysicsScene.Body(name, new Vector3(0f, 0f, smooth ? 0f : 5f), gravity: false);
            rb.Interpolate = smooth;
            rb.Velocity = new Vector3(1f, 0f, 0f);
            rb.SceneObject.AddComponent<Probe>();
        }
    });

    [Fact]
    public void An_interpolated_body_is_drawn_between_its_last_two_steps()
    {
        using var host = Start();
        var smooth = PhysicsScene.Find<Probe>("Smooth");
        var plain = PhysicsScene.Find<Probe>("Plain");
        var rb = PhysicsScene.Find<RigidBody>("Smooth");
        host.StepFrames(3);

        var drawn = new List<float>();
        for (int frame = 0; frame < 30; frame++)
        {
            host.Frame();
            // Rounded, because a cast alone would drop a step whenever the clock's value falls
            // just under a multiple of 0.02.
            int steps = (int)Math.Round(host.Clock.FixedTime / 0.02);
            float now = 0.02f * steps, before = 0.02f * (steps - 1);
            float alpha = host.Clock.FixedAlpha;

            // The drawn x trails the true one. After 3 steps with an alpha of 0.5 it is 0.04 +
            // 0.02 * 0.5 = 0.05, while the body is at 0.06.
            Assert.Equal(before + (now - before) * alpha, smooth.AfterFrame, 4);
            Assert.Equal(now, rb.Position.X, 4);
            Assert.Equal(now, plain.AfterFrame, 4);
            drawn.Add(smooth.AfterFrame);
        }
        // Drawn every frame a little further on, while the plain body stands still in frames without a step.
        for (int i = 1; i < drawn.Count; i++) Assert.True(drawn[i] > drawn[i - 1], $"frame {i}: {drawn[i - 1]} then {drawn[i]}");
    }

    [Fact]
    public void Fixed_step_work_sees_the_true_pose_of_an_interpolated_body()
    {
        using var host = Start();
        // Its transform shows a blended x between steps, so the true pose must be back in place
        // before OnFixedStep runs, or the recorded values would fall short.
        var smooth = PhysicsScene.Find<Probe>("Smooth");

        host.StepFrames(40);

        // Before step n the body has made n - 1 steps of 0.02.
        for (int i = 0; i < smooth.InStep.Count; i++) Assert.Equal(0.02f * i, smooth.InStep[i], 4);
    }

    [Fact]
    public void Moving_an_interpolated_body_by_its_transform_between_steps_teleports_it()
    {
        using var host = Start();
        host.StepFrames(10);
        var t = SceneObject.Find("Smooth")!.Transform;

        t.Position = new Vector3(50f, 0f, 0f);
        host.Frame();
        host.Frame();

        var rb = PhysicsScene.Find<RigidBody>("Smooth");
        // The body keeps its speed, so two steps would add 0.04. Anything below 50 would mean the
        // transform was still blending from the old place.
        Assert.InRange(rb.Position.X, 50f, 50.05f);
        Assert.InRange(t.Position.X, 50f, 50.05f);
    }
}
