using System.Text.Json;

namespace Crumbleworks.Ads.Analytics;

/// <summary>A JSON object as a string-keyed map of plain values, the shape the SDK callbacks hand around.</summary>
internal static class JsonMaps
{
    /// <param name="nested">What an array or object member becomes.</param>
    public static Dictionary<string, object?> ToMap(JsonElement obj, Func<JsonElement, object?> nested)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            map[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Null => null,
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => p.Value.TryGetInt64(out long l) ? l : p.Value.GetDouble(),
                _ => nested(p.Value),
            };
        }
        return map;
    }
}
