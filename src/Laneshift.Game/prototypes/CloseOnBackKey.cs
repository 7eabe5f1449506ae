using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// The way out of a scene without a menu: the back key (Escape) closes the game. A scene that
/// carries the run's HUD keeps the HUD's exit popup on the back key instead.
/// </summary>
public sealed class CloseOnBackKey : Component
{
    protected override void OnFirstFrame()
    {
        if (SceneObject.FindFirst<UiController_PlayArea>(includeInactive: true) != null) Enabled = false;
    }

    protected override void OnFrame()
    {
        if (InputDevices.Current.BackKeyPressed) App.Quit();
    }
}
