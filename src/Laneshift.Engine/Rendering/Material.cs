using System.Numerics;

namespace Laneshift.Engine.Rendering;

/// <summary>How a surface is drawn: a name and a colour (RGBA, 0 to 1).</summary>
public sealed class Material
{
    public string Name { get; set; }
    public Vector4 Color { get; set; } = Vector4.One;

    public Material(string name = "Material") => Name = name;

    public override string ToString() => Name;
}
