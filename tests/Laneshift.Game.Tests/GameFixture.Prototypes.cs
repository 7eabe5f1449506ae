using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Tests;

/// <summary>What the prototype scene tests reach: a component of the scene and the error lines.</summary>
public sealed partial class GameFixture
{
    /// <summary>The first active <typeparamref name="T"/> of the scene.</summary>
    public T Find<T>() where T : class => SceneObject.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public IEnumerable<LogEntry> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error);
}
