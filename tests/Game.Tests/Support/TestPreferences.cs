using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Game.Tests.Support;

/// <summary>An in-memory preferences store that records every write, so tests can count them.</summary>
public sealed class TestPreferences : IPreferencesStore
{
    readonly Dictionary<string, object> values = new();

    /// <summary>Every SetString/SetInt/SetFloat in order: key and the value written.</summary>
    public List<(string Key, object Value)> Writes { get; } = new();
    public int SaveCalls { get; private set; }

    public int WritesOf(string key) => Writes.Count(w => w.Key == key);

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;
    public void SetString(string key, string value) => Set(key, value);
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() => SaveCalls++;

    /// <summary>Puts a value in place without counting it as a write, as if it had been on disk already.</summary>
    public void Seed(string key, object value) => values[key] = value;

    void Set(string key, object value)
    {
        values[key] = value;
        Writes.Add((key, value));
    }
}
