/*
 * Keeps a container's properties in memory and mirrors them as one JSON text under one preference
 * key. The constructor loads that text, and reads are then answered from memory. A setter or
 * deletion that changes something updates the dictionary, rewrites the whole text through Changed
 * and then raises PropertyChanged. Property handles hold no value of their own and come back to
 * these methods.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Crumbleworks.Engine.Platform;
using Selvane.Logging;

namespace Selvane.Data;

/// <summary>
/// A container kept as one JSON object in the preferences store: text values as JSON strings, numbers
/// as JSON numbers. Every change is handed to the store at once; the store decides when the disk sees it.
/// </summary>
public sealed class LocalDataContainer : IDataContainer
{
    public const string PreferenceKeyPrefix = "data_container_";
    /// <summary>Larger stored documents are treated as damaged.</summary>
    public const int MaxStoredLength = 1024 * 1024;

    readonly IPreferencesStore preferences;
    /// <summary>
    /// Values are only string or double; Serialize casts whatever isn't a string to double, so
    /// another type would fail there.
    /// </summary>
    readonly OrderedDictionary<string, object> values = new(StringComparer.Ordinal);

    public LocalDataContainer(IPreferencesStore preferences, string key)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        Key = key ?? throw new ArgumentNullException(nameof(key));
        Load();
    }

    public string Key { get; }
    public string PreferenceKey => PreferenceKeyPrefix + Key;
    /// <summary>
    /// A live view, not a copy: adding or deleting a property while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyCollection<string> PropertyNames => values.Keys;
    public event Action<string>? PropertyChanged;

    public bool HasProperty(string name) => name is not null && values.ContainsKey(name);

    public string GetString(string name, string defaultValue = "") =>
        name is not null && values.TryGetValue(name, out var v) && v is string s ? s : defaultValue;

    public double GetNumber(string name, double defaultValue = 0) =>
        name is not null && values.TryGetValue(name, out var v) && v is double d ? d : defaultValue;

    public void SetString(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        value ??= "";
        // An equal value causes no write and no event. The type counts too: text "5" over the
        // number 5 is a change.
        if (values.TryGetValue(name, out var old) && old is string s && s == value) return;
        values[name] = value;
        Changed(name);
    }

    public void SetNumber(string name, double value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!double.IsFinite(value))
        {
            Exceptions.Throw(new ArgumentOutOfRangeException(nameof(value), value, "Only finite numbers can be stored."));
            // Needed because Exceptions.Throw returns when raising is switched off; the old value
            // then stays.
            return;
        }
        if (values.TryGetValue(name, out var old) && old is double d && d.Equals(value)) return;
        values[name] = value;
        Changed(name);
    }

    public bool DeleteProperty(string name)
    {
        if (name is null || !values.Remove(name)) return false;
        Changed(name);
        return true;
    }

    public StringDataProperty GetStringProperty(string name, string defaultValue = "") => new(this, name, defaultValue);
    public NumberDataProperty GetNumberProperty(string name, double defaultValue = 0) => new(this, name, defaultValue);

    void Changed(string name)
    {
        // Stored first, so a listener already finds the new text in the store.
        preferences.SetString(PreferenceKey, Serialize());
        PropertyChanged?.Invoke(name);
    }

    /// <summary>
    /// Fills the dictionary directly, so loading the properties writes nothing back and raises no
    /// event.
    /// </summary>
    void Load()
    {
        if (!preferences.HasKey(PreferenceKey)) return;
        string text = preferences.GetString(PreferenceKey, "");
        if (text.Length == 0) return;
        try
        {
            // Checked before parsing; throwing JsonException sends oversized text down the same
            // path as malformed text.
            if (text.Length > MaxStoredLength) throw new JsonException("stored data is too large");
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("stored data is not an object");
            foreach (var member in document.RootElement.EnumerateObject())
            {
                // Other kinds, such as true, null or nested objects, are skipped and so vanish
                // from the store at the next change. A repeated name keeps its last usable value.
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String: values[member.Name] = member.Value.GetString()!; break;
                    case JsonValueKind.Number when member.Value.TryGetDouble(out double d) && double.IsFinite(d): values[member.Name] = d; break;
                }
            }
        }
        catch (JsonException e)
        {
            // Keep the damaged text aside rather than overwrite the only copy at the next change.
            Log.ErrorFormat("Data container '{0}' could not be read and starts empty: {1}", Key, e.Message);
            // For the key "local" the copy lands under data_container_local_damaged; the original
            // entry stays until a property changes.
            preferences.SetString(PreferenceKey + "_damaged", text);
            values.Clear();
        }
    }

    string Serialize()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (var pair in values)
            {
                if (pair.Value is string s) writer.WriteString(pair.Key, s);
                else writer.WriteNumber(pair.Key, (double)pair.Value);
            }
            writer.WriteEndObject();
        }
        // The inner using has flushed the writer by now. The buffer can be longer than the data,
        // so only Length bytes are decoded.
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Key} ({values.Count} properties)");
}
