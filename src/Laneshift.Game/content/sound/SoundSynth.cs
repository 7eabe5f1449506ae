using Laneshift.Engine.Audio;

namespace Laneshift.Game.Content;

/// <summary>The game's clips, made once per process by <see cref="SoundSynth"/>.</summary>
public sealed class GameSounds
{
    public required AudioClip Music { get; init; }
    public required AudioClip EngineLoop { get; init; }
    public required AudioClip Click { get; init; }
    public required AudioClip LockClick { get; init; }
    public required AudioClip Coin { get; init; }
    public required AudioClip Crash { get; init; }
    public required AudioClip Brake { get; init; }
    public required AudioClip HeadLightFlash { get; init; }
}

/// <summary>
/// Builds every sound of the game in code: a four-bar music loop, the engine loop and the
/// effects. Deterministic (its own noise generator, not the game's random numbers).
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    private static readonly Lazy<GameSounds> Cache = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The clips, synthesised on first use (or by <see cref="Prepare"/>, which this waits for).</summary>
    public static GameSounds Sounds => Cache.Value;

    /// <summary>Starts making the clips on a worker thread, so that the first scene finds them made.</summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(static _ => _ = Cache.Value);

    private static GameSounds Build()
    {
        // The music is most of the work: it is made beside the effects.
        var music = Task.Run(Music);
        return new GameSounds
        {
            EngineLoop = EngineLoop(),
            Click = Click(),
            LockClick = LockClick(),
            Coin = Coin(),
            Crash = Crash(),
            Brake = Brake(),
            HeadLightFlash = HeadLightFlash(),
            Music = music.GetAwaiter().GetResult(),
        };
    }

    // ---------- music ----------

    private const float Bpm = 120f;
    private const float Beat = 60f / Bpm;

    /// <summary>Four bars of I-vi-IV-V in C at 120 beats a minute: pad, bass, arpeggio, drums. Loops seamlessly.</summary>
    public static AudioClip Music()
    {
        int bars = 4;
        int length = (int)(bars * 4 * Beat * SampleRate);
        var buf = new float[length];
        var noise = new Noise(0x5eed);

        // Chord roots as MIDI notes: C, A minor, F, G; thirds follow the chord's quality.
        int[] roots = { 48, 45, 41, 43 };
        bool[] minor = { false, true, false, false };

        for (int bar = 0; bar < bars; bar++)
        {
            float barStart = bar * 4 * Beat;
            int root = roots[bar];
            int third = root + (minor[bar] ? 3 : 4);
            int fifth = root + 7;

            // Pad: soft detuned saws through a low-pass, swelling over the bar and into the next.
            foreach (int note in new[] { root + 12, third + 12, fifth + 12 })
                Pad(buf, barStart, 4 * Beat + 0.4f, Midi(note), 0.055f);

            // Bass: eighth notes on the root, the last two stepping to the fifth.
            for (int e = 0; e < 8; e++)
            {
                int note = e >= 6 ? fifth - 12 : root - 12;
                Bass(buf, barStart + e * Beat / 2, Beat / 2 * 0.9f, Midi(note), e % 2 == 0 ? 0.32f : 0.24f);
            }

            // Arpeggio: sixteenths over the chord an octave up, with an echo.
            int[] pattern = { root, third, fifth, root + 12, fifth, third, fifth, root + 12 };
            for (int s = 0; s < 16; s++)
            {
                float t = barStart + s * Beat / 4;
                float f = Midi(pattern[s % pattern.Length] + 24);
                float accent = s % 4 == 0 ? 0.11f : 0.075f;
                Pluck(buf, t, 0.22f, f, accent);
                Pluck(buf, t + 3 * Beat / 4, 0.22f, f, accent * 0.35f); // dotted-eighth echo
            }

            // Drums: kick on 1 and 3, snare on 2 and 4, closed hats on the eighths.
            for (int b = 0; b < 4; b++)
            {
                float t = barStart + b * Beat;
                if (b % 2 == 0) Kick(buf, t, 0.55f);
                else Snare(buf, t, 0.22f, ref noise);
            }
            for (int e = 0; e < 8; e++) Hat(buf, barStart + e * Beat / 2, e % 2 == 0 ? 0.05f : 0.08f, ref noise);
        }

        Normalize(buf, 0.8f);
        return new AudioClip("music loop", buf, SampleRate);
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds a sample at an index that wraps around the buffer, so tails run into the loop's start.</summary>
    private static void Add(float[] buf, int index, float value) => buf[index % buf.Length] += value;

    private static void Pad(float[] buf, float start, float duration, float freq, float amp)
    {
        int s0 = (int)(start * SampleRate), n = (int)(duration * SampleRate);
        float lp1 = 0f, lp2 = 0f, ph1 = 0f, ph2 = 0.37f;
        const float cutoff = 0.06f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.35f) * MathF.Min(1f, (duration - t) / 0.6f);
            ph1 += freq * 1.003f / SampleRate; ph1 -= MathF.Floor(ph1);
            ph2 += freq * 0.997f / SampleRate; ph2 -= MathF.Floor(ph2);
            float saw = (2f * ph1 - 1f) + (2f * ph2 - 1f);
            lp1 += cutoff * (saw - lp1);
            lp2 += cutoff * (lp1 - lp2);
            Add(buf, s0 + i, lp2 * amp * env);
        }
    }

    private static void Bass(float[] buf, float start, float duration, float freq, float amp)
    {
        int s0 = (int)(start * SampleRate), n = (int)(duration * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / 0.18f) * MathF.Min(1f, (duration - t) / 0.01f);
            float w = 2f * MathF.PI * freq * t;
            float v = MathF.Sin(w) + 0.35f * MathF.Sin(2f * w) + 0.15f * MathF.Sin(3f * w);
            Add(buf, s0 + i, v * amp * env);
        }
    }

    private static void Pluck(float[] buf, float start, float duration, float freq, float amp)
    {
        int s0 = (int)(start * SampleRate), n = (int)(duration * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.07f);
            float w = 2f * MathF.PI * freq * t;
            float v = MathF.Sin(w) + 0.3f * MathF.Sin(2f * w) * MathF.Exp(-t / 0.03f);
            Add(buf, s0 + i, v * amp * env);
        }
    }

    private static void Kick(float[] buf, float start, float amp)
    {
        int s0 = (int)(start * SampleRate), n = (int)(0.35f * SampleRate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = 45f + 90f * MathF.Exp(-t / 0.04f);
            phase += 2f * MathF.PI * f / SampleRate;
            Add(buf, s0 + i, MathF.Sin(phase) * amp * MathF.Exp(-t / 0.12f));
        }
    }

    private static void Snare(float[] buf, float start, float amp, ref Noise noise)
    {
        int s0 = (int)(start * SampleRate), n = (int)(0.2f * SampleRate);
        float hp = 0f, last = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float x = noise.Next();
            hp = 0.8f * (hp + x - last);
            last = x;
            float body = MathF.Sin(2f * MathF.PI * 185f * t) * MathF.Exp(-t / 0.04f);
            Add(buf, s0 + i, (hp * MathF.Exp(-t / 0.06f) + 0.6f * body) * amp);
        }
    }

    private static void Hat(float[] buf, float start, float amp, ref Noise noise)
    {
        int s0 = (int)(start * SampleRate), n = (int)(0.05f * SampleRate);
        float last = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float x = noise.Next();
            float hp = x - last; // a first difference keeps only the hiss
            last = x;
            Add(buf, s0 + i, hp * amp * MathF.Exp(-t / 0.012f));
        }
    }

    // ---------- engine loop ----------

    /// <summary>One second of engine hum: integer-hertz harmonics of a 40 Hz firing note with a slow throb, so it loops without a seam.</summary>
    public static AudioClip EngineLoop()
    {
        var buf = new float[SampleRate];
        var noise = new Noise(0xe191);
        const int harmonics = 14;
        var phases = new float[harmonics + 1];
        for (int k = 1; k <= harmonics; k++) phases[k] = (noise.Next() + 1f) * MathF.PI;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            for (int k = 1; k <= harmonics; k++)
            {
                float amp = (k % 2 == 0 ? 0.8f : 1f) / k;
                v += amp * MathF.Sin(2f * MathF.PI * 40f * k * t + phases[k]);
            }
            v += 0.25f * MathF.Sin(2f * MathF.PI * 81f * t);       // a second cylinder bank, slightly off
            float throb = 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 6f * t);
            buf[i] = v * throb;
        }
        Normalize(buf, 0.6f);
        return new AudioClip("engine loop", buf, SampleRate);
    }

    // ---------- effects ----------

    /// <summary>A short bright tick for buttons.</summary>
    public static AudioClip Click()
    {
        var buf = Samples(0.05f);
        var noise = new Noise(0xc11c);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t / 0.008f);
            float tick = t < 0.002f ? noise.Next() * (1f - t / 0.002f) : 0f;
            buf[i] = 0.7f * tone + 0.5f * tick;
        }
        return Finish("click", buf, 0.7f);
    }

    /// <summary>A metallic two-part clack, for an item's buy button.</summary>
    public static AudioClip LockClick()
    {
        var buf = Samples(0.2f);
        var noise = new Noise(0x10c4);
        Clack(buf, 0f, 900f, 1f, ref noise);
        Clack(buf, 0.07f, 1400f, 0.7f, ref noise);
        return Finish("lock click", buf, 0.75f);
    }

    private static void Clack(float[] buf, float start, float freq, float amp, ref Noise noise)
    {
        int s0 = (int)(start * SampleRate);
        for (int i = s0; i < buf.Length; i++)
        {
            float t = (i - s0) / (float)SampleRate;
            float ring = MathF.Sin(2f * MathF.PI * freq * t) + 0.5f * MathF.Sin(2f * MathF.PI * freq * 2.76f * t);
            float body = ring * MathF.Exp(-t / 0.025f);
            float hit = t < 0.004f ? noise.Next() * (1f - t / 0.004f) : 0f;
            buf[i] += amp * (0.6f * body + 0.6f * hit);
        }
    }

    /// <summary>The two-note coin chime: B5 then a ringing E6.</summary>
    public static AudioClip Coin()
    {
        var buf = Samples(0.5f);
        float first = Midi(83), second = Midi(88);
        const float split = 0.075f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = t < split ? first : second;
            float local = t < split ? t : t - split;
            float env = t < split ? 1f : MathF.Exp(-local / 0.14f);
            float w = 2f * MathF.PI * f * local;
            // A soft square: the first odd harmonics only.
            float v = MathF.Sin(w) + MathF.Sin(3f * w) / 3f + MathF.Sin(5f * w) / 5f;
            buf[i] = v * env;
        }
        return Finish("coin", buf, 0.6f);
    }

    /// <summary>A crash: a low thump, a burst of darkening noise and a few metal pings.</summary>
    public static AudioClip Crash()
    {
        var buf = Samples(1.4f);
        var noise = new Noise(0xc4a5);
        float lp = 0f, thumpPhase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float cutoff = 0.05f + 0.45f * MathF.Exp(-t / 0.15f);
            lp += cutoff * (noise.Next() - lp);
            float rumble = lp * MathF.Exp(-t / 0.35f);
            thumpPhase += 2f * MathF.PI * (30f + 50f * MathF.Exp(-t / 0.06f)) / SampleRate;
            float thump = MathF.Sin(thumpPhase) * MathF.Exp(-t / 0.18f);
            buf[i] = 1.2f * rumble + 0.9f * thump;
        }
        float[] pingTimes = { 0.03f, 0.11f, 0.26f, 0.42f };
        float[] pingFreqs = { 2300f, 1650f, 3100f, 1900f };
        for (int p = 0; p < pingTimes.Length; p++)
        {
            int s0 = (int)(pingTimes[p] * SampleRate);
            for (int i = s0; i < buf.Length; i++)
            {
                float t = (i - s0) / (float)SampleRate;
                float f = pingFreqs[p];
                float ring = MathF.Sin(2f * MathF.PI * f * t) + 0.6f * MathF.Sin(2f * MathF.PI * f * 1.48f * t);
                buf[i] += 0.18f * ring * MathF.Exp(-t / 0.09f);
            }
        }
        return Finish("crash", buf, 0.9f);
    }

    /// <summary>Tyres squealing under the brake: a wavering high tone over hiss.</summary>
    public static AudioClip Brake()
    {
        var buf = Samples(0.9f);
        var noise = new Noise(0xb4a1);
        float phase = 0f, bp1 = 0f, bp2 = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 1150f + 35f * MathF.Sin(2f * MathF.PI * 7f * t) - 120f * t;
            phase += 2f * MathF.PI * f / SampleRate;
            float squeal = MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase);
            // Two one-pole stages, the second taken from the first's difference: a rough band of hiss.
            float x = noise.Next();
            bp1 += 0.3f * (x - bp1);
            bp2 += 0.3f * (bp1 - bp2);
            float hiss = bp1 - bp2;
            float env = MathF.Min(1f, t / 0.04f) * MathF.Min(1f, (0.9f - t) / 0.35f);
            buf[i] = (0.55f * squeal + 0.6f * hiss) * env;
        }
        return Finish("brake", buf, 0.7f);
    }

    /// <summary>The head-light flash: a relay click on and off with a short bright sweep.</summary>
    public static AudioClip HeadLightFlash()
    {
        var buf = Samples(0.3f);
        var noise = new Noise(0xf1a5);
        Clack(buf, 0f, 2600f, 0.6f, ref noise);
        Clack(buf, 0.16f, 2200f, 0.45f, ref noise);
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += 2f * MathF.PI * (700f + 1400f * t / 0.3f) / SampleRate;
            buf[i] += 0.3f * MathF.Sin(phase) * MathF.Min(1f, t / 0.01f) * MathF.Exp(-t / 0.08f);
        }
        return Finish("head-light flash", buf, 0.65f);
    }

    // ---------- helpers ----------

    private static float[] Samples(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Short fades at both ends (no click), then peak normalisation.</summary>
    private static AudioClip Finish(string name, float[] buf, float peak)
    {
        int fade = Math.Min(buf.Length / 4, SampleRate / 200);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            buf[buf.Length - 1 - i] *= g;
        }
        buf[0] = 0f;
        Normalize(buf, peak);
        return new AudioClip(name, buf, SampleRate);
    }

    private static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>xorshift32 white noise in [-1, 1].</summary>
    private struct Noise
    {
        private uint _state;

        public Noise(uint seed) => _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
