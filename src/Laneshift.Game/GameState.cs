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
/// counters, the garage's shared picks, the static delegate lists and events other code reaches
/// as fields (<see cref="CarController.dipperLightchange"/>, <see cref="TraficCarSpawner.OnCarSpawned"/> ...)
/// and the car catalogue, whose records the garage and the run start change. The designed static
/// names are accessors onto the running host's part, so a new host starts from these start
/// values, a disposed one leaves nothing behind, and hosts running side by side never see each
/// other's. Content caches that never change at run time (the sprites, the sounds, the meshes)
/// are made once per process and stay.
/// </summary>
public sealed class GameState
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

    internal Content.CarCatalog? catalog;

    internal CarController.DipperLightchange? dipperLightchange;
    internal CarController.SetColorMaterial? onSetColorMaterial;
    internal CarController.SetWheelTexture? onSetWheelTexture;
    internal TraficController.CheckTrafficDelegate? checkTrafficDelegate;
    internal Action<Transform>? carSpawned;
    internal Action<CarController?>? carControllerSpawned;
}
