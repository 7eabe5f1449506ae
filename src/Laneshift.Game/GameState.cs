using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Game.Ads;
using Laneshift.Game.Driving;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Traffic;

namespace Laneshift.Game;

/// <summary>
/// The game's run state for one host: every singleton (<c>instance</c> / <c>Instance</c>), the run
/// counters and the garage's shared picks. The designed static names are accessors onto the
/// running host's part, so a new host starts from these start values and a disposed one leaves
/// nothing behind. The static delegate lists that other code reaches as fields
/// (<see cref="CarController.dipperLightchange"/> ...) are emptied when a host's part is made and
/// when it is dropped. Content caches that never change at run time (the car catalogue, the
/// sprites, the sounds) are made once per process and stay.
/// </summary>
public sealed class GameState : IDisposable
{
    /// <summary>The running host's part (with no host, the detached one).</summary>
    public static GameState Current => HostState.Current.Get<GameState>();

    internal UiController_PlayArea? playArea;
    internal int coinsShow;
    internal AddmobAdds? adverts;

    internal int coun = 100;
    internal int count;
    internal string? counText;
    internal int counTextOf = int.MinValue;

    internal TraficController? traffic;
    internal LaneManager? lanes;

    internal AudioManager? audio;
    internal GameManager? gameManager;
    internal UiManager? persistentUi;
    internal SceneController? sceneController;
    internal UIManager? popups;
    internal UIManager.PurchasePopupCall? purchasePopup;

    internal List<SceneObject> currentCarObj = new();
    internal SceneObject? decalObjRef;
    internal Carselection.passRefdata? passRefDataString;
    internal bool isColorFirstCall = true;

    internal Prototypes.Action? carInitialized;

    public GameState() => ClearStaticLists();

    public void Dispose() => ClearStaticLists();

    private static void ClearStaticLists()
    {
        CarController.dipperLightchange = null;
        CarController.onSetColorMaterial = null;
        CarController.onSetWheelTexture = null;
        TraficCarSpawner.ResetStatics();
        TraficController.checkTrafficDelegate = null;
    }
}
