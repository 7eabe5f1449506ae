/*
 * Drives a city run by key presses and checks the engine loop through the two audio sources and
 * the car's running flag together. Where a start is expected, PlayAnEffect first occupies the
 * effects source, then come a key press and one frame, and AssertEngineLoopPlaying checks that the
 * loop plays and the effect is gone. The tests cover the first move, a brake followed by another
 * move, and a move after game over.
 */
using Laneshift.Engine.Input;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>The engine loop: silent until the first Move event, and again after a brake that stopped it.</summary>
public sealed class EngineLoopTests
{
    /// <summary>Something playing on the effects source, so that starting the engine visibly stops it.</summary>
    private static void PlayAnEffect(GameFixture run)
    {
        var sfx = run.Audio.sfsSource!;
        sfx.Clip = run.Audio.CoinCollect;
        sfx.Play();
        Assert.True(sfx.IsPlaying);
    }

    private static void AssertEngineLoopPlaying(GameFixture run)
    {
        var engine = run.Audio.carAudioSource!;
        Assert.True(engine.IsPlaying, "the engine loop is not playing");
        Assert.Same(run.Audio.carRunningSound, engine.Clip);
        Assert.True(engine.Loop);
        Assert.Equal(run.Audio.sfxVolume, engine.Volume);
        Assert.False(run.Audio.sfsSource!.IsPlaying, "the effects source was not stopped");
        Assert.True(run.Car.IsCarRunning);
    }

    [Fact]
    public void The_first_move_starts_the_loop_at_the_effects_volume_and_stops_the_effects_source()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Audio.sfxVolume = 0.65f;
        // Physics steps without a key must leave the loop silent, so the press below is the only
        // thing that can have started it.
        run.StepPhysics(5);
        Assert.False(run.Audio.carAudioSource!.IsPlaying);
        Assert.False(run.Car.IsCarRunning);

        PlayAnEffect(run);
        run.Host.Input!.Press(Key.A);
        run.Host.Frame();
        AssertEngineLoopPlaying(run);
    }

    [Fact]
    public void A_brake_from_speed_silences_the_loop_and_the_next_move_starts_it_again()
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Host.Input!.Press(Key.D);
        run.Host.Frame();
        run.Host.Input.Release(Key.D);
        run.Host.Frame();
        AssertEngineLoopPlaying(run);

        // Set by hand, so the brake acts from speed without a drive up to it; one tap and one
        // frame are then enough to silence the loop.
        run.SetSpeed(60f);
        run.Host.Input.Tap(Key.Space);
        run.Host.Frame();
        Assert.False(run.Audio.carAudioSource!.IsPlaying);
        Assert.False(run.Car.IsCarRunning);

        // A move while the loop plays starts nothing new; after the brake the next one does.
        PlayAnEffect(run);
        run.Host.Input.Press(Key.A);
        run.Host.Frame();
        AssertEngineLoopPlaying(run);
    }

    [Fact]
    public void After_the_crash_a_move_no_longer_starts_the_loop()
    {
        using var run = GameFixture.CityRun(traffic: false);
        // Only the flag is set and no crash is played, so the silence after the key press comes
        // from the flag itself.
        run.Car.isGameover = true;
        run.Host.Input!.Press(Key.A);
        run.Host.Frame();
        Assert.False(run.Audio.carAudioSource!.IsPlaying);
        Assert.False(run.Car.IsCarRunning);
    }
}
