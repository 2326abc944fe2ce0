namespace Selvane.Logging;

/// <summary>
/// Supplies the "core_logger_configurator" node to the logger. The logger usually exists before the core
/// has loaded its configuration, so the node is handed over when the configuration arrives, and again
/// whenever a patch or a new start replaces it.
/// </summary>
public sealed class LoggerConfiguratorConfigLoader : ILoggerOutputConfigLoader
{
    LoggerConfiguratorConfigNode? node;

    public LoggerConfiguratorConfigLoader()
    {
        Core.ConfigurationLoaded += OnConfigurationLoaded;
    }

    public event Action<ILoggerOutputConfig?, ILoggerOutputConfig?>? LoggerOutputConfigChangedFrom;

    public bool AutogenerateCategories => node?.AutogenerateCategories ?? true;

    public ILoggerOutputConfig? Load()
    {
        if (node is null && Core.Config is { } config) Attach(config.GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>());
        return node;
    }

    void OnConfigurationLoaded(Config config)
    {
        var fresh = config.GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>();
        if (ReferenceEquals(fresh, node)) return;
        var old = node;
        Attach(fresh);
        LoggerOutputConfigChangedFrom?.Invoke(fresh, old);
    }

    void Attach(LoggerConfiguratorConfigNode? fresh)
    {
        if (node is not null) node.Updated -= OnNodeUpdated;
        node = fresh;
        if (node is not null) node.Updated += OnNodeUpdated;
    }

    // Same object as new and old: the logger drops and re-reads it.
    void OnNodeUpdated(ConfigNode updated) => LoggerOutputConfigChangedFrom?.Invoke(node, node);
}
