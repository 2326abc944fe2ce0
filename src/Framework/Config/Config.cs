using Selvane.Logging;

namespace Selvane;

/// <summary>
/// The live core configuration: the tree, plus the typed records already read from it, which a patch
/// refreshes in place so running services see new values without being re-created.
/// </summary>
public sealed class Config
{
    readonly Dictionary<Type, WeakReference<ConfigNode>> deserializedObjectsReferences = [];
    readonly Dictionary<Type, WeakReference<ConfigNode>> defaultObjectsReferences = [];

    public Config() : this(new PropertyTree()) { }

    public Config(PropertyTree root)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
        Shipped = root.Clone();
    }

    public PropertyTree Root { get; }

    /// <summary>The tree as it was before any patch; a patched value of the wrong type falls back to it.</summary>
    public PropertyTree Shipped { get; }

    /// <summary>Raised after a patch was merged, with the top-level names it carried.</summary>
    public event Action<IReadOnlyList<string>>? Updated;

    public bool HasNode(string key) => Root.GetTree(key) is not null;

    /// <summary>
    /// The record of the node named by <typeparamref name="T"/>'s key, or null when the configuration has
    /// no such node. Repeated calls return the same record while someone holds it.
    /// </summary>
    public T? GetDeserializedPropertyTree<T>() where T : ConfigNode, new()
    {
        if (deserializedObjectsReferences.TryGetValue(typeof(T), out var weak) && weak.TryGetTarget(out var cached))
            return (T)cached;
        var record = new T();
        var tree = Root.GetTree(record.Key);
        if (tree is null) return null;
        Read(record, tree);
        deserializedObjectsReferences[typeof(T)] = new WeakReference<ConfigNode>(record);
        return record;
    }

    /// <summary>The node's record, or a default record when the node is missing.</summary>
    public T GetDeserializedPropertyTreeOrDefault<T>() where T : ConfigNode, new()
    {
        var record = GetDeserializedPropertyTree<T>();
        if (record is not null) return record;
        if (defaultObjectsReferences.TryGetValue(typeof(T), out var weak) && weak.TryGetTarget(out var cached))
            return (T)cached;
        var fresh = new T();
        fresh.UpgradeVersion();
        defaultObjectsReferences[typeof(T)] = new WeakReference<ConfigNode>(fresh);
        return fresh;
    }

    /// <summary>Merges a patch into the tree and refreshes every record of a node the patch touched.</summary>
    public void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var touched = new List<string>();
        foreach (var name in patch.PropertyTrees.Keys) touched.Add(name);
        foreach (var name in patch.Properties.Keys) touched.Add(name);
        foreach (var name in touched)
            if (!Root.ContainsName(name))
                Log.WarningFormat("Config patch adds '{0}', which the configuration does not have.", name);

        Root.Update(patch);

        foreach (var pair in deserializedObjectsReferences.ToArray())
        {
            if (!pair.Value.TryGetTarget(out var record))
            {
                deserializedObjectsReferences.Remove(pair.Key);
                continue;
            }
            if (!touched.Contains(record.Key)) continue;
            var fresh = (ConfigNode)Activator.CreateInstance(pair.Key)!;
            var tree = Root.GetTree(record.Key);
            if (tree is not null) Read(fresh, tree);
            else fresh.UpgradeVersion();
            ConfigNodeMapper.CopyMembers(fresh, record);
            record.NotifyUpdated();
        }
        Updated?.Invoke(touched);
    }

    void Read(ConfigNode record, PropertyTree tree)
    {
        ConfigNodeMapper.Populate(record, tree, record.Key, Shipped.GetTree(record.Key));
        record.UpgradeVersion();
    }
}
