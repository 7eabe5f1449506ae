using Laneshift.Engine.Audio;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Progress;

/// <summary>
/// The game's one audio service: music, the engine loop and one-shot effects on three sources,
/// the game's clips, and <see cref="carIndex"/>, the car last shown in the garage. The first
/// service survives scene loads; one made by a later scene removes itself. Sound switches work
/// through activation: a deactivated source plays nothing until an operation here activates it.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? Instance { get => GameState.Current.audio; set => GameState.Current.audio = value; }

    public AudioSource? musicSource;
    public AudioSource? carAudioSource;
    public AudioSource? sfsSource;
    public AudioClip? carRunningSound;
    public AudioClip[] sfxClips = Array.Empty<AudioClip>();
    public AudioClip? backgroundMusicClip;
    /// <summary>0 to 1.</summary>
    public float musicVolume = 1f;
    /// <summary>0 to 1; the engine loop starts at this volume.</summary>
    public float sfxVolume = 1f;
    public List<AudioSource> audioSourcePool = new();
    public int poolSize = 10;
    public AudioClip? carBreak;
    public AudioClip? carCresh;
    public AudioClip? carCreshSecond;
    public AudioClip? CoinCollect;
    public AudioClip? backgroundMusic;
    public AudioClip? dipper;
    public AudioClip? ButtonClick;
    public AudioClip? ItemsClick;
    public AudioClip? LockClick;
    public int countBgSound;
    public int countSfxSound;
    /// <summary>Roster position of the car shown last in the garage; kept across scenes.</summary>
    public int carIndex;

    /// <summary>The volume of the menus' click effects.</summary>
    public const float ClickVolume = 0.4f;

    private const string MissingSourceOrClip = "AudioSource or AudioClip is null";
    private const string NotPlayingOrMissing = "AudioSource is not playing or is null";

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.SurviveSceneLoads();
    }

    protected override void OnFirstFrame()
    {
        GameTime.TargetFrameRate = 60;
        PlaySoundBg(musicSource, backgroundMusic, true, 0.5f);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Sets the source's clip, volume and loop flag, activates its object and plays it.</summary>
    public void PlaySoundBg(AudioSource? audioSource, AudioClip? clip, bool loop, float volume)
    {
        if (audioSource == null || clip is null)
        {
            Log.Warning(MissingSourceOrClip);
            return;
        }
        ApplyAndPlay(audioSource, clip, loop, volume);
    }

    /// <summary>As <see cref="PlaySoundBg"/>, but refused while the effects switch "sfxSound" is off (not 0).</summary>
    public void PlaySound(AudioSource? audioSource, AudioClip? clip, bool loop, float volume)
    {
        if (audioSource == null || clip is null || Prefs.GetInt(StoredKeys.SfxSound, 0) != 0)
        {
            Log.Warning(MissingSourceOrClip);
            return;
        }
        ApplyAndPlay(audioSource, clip, loop, volume);
    }

    private static void ApplyAndPlay(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.SceneObject.SetActive(true);
        source.Play();
    }

    /// <summary>Stops a playing source and deactivates its object.</summary>
    public void StopSound(AudioSource? audioSource)
    {
        if (audioSource == null || !audioSource.IsPlaying)
        {
            Log.Warning(NotPlayingOrMissing);
            return;
        }
        audioSource.Stop();
        audioSource.SceneObject.SetActive(false);
    }

    public void VolumeDown(AudioSource? audioSource)
    {
        if (audioSource != null) audioSource.Volume = 0f;
    }

    /// <summary>Sets the volume to 0.5, whatever it was before it was turned down.</summary>
    public void VolumeUp(AudioSource? audioSource)
    {
        if (audioSource != null) audioSource.Volume = 0.5f;
    }

    /// <summary>Plays a clip once on the effects source, then sets that source's volume; nothing while "setSfx" is not 0.</summary>
    public void Playsfx(AudioClip? audioClip, float volume)
    {
        if (Prefs.GetInt(StoredKeys.SetSfx, 0) != 0) return;
        if (sfsSource == null || audioClip is null)
        {
            Log.Warning(MissingSourceOrClip);
            return;
        }
        sfsSource.PlayOneShot(audioClip);
        sfsSource.Volume = volume;
    }

    /// <summary>A menu button's click: <see cref="ButtonClick"/> at <see cref="ClickVolume"/>, when the service runs.</summary>
    internal static void PlayButtonClick()
    {
        var audio = Instance;
        if (audio != null) audio.Playsfx(audio.ButtonClick, ClickVolume);
    }

    /// <summary>A lock's click: <see cref="LockClick"/> at <see cref="ClickVolume"/>, when the service runs.</summary>
    internal static void PlayLockClick()
    {
        var audio = Instance;
        if (audio != null) audio.Playsfx(audio.LockClick, ClickVolume);
    }

    /// <summary>Activates the source's object and plays it.</summary>
    public void ResumeSound(AudioSource? audioSource)
    {
        if (audioSource == null)
        {
            Log.Warning(NotPlayingOrMissing);
            return;
        }
        audioSource.SceneObject.SetActive(true);
        audioSource.Play();
    }

    /// <summary>Plays the music on the music source as it is, active or not.</summary>
    public void PlayBackground()
    {
        if (musicSource == null)
        {
            Log.Warning(MissingSourceOrClip);
            return;
        }
        musicSource.Clip = backgroundMusic;
        musicSource.Play();
    }

    public void StopSFX()
    {
        if (sfsSource != null) sfsSource.Stop();
    }
}
