namespace Laneshift.Engine.Audio;

/// <summary>Where sound goes: the window's audio device, or nothing in the headless host.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when no device could be opened; sources then go on silently.</summary>
    bool Available { get; }

    /// <summary>Starts a clip; the voice plays until it ends (or forever when looping) or is stopped.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once per frame on the main thread (streams, finished voices).</summary>
    void Update();

    /// <summary>Hands back a finished voice nobody holds any more, so a later <see cref="Play"/> may use it again.</summary>
    void Recycle(IAudioVoice voice) { }
}

/// <summary>One playing clip.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    bool Loop { get; set; }
    void Stop();
}
