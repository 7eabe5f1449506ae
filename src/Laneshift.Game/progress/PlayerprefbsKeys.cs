using Laneshift.Engine.Storage;

namespace Laneshift.Game.Progress;

/// <summary>
/// The fixed stored keys, reached by <see cref="Key"/>. None of these operations saves the store:
/// a write is seen at once and reaches the disk with the next save.
/// </summary>
public static class PlayerprefbsKeys
{
    public enum Key
    {
        PLAYER_CARS = 0,
        COLOR_INDEX = 1,
        WHEEL_INDEX = 2,
        DECAL_INDEX = 3,
        COIN = 4,
        HighSCORE = 5,
        /// <summary>Shares its text with <see cref="HighSCORE"/>: both name one stored value.</summary>
        CURRENTSCORE = 6,
        DESERTLOCK = 7,
        SNOWLOCK = 8,
    }

    /// <summary>The text of every key, filled once in member order and never changed.</summary>
    public static readonly IReadOnlyDictionary<Key, string> keyDictionary = BuildKeyDictionary();

    private static Dictionary<Key, string> BuildKeyDictionary() => new()
    {
        [Key.PLAYER_CARS] = "PlayerCars",
        [Key.COLOR_INDEX] = "ColorIndex",
        [Key.WHEEL_INDEX] = "WheelIndex",
        [Key.DECAL_INDEX] = "DecalIndex",
        [Key.COIN] = "coin",
        [Key.HighSCORE] = "highScore",
        [Key.CURRENTSCORE] = "highScore",
        [Key.DESERTLOCK] = "desertlock",
        [Key.SNOWLOCK] = "snowlock",
    };

    /// <summary>The stored text of a key.</summary>
    public static string Getkey(Key key) =>
        keyDictionary.TryGetValue(key, out var text)
            ? text
            : throw new ArgumentOutOfRangeException(nameof(key), key, "not a stored preference key");

    public static void setInt(Key key, int value) => Prefs.SetInt(Getkey(key), value);
    public static void setString(Key key, string value) => Prefs.SetString(Getkey(key), value);
    public static void setFloat(Key key, float value) => Prefs.SetFloat(Getkey(key), value);

    public static int GetInt(Key key, int defalutValue) => Prefs.GetInt(Getkey(key), defalutValue);
    public static string GetString(Key key, string defaultValue) => Prefs.GetString(Getkey(key), defaultValue);
    public static float GetFloat(Key key, float defaultValue) => Prefs.GetFloat(Getkey(key), defaultValue);

    public static bool HasKey(Key key) => Prefs.HasKey(Getkey(key));
}
