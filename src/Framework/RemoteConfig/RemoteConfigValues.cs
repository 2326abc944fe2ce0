using System.Text.Json;

namespace Selvane.RemoteConfig;

/// <summary>Reads a remote-config answer: one JSON object whose members are the values.</summary>
public static class RemoteConfigValues
{
    public const int MaxLength = 4 * 1024 * 1024;

    /// <summary>
    /// Text members give their text; other values (a patch given as an object, a number) give their JSON
    /// text; null members are left out. Throws <see cref="JsonException"/> for anything but an object.
    /// </summary>
    public static Dictionary<string, string> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxLength) throw new JsonException($"The answer is {text.Length} characters long; at most {MaxLength} are accepted.");
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"The answer must be a JSON object, not {document.RootElement.ValueKind}.");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            switch (member.Value.ValueKind)
            {
                case JsonValueKind.Null: break;
                case JsonValueKind.String: values[member.Name] = member.Value.GetString()!; break;
                default: values[member.Name] = member.Value.GetRawText(); break;
            }
        }
        return values;
    }
}
