/*
 * Passes typed reads and writes to one PreferenceMap, which checks the key and treats a value of
 * another kind as absent. Save and Flush touch no data and only raise their counters, so stored
 * values last as long as the instance.
 */
namespace Crumbleworks.Engine.Platform;

/// <summary>A preferences store that lives in memory only, for tests and throw-away runs.</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    readonly PreferenceMap _map = new();

    /// <summary>How often <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>How often <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    public int Count => _map.Count;

    public bool HasKey(string key) => _map.HasKey(key);
    public string GetString(string key, string defaultValue = "") => _map.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => _map.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _map.GetFloat(key, defaultValue);

    public void SetString(string key, string value)
    {
        // The map checks only the key, so a null value let through here would later come out of
        // GetString in place of the default.
        ArgumentNullException.ThrowIfNull(value);
        _map.Set(key, PreferenceValue.OfString(value));
    }

    /// <summary>
    /// Replaces a value of any kind: after SetString("a", "x") and SetInt("a", 3), GetString("a")
    /// returns its default.
    /// </summary>
    public void SetInt(string key, int value) => _map.Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => _map.Set(key, PreferenceValue.OfFloat(value));
    public void DeleteKey(string key) => _map.Delete(key);
    public void DeleteAll() => _map.Clear();
    public void Save() => SaveCount++;
    public void Flush() => FlushCount++;
}
