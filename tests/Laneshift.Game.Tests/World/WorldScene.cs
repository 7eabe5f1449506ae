using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Testing;

namespace Laneshift.Game.Tests.World;

/// <summary>A headless host on a small hand-made scene, for the road and scenery components on their own.</summary>
internal sealed class WorldScene : IDisposable
{
    private readonly HeadlessHost _test;

    public WorldScene(Action<LoadedScene> build, int seed = 3)
    {
        _test = new HeadlessHost(new HostOptions { Seed = seed, Content = h => h.Scenes.Register(0, "world", build) });
        Host.Start(0);
    }

    public GameHost Host => _test.Host;

    /// <summary>A flat ground piece (a mesh, no collider) of the given size, its middle at <paramref name="at"/>.</summary>
    public static SceneObject Ground(string name, Vector3 at, float width = 60f, float length = 40f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(width, length, 2, 2);
        return o;
    }

    /// <summary>A template of a bare object with the given name.</summary>
    public static Template Named(string name) => new(name, () => new SceneObject(name));

    /// <summary>Runs game code inside the host and hands back its result.</summary>
    public T Run<T>(Func<T> body)
    {
        T result = default!;
        Host.Invoke(() => result = body());
        return result;
    }

    public void Dispose() => _test.Dispose();
}
