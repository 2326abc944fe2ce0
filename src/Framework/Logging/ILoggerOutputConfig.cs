namespace Selvane.Logging;

/// <summary>The settings of one log output: which class writes, and what it lets through.</summary>
public interface ILoggerOutputConfig
{
    /// <summary>The output class; null or an uncreatable class gives an entry that writes nowhere.</summary>
    Type? OutputProviderType { get; }
    Severity TypeFilter { get; }
    IReadOnlyList<CategoryConfig>? Categories { get; }
    /// <summary>While this configuration is in force the built-in engine-log output is removed.</summary>
    bool DisableBuiltInOutput { get; }
}
