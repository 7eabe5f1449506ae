using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Prototypes;

/// <summary>The way out of a scene without a menu: the back key (Escape) closes the game.</summary>
public sealed class CloseOnBackKey : Component
{
    protected override void OnFrame()
    {
        if (InputDevices.Current.BackKeyPressed) App.Quit();
    }
}
