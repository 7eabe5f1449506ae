using Laneshift.Engine.Timing;

namespace Laneshift.Engine.Audio;

/// <summary>Plays nothing, but keeps time: a one-shot voice stops once its clip's length of real time has gone by.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool Available => false;

    // Finished voices handed back, used again by the next Play (a one-shot per sound effect makes nothing new).
    private readonly Stack<SilentVoice> _idle = new();

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = _idle.Count > 0 ? _idle.Pop() : new SilentVoice();
        voice.Begin(clip, volume, loop);
        return voice;
    }

    public void Update() { }

    public void Recycle(IAudioVoice voice)
    {
        if (voice is SilentVoice silent && !silent.IsPlaying && _idle.Count < MaxIdle && !_idle.Contains(silent)) _idle.Push(silent);
    }

    private const int MaxIdle = 32;

    public void Dispose() { }

    private sealed class SilentVoice : IAudioVoice
    {
        private double _endMs;
        private bool _stopped;

        public void Begin(AudioClip clip, float volume, bool loop)
        {
            Volume = volume;
            Loop = loop;
            _stopped = false;
            _endMs = GameTime.RealTimeMs + clip.Length * 1000.0;
        }

        public bool IsPlaying => !_stopped && (Loop || GameTime.RealTimeMs < _endMs);
        public float Volume { get; set; }
        public bool Loop { get; set; }
        public void Stop() => _stopped = true;
    }
}
