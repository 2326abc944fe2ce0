namespace Selvane.Logging;

/// <summary>One output held by the logger: its settings, its writer and its rules, most specific first.</summary>
public sealed class LoggerOutputConfiguration
{
    internal LoggerOutputConfiguration(ILoggerOutputConfig config, ILoggerOutput? output, CategoryConfig[] sortedCategories)
    {
        this.config = config;
        this.output = output;
        this.sortedCategories = sortedCategories;
    }

    public readonly ILoggerOutputConfig config;
    /// <summary>Null when the output class could not be created; the entry then writes nowhere.</summary>
    public readonly ILoggerOutput? output;
    public readonly CategoryConfig[] sortedCategories;
}
