namespace Laneshift.Engine.Scene;

/// <summary>A set of the 32 object layers, one bit each.</summary>
public readonly record struct LayerMask(int Bits)
{
    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>Layer 2 is the ignore-casts layer; the default cast mask leaves it out.</summary>
    public const int IgnoreCastsLayer = 2;
    public static readonly LayerMask DefaultCasts = new(~(1 << IgnoreCastsLayer));

    public static LayerMask Of(params int[] layers)
    {
        int bits = 0;
        foreach (var layer in layers) bits |= 1 << layer;
        return new LayerMask(bits);
    }

    public bool Contains(int layer) => (Bits & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Bits;
    public static implicit operator LayerMask(int bits) => new(bits);
}

/// <summary>Names of the layers the content uses; a name resolves to its index.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[LayerMask.IgnoreCastsLayer] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>Gives a layer index a name (content does this once at start).</summary>
    public static void Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index), index, "layers run from 0 to 31");
        Names[index] = name;
    }

    /// <summary>The layer index of a name, or -1.</summary>
    public static int IndexOf(string name) => Array.IndexOf(Names, name);

    public static string? NameOf(int index) => index is >= 0 and < 32 ? Names[index] : null;

    public static LayerMask MaskOf(params string[] names)
    {
        int bits = 0;
        foreach (var name in names)
        {
            int index = IndexOf(name);
            if (index >= 0) bits |= 1 << index;
        }
        return new LayerMask(bits);
    }
}
