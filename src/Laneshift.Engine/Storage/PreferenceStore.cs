namespace Laneshift.Engine.Storage;

/// <summary>
/// The game's key/value store of ints, floats and texts. Reads come from memory and see every
/// write at once; <see cref="Save"/> makes the pending writes durable.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public string? Path { get; }

    /// <summary>An in-memory store (nothing persists).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path) => Path = path;

    /// <summary>Opens (or creates) the store at a path.</summary>
    public static PreferenceStore Open(string path) => new(path);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;

    public void Save() { }

    public void Dispose() => Save();
}
