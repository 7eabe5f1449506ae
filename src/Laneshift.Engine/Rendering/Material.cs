using System.Numerics;

namespace Laneshift.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a main colour times an optional main texture, lit by the scene's
/// directional light, plus an emission colour while the "_EMISSION" keyword is on. Materials are
/// shared by reference: changing one changes every renderer that uses it (see
/// <see cref="MeshRenderer.Materials"/> for own copies). A colour alpha below 1 draws it blended.
/// </summary>
public sealed class Material
{
    public const string EmissionKeyword = "_EMISSION";
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);

    public string Name { get; set; }

    /// <summary>The main colour (RGBA, 0..1).</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public Texture? MainTexture { get; set; }

    /// <summary>
    /// Where the material's solid surfaces come in the drawing: lower orders first, near to far
    /// within one order. Drawing what covers other surfaces first spares shading the covered
    /// pixels (wall panels before their wall, the ground after what stands on it). Default 0.
    /// </summary>
    public int DrawOrder { get; set; }

    /// <summary>
    /// Whether the solid copies of one mesh drawn with this material may be drawn together, in one
    /// draw where the nearest of them comes, rather than each in its turn near to far. Worth it for
    /// surfaces that hide little behind them (wheels, the ground and what lies on it, wall panels):
    /// a copy drawn before nearer surfaces that hide it is shaded for nothing. Default false.
    /// </summary>
    public bool EnableInstancing { get; set; }

    /// <summary>Whether the "_EMISSION" keyword is on; read by the window's renderer every frame, so kept out of the lookup tables.</summary>
    public bool EmissionOn { get; private set; }

    /// <summary>The "_EmissionColor" (linear RGBA, 0 to 1 and above for a glow); read by the window's renderer every frame.</summary>
    public Vector4 Emission { get; private set; }

    public Material(string name = "material") => Name = name;

    public Material(string name, Vector4 color, Texture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    /// <summary>Whether the material draws blended (its colour is not fully opaque).</summary>
    public bool IsTransparent => Color.W < 0.999f;

    public void EnableKeyword(string keyword)
    {
        _keywords.Add(keyword);
        if (keyword == EmissionKeyword) EmissionOn = true;
    }

    public void DisableKeyword(string keyword)
    {
        _keywords.Remove(keyword);
        if (keyword == EmissionKeyword) EmissionOn = false;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The keywords now on, in no particular order.</summary>
    public IReadOnlyCollection<string> EnabledKeywords => _keywords;

    /// <summary>Sets a colour property; "_Color" is the main colour, "_EmissionColor" the emission colour.</summary>
    public void SetColor(string property, Vector4 color)
    {
        if (property == ColorProperty)
        {
            Color = color;
            return;
        }
        _colors[property] = color;
        if (property == EmissionColorProperty) Emission = color;
    }

    /// <summary>A colour property; one never set reads as transparent black (the main colour excepted).</summary>
    public Vector4 GetColor(string property)
    {
        if (property == ColorProperty) return Color;
        return _colors.TryGetValue(property, out var c) ? c : Vector4.Zero;
    }

    public bool HasColor(string property) => property == ColorProperty || _colors.ContainsKey(property);

    /// <summary>A copy with the same name, colours, texture and keywords, changed independently from now on.</summary>
    public Material Clone()
    {
        var copy = new Material(Name, Color, MainTexture) { DrawOrder = DrawOrder };
        foreach (var k in _keywords) copy.EnableKeyword(k);
        foreach (var (key, value) in _colors) copy.SetColor(key, value);
        return copy;
    }

    public override string ToString() => $"Material '{Name}'";
}
