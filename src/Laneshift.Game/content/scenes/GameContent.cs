using Laneshift.Engine.Hosting;

namespace Laneshift.Game.Content;

/// <summary>Registers every scene of the scene table with a host.</summary>
public static class GameContent
{
    public static void Register(GameHost host)
    {
        foreach (var row in SceneTable.Rows) host.Scenes.Register(row.BuildIndex, row.Name, row.Build);
    }
}
