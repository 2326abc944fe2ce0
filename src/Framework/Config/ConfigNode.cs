using System.Text.Json.Serialization;

namespace Selvane;

/// <summary>
/// A typed record of one top-level node of the core configuration. Public fields map to the node's
/// names; values a node does not have keep the defaults set by the record's constructor.
/// </summary>
public abstract class ConfigNode
{
    /// <summary>The name of the node in the configuration.</summary>
    [JsonIgnore]
    public abstract string Key { get; }

    /// <summary>Migrates an older stored shape after reading; true when something was changed.</summary>
    public virtual bool UpgradeVersion() => false;

    /// <summary>Raised after a patch refreshed this record in place.</summary>
    public event Action<ConfigNode>? Updated;

    /// <summary>Runs after a refresh, before <see cref="Updated"/>; records drop caches here.</summary>
    protected virtual void OnUpdated() { }

    internal void NotifyUpdated()
    {
        OnUpdated();
        Updated?.Invoke(this);
    }
}
