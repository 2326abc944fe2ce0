/*
 * Wraps a JSON element together with its file name and its path from the root, so that a failed
 * read can say where it failed. Parse makes the root node; the indexer and At step down to a child
 * and extend the path, giving for example "workspaces[2].textures[0].name". The typed readers then
 * check the value's kind and range before returning it, and throw what Error builds. Nodes are
 * small read-only values and can be passed around freely.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Data;

namespace Crumbleworks.Game.Production;

/// <summary>
/// A checked view of one JSON value in a designer table. Every read names the field's path in its error,
/// and <see cref="CheckMembers"/> rejects misspelt members instead of silently using a default.
/// </summary>
internal readonly struct DataNode
{
    readonly JsonElement element;

    public DataNode(JsonElement element, string file, string path)
    {
        this.element = element;
        File = file;
        Path = path;
    }

    public string File { get; }
    public string Path { get; }

    public static DataNode Parse(string json, string file)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
            // The clone outlives the document, which is disposed on leaving this block; without
            // it, later reads would fail.
            return new DataNode(doc.RootElement.Clone(), file, "");
        }
        catch (JsonException e)
        {
            throw new DesignerDataException($"{file}: not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// Only builds the exception; the caller throws it, which lets it stand in expressions such as
    /// the one in Count.
    /// </summary>
    public DesignerDataException Error(string what) =>
        new($"{File}: {(Path.Length == 0 ? "the top level" : Path)} {what}");

    string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    /// <summary>
    /// True for a member written as null too; false, not an error, when this value is no object.
    /// </summary>
    public bool Has(string name) => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out _);

    public DataNode this[string name]
    {
        get
        {
            if (element.ValueKind != JsonValueKind.Object) throw Error("must be an object");
            // The temporary node has no value; it serves only to put the missing child's path in
            // the message.
            if (!element.TryGetProperty(name, out JsonElement value)) throw new DataNode(default, File, Child(name)).Error("is missing");
            return new DataNode(value, File, Child(name));
        }
    }

    /// <summary>
    /// Finds unknown names only, comparing case; a missing member shows up when the indexer asks
    /// for it.
    /// </summary>
    public void CheckMembers(params string[] allowed)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error("must be an object");
        foreach (JsonProperty p in element.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Error($"has an unknown member \"{p.Name}\" (known: {string.Join(", ", allowed)})");
    }

    public int Count => element.ValueKind == JsonValueKind.Array ? element.GetArrayLength() : throw Error("must be a list");

    /// <summary>
    /// Callers read Count first: it proves the value is a list and gives the bound, which this
    /// method does not check.
    /// </summary>
    public DataNode At(int index) => new(element[index], File, $"{Path}[{index}]");

    public string String()
    {
        if (element.ValueKind != JsonValueKind.String) throw Error("must be a text");
        return element.GetString()!;
    }

    /// <summary>
    /// Accepts a written null; an absent member has already thrown in the indexer.
    /// </summary>
    public string? StringOrNull() => element.ValueKind == JsonValueKind.Null ? null : String();

    public float Float(float min = float.NegativeInfinity, float max = float.PositiveInfinity, bool minExclusive = false)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Error("must be a number");
        float f = (float)d;
        // With minExclusive the minimum itself is refused: for a minimum of 0, the value 0 fails
        // with "must be above 0".
        bool low = minExclusive ? f <= min : f < min;
        if (low || f > max)
        {
            string range = (minExclusive ? "above " : "at least ") + min.ToString(CultureInfo.InvariantCulture)
                + (float.IsPositiveInfinity(max) ? "" : " and at most " + max.ToString(CultureInfo.InvariantCulture));
            throw Error($"must be {range}, not {f.ToString(CultureInfo.InvariantCulture)}");
        }
        return f;
    }

    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        // Both 2.5 and 3000000000 fail here, the second because it does not fit an int. The limits
        // below are inclusive.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int i)) throw Error("must be a whole number");
        if (i < min || i > max)
            throw Error($"must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {i.ToString(CultureInfo.InvariantCulture)}");
        return i;
    }

    public bool Bool()
    {
        if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error("must be true or false");
        return element.GetBoolean();
    }

    public Color Color()
    {
        string text = String();
        // The namespace is spelled out because this method's own name hides the Color type.
        if (!Engine.Rendering.Color.TryParseHex(text, out Color c)) throw Error($"must be a colour such as \"#RRGGBB\", not \"{text}\"");
        return c;
    }

    public Vector3 Vector3()
    {
        if (Count != 3) throw Error("must be a list of three numbers");
        // Reading through At makes a bad component report its own index, such as a path ending in
        // [1].
        return new Vector3(At(0).Float(), At(1).Float(), At(2).Float());
    }

    public Vector2 Vector2()
    {
        if (Count != 2) throw Error("must be a list of two numbers");
        return new Vector2(At(0).Float(), At(1).Float());
    }
}
