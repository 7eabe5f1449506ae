/*
 * Turns clips into voices that play through raylib, or through a silent device when raylib's
 * cannot be opened. Play gives a looping clip its own stream, and a one-shot clip a sound borrowed
 * from a pool kept per clip. Update has to be called regularly: it refills streams, restarts
 * looping sounds, and releases voices that have finished, which returns their sounds to the pool.
 * Dispose releases the voices before the pools, and closes the device last.
 */
using Laneshift.Engine.Audio;
using Laneshift.Engine.Diagnostics;
using Raylib_cs;

namespace Laneshift.Engine.Raylib.Audio;

/// <summary>
/// Sound through the window library's audio device. The device opens on first use (so its
/// warning reaches the running game's log); when it cannot be opened, one notice is written and
/// every clip plays silently from then on. One-shot clips play as sounds (several copies of one
/// clip may overlap); looping clips stream without a gap. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per streamed buffer: about 93 ms at 44.1 kHz, so a slow frame does not starve a loop.</summary>
    internal const int StreamFrames = 4096;

    private readonly Dictionary<AudioClip, ClipSounds> _sounds = new();
    private readonly List<Voice> _voices = new();
    private SilentAudioDevice? _silent;
    private bool _opened;
    private bool _disposed;

    public static RaylibAudioDevice Open() => new();

    private RaylibAudioDevice() { }

    /// <summary>
    /// Reading this counts as first use and opens the device.
    /// </summary>
    public bool Available
    {
        get
        {
            EnsureOpen();
            return _silent is null && !_disposed;
        }
    }

    private void EnsureOpen()
    {
        if (_opened) return;
        // Set before the attempt, so a failed opening is not tried again and its notice is written
        // once.
        _opened = true;
        // Must come before the device is initialised, since that is when the sound library looks
        // for a card.
        QuietAlsa.Install();
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Notice("audio device unavailable: playing silently");
            _silent = new SilentAudioDevice();
            return;
        }
        // Applies to streams created afterwards, so it has to be set before the first StreamVoice
        // loads one.
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureOpen();
        if (_silent is not null || _disposed) return (_silent ??= new SilentAudioDevice()).Play(clip, volume, loop);
        Voice voice = loop ? new StreamVoice(clip) : new SoundVoice(Sounds(clip));
        // Loop must be set before Start, because a stream fills its first buffers there. Without
        // it a looping clip of 3,000 samples would be padded with silence and marked as ended at
        // once.
        voice.Loop = loop;
        voice.Volume = volume;
        voice.Start();
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        EnsureOpen();
        if (_silent is not null || _disposed) return;
        // Goes backwards so that removing a voice does not skip the next one.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Update();
            if (v.Finished)
            {
                v.Release();
                _voices.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The clip's samples are converted and loaded on its first one-shot play, then kept until
    /// Dispose.
    /// </summary>
    private ClipSounds Sounds(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sounds))
        {
            sounds = new ClipSounds(clip);
            _sounds.Add(clip, sounds);
        }
        return sounds;
    }

    /// <summary>Mono float samples to 16-bit.</summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Clamping first keeps loud samples from overflowing the short: 2.0 becomes 32767, -1.0
        // becomes -32767, and 0.5 becomes 16384 (16383.5 rounded to even).
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // If the device never opened, or opened silently, there are no native sounds or streams to
        // free.
        if (!_opened || _silent is not null) return;
        foreach (var v in _voices) v.Release();
        _voices.Clear();
        foreach (var s in _sounds.Values) s.Dispose();
        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    /// <summary>A clip loaded as a sound, with spare copies for overlapping plays.</summary>
    private sealed class ClipSounds : IDisposable
    {
        private readonly Sound _sound;
        private readonly Stack<Sound> _spare = new();
        /// <summary>
        /// Holds the copies in use as well as the spare ones, so that Dispose can unload them all.
        /// </summary>
        private readonly List<Sound> _aliases = new();
        private bool _baseInUse;

        public ClipSounds(AudioClip clip)
        {
            var pcm = ToPcm16(clip.Samples);
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                _sound = Raylib_cs.Raylib.LoadSoundFromWave(wave); // copies the samples
            }
        }

        /// <summary>
        /// Hands out the base sound, then a spare copy, and makes a new one only when both are
        /// taken. Three overlapping plays create two copies, which later plays reuse.
        /// </summary>
        public Sound Take()
        {
            if (!_baseInUse)
            {
                _baseInUse = true;
                return _sound;
            }
            if (_spare.Count > 0) return _spare.Pop();
            var alias = Raylib_cs.Raylib.LoadSoundAlias(_sound);
            _aliases.Add(alias);
            return alias;
        }

        public void Give(Sound s)
        {
            // Sound is a struct, so the base is recognised by its buffer pointer; a copy has a
            // buffer of its own.
            if (s.Stream.Buffer == _sound.Stream.Buffer) _baseInUse = false;
            else _spare.Push(s);
        }

        public void Dispose()
        {
            // Copies go first because they share the base sound's sample data.
            foreach (var a in _aliases) Raylib_cs.Raylib.UnloadSoundAlias(a);
            Raylib_cs.Raylib.UnloadSound(_sound);
        }
    }

    private abstract class Voice : IAudioVoice
    {
        private float _volume = 1f;
        /// <summary>
        /// Nothing clears this, so a stopped voice is finished for good and the next device Update
        /// releases it.
        /// </summary>
        protected bool Stopped;

        public bool Loop { get; set; }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                ApplyVolume(_volume);
            }
        }

        public abstract bool IsPlaying { get; }
        public bool Finished => !IsPlaying;
        public abstract void Start();
        public abstract void Update();
        public abstract void Release();
        protected abstract void ApplyVolume(float volume);
        public abstract void Stop();
    }

    /// <summary>A one-shot play of a loaded sound; restarted at its end if it is switched to looping.</summary>
    private sealed class SoundVoice : Voice
    {
        private readonly ClipSounds _owner;
        private Sound _sound;
        private bool _released;

        public SoundVoice(ClipSounds owner)
        {
            _owner = owner;
            _sound = owner.Take();
        }

        /// <summary>
        /// A looping voice counts as playing even in the gap between the sound's end and its
        /// restart in Update.
        /// </summary>
        public override bool IsPlaying => !_released && !Stopped && (Loop || Raylib_cs.Raylib.IsSoundPlaying(_sound));

        public override void Start() => Raylib_cs.Raylib.PlaySound(_sound);

        public override void Update()
        {
            if (!_released && !Stopped && Loop && !Raylib_cs.Raylib.IsSoundPlaying(_sound)) Raylib_cs.Raylib.PlaySound(_sound);
        }

        protected override void ApplyVolume(float volume)
        {
            if (!_released) Raylib_cs.Raylib.SetSoundVolume(_sound, volume);
        }

        public override void Stop()
        {
            if (Stopped || _released) return;
            Stopped = true;
            Raylib_cs.Raylib.StopSound(_sound);
        }

        public override void Release()
        {
            // A second release would put the same sound in the pool twice, and two later voices
            // would then share it. The flag also keeps this voice from touching a sound that may
            // already belong to another.
            if (_released) return;
            Raylib_cs.Raylib.StopSound(_sound);
            _owner.Give(_sound);
            _released = true;
        }
    }

    /// <summary>A clip streamed buffer by buffer, wrapping round while it loops; plays to its end once looping is switched off.</summary>
    private sealed class StreamVoice : Voice
    {
        private readonly short[] _pcm;
        private readonly short[] _buffer = new short[StreamFrames];
        private AudioStream _stream;
        /// <summary>
        /// Index in _pcm of the next sample to queue; it runs ahead of what is heard.
        /// </summary>
        private int _position;
        private bool _ended;
        /// <summary>
        /// Queued buffers that still have to finish once the clip has run out.
        /// </summary>
        private int _drain;
        private bool _released;

        public StreamVoice(AudioClip clip)
        {
            _pcm = ToPcm16(clip.Samples);
            _stream = Raylib_cs.Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        }

        public override bool IsPlaying => !_released && !Stopped && (!_ended || _drain > 0);

        public override void Start()
        {
            // The stream has two buffers, and both are filled before playback starts.
            Feed();
            Feed();
            Raylib_cs.Raylib.PlayAudioStream(_stream);
        }

        public override void Update()
        {
            if (!IsPlaying) return;
            // A loop, since both buffers may have run out during a slow frame.
            while (Raylib_cs.Raylib.IsAudioStreamProcessed(_stream))
            {
                if (_ended)
                {
                    // Two buffers were queued when the clip ran out; both have to play.
                    if (--_drain <= 0) { Stop(); return; }
                    // Keeps the stream supplied while the last real buffer plays. The count goes
                    // 2, 1 with silence queued, then 0 and the voice stops.
                    FillSilence();
                    continue;
                }
                Feed();
            }
        }

        private void Feed()
        {
            int written = 0;
            while (written < _buffer.Length)
            {
                // An empty clip ends here even when looping, as there is nothing to copy. A
                // one-shot pass over exactly 4,096 samples fills its buffer without reaching this,
                // so the end is noticed on the next call, which queues pure silence.
                if (_pcm.Length == 0 || (_position >= _pcm.Length && !Loop))
                {
                    Array.Clear(_buffer, written, _buffer.Length - written);
                    _ended = true;
                    _drain = 2;
                    break;
                }
                // Wrapping inside the buffer is what leaves no gap: a looping clip of 3,000
                // samples fills 4,096 with all 3,000 and then its first 1,096, and the next buffer
                // goes on from sample 1,096.
                if (_position >= _pcm.Length) _position = 0;
                int n = Math.Min(_buffer.Length - written, _pcm.Length - _position);
                Array.Copy(_pcm, _position, _buffer, written, n);
                _position += n;
                written += n;
            }
            fixed (short* data = _buffer) Raylib_cs.Raylib.UpdateAudioStream(_stream, data, _buffer.Length);
        }

        private void FillSilence()
        {
            Array.Clear(_buffer);
            fixed (short* data = _buffer) Raylib_cs.Raylib.UpdateAudioStream(_stream, data, _buffer.Length);
        }

        protected override void ApplyVolume(float volume)
        {
            if (!_released) Raylib_cs.Raylib.SetAudioStreamVolume(_stream, volume);
        }

        /// <summary>
        /// Only halts playback; the stream stays loaded until Release.
        /// </summary>
        public override void Stop()
        {
            if (Stopped || _released) return;
            Stopped = true;
            Raylib_cs.Raylib.StopAudioStream(_stream);
        }

        public override void Release()
        {
            if (_released) return;
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            _released = true;
        }
    }
}
