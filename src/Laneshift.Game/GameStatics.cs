using Laneshift.Game.Ads;
using Laneshift.Game.Driving;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;

namespace Laneshift.Game;

/// <summary>
/// Every static of the game that holds run state (singletons, static events and delegates, run
/// counters), set back to its start value for each new host, so the same seed gives the same run
/// whatever ran before it in the process. Content caches that never change at run time (the car
/// catalogue, the sprites, the sounds) are made once per process and stay.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        UiController_PlayArea.instance = null;
        UiController_PlayArea.coinsShow = 0;
        AddmobAdds.instance = null;

        CarController.dipperLightchange = null;
        CarController.onSetColorMaterial = null;
        CarController.onSetWheelTexture = null;
        CarController.coun = 100;
        CarController.count = 0;
        TraficCarSpawner.ResetStatics();

        TraficController.checkTrafficDelegate = null;
        TraficController.ResetStatics();
        LaneManager.Instance = null;

        AudioManager.Instance = null;
        GameManager.Instance = null;
        UiManager.instance = null;
        SceneController.instance = null;
        UIManager.instance = null;
        UIManager.purchasePopup = null;
        Carselection.isColorFirstCall = true;
    }
}
