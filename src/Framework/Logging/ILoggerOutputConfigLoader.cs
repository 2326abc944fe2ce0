namespace Selvane.Logging;

/// <summary>Supplies an output configuration to the logger; found by the logger when it is created.</summary>
public interface ILoggerOutputConfigLoader
{
    /// <summary>The configuration, or null when there is none (yet).</summary>
    ILoggerOutputConfig? Load();
    bool AutogenerateCategories { get; }
    /// <summary>Arguments: the new configuration, then the one it replaces; either may be null.</summary>
    event Action<ILoggerOutputConfig?, ILoggerOutputConfig?>? LoggerOutputConfigChangedFrom;
}
