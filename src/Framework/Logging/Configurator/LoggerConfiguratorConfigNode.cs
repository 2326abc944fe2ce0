using System.Text.Json.Serialization;
using Selvane.Utilities;

namespace Selvane.Logging;

/// <summary>
/// The logger-configurator module's node: one output configuration whose filter depends on the kind of
/// build. It replaces the built-in output while it is in force.
/// </summary>
public sealed class LoggerConfiguratorConfigNode : ConfigNode, ILoggerOutputConfig
{
    public const string ConfigKey = "core_logger_configurator";
    public const string DefaultNodeName = "Logger Config Node";
    public const string PredefinedCategoriesName = "Predefined Categories";

    public override string Key => ConfigKey;

    public BuildFilterSettings releaseBuildFilterSettings = new() { typeFilter = Severity.Warning | Severity.Error };
    public BuildFilterSettings devBuildFilterSettings = new();
    public BuildFilterSettings editorFilterSettings = new();
    public CategoryGroup predefinedCategories = new() { name = PredefinedCategoriesName, disableNameChanges = true };
    public List<CategoryConfig> customCategories = [];
    public List<CategoryGroup> groupedCategories = [];

    CategoryConfig[]? categories;

    /// <summary>The settings of the running build (there is no editor build on this platform).</summary>
    [JsonIgnore]
    public BuildFilterSettings CurrentSettings =>
        (Application.IsDevelopmentBuild ? devBuildFilterSettings : releaseBuildFilterSettings) ?? new BuildFilterSettings();

    [JsonIgnore]
    public Type? OutputProviderType
    {
        get
        {
            var type = ReflectionUtility.FindType(CurrentSettings.outputType);
            return type is not null && typeof(ILoggerOutput).IsAssignableFrom(type) ? type : null;
        }
    }

    [JsonIgnore]
    public Severity TypeFilter => CurrentSettings.typeFilter;

    [JsonIgnore]
    public bool AutogenerateCategories => CurrentSettings.autogenerateCategories;

    /// <summary>The predefined rules, then the custom ones, then every grouped rule.</summary>
    [JsonIgnore]
    public IReadOnlyList<CategoryConfig>? Categories => categories ??= CollectCategories();

    [JsonIgnore]
    public bool DisableBuiltInOutput => true;

    protected override void OnUpdated() => categories = null;

    CategoryConfig[] CollectCategories()
    {
        var all = new List<CategoryConfig>();
        if (predefinedCategories?.categories is { } predefined) all.AddRange(predefined);
        if (customCategories is not null) all.AddRange(customCategories);
        if (groupedCategories is not null)
            foreach (var group in groupedCategories)
                if (group?.categories is { } list) all.AddRange(list);
        all.RemoveAll(c => c is null);
        return all.ToArray();
    }
}
