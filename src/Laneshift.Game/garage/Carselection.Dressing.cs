using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Game.Driving;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Garage;

// The shown car's colour, wheels and decal, and the per-car item lock tables.
public sealed partial class Carselection
{
    private const int DecalRestoreMs = 50;
    private const string DecalRestoredLine = "Inner";

    private Action? _restoreDecal;

    /// <summary>Reloads every lock from the store: cars, the three item tables, the upgrade packs.</summary>
    public void LoadData()
    {
        LoadCarData();
        LoadData_ColorData();
        LoadData_WheelData();
        LoadData_Decal();
        LoadCustoms();
    }

    public void LoadData_ColorData()
    {
        var list = somasterList!.ColorList;
        int c = 0;
        bool wrote = false;
        for (int i = 0; i < list.Count; i++) wrote |= LoadLocks(ItemKind.Color, i, list[i].ids.Length, list[i].isLosck2, ref c);
        if (wrote) Prefs.Save();
    }

    public void LoadData_WheelData()
    {
        var list = somasterList!.WheelList;
        int c = 0;
        bool wrote = false;
        for (int i = 0; i < list.Count; i++) wrote |= LoadLocks(ItemKind.Wheel, i, list[i].ids.Length, list[i].isLosck2, ref c);
        if (wrote) Prefs.Save();
    }

    public void LoadData_Decal()
    {
        var list = somasterList!.DecalList;
        int c = 0;
        bool wrote = false;
        for (int i = 0; i < list.Count; i++) wrote |= LoadLocks(ItemKind.Decal, i, list[i].ids.Length, list[i].isLosck2, ref c);
        if (wrote) Prefs.Save();
    }

    /// <summary>
    /// One item's locks for cars 0 to <paramref name="cars"/> − 1. A missing entry is written: free
    /// when its car equals the table's running counter <paramref name="c"/> (which then moves on),
    /// else locked. So on a fresh store item 0 is free for every car and everything else locked.
    /// </summary>
    private static bool LoadLocks(ItemKind kind, int item, int cars, bool[] locks, ref int c)
    {
        bool wrote = false;
        for (int j = 0; j < cars; j++)
        {
            string key = StoredKeys.ItemLockKey(kind, item, j);
            if (Prefs.HasKey(key))
            {
                locks[j] = Prefs.GetInt(key, 0) == 1;
                continue;
            }
            if (j == c)
            {
                locks[j] = false;
                c++;
            }
            else
            {
                locks[j] = true;
            }
            Prefs.SetInt(key, locks[j] ? 1 : 0);
            wrote = true;
        }
        return wrote;
    }

    /// <summary>Puts the shown car's stored colour and wheels on its materials now, and its stored decal on the shown model 50 ms later.</summary>
    public void setComponantsAtstart()
    {
        var car = Roster[carIndexValue];
        var items = somasterList!;
        int colour = TraficCarSpawner.ItemIndex(Prefs.GetInt(StoredKeys.CarColorKey(carIndexValue), 0), items.ColorList.Count, "colour");
        if (colour >= 0) PaintBody(car, items.ColorList[colour].Color);
        int wheel = TraficCarSpawner.ItemIndex(Prefs.GetInt(StoredKeys.CarWheelsKey(carIndexValue), 0), items.WheelList.Count, "wheel");
        if (wheel >= 0) FitWheels(car, items.WheelList[wheel].WheelSprite);
        _restoreDecal ??= RestoreDecal;
        Delay(DecalRestoreMs).GetAwaiter().OnCompleted(_restoreDecal);
    }

    private void RestoreDecal()
    {
        if (decalObjRef == null || carObjforDecal == null) return;
        var projector = carObjforDecal.GetComponentInChildren<DecalProjector>();
        var decals = somasterList!.DecalList;
        int d = TraficCarSpawner.ItemIndex(Prefs.GetInt(StoredKeys.CarDecalKey(carIndexValue), 0), decals.Count, "decal");
        if (projector != null && d >= 0) projector.Material = decals[d].decalMaterial;
        Log.Info(DecalRestoredLine);
    }

    /// <summary>Applies colour item <paramref name="index"/> to the shown car and stores the choice.</summary>
    public void OnSelectColor(int index)
    {
        var car = Roster[carIndexValue];
        if (car.isLock)
        {
            Popups.Message(BuyTheCarFirst, 0);
            return;
        }
        isColorFirst();
        var record = somasterList!.ColorList[index];
        PaintBody(car, record.Color);
        Prefs.SetInt(StoredKeys.CarColorKey(carIndexValue), record.colorIDS);
        Log.Info("MaterialName" + car.PlayerCarmaterial?.Name);
        Log.Info("ColorValue" + car.PlayerCarmaterial?.Color);
    }

    /// <summary>The click, except for the first colour of the application run.</summary>
    public void isColorFirst()
    {
        if (!isColorFirstCall) AudioManager.PlayButtonClick();
        isColorFirstCall = false;
    }

    /// <summary>Applies wheel item <paramref name="index"/> to the shown car and stores the choice.</summary>
    public void OnSelectWheel(int index)
    {
        var car = Roster[carIndexValue];
        if (car.isLock)
        {
            Popups.Message(BuyTheCarFirst, 0);
            return;
        }
        AudioManager.PlayButtonClick();
        var record = somasterList!.WheelList[index];
        FitWheels(car, record.WheelSprite);
        PlayerPrefsManager.setInt(PlayerprefbsKeys.Getkey(PlayerprefbsKeys.Key.WHEEL_INDEX), record.WheelIds);
        Prefs.SetInt(StoredKeys.CarWheelsKey(carIndexValue), record.WheelIds);
    }

    /// <summary>Puts decal item <paramref name="index"/> on the shown model and stores the choice.</summary>
    public void OnSelectDecal(int index)
    {
        if (decalObjRef == null) return;
        var projector = decalObjRef.GetComponentInChildren<DecalProjector>();
        var car = Roster[carIndexValue];
        if (projector == null || car.isLock)
        {
            Popups.Message(BuyTheCarFirst, 0);
            return;
        }
        var record = somasterList!.DecalList[index];
        if (record.decalMaterial is null) return;
        AudioManager.PlayButtonClick();
        projector.Material = record.decalMaterial;
        car.DecalIndex = index;
        PlayerPrefsManager.setInt(StoredKeys.CarDecalKey(carIndexValue), car.DecalIndex);
    }

    private static void PaintBody(Cars car, System.Numerics.Vector4 colour)
    {
        if (car.SelectCarMaterial is not null) car.SelectCarMaterial.Color = colour;
        if (car.PlayerCarmaterial is not null) car.PlayerCarmaterial.Color = colour;
    }

    private static void FitWheels(Cars car, Sprite? sprite)
    {
        var texture = sprite?.Texture;
        if (car.SelectTireMaterial is not null) car.SelectTireMaterial.MainTexture = texture;
        if (car.PlayerTireMaterial is not null) car.PlayerTireMaterial.MainTexture = texture;
    }
}
