/*
 * Converts JSON text into PropertyTree nodes and back. Parse checks the length, leaves syntax and
 * depth to JsonDocument, and hands the root to FromObject, which copies it recursively into trees;
 * TryParse wraps this for callers that want an error object instead of an exception. In the other
 * direction Write recurses through WriteObject, and ValueToJson shares WriteValue with it. No
 * state is kept between calls.
 */
using System.Text;
using System.Text.Json;

namespace Selvane;

/// <summary>Reads and writes configuration trees as JSON, within fixed limits on size and depth.</summary>
public static class PropertyTreeJson
{
    /// <summary>Deepest nesting accepted; deeper documents are rejected, not truncated.</summary>
    public const int MaxDepth = 64;
    /// <summary>Largest patch text accepted, in characters.</summary>
    public const int MaxPatchLength = 4 * 1024 * 1024;
    /// <summary>Largest shipped configuration text accepted, in characters.</summary>
    public const int MaxConfigLength = 32 * 1024 * 1024;

    /// <summary>
    /// The depth limit also bounds the recursion in FromObject, which makes one call per nested
    /// object. Comments and trailing commas make the parse fail.
    /// </summary>
    static readonly JsonDocumentOptions documentOptions = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Parses a JSON object into a tree; throws <see cref="JsonException"/> for anything else.</summary>
    public static PropertyTree Parse(string text, int maxLength = MaxPatchLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Checked before parsing, so an oversized text costs no parsing work. A length equal to
        // the limit still passes.
        if (text.Length > maxLength)
            throw new JsonException($"The JSON text is {text.Length} characters long; at most {maxLength} are accepted.");
        // The document uses pooled memory and is disposed on return, so FromObject must copy what
        // it needs; GetString and GetRawText return strings that outlive it.
        using var document = JsonDocument.Parse(text, documentOptions);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"The JSON text must be an object, not {document.RootElement.ValueKind}.");
        return FromObject(document.RootElement);
    }

    /// <summary>
    /// On failure the tree is a new empty one, not null, and nothing of a partly read document
    /// reaches the caller. Null text is answered before Parse, so its error is a JsonException,
    /// like that for malformed text.
    /// </summary>
    public static bool TryParse(string? text, out PropertyTree tree, out Exception? error, int maxLength = MaxPatchLength)
    {
        tree = new PropertyTree();
        error = null;
        if (text is null) { error = new JsonException("No JSON text."); return false; }
        try
        {
            tree = Parse(text, maxLength);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            error = e;
            return false;
        }
    }

    static PropertyTree FromObject(JsonElement element)
    {
        var tree = new PropertyTree();
        // EnumerateObject yields repeated names too, and the AddParsed methods drop the earlier
        // entry: {"a":1,"a":{"b":2}} ends with just the subtree a.
        foreach (var member in element.EnumerateObject())
        {
            var value = member.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    tree.AddParsedTree(member.Name, FromObject(value));
                    break;
                case JsonValueKind.String:
                    tree.AddParsedValue(member.Name, new Property(value.GetString()!, JsonObjectType.String));
                    break;
                case JsonValueKind.Number:
                    // The raw text keeps the number as written, so 1.50 stays 1.50 and does not
                    // pass through a double.
                    tree.AddParsedValue(member.Name, new Property(value.GetRawText(), JsonObjectType.Number));
                    break;
                case JsonValueKind.True:
                    tree.AddParsedValue(member.Name, new Property("true", JsonObjectType.Boolean));
                    break;
                case JsonValueKind.False:
                    tree.AddParsedValue(member.Name, new Property("false", JsonObjectType.Boolean));
                    break;
                case JsonValueKind.Array:
                    // Arrays are not broken up into nodes: objects inside them stay text and
                    // cannot be reached through GetTree.
                    tree.AddParsedValue(member.Name, new Property(value.GetRawText(), JsonObjectType.Array));
                    break;
                default:
                    tree.AddParsedValue(member.Name, Property.Null());
                    break;
            }
        }
        return tree;
    }

    public static string Write(PropertyTree tree, bool indented = false)
    {
        using var stream = new MemoryStream();
        // The inner using must end before the stream is read, because disposing the writer flushes
        // its buffered output.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented, SkipValidation = false }))
        {
            WriteObject(writer, tree);
        }
        // GetBuffer returns the whole backing array, which can be longer than the output, so the
        // stream length limits the decoding.
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    static void WriteObject(Utf8JsonWriter writer, PropertyTree tree)
    {
        writer.WriteStartObject();
        // Values go before subtrees whatever their order in the source: {"a":{"x":1},"b":2} is
        // written back as {"b":2,"a":{"x":1}}.
        foreach (var pair in tree.Properties)
        {
            writer.WritePropertyName(pair.Key);
            WriteValue(writer, pair.Value);
        }
        foreach (var pair in tree.PropertyTrees)
        {
            writer.WritePropertyName(pair.Key);
            WriteObject(writer, pair.Value);
        }
        writer.WriteEndObject();
    }

    /// <summary>The JSON text of one value, as <see cref="Write"/> would put it.</summary>
    public static string ValueToJson(Property value)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            WriteValue(writer, value);
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    static void WriteValue(Utf8JsonWriter writer, Property value)
    {
        switch (value.Type)
        {
            case JsonObjectType.String:
                writer.WriteStringValue(value.Value);
                break;
            case JsonObjectType.Boolean:
                writer.WriteBooleanValue(value.Value == "true");
                break;
            case JsonObjectType.Null:
                writer.WriteNullValue();
                break;
            default:
                // Numbers, arrays and objects keep their JSON text; the writer checks it is well formed.
                writer.WriteRawValue(value.Value);
                break;
        }
    }
}
