using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Scene;

/// <summary>
/// Scenes registered by build index, loaded one at a time. A load asked for during a frame
/// happens at the end of that frame: the old scene's objects are disabled and destroyed
/// (survivors excepted), the new scene is built, and all of its objects are created and enabled
/// before any of them reaches its first frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, (string Name, Action<LoadedScene> Build)> _scenes = new();
    private readonly SceneWorld _world;
    private int? _requested;

    /// <summary>Called after a scene is built and alive; systems use it to reset per-scene state.</summary>
    internal event Action<LoadedScene>? Loaded;

    /// <summary>Called after the old scene's objects were destroyed, before the new one is built.</summary>
    internal event Action? Unloaded;

    internal SceneManager(SceneWorld world) => _world = world;

    public static SceneManager? Current => Hosting.HostState.Current.Scenes;

    public LoadedScene? ActiveScene => _world.ActiveScene;

    public IEnumerable<int> BuildIndices => _scenes.Keys.Order();

    public bool IsRegistered(int buildIndex) => _scenes.ContainsKey(buildIndex);

    public string? NameOf(int buildIndex) => _scenes.TryGetValue(buildIndex, out var s) ? s.Name : null;

    /// <summary>Registers a scene builder under a build index. The builder creates the scene's objects.</summary>
    public void Register(int buildIndex, string name, Action<LoadedScene> build)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "build indices start at 0");
        _scenes[buildIndex] = (name, build);
    }

    /// <summary>Asks for a single-scene load at the end of this frame. An unknown index is refused with an error line.</summary>
    public void Load(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
        {
            Log.Error($"scene {buildIndex} is not in the build");
            return;
        }
        _requested = buildIndex;
    }

    internal bool HasPendingLoad => _requested.HasValue;

    /// <summary>Loads a scene right now (host start-up and the end-of-frame step).</summary>
    internal void LoadNow(int buildIndex)
    {
        _requested = null;
        if (!_scenes.TryGetValue(buildIndex, out var entry))
        {
            Log.Error($"scene {buildIndex} is not in the build");
            return;
        }
        _world.UnloadScene();
        Unloaded?.Invoke();
        var scene = new LoadedScene(buildIndex, entry.Name);
        _world.ActiveScene = scene;
        _world.BeginBuild();
        try
        {
            entry.Build(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"building scene {buildIndex} ({entry.Name}) failed: {ex}");
        }
        finally
        {
            _world.EndBuild();
        }
        Loaded?.Invoke(scene);
    }

    internal void RunPendingLoad()
    {
        if (_requested is { } index) LoadNow(index);
    }
}
