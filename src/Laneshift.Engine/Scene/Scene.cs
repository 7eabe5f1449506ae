namespace Laneshift.Engine.Scene;

/// <summary>One loaded scene: its build index and name.</summary>
public sealed class Scene
{
    public int BuildIndex { get; }
    public string Name { get; }

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public override string ToString() => $"{BuildIndex}: {Name}";
}
