namespace Selvane.Logging;

/// <summary>The output and filter of one kind of build.</summary>
public sealed class BuildFilterSettings
{
    public const string EngineLogOutputTypeName = "Selvane.Logging.EngineLogOutput, Crumbleworks.Framework";

    /// <summary>The output class's assembly-qualified name.</summary>
    public string outputType = EngineLogOutputTypeName;
    public Severity typeFilter = Severity.All;
    public bool autogenerateCategories = true;
}
