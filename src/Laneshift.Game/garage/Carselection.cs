using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Garage;

/// <summary>The garage's four tabs; tab n is the member with value n.</summary>
public enum carSelectionEnum
{
    COLOR = 0,
    WHEEL = 1,
    CUSTOMISE = 2,
    STICKER = 3,
}

/// <summary>The garage's tab buttons (each with its selected look as child 0) and their panels, in tab order.</summary>
public sealed class SeletionButtonGroup
{
    public List<SceneObject> selectionBtnList = new();
    public List<SceneObject> selectionObjList = new();
}

/// <summary>
/// The garage controller: a carousel with a display model of every roster car, one shown at a
/// time; paging, the four customisation tabs, buying the shown car, and driving an owned one
/// (stored under "PlayerCars", then build index 2). Every car shown becomes the audio service's
/// <see cref="AudioManager.carIndex"/>. The dressing and the item locks, and the upgrade pack,
/// are in the other parts of this class.
/// </summary>
public sealed partial class Carselection : Component
{
    public delegate string passRefdata(string strs);

    private const int DisplayWaitMs = 200;
    private const string NotEnoughCoins = "You Don't have enough Coins";
    private const string BuyTheCar = "Please Buy the Car";
    private const string BuyTheCarFirst = "Please Buy the car first then Use other Componants";

    /// <summary>The display models in roster order; model i shows car i.</summary>
    public static List<SceneObject> currentCarObj { get => GameState.Current.currentCarObj; set => GameState.Current.currentCarObj = value; }
    /// <summary>The display models' Buy buttons, in roster order.</summary>
    public List<UiButton> buttonList = new();
    public SceneObject? ParentObj;
    /// <summary>Roster position of the shown car.</summary>
    public int currentIndex;
    public PlayerCars? select_cars;
    public SeletionButtonGroup seletionButtonGroup = new();
    /// <summary>The tab opened last.</summary>
    public carSelectionEnum selectEnum;
    public SO_MasterSelection? somasterList;
    /// <summary>The shown display model, for applying decals; empty until the first display.</summary>
    public static SceneObject? decalObjRef { get => GameState.Current.decalObjRef; set => GameState.Current.decalObjRef = value; }
    /// <summary>The buy popup, shared by the car and upgrade-pack purchases (and the item shop).</summary>
    public SceneObject? buyPop;
    /// <summary>Shown for a second when the coins do not cover the upgrade pack.</summary>
    public SceneObject? cancelPop;
    /// <summary>The buy popup's confirm button; each offer leaves its own confirm on it alone.</summary>
    public UiButton? confirmBtn;
    /// <summary>The shown car's lock at the moment it was displayed.</summary>
    public bool isCarLock;
    private CarSelectionManager? carSelectionManager;
    public static passRefdata? passRefDataString { get => GameState.Current.passRefDataString; set => GameState.Current.passRefDataString = value; }
    /// <summary>The stored coin total.</summary>
    public Label? CoinTxt;
    /// <summary>The lock over the upgrade button; the button on its parent object is the upgrade button.</summary>
    public UiButton? customLockBtn;
    /// <summary>The pack button, switched with the pack lock.</summary>
    public UiButton? customBtn;
    private int carIndexValue;
    public bool isFIrstCall = true;
    /// <summary>True until the first colour of the application run is applied (that one plays no click).</summary>
    public static bool isColorFirstCall { get => GameState.Current.isColorFirstCall; set => GameState.Current.isColorFirstCall = value; }
    /// <summary>The shown display model, for restoring its decal.</summary>
    public SceneObject? carObjforDecal;
    private int counterClick;

    // Scene data without behaviour of their own.
    public UiButton? nextBtn, prevBtn, selectApplyBtn;

    // Made once per carousel so that showing and buying cars makes no delegates.
    private Action[] _buyCar = Array.Empty<Action>();
    private Action[] _confirmCar = Array.Empty<Action>();
    private bool[] _buyWired = Array.Empty<bool>();
    private readonly Queue<int> _displayed = new(8);
    private Action? _afterDisplay;
    private passRefdata? _passRef;

    /// <summary>The shown car (the car displayed last).</summary>
    internal int ShownCar => carIndexValue;

    /// <summary>The press count of the last upgrade press.</summary>
    internal int CounterClick => counterClick;

    protected override void OnCreated()
    {
        LoadCarData();
        carSelectionManager = SceneObject.FindFirst<CarSelectionManager>(includeInactive: true);
        if (PlayerprefbsKeys.HasKey(PlayerprefbsKeys.Key.PLAYER_CARS)) PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.PLAYER_CARS, 0);
        // A row that is there but cannot be read is no first visit: the grant would replace the coins.
        if (Prefs.GetInt(StoredKeys.FirsttimeCoin, Prefs.HasKey(StoredKeys.FirsttimeCoin) ? 1 : 0) == 0)
        {
            Prefs.SetInt(StoredKeys.FirsttimeCoin, 1);
            PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.COIN, 1000);
            Log.Info("coins " + PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
        }
        currentIndex = PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.PLAYER_CARS, 0);
        Log.Info("currentIndex " + currentIndex);
        if (!isFIrstCall) ActiveButtongroupObject(0);
        isFIrstCall = false;
    }

    protected override void OnEnabled()
    {
        _passRef ??= passRefPrefbsss;
        passRefDataString += _passRef;
    }

    protected override void OnDisabled() => passRefDataString -= _passRef;

    protected override void OnFirstFrame()
    {
        currentCarObj = new List<SceneObject>();
        buttonList = new List<UiButton>();
        GenerateSelectionCars();
        GetSelectionButtonIndex();
        DisplayCars(PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.PLAYER_CARS, 0));
        ShowCoins();
    }

    private List<Cars> Roster => select_cars!.cars;

    /// <summary>Builds a display model of every car under <see cref="ParentObj"/>, all inactive, and finds their Buy buttons.</summary>
    public void GenerateSelectionCars()
    {
        var cars = Roster;
        _buyCar = new Action[cars.Count];
        _confirmCar = new Action[cars.Count];
        _buyWired = new bool[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var copy = SceneObject.Instantiate(car.selectCar!, new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
            copy.SetActive(false);
            copy.Transform.SetParent(ParentObj!.Transform, keepWorldPose: false);
            currentCarObj.Add(copy);

            var parent = ParentObj.Transform;
            parent.LocalPosition = new Vector3(-3f, -0.39f, -6f);
            parent.LocalScale = new Vector3(3f, 3f, 3f);
            parent.Rotation = MathX.Euler(0f, -25f, 0f);

            car.CarIndex = i;
            int k = i;
            _buyCar[i] = () => BuyCar(k);
            _confirmCar[i] = () => PurchaseConfirm(k);

            var marker = copy.GetComponentInChildren<CarButton>(includeInactive: true);
            if (marker is null) continue;
            var buy = marker.SceneObject.GetComponent<UiButton>();
            if (buy is null) continue;
            buy.SceneObject.SetActive(car.isLock);
            buttonList.Add(buy);
        }
    }

    /// <summary>Each tab button switches to its own tab.</summary>
    public void GetSelectionButtonIndex()
    {
        var tabs = seletionButtonGroup.selectionBtnList;
        for (int i = 0; i < tabs.Count; i++)
        {
            int n = i;
            tabs[i].GetComponent<UiButton>()?.OnClick.AddListener(() => ActiveButtongroupObject(n));
        }
    }

    /// <summary>Redisplays the shown car and opens tab <paramref name="indexNo"/>: its panel shows and its selected look replaces its normal image.</summary>
    public void ActiveButtongroupObject(int indexNo)
    {
        DisplayCars(carIndexValue);
        selectEnum = (carSelectionEnum)indexNo;
        AudioManager.PlayButtonClick();
        var panels = seletionButtonGroup.selectionObjList;
        for (int i = 0; i < panels.Count; i++) panels[i].SetActive(false);
        var tabs = seletionButtonGroup.selectionBtnList;
        for (int i = 0; i < tabs.Count; i++)
        {
            var tab = tabs[i];
            var image = tab.GetComponent<UiButton>()?.TargetGraphic;
            bool selected = i == indexNo;
            if (image is not null) image.Enabled = !selected;
            if (tab.Transform.ChildCount > 0) tab.Transform.GetChild(0).SceneObject.SetActive(selected);
            if (selected && indexNo < panels.Count) panels[indexNo].SetActive(true);
        }
    }

    /// <summary>Switches to tab 0 (once start-up has run).</summary>
    public void FirsButtonGroupCall()
    {
        if (!isFIrstCall) ActiveButtongroupObject(0);
        isFIrstCall = false;
    }

    /// <summary>
    /// Shows car <paramref name="carIndex"/>: its model alone, its dressing, its item cells and locks,
    /// its Buy button while it is locked; 200 ms later its stat bars and upgrade controls.
    /// </summary>
    public void DisplayCars(int carIndex)
    {
        int k = carIndex;
        for (int p = 0; p < currentCarObj.Count; p++)
        {
            var model = currentCarObj[p];
            if (p != k)
            {
                model.SetActive(false);
                continue;
            }
            model.SetActive(true);
            carObjforDecal = model;
            if (k < buttonList.Count && buttonList[k].SceneObject.ActiveInScene && !_buyWired[k])
            {
                buttonList[k].OnClick.AddListener(_buyCar[k]);
                _buyWired[k] = true;
            }
        }

        var car = Roster[k];
        isCarLock = car.isLock;
        carIndexValue = k;
        var audio = AudioManager.Instance;
        if (audio != null) audio.carIndex = k;
        setComponantsAtstart();
        decalObjRef = k < currentCarObj.Count ? currentCarObj[k] : null;
        // The locks are loaded (and a fresh store's defaults written) before the cells read them,
        // so item 0 shows as free on the very first display.
        LoadData();
        carSelectionManager?.InitializeButtons();
        if (k < buttonList.Count) buttonList[k].SceneObject.SetActive(car.isLock);

        _displayed.Enqueue(k);
        _afterDisplay ??= AfterDisplay;
        Delay(DisplayWaitMs).GetAwaiter().OnCompleted(_afterDisplay);
    }

    /// <summary>The delayed end of a display: the bars of the car it showed, the pack controls of the car shown now.</summary>
    private void AfterDisplay()
    {
        if (_displayed.Count == 0) return;
        UpgradeSection(_displayed.Dequeue());
        ShowPackControls();
    }

    public void NextBtnclick()
    {
        int n = Roster.Count;
        currentIndex = (currentIndex + 1) % n;
        AudioManager.PlayButtonClick();
        DisplayCars(currentIndex);
    }

    public void PrevBtnclick()
    {
        int n = Roster.Count;
        currentIndex = (currentIndex + n - 1) % n;
        AudioManager.PlayButtonClick();
        DisplayCars(currentIndex);
    }

    /// <summary>Offers car <paramref name="index"/> when the coins cover its price, else says they do not.</summary>
    public void BuyCar(int index)
    {
        var car = Roster[index];
        int coins = PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0);
        if (car.CarAmount <= coins)
        {
            buyPop!.SetActive(true);
            confirmBtn!.OnClick.RemoveAllListeners();
            confirmBtn.OnClick.AddListener(_confirmCar[index]);
            // The popup is shared with the pack and item offers: show this car's price, not theirs.
            Popups.SetBuyAmount(WholePrice(car));
        }
        else
        {
            Popups.Message(NotEnoughCoins, WholePrice(car));
        }
    }

    /// <summary>Buys car <paramref name="index"/>: its price leaves the coins and its lock opens in one save.</summary>
    public void PurchaseConfirm(int index)
    {
        var car = Roster[index];
        PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.COIN, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0) - (int)car.CarAmount);
        car.isLock = false;
        car.carID = 0;
        if (index < buttonList.Count) buttonList[index].SceneObject.SetActive(false);
        buyPop!.SetActive(false);
        ShowCoins();
        Prefs.SetInt(StoredKeys.CarLockedKey(car.CarIndex), car.carID);
        Prefs.Save();
    }

    /// <summary>Drives the shown car when it is owned (build index 2), else asks to buy it.</summary>
    public void selectBtn()
    {
        var car = Roster[currentIndex];
        if (car.isLock)
        {
            Popups.Message(BuyTheCar, WholePrice(car));
            return;
        }
        AudioManager.PlayButtonClick();
        PlayerPrefsManager.setInt(PlayerprefbsKeys.Getkey(PlayerprefbsKeys.Key.PLAYER_CARS), currentIndex);
        int stored = PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.PLAYER_CARS, 0);
        Log.Info("PlayerCars " + stored);
        Log.Info("selected car " + stored);
        Frontend.MenuScenes.Load(SceneIndex.CityDriving);
    }

    /// <summary>The car locks from the store; a missing one is written (car 0 owned, the rest locked) and saved.</summary>
    private void LoadCarData()
    {
        var cars = Roster;
        bool wrote = false;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            string key = StoredKeys.CarLockedKey(car.CarIndex);
            if (Prefs.HasKey(key))
            {
                car.isLock = Prefs.GetInt(key, 0) == 1;
                continue;
            }
            car.isLock = i != 0;
            Prefs.SetInt(key, car.isLock ? 1 : 0);
            wrote = true;
        }
        if (wrote) Prefs.Save();
    }

    public string passRefPrefbsss(string str) => str;

    public void FirstCall() { }

    public void rotatePlateform() { }

    private static int WholePrice(Cars car) => (int)MathF.Floor(car.CarAmount);

    private void ShowCoins() => ShowCoins(CoinTxt);

    /// <summary>Writes the stored coin total into a label without making a string for an unchanged total.</summary>
    internal static void ShowCoins(Label? label)
    {
        if (label is null) return;
        Span<char> digits = stackalloc char[12];
        PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0).TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        label.SetText(digits[..written]);
    }
}
