using System.Text.Json;
using Corral.Engine.Prefs;

namespace Corral.Scripting;

/// <summary>
/// A preference store that passes everything through and remembers, for every key written or
/// deleted, what it held before the first change, so a report can list what a run changed.
/// </summary>
public sealed class PreferenceChanges(IPreferenceStore inner) : IPreferenceStore
{
    private readonly Dictionary<string, object?> before = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> after = new(StringComparer.Ordinal);

    /// <summary>Keys whose value at the end differs from their value before the first change, in key order.</summary>
    public IEnumerable<(string Key, object? Before, object? After)> Changed =>
        before.Keys.Order(StringComparer.Ordinal)
            .Where(k => !Equals(before[k], after[k]))
            .Select(k => (k, before[k], after[k]));

    public bool HasKey(string key) => inner.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Remember(key, () => inner.GetInt(key));
        inner.SetInt(key, value);
        after[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        Remember(key, () => inner.GetFloat(key));
        inner.SetFloat(key, value);
        after[key] = value;
    }

    public void SetString(string key, string value)
    {
        Remember(key, () => inner.GetString(key));
        inner.SetString(key, value);
        after[key] = value;
    }

    public void DeleteKey(string key)
    {
        Remember(key, () => null);
        inner.DeleteKey(key);
        after[key] = null;
    }

    // The value before is read as the type being written: the store does not say what type it holds.
    private void Remember(string key, Func<object?> read)
    {
        if (!before.ContainsKey(key))
            before[key] = inner.HasKey(key) ? read() : null;
    }

    /// <summary>Writes the changes as a JSON array of { key, before, after }, none for an absent key.</summary>
    public void Write(Utf8JsonWriter w, string name)
    {
        w.WriteStartArray(name);
        foreach (var (key, was, now) in Changed)
        {
            w.WriteStartObject();
            w.WriteString("key", key);
            Value(w, "before", was);
            Value(w, "after", now);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Value(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case int i:
                w.WriteNumber(name, i);
                break;
            case float f:
                w.WriteNumber(name, Simulation.Round(f));
                break;
            case string s:
                w.WriteString(name, s);
                break;
            default:
                w.WriteNull(name);
                break;
        }
    }
}
