using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Storage;

namespace Laneshift.Game.Progress;

/// <summary>Which garage item list an item lock belongs to.</summary>
public enum ItemKind { Color, Wheel, Decal }

/// <summary>Which stat bar value an upgrade key records.</summary>
public enum CarStat { Speed, Break, Handling }

/// <summary>
/// The stored keys used by their text, and the keys composed of a prefix and decimal indices
/// (no sign, no leading zeros, no separator: colour item 2 of car 5 locks under "Color_Lock_25").
/// Two-digit indices can meet: "Color_Lock_111" is item 1 of car 11 and item 11 of car 1.
/// Each composed key is made once and kept, so the garage can look its keys up every display
/// without making strings. Main thread only.
/// </summary>
public static class StoredKeys
{
    /// <summary>Indices below this have their keys kept once made; larger ones are made on every call.</summary>
    private const int CachedIndices = 256;

    private static readonly Dictionary<string, string[]> SingleKeys = new(StringComparer.Ordinal);
    private static readonly string[][][] ItemLockKeys = { Array.Empty<string[]>(), Array.Empty<string[]>(), Array.Empty<string[]>() };

    public const string FirsttimeCoin = "FirsttimeCoin";
    public const string FirstInro = "FirstInro";
    public const string InitialAds = "initialAds";
    /// <summary>Effects and engine loop: 0 = on, anything else = off.</summary>
    public const string SfxSound = "sfxSound";
    /// <summary>Music: 0 = on, anything else = off.</summary>
    public const string BgSound = "bgSound";
    /// <summary>Not 0: one-shot effects play nothing.</summary>
    public const string SetSfx = "setSfx";

    /// <summary>"CarLocked_" + the car record's index: 1 = not bought.</summary>
    public static string CarLockedKey(int carIndex) => Compose("CarLocked_", carIndex);

    /// <summary>"CustomLock_" + the car record's index: 1 = upgrade pack locked.</summary>
    public static string UpgradeLockKey(int carIndex) => Compose("CustomLock_", carIndex);

    /// <summary>"counterCustom" + car position: upgrade presses so far.</summary>
    public static string UpgradeCounterKey(int carPosition) => Compose("counterCustom", carPosition);

    /// <summary>"speed", "break" or "handling" + car position (float).</summary>
    public static string UpgradeStatKey(CarStat stat, int carPosition) => Compose(stat switch
    {
        CarStat.Speed => "speed",
        CarStat.Break => "break",
        CarStat.Handling => "handling",
        _ => throw new ArgumentOutOfRangeException(nameof(stat), stat, "not a car stat"),
    }, carPosition);

    /// <summary>"Color_Lock_", "Wheel_Lock_" or "Decal_Lock_" + item position + car position: 1 = locked for that car.</summary>
    public static string ItemLockKey(ItemKind kind, int itemPosition, int carPosition)
    {
        string prefix = ItemLockPrefix(kind);
        if (itemPosition < 0) throw new ArgumentOutOfRangeException(nameof(itemPosition), itemPosition, "stored key indices are never negative");
        if (carPosition < 0) throw new ArgumentOutOfRangeException(nameof(carPosition), carPosition, "stored key indices are never negative");
        if (itemPosition >= CachedIndices || carPosition >= CachedIndices)
            return string.Concat(prefix, Digits(itemPosition, nameof(itemPosition)), Digits(carPosition, nameof(carPosition)));
        ref var items = ref ItemLockKeys[(int)kind];
        if (itemPosition >= items.Length) Array.Resize(ref items, itemPosition + 1);
        ref var cars = ref items[itemPosition];
        cars ??= Array.Empty<string>();
        if (carPosition >= cars.Length) Array.Resize(ref cars, carPosition + 1);
        return cars[carPosition] ??= string.Concat(prefix, Digits(itemPosition, nameof(itemPosition)), Digits(carPosition, nameof(carPosition)));
    }

    /// <summary>"Color_Lock_", "Wheel_Lock_" or "Decal_Lock_".</summary>
    public static string ItemLockPrefix(ItemKind kind) => kind switch
    {
        ItemKind.Color => "Color_Lock_",
        ItemKind.Wheel => "Wheel_Lock_",
        ItemKind.Decal => "Decal_Lock_",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an item kind"),
    };

    /// <summary>"Carcolor" + car position: the applied colour item's id.</summary>
    public static string CarColorKey(int carPosition) => Compose("Carcolor", carPosition);

    /// <summary>"Wheels" + car position: the applied wheel item's id.</summary>
    public static string CarWheelsKey(int carPosition) => Compose("Wheels", carPosition);

    /// <summary>"decals" + car position: the applied decal's list position.</summary>
    public static string CarDecalKey(int carPosition) => Compose("decals", carPosition);

    private static readonly string[] IntKeys =
        { "PlayerCars", "ColorIndex", "WheelIndex", "DecalIndex", "coin", "highScore", "desertlock", "snowlock",
          FirsttimeCoin, FirstInro, InitialAds, SfxSound, BgSound, SetSfx };

    private static readonly string[] IntPrefixes =
        { "CarLocked_", "CustomLock_", "counterCustom", "Color_Lock_", "Wheel_Lock_", "Decal_Lock_", "Carcolor", "Wheels", "decals" };

    private static readonly string[] FloatPrefixes = { "speed", "break", "handling" };

    /// <summary>The kind of value the game keeps under a key; null for a key the game does not know.</summary>
    public static PreferenceKind? KindOf(string key)
    {
        if (Array.IndexOf(IntKeys, key) >= 0) return PreferenceKind.Int;
        foreach (var prefix in FloatPrefixes)
            if (IsComposed(key, prefix)) return PreferenceKind.Float;
        foreach (var prefix in IntPrefixes)
            if (IsComposed(key, prefix)) return PreferenceKind.Int;
        return null;
    }

    /// <summary>
    /// Warns of every known key that holds a value of another kind (text under "coin", a float under
    /// an int): the game reads such a key as its default until it writes the key again.
    /// </summary>
    public static void WarnOfWrongKinds(PreferenceStore store)
    {
        foreach (var key in store.Keys)
        {
            if (KindOf(key) is not { } expected || store.KindOf(key) is not { } held || held == expected) continue;
            Log.Warning($"stored '{key}' holds {Describe(held)} where {Describe(expected)} belongs; the game reads its default instead");
        }
    }

    private static string Describe(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "a whole number",
        PreferenceKind.Float => "a fractional number",
        _ => "a text",
    };

    private static bool IsComposed(string key, string prefix)
    {
        if (key.Length <= prefix.Length || !key.StartsWith(prefix, StringComparison.Ordinal)) return false;
        for (int i = prefix.Length; i < key.Length; i++)
            if (!char.IsAsciiDigit(key[i])) return false;
        return true;
    }

    private static string Compose(string prefix, int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "stored key indices are never negative");
        if (index >= CachedIndices) return string.Concat(prefix, Digits(index, nameof(index)));
        if (!SingleKeys.TryGetValue(prefix, out var keys)) SingleKeys[prefix] = keys = Array.Empty<string>();
        if (index >= keys.Length)
        {
            Array.Resize(ref keys, index + 1);
            SingleKeys[prefix] = keys;
        }
        return keys[index] ??= string.Concat(prefix, Digits(index, nameof(index)));
    }

    private static string Digits(int index, string name) =>
        index >= 0
            ? index.ToString(CultureInfo.InvariantCulture)
            : throw new ArgumentOutOfRangeException(name, index, "stored key indices are never negative");
}
