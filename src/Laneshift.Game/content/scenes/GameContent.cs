using Laneshift.Engine.Hosting;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>Registers every scene of the scene table with a new host, with the game's run state of its own (see <see cref="GameState"/>), and checks the kinds of the stored values.</summary>
public static class GameContent
{
    /// <summary>Starts the work a window's first scene would otherwise wait for (the sounds) on worker threads.</summary>
    public static void Prepare() => SoundSynth.Prepare();

    public static void Register(GameHost host)
    {
        host.State.Get<GameState>();
        foreach (var row in SceneTable.Rows) host.Scenes.Register(row.BuildIndex, row.Name, row.Build);
        StoredKeys.WarnOfWrongKinds(host.Prefs);
    }
}
