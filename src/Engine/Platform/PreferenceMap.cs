namespace Crumbleworks.Engine.Platform;

/// <summary>
/// The in-memory key-value table both stores share: typed getters that treat a key of another kind as
/// absent, and setters that report whether anything changed.
/// </summary>
internal sealed class PreferenceMap
{
    readonly Dictionary<string, PreferenceValue> _values;

    public PreferenceMap() => _values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);

    public PreferenceMap(Dictionary<string, PreferenceValue> values) => _values = values;

    public int Count => _values.Count;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    /// <summary>True when the stored value differs from before.</summary>
    public bool Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
            return false;
        _values[key] = value;
        return true;
    }

    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.Remove(key);
    }

    public bool Clear()
    {
        if (_values.Count == 0)
            return false;
        _values.Clear();
        return true;
    }

    /// <summary>A copy the disk writer may read on another thread while the main thread goes on.</summary>
    public KeyValuePair<string, PreferenceValue>[] Snapshot()
    {
        var entries = new KeyValuePair<string, PreferenceValue>[_values.Count];
        int i = 0;
        foreach (var pair in _values)
            entries[i++] = pair;
        return entries;
    }
}
