using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Engine.Rendering;

/// <summary>One piece of a burst, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    public readonly bool Alive => Age < Lifetime;
}

/// <summary>
/// A short explosion of small coloured cubes thrown out from its object's position: they fly
/// off, fall, fade from <see cref="Color"/> to <see cref="EndColor"/> and die. It plays each time
/// it is enabled (unless <see cref="PlayOnEnable"/> is off) and runs on scaled time, so it stands
/// still while the game is paused. Its random spread has a generator of its own, so a burst does
/// not change the game's random numbers.
/// </summary>
public sealed class ParticleBurst : Component, ISlotted
{
    internal const int FirstSeed = 12345;
    private static ref int _nextSeed => ref Hosting.HostState.Current.NextBurstSeed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _alive;
    private uint _random;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>Pieces per burst.</summary>
    public int Count { get; set; } = 24;

    /// <summary>Top launch speed, world units per second (each piece gets 50–100 % of it).</summary>
    public float Speed { get; set; } = 6f;

    /// <summary>Longest life of a piece in seconds (each gets 60–100 % of it).</summary>
    public float Lifetime { get; set; } = 1.2f;

    /// <summary>Edge of a piece in world units (each gets 60–100 % of it).</summary>
    public float Size { get; set; } = 0.35f;

    /// <summary>Downward pull, world units per second squared.</summary>
    public float Gravity { get; set; } = 6f;

    public Vector4 Color { get; set; } = new(1f, 0.55f, 0.1f, 1f);
    public Vector4 EndColor { get; set; } = new(0.25f, 0.22f, 0.2f, 0f);

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Whether any piece is still alive.</summary>
    public bool IsPlaying => _alive > 0;

    public int AliveCount => _alive;

    /// <summary>The pieces of the last burst, dead ones included (check <see cref="Particle.Alive"/>).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public ParticleBurst() => _random = (uint)Interlocked.Increment(ref _nextSeed) * 2654435761u | 1u;

    /// <summary>Throws a new burst from the object's current position.</summary>
    public void Play()
    {
        int n = Math.Max(0, Count);
        if (_particles.Length < n) _particles = new Particle[n];
        var origin = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            // Directions over the whole sphere, lifted upwards so the burst fountains out.
            var dir = new Vector3(Next() * 2f - 1f, Next() * 1.2f - 0.2f, Next() * 2f - 1f);
            if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = dir * (Speed * (0.5f + 0.5f * Next())),
                Age = 0f,
                Lifetime = MathF.Max(1e-3f, Lifetime * (0.6f + 0.4f * Next())),
                Size = Size * (0.6f + 0.4f * Next()),
            };
        }
        _count = n;
        _alive = n;
    }

    /// <summary>Kills every piece at once.</summary>
    public void Stop()
    {
        for (int i = 0; i < _count; i++) _particles[i].Age = _particles[i].Lifetime;
        _alive = 0;
    }

    /// <summary>Moves the burst on by <paramref name="seconds"/> (called once per frame with the scaled frame time).</summary>
    public void Simulate(float seconds)
    {
        if (_alive == 0 || seconds <= 0f) return;
        var fall = new Vector3(0f, -Gravity * seconds, 0f);
        int alive = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive) continue;
            p.Age += seconds;
            p.Velocity += fall;
            p.Position += p.Velocity * seconds;
            if (p.Alive) alive++;
        }
        _alive = alive;
    }

    /// <summary>The colour a piece shows now: from the start colour to the end colour over its life.</summary>
    public Vector4 ColorOf(in Particle p)
    {
        float t = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
        return Vector4.Lerp(Color, EndColor, t);
    }

    protected override void OnEnabled()
    {
        RenderRegistry.LiveBursts.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled() => RenderRegistry.LiveBursts.Remove(this);

    protected override void OnFrame() => Simulate(GameTime.Delta);

    private float Next()
    {
        // xorshift32
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
