/*
 * Checks the clips held by SoundSynth.Sounds by reading their raw samples, without playing them.
 * Clips supplies names with length limits, and Get turns a name into a clip for both theories. One
 * theory judges loudness, length and offset, the other the seam of the two looping clips. The last
 * test checks that the set is shared and that its coin clip can be generated again sample for
 * sample.
 */
using Laneshift.Engine.Audio;
using Laneshift.Game.Content;

namespace Laneshift.Game.Tests.Content;

public sealed class SoundSynthTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        { "music", 6f, 12f },
        { "engine", 0.5f, 2f },
        { "click", 0.02f, 0.1f },
        { "lock", 0.1f, 0.3f },
        { "coin", 0.2f, 0.8f },
        { "crash", 0.8f, 2f },
        { "brake", 0.4f, 1.5f },
        { "flash", 0.15f, 0.5f },
    };

    /// <summary>
    /// A name without its own arm, "flash" included, gives HeadLightFlash, so a new row in Clips
    /// needs an arm here to test its own clip.
    /// </summary>
    private static AudioClip Get(string name) => name switch
    {
        "music" => SoundSynth.Sounds.Music,
        "engine" => SoundSynth.Sounds.EngineLoop,
        "click" => SoundSynth.Sounds.Click,
        "lock" => SoundSynth.Sounds.LockClick,
        "coin" => SoundSynth.Sounds.Coin,
        "crash" => SoundSynth.Sounds.Crash,
        "brake" => SoundSynth.Sounds.Brake,
        _ => SoundSynth.Sounds.HeadLightFlash,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClip_is_audible_in_range_and_of_a_sensible_length(string name, float minSeconds, float maxSeconds)
    {
        var clip = Get(name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = 0f;
        double sum = 0;
        foreach (var s in clip.Samples)
        {
            Assert.False(float.IsNaN(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s;
        }
        Assert.InRange(peak, 0.3f, 1f);
        Assert.InRange(Math.Abs(sum / clip.Samples.Length), 0, 0.02); // no offset from silence
    }

    [Theory]
    [InlineData("music")]
    [InlineData("engine")]
    public void Loops_join_without_a_jump(string name)
    {
        var s = Get(name).Samples;
        float biggestStep = 0f;
        for (int i = 1; i < s.Length; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(s[i] - s[i - 1]));
        // In a loop the last sample is followed by the first, so that step may not exceed the
        // largest step inside the clip, with 1e-4 for rounding.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= biggestStep + 1e-4f, $"seam {MathF.Abs(s[0] - s[^1])} vs step {biggestStep}");
    }

    [Fact]
    public void Clips_are_made_once_per_process()
    {
        Assert.Same(SoundSynth.Sounds, SoundSynth.Sounds);
        Assert.Equal(SoundSynth.Coin().Samples, SoundSynth.Sounds.Coin.Samples); // deterministic
    }
}
