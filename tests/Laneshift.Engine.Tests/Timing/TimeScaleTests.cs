/*
 * Checks how scaled time, unscaled time and real delays drive a component's code under a headless
 * host. Each test builds a scene with one Stepper, runs a first frame, starts a routine or the
 * async sequence if it needs one, and then advances the host by frames, seconds or real
 * milliseconds. The Stepper's counters and flag show how far the work got. Fixed steps and
 * Wait.Seconds follow GameTime.Scale, while Delay keeps running at scale zero.
 */
using System.Collections;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Engine.Tests.Timing;

public class TimeScaleTests
{
    private sealed class Stepper : Component
    {
        public int FixedSteps;
        public int RoutineTicks;
        public int SequenceSteps;
        public bool RoutineDone;

        protected override void OnFixedStep() => FixedSteps++;

        public IEnumerator WaitThenFinish(float seconds)
        {
            yield return Wait.Seconds(seconds);
            RoutineDone = true;
        }

        /// <summary>
        /// The loop has no end of its own, so it stops only when the host drops the routine.
        /// </summary>
        public IEnumerator TickEveryFrame()
        {
            while (true)
            {
                RoutineTicks++;
                yield return null;
            }
        }

        /// <summary>
        /// An async void method leaves its caller nothing to await, so progress shows only in
        /// SequenceSteps, which rises after about 100, 200 and 300 ms.
        /// </summary>
        public async void Sequence()
        {
            for (int i = 0; i < 3; i++)
            {
                await Delay(100);
                SequenceSteps++;
            }
        }
    }

    [Fact]
    public void FixedSteps_run_at_fifty_hertz_under_sixty_hertz_frames()
    {
        Stepper? s = null;
        using var host = HeadlessHost.StartScene(_ => s = new SceneObject().AddComponent<Stepper>());
        host.Frame();                       // first frame
        int before = s!.FixedSteps;
        host.StepFrames(60);                // one second
        // One second at 50 Hz gives 50 steps; one either way is allowed because the frames counted
        // need not begin and end on a step boundary.
        Assert.InRange(s.FixedSteps - before, 49, 51);
    }

    [Fact]
    public void TimeScaleZero_stops_fixed_steps_and_scaled_routines_while_sequences_and_unscaled_time_go_on()
    {
        Stepper? s = null;
        using var host = HeadlessHost.StartScene(_ => s = new SceneObject().AddComponent<Stepper>());
        host.Frame();
        s!.StartRoutine(s.WaitThenFinish(0.5f));
        GameTime.Scale = 0f;
        host.Invoke(s.Sequence);

        double unscaledBefore = GameTime.UnscaledTime, scaledBefore = GameTime.Time;
        int fixedBefore = s.FixedSteps;
        // One second is longer than both the 0.5 s wait and the three 100 ms delays, so only the
        // zero scale can hold the routine back.
        host.StepSeconds(1f);

        Assert.Equal(fixedBefore, s.FixedSteps);
        Assert.False(s.RoutineDone);
        Assert.Equal(scaledBefore, GameTime.Time);
        Assert.True(GameTime.UnscaledTime - unscaledBefore >= 0.99);
        Assert.Equal(3, s.SequenceSteps);

        GameTime.Scale = 1f;
        host.StepSeconds(0.6f);
        Assert.True(s.RoutineDone);
        Assert.True(s.FixedSteps > fixedBefore);
    }

    [Fact]
    public void ScaledWait_ends_after_its_seconds()
    {
        Stepper? s = null;
        using var host = HeadlessHost.StartScene(_ => s = new SceneObject().AddComponent<Stepper>());
        host.Frame();
        s!.StartRoutine(s.WaitThenFinish(0.5f));
        host.StepSeconds(0.45f);
        Assert.False(s.RoutineDone);
        host.StepSeconds(0.1f);
        Assert.True(s.RoutineDone);
    }

    [Fact]
    public void Routines_stop_with_their_component_and_when_the_object_is_deactivated()
    {
        Stepper? s = null;
        using var host = HeadlessHost.StartScene(_ => s = new SceneObject().AddComponent<Stepper>());
        host.Frame();
        s!.StartRoutine(s.TickEveryFrame());
        host.StepFrames(3);
        int ticks = s.RoutineTicks;
        Assert.Equal(4, ticks);             // runs to its first wait at once, then once a frame

        // No frame runs between these two calls, so the routine must be lost through the
        // deactivation itself, and reactivating must not resume it.
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        host.StepFrames(3);
        Assert.Equal(ticks, s.RoutineTicks);

        s.StartRoutine(s.TickEveryFrame());
        SceneObject.Destroy(s.SceneObject);
        host.StepFrames(3);
        Assert.Equal(ticks + 2, s.RoutineTicks);   // at start, and in the frame that ends with the destroy
        Assert.Equal(0, host.RunningRoutines);
    }

    [Fact]
    public void Sequence_is_dropped_when_its_component_is_destroyed()
    {
        Stepper? s = null;
        using var host = HeadlessHost.StartScene(_ => s = new SceneObject().AddComponent<Stepper>());
        host.Frame();
        host.Invoke(s!.Sequence);
        // These 100 ms end the first of the three delays. The destroy then comes while the second
        // is pending, and another 1000 ms must not resume the sequence.
        host.AdvanceRealTime(100);
        host.Frame();
        Assert.Equal(1, s.SequenceSteps);
        SceneObject.Destroy(s.SceneObject);
        host.Frame();
        host.AdvanceRealTime(1000);
        host.StepFrames(2);
        Assert.Equal(1, s.SequenceSteps);
        Assert.Equal(0, host.PendingDelays);
    }

    [Fact]
    public void RealDelay_waits_real_milliseconds_not_frames()
    {
        Stepper? s = null;
        using var host = HeadlessHost.StartScene(_ => s = new SceneObject().AddComponent<Stepper>());
        host.Frame();
        host.Invoke(s!.Sequence);
        host.StepFrames(5);                 // ~83 ms
        Assert.Equal(0, s.SequenceSteps);
        host.StepFrames(2);                 // ~117 ms
        Assert.Equal(1, s.SequenceSteps);
    }
}
