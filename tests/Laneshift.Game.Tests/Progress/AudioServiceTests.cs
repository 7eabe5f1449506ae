/*
 * Runs the front end in a game fixture and checks the audio service: its start-up, its three
 * sources, and how each operation treats volume, clip, activity and missing arguments. A test
 * calls Start, which builds the fixture with optional stored switches, then works on the service's
 * sources directly and steps the host where time or a scene change matters. Refusals are observed
 * through warnings counted in the host's log, so the two warning texts must match the service's
 * own. Dispose closes the fixture after each test.
 */
using Laneshift.Engine.Audio;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Progress;

public sealed class AudioServiceTests : IDisposable
{
    private const string MissingWarning = "AudioSource or AudioClip is null";
    private const string NotPlayingWarning = "AudioSource is not playing or is null";

    /// <summary>
    /// Set by Start, so a test must call that before it reads the game or counts warnings; Dispose
    /// accepts null in case the fixture was never built.
    /// </summary>
    private GameFixture _game = null!;

    /// <summary>
    /// Passing false for firstFrame stops short of the first frame, so a test can look at the state
    /// before the service has started. The before callback fills the store ahead of the scene.
    /// </summary>
    private GameFixture Start(Action<Engine.Storage.PreferenceStore>? before = null, bool firstFrame = true) =>
        _game = new GameFixture(SceneIndex.FrontEnd, firstRun: true, before: before, firstFrame: firstFrame);

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// The count covers the log so far and is not reset between calls, so a second refusal in the
    /// same test is expected to give 2.
    /// </summary>
    private int Warnings(string text) => _game.Host.Log.Count(text, LogLevel.Warning);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FirstFrame_sets_sixty_frames_a_second_and_starts_the_music_whatever_the_music_switch_says(int bgSound)
    {
        Start(p => p.SetInt("bgSound", bgSound), firstFrame: false);
        // The frame rate is static and so shared across the process; if it were already 60, the
        // check after the frame would prove nothing.
        Assert.NotEqual(60, GameTime.TargetFrameRate);
        var music = _game.Audio.musicSource!;
        Assert.False(music.IsPlaying);

        _game.Host.Frame();

        Assert.Equal(60, GameTime.TargetFrameRate);
        // The service starts the music either way; the front-end manager, starting after it in the
        // same frame, then applies the stored switch.
        Assert.Equal(bgSound == 0, music.IsPlaying);
        // Clip, loop and volume are the same for both rows: the switch decides whether the music
        // plays, not how its source is set up.
        Assert.Same(SoundSynth.Sounds.Music, music.Clip);
        Assert.Same(_game.Audio.backgroundMusic, music.Clip);
        Assert.True(music.Loop);
        Assert.Equal(0.5f, music.Volume);
        // Stepping on for twenty seconds shows that the state holds: looping music goes on, and
        // switched-off music is not started later.
        _game.Host.StepSeconds(20f);
        Assert.Equal(bgSound == 0, music.IsPlaying);
    }

    [Fact]
    public void TheService_has_its_three_sources_on_objects_of_their_own_and_every_clip()
    {
        Start();
        var audio = _game.Audio;
        AudioSource[] sources = { audio.musicSource!, audio.carAudioSource!, audio.sfsSource! };
        // Stopping a source deactivates its whole object. Two sources on one object would silence
        // each other, and a source on the service's object would take the service down with it.
        Assert.Equal(3, sources.Select(s => s.SceneObject).Distinct().Count());
        Assert.DoesNotContain(audio.SceneObject, sources.Select(s => s.SceneObject));
        Assert.NotNull(audio.GetComponent<SoundManager>());
        foreach (var clip in new[] { audio.carRunningSound, audio.carBreak, audio.carCresh, audio.CoinCollect, audio.dipper, audio.ButtonClick, audio.LockClick })
            Assert.True(clip is { Length: > 0f });
    }

    /// <summary>
    /// Zero is the value for effects switched on, and both 1 and 2 count as off. The third row has
    /// effects on but no clip, so the missing clip alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, false)]
    [InlineData(0, true, false)]
    [InlineData(0, false, true)]
    public void PlaySound_refuses_while_effects_are_off_or_without_a_clip_and_leaves_the_source_as_it_was(int sfxSound, bool missingClip, bool plays)
    {
        Start();
        var audio = _game.Audio;
        var engine = audio.carAudioSource!;
        // Clip, volume, loop and activity all start out different from what the call asks for, so
        // a refusal that came after a partial change would show.
        engine.Clip = audio.ButtonClick;
        engine.Volume = 0.3f;
        engine.Loop = false;
        engine.SceneObject.SetActive(false); // as the front end leaves it with effects off
        _game.Host.Prefs.SetInt("sfxSound", sfxSound);

        audio.PlaySound(engine, missingClip ? null : audio.carRunningSound, true, 0.8f);

        if (plays)
        {
            Assert.Equal(0, Warnings(MissingWarning));
            Assert.Same(audio.carRunningSound, engine.Clip);
            Assert.Equal(0.8f, engine.Volume);
            Assert.True(engine.Loop);
            Assert.True(engine.SceneObject.ActiveSelf);
            Assert.True(engine.IsPlaying);
        }
        else
        {
            // A switched-off effect and a missing clip give the same warning, so the text alone
            // does not tell which was the cause.
            Assert.Equal(1, Warnings(MissingWarning));
            Assert.Same(audio.ButtonClick, engine.Clip);
            Assert.Equal(0.3f, engine.Volume);
            Assert.False(engine.Loop);
            Assert.False(engine.SceneObject.ActiveSelf);
            Assert.False(engine.IsPlaying);
        }
    }

    [Fact]
    public void PlaySoundBg_ignores_the_effects_switch_and_activates_the_source()
    {
        // With this value PlaySound would refuse, so playing below shows that PlaySoundBg does not
        // consult the switch.
        Start(p => p.SetInt("sfxSound", 1));
        var audio = _game.Audio;
        var music = audio.musicSource!;
        // Stopping leaves the object inactive, which gives PlaySoundBg something to activate.
        audio.StopSound(music);
        Assert.False(music.SceneObject.ActiveSelf);

        audio.PlaySoundBg(music, audio.backgroundMusic, true, 0.7f);
        Assert.True(music.SceneObject.ActiveSelf);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.7f, music.Volume);

        audio.PlaySoundBg(null, audio.backgroundMusic, true, 1f);
        Assert.Equal(1, Warnings(MissingWarning));
    }

    [Fact]
    public void StopSound_on_a_source_that_is_not_playing_warns_and_leaves_it_active()
    {
        Start();
        var audio = _game.Audio;
        var engine = audio.carAudioSource!;
        Assert.False(engine.IsPlaying);

        audio.StopSound(engine);
        Assert.Equal(1, Warnings(NotPlayingWarning));
        // The object is deactivated only when something was really stopped; a refused stop changes
        // nothing.
        Assert.True(engine.SceneObject.ActiveSelf);

        audio.StopSound(null);
        Assert.Equal(2, Warnings(NotPlayingWarning));
    }

    [Fact]
    public void StopSound_on_a_playing_source_stops_it_and_deactivates_its_object()
    {
        Start();
        var audio = _game.Audio;
        var music = audio.musicSource!;
        audio.StopSound(music);
        Assert.Equal(0, Warnings(NotPlayingWarning));
        Assert.False(music.SceneObject.ActiveSelf);
        Assert.False(music.IsPlaying);

        // An inactive source plays nothing until an operation of the service activates it.
        music.Play();
        // PlayBackground does not activate the object, so the music stays silent here, while
        // ResumeSound activates it and then plays.
        audio.PlayBackground();
        Assert.False(music.IsPlaying);
        audio.ResumeSound(music);
        Assert.True(music.SceneObject.ActiveSelf);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void VolumeUp_restores_half_volume_not_the_volume_before()
    {
        Start();
        var audio = _game.Audio;
        var music = audio.musicSource!;
        // A volume other than 0.5 is needed to tell a fixed half from a remembered earlier value.
        music.Volume = 0.9f;
        audio.VolumeDown(music);
        Assert.Equal(0f, music.Volume);
        // Turning the volume down is not a stop: the clip runs on silently, so VolumeUp has no
        // need to start it again.
        Assert.True(music.IsPlaying);
        audio.VolumeUp(music);
        Assert.Equal(0.5f, music.Volume);

        // The volume operations pass over a null source without a log entry, unlike stop and
        // resume, which warn.
        audio.VolumeDown(null);
        audio.VolumeUp(null);
        Assert.DoesNotContain(_game.Host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void Playsfx_after_a_duck_plays_the_clip_once_at_the_volume_of_the_call()
    {
        Start();
        var audio = _game.Audio;
        var sfx = audio.sfsSource!;
        // The volume is 0 before the call, so the 0.4 found afterwards must come from the call's
        // argument.
        audio.VolumeDown(sfx);

        audio.Playsfx(audio.ButtonClick, 0.4f);

        Assert.Equal(0.4f, sfx.Volume);
        Assert.Equal(1, sfx.OneShotsPlayed);
        Assert.Same(audio.ButtonClick, sfx.LastOneShot);
        Assert.True(sfx.IsPlaying);
        _game.Host.StepSeconds(0.5f);
        Assert.False(sfx.IsPlaying); // a one-shot ends by itself

        audio.Playsfx(audio.CoinCollect, 1f);
        audio.StopSFX();
        Assert.False(sfx.IsPlaying);
        // The counter records starts, so cutting the second one-shot short does not lower it.
        Assert.Equal(2, sfx.OneShotsPlayed);
    }

    /// <summary>
    /// This switch is a key separate from sfxSound, and a negative value blocks one-shots just as a
    /// positive one does.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-3)]
    public void Playsfx_plays_nothing_while_set_sfx_is_not_zero(int setSfx)
    {
        Start(p => p.SetInt("setSfx", setSfx));
        var sfx = _game.Audio.sfsSource!;
        // A marker value: if it is still 0.2 afterwards, the refusal came before the volume was
        // set.
        sfx.Volume = 0.2f;

        _game.Audio.Playsfx(_game.Audio.ButtonClick, 0.4f);

        Assert.Equal(0, sfx.OneShotsPlayed);
        Assert.False(sfx.IsPlaying);
        Assert.Equal(0.2f, sfx.Volume);
    }

    [Fact]
    public void ALaterScenesService_removes_itself_and_the_first_keeps_its_sources_and_car_index()
    {
        Start();
        var first = _game.Audio;
        var music = first.musicSource!;
        var frontEndCamera = SceneObject.Find("Main Camera");
        // A value other than the default, so that a replaced or reset service would be noticed
        // after the reload.
        first.carIndex = 3;

        SceneManager.Current!.Load(SceneIndex.FrontEnd); // back to the front end: its builder makes a second service
        _game.Host.Frame();
        _game.Host.Frame();

        // A destroyed object compares equal to null although the variable still holds its
        // reference, so the operator is used here and not Assert.Null.
        Assert.True(frontEndCamera == null);                 // the old scene is gone...
        Assert.NotNull(SceneObject.Find("Main Camera"));     // ...and the new one was built
        Assert.Same(first, AudioManager.Instance);
        Assert.True(first);
        Assert.Equal(3, first.carIndex);
        Assert.Same(music, first.musicSource);
        Assert.True(music.IsPlaying);
        Assert.Single(SceneObject.FindAll<AudioManager>(includeInactive: true));
        // Three and not six: the sources of the second service went with it. Inactive objects are
        // included because a stopped source sits on one.
        Assert.Equal(3, SceneObject.FindAll<AudioSource>(includeInactive: true).Length);
        Assert.DoesNotContain(_game.Host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void PlayBackground_puts_the_music_clip_back_and_plays_it_and_a_resume_without_a_source_warns()
    {
        Start();
        var audio = _game.Audio;
        var music = audio.musicSource!;
        music.Stop();
        // Puts a wrong clip on the source, so that PlayBackground has to restore the music clip
        // and not merely play what is there.
        music.Clip = audio.CoinCollect;
        audio.PlayBackground();
        Assert.Same(audio.backgroundMusic, music.Clip);
        Assert.True(music.IsPlaying);
        Assert.Equal(0, Warnings(MissingWarning));

        audio.ResumeSound(null);
        Assert.Equal(1, Warnings(NotPlayingWarning));
    }
}
