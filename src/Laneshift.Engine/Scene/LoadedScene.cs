namespace Laneshift.Engine.Scene;

/// <summary>One loaded scene: its build index and name.</summary>
public sealed class LoadedScene
{
    public int BuildIndex { get; }
    public string Name { get; }

    internal LoadedScene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public override string ToString() => $"{BuildIndex}: {Name}";
}
