namespace Selvane.Logging;

/// <summary>The built-in output: everything to the engine log, unfiltered.</summary>
public sealed class DefaultOutputConfig : ILoggerOutputConfig
{
    public Type? OutputProviderType => typeof(EngineLogOutput);
    public Severity TypeFilter => Severity.All;
    public IReadOnlyList<CategoryConfig>? Categories => null;
    public bool DisableBuiltInOutput => false;
}
