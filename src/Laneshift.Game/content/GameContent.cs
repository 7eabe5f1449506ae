using Laneshift.Engine.Hosting;

namespace Laneshift.Game.Content;

/// <summary>Registers the game's scenes on a host.</summary>
public static class GameContent
{
    public static void Register(GameHost host)
    {
        // Until the front end exists, scene 0 is a plain drawing check.
        host.Scenes.Register(0, "front end", DemoScenes.BuildPlain);
        DemoScenes.Register(host);
    }
}
