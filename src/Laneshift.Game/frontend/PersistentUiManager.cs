using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Frontend;

/// <summary>
/// The pause popup that survives scene loads: it remembers whether its popup should be open,
/// shows or hides a popup to match with the time scale that goes with it, and loads scenes by
/// build index. The first one lives until the game ends; later ones remove themselves.
/// </summary>
public sealed class UiManager : Component
{
    /// <summary>Whether the popup should be open.</summary>
    public bool isOpen;
    /// <summary>Nothing reads it: the popup is handed to <see cref="pauseResumePop"/>.</summary>
    public SceneObject? popOpen;
    public static UiManager? instance { get => GameState.Current.persistentUi; set => GameState.Current.persistentUi = value; }

    protected override void OnCreated()
    {
        if (instance != null && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.SurviveSceneLoads();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void isPopOpen(bool isOpen) => this.isOpen = isOpen;

    /// <summary>Shows the popup and stops time when the flag is set; hides it and lets time run otherwise.</summary>
    public void pauseResumePop(SceneObject? popOpen)
    {
        if (popOpen != null) popOpen.SetActive(isOpen);
        GameTime.Scale = isOpen ? 0f : 1f;
    }

    public void NextSceneRedirect(int sceneNo) => MenuScenes.Load(sceneNo);
}
