using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests;

/// <summary>Builds headless hosts on tiny hand-made scenes.</summary>
internal static class TestHost
{
    /// <summary>A host with scene 0 built by <paramref name="build"/> and started.</summary>
    public static GameHost Start(Action<Laneshift.Engine.Scene.LoadedScene> build, int seed = 1)
    {
        var host = GameHost.CreateHeadless(new HostOptions
        {
            Seed = seed,
            Content = h => h.Scenes.Register(0, "test", build),
        });
        host.Start(0);
        return host;
    }

    /// <summary>A host with an empty scene 0.</summary>
    public static GameHost Empty() => Start(_ => { });
}

/// <summary>Writes every lifecycle call into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "";

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame() => Note("frame");
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnAfterFrame() => Note("after");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}
