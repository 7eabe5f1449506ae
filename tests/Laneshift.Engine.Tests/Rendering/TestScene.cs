/*
 * Registers the builder as scene 0, loads it and runs one frame, so first-frame work is done
 * before the caller's checks. The caller owns the host and must dispose it.
 */
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Rendering;

/// <summary>A headless host running one hand-made scene.</summary>
internal static class TestScene
{
    public static GameHost Start(Action<Scene.LoadedScene> build, int width = 1280, int height = 720)
    {
        var host = GameHost.CreateHeadless(new HostOptions
        {
            Seed = 1,
            ScreenWidth = width,
            ScreenHeight = height,
            Content = h => h.Scenes.Register(0, "test", build),
        });
        host.Start(0);
        host.Frame();
        return host;
    }
}
