using Selvane.Logging;

namespace Selvane;

/// <summary>
/// A node of the configuration tree. A name within one node is either a value or a subtree, never
/// both. Entries keep the order in which they were added.
/// </summary>
public sealed class PropertyTree
{
    readonly OrderedDictionary<string, Property> properties = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, PropertyTree> propertyTrees = new(StringComparer.Ordinal);
    bool disableEvents;

    /// <summary>Raised after this node changed: after a merge, or after a single set outside a merge.</summary>
    public event Action<PropertyTree>? ObjectChanged;

    public IReadOnlyDictionary<string, Property> Properties => properties;
    public IReadOnlyDictionary<string, PropertyTree> PropertyTrees => propertyTrees;

    /// <summary>The named arrays of this node.</summary>
    public IEnumerable<KeyValuePair<string, Property>> Containers
    {
        get
        {
            foreach (var pair in properties)
                if (pair.Value.Type == JsonObjectType.Array) yield return pair;
        }
    }

    public bool IsEmpty => properties.Count == 0 && propertyTrees.Count == 0;

    public Property? GetProperty(string name) => properties.TryGetValue(name, out var p) ? p : null;
    public PropertyTree? GetTree(string name) => propertyTrees.TryGetValue(name, out var t) ? t : null;
    public bool ContainsName(string name) => properties.ContainsKey(name) || propertyTrees.ContainsKey(name);

    /// <summary>Follows child trees along a "/"-separated path.</summary>
    public PropertyTree? GetTreeAtPath(string path)
    {
        PropertyTree? node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.GetTree(part);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>Sets a value, replacing a subtree of that name.</summary>
    public void SetValue(string name, string value, JsonObjectType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        propertyTrees.Remove(name);
        if (properties.TryGetValue(name, out var existing))
        {
            if (existing.Assign(value, type) && !disableEvents)
            {
                existing.RaiseValueChanged();
                ObjectChanged?.Invoke(this);
            }
            return;
        }
        properties.Add(name, new Property(value, type));
        if (!disableEvents) ObjectChanged?.Invoke(this);
    }

    /// <summary>Puts a subtree under the name, replacing a value of that name.</summary>
    public void SetTree(string name, PropertyTree tree)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tree);
        properties.Remove(name);
        propertyTrees[name] = tree;
        if (!disableEvents) ObjectChanged?.Invoke(this);
    }

    public bool Remove(string name)
    {
        bool removed = properties.Remove(name) | propertyTrees.Remove(name);
        if (removed && !disableEvents) ObjectChanged?.Invoke(this);
        return removed;
    }

    internal void AddParsedValue(string name, Property value)
    {
        // Parsing keeps the last of repeated names, as JSON readers commonly do.
        propertyTrees.Remove(name);
        properties.Remove(name);
        properties.Add(name, value);
    }

    internal void AddParsedTree(string name, PropertyTree tree)
    {
        properties.Remove(name);
        propertyTrees.Remove(name);
        propertyTrees.Add(name, tree);
    }

    public PropertyTree Clone()
    {
        var copy = new PropertyTree();
        foreach (var pair in properties) copy.properties.Add(pair.Key, pair.Value.Clone());
        foreach (var pair in propertyTrees) copy.propertyTrees.Add(pair.Key, pair.Value.Clone());
        return copy;
    }

    /// <summary>
    /// Merges a patch in place: subtrees merge recursively, values are set, "null" replaces a subtree.
    /// Value events are held back until the whole merge is done, then sent in the order of change.
    /// </summary>
    public void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var changed = new List<Property>();
        disableEvents = true;
        try
        {
            foreach (var pair in patch.propertyTrees)
            {
                if (propertyTrees.TryGetValue(pair.Key, out var child))
                {
                    child.Update(pair.Value);
                    continue;
                }
                properties.Remove(pair.Key);
                propertyTrees.Add(pair.Key, pair.Value.Clone());
            }
            foreach (var pair in patch.properties)
            {
                var v = pair.Value;
                if (!propertyTrees.ContainsKey(pair.Key))
                {
                    if (properties.TryGetValue(pair.Key, out var existing))
                    {
                        if (existing.Assign(v.Value, v.Type)) changed.Add(existing);
                    }
                    else
                    {
                        properties.Add(pair.Key, v.Clone());
                    }
                }
                else if (v.Value == Property.NullText)
                {
                    propertyTrees.Remove(pair.Key);
                    properties.Add(pair.Key, v.Clone());
                }
                else
                {
                    Log.Warning("The change from PropertyTree to Property is not supported for values other than 'null'!");
                }
            }
        }
        finally
        {
            disableEvents = false;
        }
        foreach (var p in changed) p.RaiseValueChanged();
        ObjectChanged?.Invoke(this);
    }

    public string ToJson(bool indented = false) => PropertyTreeJson.Write(this, indented);

    public override string ToString() => ToJson();
}
