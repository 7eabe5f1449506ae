namespace Laneshift.Engine.Core;

/// <summary>
/// The game's one random generator (xorshift128+, seedable, the same sequence on every machine).
/// Float draws include both bounds and accept them in either order; integer draws exclude the
/// upper bound, and a draw from a to a gives a.
/// </summary>
public static class GameRandom
{
    private static ref ulong _s0 => ref Hosting.HostState.Current.Random0;
    private static ref ulong _s1 => ref Hosting.HostState.Current.Random1;

    /// <summary>Seeds the running host's generator (with no host, the one code outside any host draws from).</summary>
    public static void Seed(int seed) => Hosting.HostState.Current.ReseedRandom(seed);

    internal static void SeedState(int seed, out ulong s0, out ulong s1)
    {
        // SplitMix64 spreads the seed over the state.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = Mix(ref z);
        s1 = Mix(ref z);
        if (s0 == 0 && s1 == 0) s1 = 1;
    }

    private static ulong Mix(ref ulong z)
    {
        ulong x = z += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private static ulong Next()
    {
        ulong s1 = _s0, s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (Next() >> 40) / (float)((1 << 24) - 1);

    /// <summary>A float between a and b, both included, whichever is larger.</summary>
    public static float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>An integer from a up to but not including b; a when a equals b. With b below a, from b+1 up to a.</summary>
    public static int Range(int a, int b)
    {
        if (a == b) return a;
        if (a < b) return a + (int)(Next() % (ulong)((long)b - a));
        return b + 1 + (int)(Next() % (ulong)((long)a - b));
    }
}
