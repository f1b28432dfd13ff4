namespace Corral.Engine.Prefs;

/// <summary>
/// A durable key-value store of integers, floats and strings. Reading an absent key (or a key
/// holding another type) gives the default. Every write is durable when the call returns.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);
}

/// <summary>A store in memory, for tests and for a game that must not touch the disk.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public void SetFloat(string key, float value) => values[key] = value;

    public void SetString(string key, string value) => values[key] = value ?? string.Empty;

    public void DeleteKey(string key) => values.Remove(key);
}

/// <summary>
/// The game's preference store: the current world's (<see cref="World.Prefs"/>), else the process's.
/// Persistent values read the store at every access, so one made before any world ran still reads
/// the store of the world it is used in.
/// </summary>
public static class PlayerPrefs
{
    private static IPreferenceStore process = new MemoryPreferenceStore();

    /// <summary>The current world's store, else the process's. Setting it sets the process's; a world keeps its own.</summary>
    public static IPreferenceStore Store
    {
        get => World.Current?.Prefs ?? process;
        set => process = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
