/*
 * Turns property-list XML into plain .NET values by walking a forward-only XmlReader. Parse checks
 * the plist root and hands the first value to ReadValue, which picks a conversion by element name
 * and recurses through ReadDict and ReadArray. Each helper must leave the reader just past the
 * element it consumed, because its caller looks at the current node to decide what comes next. XML
 * errors surface as FormatException, which TryParseDictionary turns into null.
 */
using System.Globalization;
using System.Xml;

namespace Crumbleworks.Ads.Config;

/// <summary>
/// Reads the XML property-list format: dict, array, string, integer, real, true, false, date and data.
/// Dictionaries become ordered string-keyed maps, arrays lists. Entities and DTD processing are off.
/// </summary>
public static class PropertyListReader
{
    /// <summary>
    /// The root value is depth 0, so 65 levels are accepted; the limit keeps deeply nested input
    /// from exhausting the stack.
    /// </summary>
    const int MaxDepth = 64;

    /// <summary>The root value of the document; throws <see cref="FormatException"/> on malformed input.</summary>
    public static object? Parse(string xml)
    {
        // Ignoring the DTD lets the usual DOCTYPE line pass, where prohibiting it would throw.
        // Text over 4,194,304 characters ends in an XmlException, hence a FormatException.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreWhitespace = true,
            IgnoreProcessingInstructions = true,
            MaxCharactersInDocument = 4 * 1024 * 1024,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.Name != "plist")
                throw new FormatException("The document is not a property list.");
            if (reader.IsEmptyElement) return null;
            reader.Read();
            if (reader.NodeType == XmlNodeType.EndElement) return null;
            return ReadValue(reader, 0);
        }
        catch (XmlException e)
        {
            throw new FormatException($"Malformed property list: {e.Message}", e);
        }
    }

    /// <summary>The root dictionary, or null when the text is malformed or its root is not a dictionary.</summary>
    public static Dictionary<string, object?>? TryParseDictionary(string? xml)
    {
        if (string.IsNullOrEmpty(xml)) return null;
        try
        {
            // The cast gives null for another root type, so a list root looks the same to the
            // caller as malformed text.
            return Parse(xml) as Dictionary<string, object?>;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    static object? ReadValue(XmlReader r, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("Property list nested too deeply.");
        if (r.NodeType != XmlNodeType.Element) throw new FormatException($"Expected a value element, found {r.NodeType}.");
        string name = r.Name;
        switch (name)
        {
            case "dict": return ReadDict(r, depth);
            case "array": return ReadArray(r, depth);
            case "true": Skip(r); return true;
            case "false": Skip(r); return false;
            case "string": return ReadText(r);
            case "integer":
                string i = ReadText(r).Trim();
                // Surrounding space and a sign are fine; decimals and values outside the 64-bit
                // range throw, 9223372036854775808 for example.
                if (long.TryParse(i, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return l;
                throw new FormatException($"Bad integer '{i}'.");
            case "real":
                string d = ReadText(r).Trim();
                if (double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) return v;
                throw new FormatException($"Bad real '{d}'.");
            case "date":
                string t = ReadText(r).Trim();
                // The result is in UTC: a time without an offset is taken as UTC, and 12:00+02:00
                // becomes 10:00.
                if (DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime dt)) return dt;
                throw new FormatException($"Bad date '{t}'.");
            case "data":
                try { return Convert.FromBase64String(string.Concat(ReadText(r).Where(c => !char.IsWhiteSpace(c)))); }
                catch (FormatException e) { throw new FormatException("Bad base64 data.", e); }
            default:
                throw new FormatException($"Unknown property list element <{name}>.");
        }
    }

    static Dictionary<string, object?> ReadDict(XmlReader r, int depth)
    {
        var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
        // A self-closing element has no end tag, so the loop below would read its siblings as its
        // own content.
        if (r.IsEmptyElement) { r.Read(); return dict; }
        r.Read();
        while (r.NodeType != XmlNodeType.EndElement)
        {
            if (r.NodeType != XmlNodeType.Element || r.Name != "key") throw new FormatException("Expected <key> in <dict>.");
            string key = ReadText(r);
            // Reading the key's text already moved to the next element, which must be the value; a
            // key without one meets the end tag and throws.
            object? value = ReadValue(r, depth + 1);
            dict[key] = value; // a repeated key keeps the last value
        }
        // Steps over the end tag, or the enclosing loop would take it for its own end.
        r.Read();
        return dict;
    }

    static List<object?> ReadArray(XmlReader r, int depth)
    {
        var list = new List<object?>();
        if (r.IsEmptyElement) { r.Read(); return list; }
        r.Read();
        while (r.NodeType != XmlNodeType.EndElement) list.Add(ReadValue(r, depth + 1));
        r.Read();
        return list;
    }

    static string ReadText(XmlReader r)
    {
        if (r.IsEmptyElement) { r.Read(); return ""; }
        // Moves past the end tag as well; a child element inside throws XmlException, which Parse
        // wraps.
        return r.ReadElementContentAsString();
    }

    static void Skip(XmlReader r)
    {
        if (r.IsEmptyElement) { r.Read(); return; }
        r.Skip();
    }

    /// <summary>A value as the text the configuration lookups compare against.</summary>
    public static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        DateTime t => t.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
        byte[] bytes => Convert.ToBase64String(bytes),
        _ => value.ToString() ?? "",
    };
}
