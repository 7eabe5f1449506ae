using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Garage;

/// <summary>
/// The garage's item shop: the colour, wheel and decal cells of the shown car, wired to the garage
/// controller's apply operations and to the purchase of one item with coins. The cells are made
/// once and set up again for every car shown, so showing cars makes no objects.
/// </summary>
public sealed class CarSelectionManager : Component
{
    private const string BuyTheCarFirst = "Please Buy the car first then Use other Componants";

    public SO_MasterSelection? masterSelection;
    public Transform? ColorParent, WheelParent, DecalParent;
    public Template? colorButtonPrefab, decalButtonPrefab, wheelButtonPrefab;
    private int indexWheel, indexDecal;
    private int indexColor;
    public SceneObject? buyPop;
    public UiButton? popBuyBtn;
    public UiButton? popclose;
    private SO_ColorSelection? selectedColor;
    private SO_WheelSelection? selectedWheel;
    private SO_Decal? selectedDecal;
    public PlayerCars? select_cars;
    private Carselection? carselection;

    private readonly List<ColorBtn> _colorCells = new();
    private readonly List<WheelBtn> _wheelCells = new();
    private readonly List<DecalBtn> _decalCells = new();
    private static string[] _positions = Array.Empty<string>();

    private Action<ColorBtn, int>? _wireColor;
    private Action<WheelBtn, int>? _wireWheel;
    private Action<DecalBtn, int>? _wireDecal;

    // Rebuilds so far, and the rebuild the open buy popup was offered in.
    private int _build;
    private int _offerBuild = -1;

    /// <summary>The cells as built last, in list order.</summary>
    internal IReadOnlyList<ColorBtn> ColorCells => _colorCells;
    internal IReadOnlyList<WheelBtn> WheelCells => _wheelCells;
    internal IReadOnlyList<DecalBtn> DecalCells => _decalCells;

    /// <summary>The item waiting for its purchase to be confirmed, of whichever kind.</summary>
    internal object? PendingItem => (object?)selectedColor ?? (object?)selectedWheel ?? selectedDecal;

    protected override void OnCreated()
    {
        carselection = SceneObject.FindFirst<Carselection>(includeInactive: true);
        indexColor = 0;
        popclose?.OnClick.AddListener(ClosePopup);
    }

    /// <summary>Sets every cell up for the shown car: its item, its lock for that car, and its two buttons.</summary>
    public void InitializeButtons()
    {
        _build++;
        var items = masterSelection!;
        int car = carselection!.currentIndex;

        indexColor = 0;
        indexWheel = 0;
        indexDecal = 0;
        Fit(_colorCells, items.ColorList.Count, ColorParent!, colorButtonPrefab!, _wireColor ??= WireColor);
        for (int p = 0; p < items.ColorList.Count; p++)
        {
            var record = items.ColorList[p];
            indexColor++;
            record.colorIDS = indexColor - 1;
            _colorCells[p].Initialize(record, Position(p), car);
        }
        Fit(_wheelCells, items.WheelList.Count, WheelParent!, wheelButtonPrefab!, _wireWheel ??= WireWheel);
        for (int p = 0; p < items.WheelList.Count; p++)
        {
            indexWheel++;
            _wheelCells[p].Initialize(items.WheelList[p], Position(p), car);
        }
        Fit(_decalCells, items.DecalList.Count, DecalParent!, decalButtonPrefab!, _wireDecal ??= WireDecal);
        for (int p = 0; p < items.DecalList.Count; p++)
        {
            indexDecal++;
            _decalCells[p].Initialize(items.DecalList[p], Position(p), car);
        }
    }

    /// <summary>
    /// Keeps one live cell per item under the parent, in list order. Cells made earlier are kept;
    /// when one is missing or the count changed, all are made again so the order stays the list's.
    /// </summary>
    private static void Fit<TCell>(List<TCell> cells, int count, Transform parent, Template prefab, Action<TCell, int> wire)
        where TCell : Component
    {
        bool whole = cells.Count == count;
        for (int p = 0; whole && p < cells.Count; p++) whole = cells[p] != null;
        if (whole) return;
        foreach (var old in cells)
            if (old != null) SceneObject.Destroy(old.SceneObject);
        cells.Clear();
        for (int p = 0; p < count; p++)
        {
            var cell = SceneObject.Instantiate(prefab, parent).GetComponent<TCell>()
                ?? throw new InvalidOperationException($"the cell template '{prefab.Name}' has no {typeof(TCell).Name}");
            cells.Add(cell);
            wire(cell, p);
        }
    }

    private void WireColor(ColorBtn cell, int p)
    {
        ShowPrice(cell.buyButton!, masterSelection!.ColorList[p].BuyAmt);
        cell.buyButton!.OnClick.AddListener(() => SelectBuyItem(masterSelection!.ColorList[p], cell));
        cell.mainButton!.OnClick.AddListener(() => carselection!.OnSelectColor(masterSelection!.ColorList[p].colorIDS));
    }

    private void WireWheel(WheelBtn cell, int p)
    {
        ShowPrice(cell.buyButton!, masterSelection!.WheelList[p].BuyAmt);
        cell.buyButton!.OnClick.AddListener(() => SelectBuyItem(masterSelection!.WheelList[p], cell));
        cell.mainButton!.OnClick.AddListener(() => carselection!.OnSelectWheel(masterSelection!.WheelList[p].WheelIds));
    }

    private void WireDecal(DecalBtn cell, int p)
    {
        ShowPrice(cell.buyButton!, masterSelection!.DecalList[p].amount);
        cell.buyButton!.OnClick.AddListener(() => SelectBuyItem(masterSelection!.DecalList[p], cell));
        cell.mainButton!.OnClick.AddListener(() => carselection!.OnSelectDecal(masterSelection!.DecalList[p].decalIds));
    }

    /// <summary>The price on a cell's buy button, when the button carries a label.</summary>
    private static void ShowPrice(UiButton buyButton, int price)
    {
        var label = buyButton.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        if (label is not null) label.Text = price.ToString(CultureInfo.InvariantCulture);
    }

    private static string Position(int p)
    {
        // Garages of other hosts may grow the table at the same time: work on one copy of it.
        var positions = _positions;
        if (p >= positions.Length)
        {
            Array.Resize(ref positions, p + 1);
            _positions = positions;
        }
        return positions[p] ??= p.ToString(CultureInfo.InvariantCulture);
    }

    public void SelectBuyItem(SO_ColorSelection colorData, ColorBtn colorBtn)
    {
        if (ShownCarLocked(colorData.BuyAmt)) return;
        AudioManager.PlayLockClick();
        selectedColor = colorData;
        selectedWheel = null;
        selectedDecal = null;
        HandleItemPurchase(colorData.BuyAmt, colorBtn.buyButton!, colorBtn.mainButton!);
        Popups.SetBuyAmount(colorData.BuyAmt);
    }

    public void SelectBuyItem(SO_WheelSelection wheelData, WheelBtn wheelBtn)
    {
        Log.Info("isCarLock " + carselection!.isCarLock);
        if (ShownCarLocked(wheelData.BuyAmt))
        {
            Log.Info("Wheel not selected");
            return;
        }
        AudioManager.PlayLockClick();
        selectedWheel = wheelData;
        selectedColor = null;
        selectedDecal = null;
        HandleItemPurchase(wheelData.BuyAmt, wheelBtn.buyButton!, wheelBtn.mainButton!);
        Popups.SetBuyAmount(wheelData.BuyAmt);
    }

    public void SelectBuyItem(SO_Decal decalData, DecalBtn decalBtn)
    {
        if (ShownCarLocked(decalData.amount)) return;
        AudioManager.PlayLockClick();
        selectedDecal = decalData;
        selectedColor = null;
        selectedWheel = null;
        HandleItemPurchase(decalData.amount, decalBtn.buyButton!, decalBtn.mainButton!);
        Popups.SetBuyAmount(decalData.amount);
    }

    private bool ShownCarLocked(int price)
    {
        if (!select_cars!.cars[carselection!.currentIndex].isLock) return false;
        Popups.Message(BuyTheCarFirst, price);
        return true;
    }

    /// <summary>Opens the buy popup for this cell when the coins cover the price, else names the shortfall.</summary>
    private void HandleItemPurchase(int buyAmount, UiButton buyButton, UiButton mainButton)
    {
        int coins = PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0);
        if (coins < buyAmount)
        {
            Popups.Message(Popups.ShortOfCoins(buyAmount - coins), buyAmount);
            return;
        }
        buyPop!.SetActive(true);
        popBuyBtn!.OnClick.RemoveAllListeners();
        _offerBuild = _build;
        popBuyBtn.OnClick.AddListener(() => BuyConfirm(buyButton, mainButton));
    }

    /// <summary>
    /// Completes the purchase of the pending item for the shown car: its price leaves the coins and
    /// its lock opens in one save. Ignored when the cell is gone or the cells were set up again for
    /// another display since the popup opened.
    /// </summary>
    public void BuyConfirm(UiButton buyButton, UiButton mainButton)
    {
        if (buyButton == null || _offerBuild != _build) return;
        int coins = PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0);
        AudioManager.PlayButtonClick();
        int price = GetSelectedItemBuyAmt();
        PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.COIN, Math.Max(0, coins - price));
        Carselection.ShowCoins(carselection!.CoinTxt);
        MarkItemAsPurchased();
        AudioManager.PlayButtonClick();
        buyButton.SceneObject.SetActive(false);
        mainButton.Interactable = true;
        buyPop!.SetActive(false);
    }

    private int GetSelectedItemBuyAmt() =>
        selectedColor is not null ? selectedColor.BuyAmt
        : selectedWheel is not null ? selectedWheel.BuyAmt
        : selectedDecal is not null ? selectedDecal.amount
        : 0;

    /// <summary>Unlocks the pending item for the shown car, in memory and in the store (saved).</summary>
    private void MarkItemAsPurchased()
    {
        int car = carselection!.currentIndex;
        var items = masterSelection!;
        if (selectedColor is not null)
        {
            int i = selectedColor.colorIDS;
            var e = items.ColorList[i];
            Unlock(ItemKind.Color, i, car, e.isLosck2, e.ids);
        }
        if (selectedWheel is not null)
        {
            int i = selectedWheel.WheelIds;
            var e = items.WheelList[i];
            Unlock(ItemKind.Wheel, i, car, e.isLosck2, e.ids);
        }
        if (selectedDecal is not null)
        {
            int i = selectedDecal.decalIds;
            var e = items.DecalList[i];
            Unlock(ItemKind.Decal, i, car, e.isLosck2, e.ids);
        }
        selectedColor = null;
        selectedWheel = null;
        selectedDecal = null;
    }

    private static void Unlock(ItemKind kind, int item, int car, bool[] locks, int[] ids)
    {
        locks[car] = false;
        ids[car] = 0;
        string key = StoredKeys.ItemLockKey(kind, item, car);
        Prefs.SetInt(key, 0);
        Prefs.Save();
        Log.Info(string.Format(CultureInfo.InvariantCulture, StoredKeys.ItemLockPrefix(kind) + "{0}{1} ", item, car) + Prefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture));
    }

    public void ClosePopup() => buyPop?.SetActive(false);

    /// <summary>Opens the buy popup (without a confirm) when the coins cover <paramref name="buyAmt"/>; nothing calls it.</summary>
    public void SelectBuyBtn(int index, int buyAmt, SceneObject btn)
    {
        if (PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0) >= buyAmt)
        {
            buyPop?.SetActive(true);
            return;
        }
        Log.Info("Hey.............");
        Popups.Message("You Don't have enough Coins", buyAmt);
    }
}
