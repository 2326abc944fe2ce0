/*
 * Checks which reports each game milestone sends, under which names, and in what order. The engine
 * log and the two recording services write to one shared channels list, so a single comparison
 * shows the order across all three. AnalyticsHelper holds its services in static members and the
 * log event is static as well; the constructor connects them before each test and Dispose
 * disconnects them, so nothing leaks into the next test.
 */
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Flow;

public class AnalyticsHelperTests : GameTestBase
{
    readonly List<string> channels = new();
    readonly RecordingAnalytics game;
    readonly RecordingAppEvents app;

    public AnalyticsHelperTests()
    {
        game = new RecordingAnalytics(channels);
        app = new RecordingAppEvents(channels);
        AnalyticsHelper.GameAnalytics = game;
        AnalyticsHelper.AppEventsLocator = () => app;
        Crumbleworks.Engine.Diagnostics.EngineLog.MessageLogged += LogChannel;
    }

    void LogChannel(Crumbleworks.Engine.Diagnostics.LogLevel level, string message, object? context) => channels.Add("log " + message);

    /// <summary>
    /// Undoes the static wiring first, then lets the base class tear down its own state.
    /// </summary>
    public override void Dispose()
    {
        Crumbleworks.Engine.Diagnostics.EngineLog.MessageLogged -= LogChannel;
        AnalyticsHelper.GameAnalytics = null;
        AnalyticsHelper.AppEventsLocator = null;
        base.Dispose();
    }

    [Fact]
    public void Each_milestone_goes_to_the_log_then_app_events_then_game_analytics()
    {
        AnalyticsHelper.OnOpenNewZone("Hall 2");
        Assert.Equal(["log OpenZone_Hall 2", "app gp_zone_open OpenNewZone=Hall 2", "progression Start OpenZone_Hall 2"], channels);
    }

    /// <summary>
    /// The log lines are filtered out to leave pairs of app event and game analytics event. The
    /// tutorial event ends right after its name, which means its parameters are null: an empty set
    /// would leave a trailing space. The building name keeps its space here, unlike in the finish
    /// event.
    /// </summary>
    [Fact]
    public void Milestone_names_statuses_and_parameters()
    {
        AnalyticsHelper.OnZoneComplete("Hall1");
        AnalyticsHelper.OnTutorialFinish();
        AnalyticsHelper.SendBuildingProgression("Town Hall", BuildingLogStage.Half);

        Assert.Equal(
        [
            "app gp_zone_complete ZoneComplete=Hall1", "progression Complete Zone_Hall1_Complete",
            "app gp_tutorial_finish", "progression Complete TutorialFinish",
            "app gp_building_progression Building_Town Hall_Progression_=Half", "design Building_Town Hall_Progression_Half",
        ], channels.Where(c => !c.StartsWith("log ")));
    }

    [Fact]
    public void A_building_finish_drops_the_whitespace_of_the_model_name()
    {
        // A tab and a double space show that any run of whitespace is removed, not just single
        // spaces.
        AnalyticsHelper.OnBuildFinish("Town\tHall  Tower");
        Assert.Equal(["log Build_TownHallTower_Finished", "app gp_building_finish BuildingFinish=TownHallTower", "progression Complete Build_TownHallTower_Finished"], channels);
    }

    /// <summary>
    /// The highest reported level is kept in the preferences. Of the calls 2, 2, 1, 4, 3 only 2 and
    /// 4 exceed it, so there are two reports and two saves. Level 3 is never reported, because 4
    /// came first.
    /// </summary>
    [Fact]
    public void A_machine_level_is_reported_once_per_device_and_only_above_the_highest_reported()
    {
        AnalyticsHelper.OnOpenNewMachineLevel(2);
        AnalyticsHelper.OnOpenNewMachineLevel(2);
        AnalyticsHelper.OnOpenNewMachineLevel(1);
        AnalyticsHelper.OnOpenNewMachineLevel(4);
        AnalyticsHelper.OnOpenNewMachineLevel(3);

        Assert.Equal(["design OpenNewMachineLevel_2", "design OpenNewMachineLevel_4"], game.Events);
        Assert.Equal(["gp_machine_level_unlock UnlockNewMachineLevel=2", "gp_machine_level_unlock UnlockNewMachineLevel=4"], app.Events);
        Assert.Equal(4, Prefs.GetInt(AnalyticsHelper.MachineLevelKey));
        Assert.Equal(2, Prefs.SaveCalls);
        // The recorded text would look the same for "4" and 4, so the type is checked on the
        // parameter itself.
        Assert.IsType<int>(app.LastParameters!["UnlockNewMachineLevel"]);
    }

    [Fact]
    public void The_first_level_counts_as_already_reported()
    {
        AnalyticsHelper.OnOpenNewMachineLevel(1);
        Assert.Empty(game.Events);
        // With nothing stored the highest level counts as 1, so this call neither reports nor
        // writes the key.
        Assert.False(Prefs.HasKey(AnalyticsHelper.MachineLevelKey));
    }

    [Fact]
    public void Without_an_app_events_service_only_the_log_and_game_analytics_report()
    {
        // The locator is present but finds no service. The other two channels must still report,
        // in the same order.
        AnalyticsHelper.AppEventsLocator = () => null;
        AnalyticsHelper.OnZoneComplete("Hall1");
        Assert.Equal(["log Zone_Hall1_Complete", "progression Complete Zone_Hall1_Complete"], channels);
    }

    /// <summary>
    /// With nothing stored the name is Level_1. Each increment saves the preferences at once, hence
    /// two saves.
    /// </summary>
    [Fact]
    public void The_level_index_is_read_as_a_name_and_raised_by_one()
    {
        Assert.Equal("Level_1", AnalyticsHelper.LevelName);
        AnalyticsHelper.IncrementLevel();
        AnalyticsHelper.IncrementLevel();
        Assert.Equal("Level_3", AnalyticsHelper.LevelName);
        Assert.Equal(2, Prefs.SaveCalls);
    }

    /// <summary>
    /// Keeps its own list for tests that look at this service alone, and copies each event to the
    /// shared list for tests of order. Initialize goes to the shared list only.
    /// </summary>
    sealed class RecordingAnalytics(List<string> channels) : IGameAnalytics
    {
        public List<string> Events { get; } = new();
        public void Initialize() => channels.Add("init");
        public void ProgressionEvent(ProgressionStatus status, string name) => Add($"progression {status} {name}");
        public void DesignEvent(string name) => Add("design " + name);

        void Add(string e)
        {
            Events.Add(e);
            channels.Add(e);
        }
    }

    /// <summary>
    /// The private list holds the bare event text; the shared one adds the prefix "app " to tell it
    /// from the other channels.
    /// </summary>
    sealed class RecordingAppEvents(List<string> channels) : IAppEvents
    {
        public List<string> Events { get; } = new();
        public IReadOnlyDictionary<string, object>? LastParameters;

        public void SendEvent(string name, IReadOnlyDictionary<string, object>? parameters)
        {
            LastParameters = parameters;
            // Flattens the parameters to key=value text, so a test can compare one string per
            // event.
            string e = parameters is null ? name : name + " " + string.Join(",", parameters.Select(p => $"{p.Key}={p.Value}"));
            Events.Add(e);
            channels.Add("app " + e);
        }
    }
}
