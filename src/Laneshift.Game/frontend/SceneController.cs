using Laneshift.Engine.Scene;

namespace Laneshift.Game.Frontend;

/// <summary>
/// Loads a scene by build index from a button. The first to start registers; a second one
/// removes the registered one instead of itself, and the next to start then registers.
/// </summary>
public sealed class SceneController : Component
{
    public static SceneController? instance { get => GameState.Current.sceneController; set => GameState.Current.sceneController = value; }

    protected override void OnFirstFrame()
    {
        if (instance == null) instance = this;
        else SceneObject.Destroy(instance);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void changeScene(int buildIndex) => MenuScenes.Load(buildIndex);
}
