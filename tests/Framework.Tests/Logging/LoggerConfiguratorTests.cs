/*
 * Checks how the core_logger_configurator node takes over the logger's output. Most tests build a
 * Logger with a LoggerConfiguratorConfigLoader, install it through Log.SetInstance and only then
 * call StartCore, so the logger is already in place when the configuration arrives. They then read
 * logger.OutputConfigurations, where exactly one entry is expected whether the node or the
 * built-in output is active. The remaining tests look at the deserialized node or a freshly
 * constructed one without installing a logger.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.Logging;
using Selvane.Utilities;

namespace Crumbleworks.Framework.Tests.Logging;

public class LoggerConfiguratorTests : FrameworkTest
{
    /// <summary>
    /// The type filter is written once as names ('Warning, Error') and once as the number 7, so
    /// both notations have to deserialize. The three category sources hold one rule each, which
    /// makes their merged order easy to read off.
    /// </summary>
    static readonly string Config = Json.Q("""
    {
      'core_logger_configurator': {
        'releaseBuildFilterSettings': { 'outputType': 'Selvane.Logging.EngineLogOutput, Crumbleworks.Framework', 'typeFilter': 'Warning, Error' },
        'devBuildFilterSettings': { 'outputType': 'Selvane.Logging.EngineLogOutput, Crumbleworks.Framework', 'typeFilter': 7, 'autogenerateCategories': false },
        'predefinedCategories': { 'name': 'Predefined Categories', 'categories': [ { 'category': 'Selvane' } ] },
        'customCategories': [ { 'category': 'Game', 'logTypeFilter': 'Error' } ],
        'groupedCategories': [ { 'name': 'ads', 'categories': [ { 'category': 'Game.Ads', 'minimumPriority': 2 } ] } ]
      }
    }
    """);

    /// <summary>
    /// Makes the cached runtime values report a non-development build, so
    /// releaseBuildFilterSettings applies. The tests that rely on the release filter call it before
    /// creating the logger and starting the core.
    /// </summary>
    static void Release() => Application.CacheRuntimeValues(new ApplicationRuntimeValues { IsDevelopmentBuild = false });

    [Fact]
    public void The_node_replaces_the_built_in_output_once_the_core_has_loaded_its_configuration()
    {
        Release();
        // The logger exists before the core, as it does in a real start.
        var logger = new Logger([new LoggerConfiguratorConfigLoader()]);
        Log.SetInstance(logger);
        // Until the core starts, the single entry is the built-in one; StartCore below has to swap
        // it out, not add a second entry beside it.
        Assert.IsType<DefaultOutputConfig>(Assert.Single(logger.OutputConfigurations).config);

        StartCore(Config);

        var entry = Assert.Single(logger.OutputConfigurations);
        var node = Assert.IsType<LoggerConfiguratorConfigNode>(entry.config);
        Assert.IsType<EngineLogOutput>(entry.output);
        Assert.Equal(Severity.Warning | Severity.Error, node.TypeFilter);
        // Drops whatever was logged during start-up, since the checks below compare the complete
        // lists of infos and warnings.
        ClearLog();
        Log.Info("release info");
        Log.Warning("release warning");
        Assert.Empty(Infos);
        Assert.Equal(["release warning"], Warnings);
    }

    [Fact]
    public void Categories_are_the_predefined_then_custom_then_grouped_rules()
    {
        StartCore(Config);
        var node = Core.Config!.GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>()!;

        // The group's own name, 'ads', does not show up; only the category inside it does, after
        // the predefined and custom ones.
        Assert.Equal(["Selvane", "Game", "Game.Ads"], node.Categories!.Select(c => c.category));
        // The 'Selvane' rule sets no logTypeFilter, so it has to default to All.
        Assert.Equal(Severity.All, node.Categories![0].logTypeFilter);
        Assert.Equal(2u, node.Categories![2].minimumPriority);
        Assert.True(node.DisableBuiltInOutput);
        Assert.False(node.AutogenerateCategories);
        Assert.Equal(typeof(EngineLogOutput), node.OutputProviderType);
    }

    [Fact]
    public void A_patch_of_the_node_reaches_the_logger_at_once()
    {
        Release();
        var logger = new Logger([new LoggerConfiguratorConfigLoader()]);
        Log.SetInstance(logger);
        StartCore(Config);
        ClearLog();

        // The patch names only the release typeFilter. Config allowed just warnings and errors
        // there, so the info message below gets through only if the running logger picks up the
        // new value.
        ConfigTools.ApplyPatch(Json.Q("{ 'core_logger_configurator': { 'releaseBuildFilterSettings': { 'typeFilter': 'All' } } }"), persist: false);
        Log.Info("now shown");

        Assert.Contains("now shown", Infos);
        // Still a single entry: patching must not leave the earlier output configuration
        // registered as well.
        Assert.IsType<LoggerConfiguratorConfigNode>(Assert.Single(logger.OutputConfigurations).config);
    }

    [Fact]
    public void Without_the_node_the_built_in_output_stays()
    {
        var logger = new Logger([new LoggerConfiguratorConfigLoader()]);
        Log.SetInstance(logger);
        StartCore("{}");

        Assert.IsType<DefaultOutputConfig>(Assert.Single(logger.OutputConfigurations).config);
    }

    [Fact]
    public void An_unknown_output_class_gives_an_entry_that_writes_nowhere()
    {
        var logger = new Logger([new LoggerConfiguratorConfigLoader()]);
        Log.SetInstance(logger);
        // The name refers to a real .NET class, but not one that can serve as a log output. The
        // entry is still registered, only with a null output.
        StartCore(Json.Q("{ 'core_logger_configurator': { 'devBuildFilterSettings': { 'outputType': 'System.IO.File, System.Runtime' } } }"));

        var entry = Assert.Single(logger.OutputConfigurations);
        Assert.Null(entry.output);
        // Nothing is asserted afterwards; the test passes as long as logging through an entry
        // without an output does not throw.
        Log.Error("goes nowhere");
    }

    [Fact]
    public void Defaults_filter_release_builds_to_warnings_and_errors()
    {
        var node = new LoggerConfiguratorConfigNode();
        Assert.Equal(Severity.Warning | Severity.Error, node.releaseBuildFilterSettings.typeFilter);
        Assert.Equal(Severity.All, node.devBuildFilterSettings.typeFilter);
        Assert.Equal(LoggerConfiguratorConfigNode.PredefinedCategoriesName, node.predefinedCategories.name);
        Assert.True(node.predefinedCategories.disableNameChanges);
        Assert.Equal(typeof(EngineLogOutput), node.OutputProviderType);
    }
}
