using Laneshift.Engine.Storage;

namespace Laneshift.Game.Progress;

/// <summary>Stored values by key text; every write saves the store (and with it every earlier pending write).</summary>
public static class PlayerPrefsManager
{
    public static void setInt(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    public static void setFloat(string key, float value)
    {
        Prefs.SetFloat(key, value);
        Prefs.Save();
    }

    public static int getInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public static float getfloat(string key, float defaultvalue) => Prefs.GetFloat(key, defaultvalue);
}
