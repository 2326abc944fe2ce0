/*
 * Turns preference entries into an indented UTF-8 JSON document and back. Write takes an array of
 * entries and throws when a limit is exceeded, while TryRead reports unusable data through its
 * result and a reason. Both sides share the version, the limits and the kind letters, so a change
 * to one side needs the matching change in the other.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Crumbleworks.Engine.Platform;

/// <summary>
/// The preferences file format. One JSON document:
/// <code>
/// {"version":1,"values":{"name":{"t":"s","v":"text"},"count":{"t":"i","v":3},"volume":{"t":"f","v":0.5}}}
/// </code>
/// "t" is the kind (s = string, i = 32-bit int, f = 32-bit float). Floats that JSON numbers cannot hold
/// are written as the strings "NaN", "Infinity" and "-Infinity". Reading is strict: anything else is
/// an unreadable file, so a damaged file is never half-loaded.
/// </summary>
internal static class PreferencesJson
{
    /// <summary>
    /// Written into each document and required on read: raising it makes TryRead refuse documents
    /// that carry the old number.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Files larger than this are refused on read, so they are never written either.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public const int MaxKeys = 65_536;

    static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    /// <summary>
    /// The format nests three objects deep (document, values, entry), so 8 leaves room while deeper
    /// nesting fails the parse.
    /// </summary>
    static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 8 };

    public static byte[] Write(KeyValuePair<string, PreferenceValue>[] entries)
    {
        if (entries.Length > MaxKeys)
            throw new InvalidOperationException($"{entries.Length} preference keys exceed the limit of {MaxKeys}.");
        // Only a starting size, 304 bytes for one entry; the buffer grows when names or texts need
        // more.
        var buffer = new ArrayBufferWriter<byte>(256 + entries.Length * 48);
        // Disposing the writer flushes its last bytes into the buffer, so the size check and the
        // copy must come after this block.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, value) in entries)
            {
                w.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.String:
                        w.WriteString("t", "s");
                        w.WriteString("v", value.Text);
                        break;
                    case PreferenceKind.Int:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", value.Int);
                        break;
                    default:
                        w.WriteString("t", "f");
                        // WriteNumber throws on NaN and the infinities. The invariant culture
                        // gives exactly the three spellings TryReadValue matches, whatever the
                        // system language.
                        if (float.IsFinite(value.Float))
                            w.WriteNumber("v", value.Float);
                        else
                            w.WriteString("v", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        if (buffer.WrittenCount > MaxFileBytes)
            throw new InvalidOperationException($"The preferences document ({buffer.WrittenCount} bytes) exceeds {MaxFileBytes} bytes.");
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Parses a whole file; on failure <paramref name="problem"/> says why, for the log.</summary>
    public static bool TryRead(ReadOnlyMemory<byte> data, out Dictionary<string, PreferenceValue> values, out string problem)
    {
        // Assigned before any check so it is never null. After a failure it may hold the entries
        // read so far, so use it only when the result is true.
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (data.Length > MaxFileBytes)
        {
            problem = $"larger than {MaxFileBytes} bytes";
            return false;
        }
        try
        {
            // The values are copied into strings and numbers before the document is disposed, so
            // the dictionary does not depend on it.
            using var doc = JsonDocument.Parse(data, ReaderOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail("the document is not an object", out problem);
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != FormatVersion)
                return Fail("missing or unknown \"version\"", out problem);
            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
                return Fail("missing \"values\" object", out problem);
            foreach (var entry in entries.EnumerateObject())
            {
                // A repeated name replaces the earlier value and adds no key: with 65,536 keys
                // read, a repeat still passes but a new name fails.
                if (values.Count >= MaxKeys && !values.ContainsKey(entry.Name))
                    return Fail($"more than {MaxKeys} keys", out problem);
                if (!TryReadValue(entry.Value, out var value))
                    return Fail($"bad value for key \"{entry.Name}\"", out problem);
                values[entry.Name] = value;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Malformed JSON, or a string that cannot be decoded, becomes an ordinary failure with
            // the exception's message as the reason.
            return Fail(e.Message, out problem);
        }
        problem = "";
        return true;
    }

    static bool TryReadValue(JsonElement e, out PreferenceValue value)
    {
        value = default;
        // Both properties must be present and "t" must be a string; additional properties are
        // ignored.
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v))
            return false;
        switch (t.GetString())
        {
            case "s" when v.ValueKind == JsonValueKind.String:
                value = PreferenceValue.OfString(v.GetString()!);
                return true;
            // TryGetInt32 rejects fractions and overflow, so 3.5 or 2147483648 under "i" falls to
            // the default case and fails the whole read.
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = PreferenceValue.OfInt(i);
                return true;
            case "f" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                value = PreferenceValue.OfFloat(f);
                return true;
            // Reached only when "v" is text; the match is exact, so "nan" or "0.5" in quotes is
            // refused.
            case "f" when v.ValueKind == JsonValueKind.String:
                switch (v.GetString())
                {
                    case "NaN": value = PreferenceValue.OfFloat(float.NaN); return true;
                    case "Infinity": value = PreferenceValue.OfFloat(float.PositiveInfinity); return true;
                    case "-Infinity": value = PreferenceValue.OfFloat(float.NegativeInfinity); return true;
                    default: return false;
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// Sets the reason and returns false, so a caller can leave in one statement with its out
    /// parameter assigned.
    /// </summary>
    static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}
