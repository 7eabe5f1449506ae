using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Audio;

/// <summary>
/// Plays clips on the host's audio device: one main voice (<see cref="Clip"/>, looped or not) and
/// any number of one-shots. Only a live source sounds: while its object is inactive (or the
/// component disabled) it plays nothing, and deactivating it stops every voice. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    // One per thread: its pool of idle voices is not shared between threads.
    [ThreadStatic] private static SilentAudioDevice? _fallback;

    private readonly List<OneShot> _oneShots = new(4);
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;

    /// <summary>The clip <see cref="Play"/> starts. Changing it stops the clip that was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            StopMain();
        }
    }

    /// <summary>Whether the main clip starts again at its end; applies at once to a playing clip.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>Volume from 0 to 1 (values outside are clamped); applies at once to every voice of this source, one-shots too.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume;
            for (int i = 0; i < _oneShots.Count; i++) _oneShots[i].Voice.Volume = _volume * _oneShots[i].Scale;
        }
    }

    /// <summary>True while the main clip or a one-shot of this source sounds; always false while the source is not live.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            if (_voice is not null && _voice.IsPlaying) return true;
            PruneOneShots();
            return _oneShots.Count > 0;
        }
    }

    /// <summary>One-shots this source has started since it was made.</summary>
    public int OneShotsPlayed { get; private set; }

    /// <summary>The clip of the most recent one-shot, if any.</summary>
    public AudioClip? LastOneShot { get; private set; }

    private static IAudioDevice Device => GameHost.Current?.Platform.Audio ?? (_fallback ??= new SilentAudioDevice());

    /// <summary>Starts <see cref="Clip"/> from its beginning (restarting it if it plays). Does nothing without a clip or while the source is not live.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        StopMain();
        _voice = Device.Play(_clip, _volume, _loop);
    }

    /// <summary>Plays a clip once over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"audio source on {SceneObject.Name}: a one-shot was asked for without a clip");
            return;
        }
        if (!IsActiveAndEnabled) return;
        PruneOneShots();
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        _oneShots.Add(new OneShot(Device.Play(clip, _volume * scale, loop: false), scale));
        OneShotsPlayed++;
        LastOneShot = clip;
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        for (int i = 0; i < _oneShots.Count; i++) _oneShots[i].Voice.Stop();
        _oneShots.Clear();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    private void StopMain()
    {
        _voice?.Stop();
        _voice = null;
    }

    private void PruneOneShots()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var voice = _oneShots[i].Voice;
            if (voice.IsPlaying) continue;
            _oneShots.RemoveAt(i);
            Device.Recycle(voice);
        }
    }

    private readonly record struct OneShot(IAudioVoice Voice, float Scale);
}
