using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Garage;

// The upgrade pack: bought with coins, one level per press (three levels), the stat bars.
public sealed partial class Carselection
{
    private const int PressWaitMs = 100;
    private const int LevelWaitMs = 200;
    private const int ShortCoinsMs = 1000;
    private const int Levels = UpgradeLevels.Count;

    // The stat bars and the preview bars of the next level (scene data).
    internal UiImage? speedImgFill, breakImgFill, handingImgFill;
    internal UiImage? UpdatespeedImgFill, UpdatebreakImgFill, UpdatehandingImgFill;

    private UiButton? _upgradeButton;
    // The bars' debug line per car, made again only when its values change.
    private string?[] _statLines = Array.Empty<string?>();
    private (float, float, float)[] _statLineValues = Array.Empty<(float, float, float)>();

    /// <summary>The upgrade button: the button on the lock's parent object.</summary>
    private UiButton? UpgradeButton =>
        _upgradeButton ??= customLockBtn?.Transform.Parent?.SceneObject.GetComponent<UiButton>();

    /// <summary>The pack locks of every car; a missing one is written as locked and saved.</summary>
    private void LoadCustoms()
    {
        var cars = Roster;
        bool wrote = false;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            string key = StoredKeys.UpgradeLockKey(car.CarIndex);
            if (Prefs.HasKey(key))
            {
                car.isCustomLock = Prefs.GetInt(key, 0) == 1;
                StoreStats(i, car.maxSpeed, car.currentBreak, car.currentHandling);
                continue;
            }
            car.isCustomLock = true;
            customLockBtn?.SceneObject.SetActive(true);
            if (UpgradeButton is { } upgrade) upgrade.Interactable = false;
            Prefs.SetInt(key, 1);
            wrote = true;
            Log.Info("First Time");
        }
        if (wrote) Prefs.Save();
    }

    /// <summary>The pack controls after a display: the lock shows while the shown car's pack is locked.</summary>
    private void ShowPackControls()
    {
        var car = Roster[carIndexValue];
        int v = Prefs.GetInt(StoredKeys.UpgradeLockKey(car.CarIndex), 0);
        customLockBtn?.SceneObject.SetActive(v == 1);
        if (customBtn is not null)
        {
            customBtn.Interactable = v == 1;
            customBtn.Enabled = v != 1;
        }
    }

    /// <summary>The stat bars of car <paramref name="carIndex"/>, and the previews of its next level (after two levels: the same values).</summary>
    public void UpgradeSection(int carIndex)
    {
        int n = Prefs.GetInt(StoredKeys.UpgradeCounterKey(carIndex), 0);
        if (n > Levels) return;
        var car = Roster[carIndex];
        float f = car.CarTotalFill;
        ShowBars(car.maxSpeed / f, car.currentBreak / f, car.currentHandling / f);
        if (n <= 1) ShowPreviews(car.upgradeSpeed / f, car.upgradBreak / f, car.upgradHandling / f);
        else ShowPreviews(car.maxSpeed / f, car.currentBreak / f, car.currentHandling / f);
        Log.Info(StatLine(carIndex));
    }

    /// <summary>Offers the shown car's pack: the buy popup when the coins cover it and the car is owned; else a message or the short-coins panel.</summary>
    public async void onSelectCustom()
    {
        int shown = carIndexValue;
        var car = Roster[shown];
        int price = car.CustomAmount;
        int coins = PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0);
        if (coins >= price && !car.isLock)
        {
            buyPop!.SetActive(true);
            confirmBtn!.OnClick.RemoveAllListeners();
            confirmBtn.OnClick.AddListener(() => PurchaseConfirmCustome(shown));
            Popups.SetBuyAmount(price);
        }
        else if (coins >= price)
        {
            Popups.Message(BuyTheCarFirst, 0);
        }
        else
        {
            cancelPop!.SetActive(true);
            await Delay(ShortCoinsMs);
            cancelPop.SetActive(false);
        }
    }

    /// <summary>Buys car <paramref name="index"/>'s pack: its price leaves the coins and the pack opens in one save.</summary>
    public void PurchaseConfirmCustome(int index)
    {
        var car = Roster[index];
        PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.COIN, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0) - car.CustomAmount);
        car.isCustomLock = false;
        car.CustomId = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} And {1}", car, car.CustomId));
        customLockBtn?.SceneObject.SetActive(false);
        if (UpgradeButton is { } upgrade)
        {
            upgrade.Enabled = true;
            upgrade.Interactable = true;
        }
        ShowCoins();
        string key = StoredKeys.UpgradeLockKey(car.CarIndex);
        Prefs.SetInt(key, car.CustomId);
        Prefs.Save();
        buyPop!.SetActive(false);
        Log.Info("*******CustomLock_" + car.CarIndex + " = " + Prefs.GetInt(key, 0));
    }

    /// <summary>The upgrade press: the bars show the next level at once, and 100 ms later the level is taken.</summary>
    public async void BuyCustom()
    {
        var car = Roster[currentIndex];
        if (car.isLock)
        {
            Popups.Message(BuyTheCarFirst, car.CustomAmount);
        }
        else
        {
            float f = car.CarTotalFill;
            ShowBars(car.upgradeSpeed / f, car.upgradBreak / f, car.upgradHandling / f);
            if (UpgradeButton is { } upgrade) upgrade.Interactable = false;
        }
        await Delay(PressWaitMs);
        UpgradeSection(currentIndex);
        CustomReset(currentIndex);
    }

    /// <summary>Counts a press for car <paramref name="carIndex"/> and, while its pack is open, applies the next level.</summary>
    public async void CustomReset(int carIndex)
    {
        int k = carIndex;
        carIndexValue = k;
        var car = Roster[k];
        string counterKey = StoredKeys.UpgradeCounterKey(k);
        int c = Prefs.GetInt(counterKey, 0) + 1;
        counterClick = c;
        Prefs.SetInt(counterKey, c);
        Log.Info("heyddddd" + c);
        if (!car.isCustomLock && c <= Levels)
        {
            UpgradeLevels.Take(car, c);
            Log.Info(c.ToString(CultureInfo.InvariantCulture));
            string lockKey = StoredKeys.UpgradeLockKey(car.CarIndex);
            if (c == Levels)
            {
                Prefs.SetInt(lockKey, 0);
                CopyFill(speedImgFill, UpdatespeedImgFill);
                CopyFill(breakImgFill, UpdatebreakImgFill);
                CopyFill(handingImgFill, UpdatehandingImgFill);
                car.isCustomLock = false;
            }
            else
            {
                car.isCustomLock = true;
                Prefs.SetInt(lockKey, 1);
                customLockBtn?.SceneObject.SetActive(true);
                if (customBtn is not null)
                {
                    customBtn.Interactable = true;
                    customBtn.Enabled = false;
                }
                Log.Info("Data" + car.isCustomLock);
            }
        }
        await Delay(LevelWaitMs);
        StoreStats(k, car.upgradeSpeed, car.upgradBreak, car.upgradHandling);
    }

    /// <summary>Records every car's next-level values; the bars show those of the last car whose pack is open.</summary>
    public void setCustomPrefabs()
    {
        var cars = Roster;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            StoreStats(i, car.upgradeSpeed, car.upgradBreak, car.upgradHandling);
            if (car.isCustomLock) continue;
            float f = car.CarTotalFill;
            ShowBars(Prefs.GetFloat(StoredKeys.UpgradeStatKey(CarStat.Speed, i), 0f) / f,
                Prefs.GetFloat(StoredKeys.UpgradeStatKey(CarStat.Break, i), 0f) / f,
                Prefs.GetFloat(StoredKeys.UpgradeStatKey(CarStat.Handling, i), 0f) / f);
        }
    }

    private static void StoreStats(int car, float speed, float brake, float handling)
    {
        Prefs.SetFloat(StoredKeys.UpgradeStatKey(CarStat.Speed, car), speed);
        Prefs.SetFloat(StoredKeys.UpgradeStatKey(CarStat.Break, car), brake);
        Prefs.SetFloat(StoredKeys.UpgradeStatKey(CarStat.Handling, car), handling);
    }

    private void ShowBars(float speed, float brake, float handling)
    {
        if (speedImgFill is not null) speedImgFill.FillAmount = speed;
        if (breakImgFill is not null) breakImgFill.FillAmount = brake;
        if (handingImgFill is not null) handingImgFill.FillAmount = handling;
    }

    private void ShowPreviews(float speed, float brake, float handling)
    {
        if (UpdatespeedImgFill is not null) UpdatespeedImgFill.FillAmount = speed;
        if (UpdatebreakImgFill is not null) UpdatebreakImgFill.FillAmount = brake;
        if (UpdatehandingImgFill is not null) UpdatehandingImgFill.FillAmount = handling;
    }

    private static void CopyFill(UiImage? from, UiImage? to)
    {
        if (from is not null && to is not null) to.FillAmount = from.FillAmount;
    }

    /// <summary>"speed : break : handling" as stored for the car, the string kept until the values change.</summary>
    private string StatLine(int car)
    {
        var values = (Prefs.GetFloat(StoredKeys.UpgradeStatKey(CarStat.Speed, car), 0f),
            Prefs.GetFloat(StoredKeys.UpgradeStatKey(CarStat.Break, car), 0f),
            Prefs.GetFloat(StoredKeys.UpgradeStatKey(CarStat.Handling, car), 0f));
        if (car >= _statLines.Length)
        {
            Array.Resize(ref _statLines, car + 1);
            Array.Resize(ref _statLineValues, car + 1);
        }
        if (_statLines[car] is null || _statLineValues[car] != values)
        {
            _statLineValues[car] = values;
            _statLines[car] = string.Create(CultureInfo.InvariantCulture, $"{values.Item1} : {values.Item2} : {values.Item3}");
        }
        return _statLines[car]!;
    }
}
