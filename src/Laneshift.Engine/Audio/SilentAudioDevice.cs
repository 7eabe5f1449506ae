using Laneshift.Engine.Timing;

namespace Laneshift.Engine.Audio;

/// <summary>Plays nothing, but keeps time: a one-shot voice stops once its clip's length of real time has gone by.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool Available => false;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => new SilentVoice(clip, volume, loop);

    public void Update() { }

    public void Dispose() { }

    private sealed class SilentVoice : IAudioVoice
    {
        private readonly double _endMs;
        private bool _stopped;

        public SilentVoice(AudioClip clip, float volume, bool loop)
        {
            Volume = volume;
            Loop = loop;
            _endMs = GameTime.RealTimeMs + clip.Length * 1000.0;
        }

        public bool IsPlaying => !_stopped && (Loop || GameTime.RealTimeMs < _endMs);
        public float Volume { get; set; }
        public bool Loop { get; set; }
        public void Stop() => _stopped = true;
    }
}
