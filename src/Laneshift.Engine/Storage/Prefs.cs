namespace Laneshift.Engine.Storage;

/// <summary>The running host's preference store, for game code.</summary>
public static class Prefs
{
    internal static PreferenceStore Store => Hosting.HostState.Current.Store;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>Why progress is not being saved; null while saving works.</summary>
    public static string? NotSavingReason => Store.NotSavingReason;

    /// <summary>Commits every pending write.</summary>
    public static void Save() => Store.Save();
}
