using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Prototypes;

/// <summary>A prototype scene of the real game in the headless host, past its first frame unless told otherwise, with its store in memory.</summary>
public sealed class PrototypeHost : IDisposable
{
    public GameHost Host { get; }

    /// <param name="firstFrame">Whether to run the first frame (where the scene's objects start) before handing over.</param>
    public PrototypeHost(int scene, bool firstFrame = true)
    {
        Host = GameHost.CreateHeadless(new HostOptions { Seed = 1, Content = GameContent.Register });
        Host.Prefs.SetInt(StoredKeys.FirstInro, 1);
        Host.Start(scene);
        if (firstFrame) Host.Frame();
    }

    public T Find<T>() where T : class => SceneObject.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>Runs frames until exactly <paramref name="steps"/> more physics steps have run.</summary>
    public void StepPhysics(int steps)
    {
        long target = FixedSteps + steps;
        while (FixedSteps < target) Host.Frame();
    }

    public long FixedSteps => (long)Math.Round(Host.Clock.FixedTime / Host.Clock.FixedStep);

    public IEnumerable<LogEntry> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error);

    public void Dispose() => Host.Dispose();
}
