namespace Laneshift.Engine.Rendering;

/// <summary>A picture for the screen layer and item buttons.</summary>
public sealed class Sprite
{
    public string Name { get; set; }

    public Sprite(string name = "Sprite") => Name = name;

    public override string ToString() => Name;
}
