using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Frontend;

/// <summary>Scene loads asked for by menu buttons.</summary>
internal static class MenuScenes
{
    /// <summary>Loads a build index at the end of the frame; without a running host, an error line.</summary>
    public static void Load(int buildIndex)
    {
        var scenes = SceneManager.Current;
        if (scenes is null)
        {
            Log.Error($"cannot load scene {buildIndex}: no game host is running");
            return;
        }
        scenes.Load(buildIndex);
    }
}
