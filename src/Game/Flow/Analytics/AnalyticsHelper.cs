using System.Globalization;
using System.Text;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Logistics;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// Reports gameplay milestones on three channels, in this order: a debug log line, the app-events service
/// (looked up at every call and skipped when absent), and the game-analytics channel. Event names and
/// parameter keys reach the back ends and never change.
/// </summary>
public static class AnalyticsHelper
{
    public const string MachineLevelKey = "AH_GA_MACHINE_LEVEL";
    public const string LevelKey = "AH_GA_Level";

    /// <summary>Finds the app-events service at each call; null or a null answer skips that channel.</summary>
    public static Func<IAppEvents?>? AppEventsLocator { get; set; }

    /// <summary>The game-analytics channel; null skips it.</summary>
    public static IGameAnalytics? GameAnalytics { get; set; }

    static IPreferencesStore? Store => GameHost.Current?.Preferences;

    public static void Init()
    {
        GameAnalytics?.Initialize();
        Write("Init");
    }

    public static void OnBuildFinish(string build_Name)
    {
        string name = WithoutWhitespace(build_Name);
        string text = "Build_" + name + "_Finished";
        Write(text);
        SendApp("gp_building_finish", new Dictionary<string, object> { ["BuildingFinish"] = name });
        GameAnalytics?.ProgressionEvent(ProgressionStatus.Complete, text);
    }

    public static void OnOpenNewZone(string zoneName)
    {
        string text = "OpenZone_" + zoneName;
        Write(text);
        SendApp("gp_zone_open", new Dictionary<string, object> { ["OpenNewZone"] = zoneName });
        GameAnalytics?.ProgressionEvent(ProgressionStatus.Start, text);
    }

    public static void OnZoneComplete(string zoneName)
    {
        string text = "Zone_" + zoneName + "_Complete";
        Write(text);
        SendApp("gp_zone_complete", new Dictionary<string, object> { ["ZoneComplete"] = zoneName });
        GameAnalytics?.ProgressionEvent(ProgressionStatus.Complete, text);
    }

    public static void SendBuildingProgression(string modelName, BuildingLogStage stage)
    {
        string key = "Building_" + modelName + "_Progression_";
        string stageName = stage.ToString();
        string text = key + stageName;
        Write(text);
        SendApp("gp_building_progression", new Dictionary<string, object> { [key] = stageName });
        GameAnalytics?.DesignEvent(text);
    }

    /// <summary>Reports a machine level once per level and device: only above the highest level already reported.</summary>
    public static void OnOpenNewMachineLevel(int machineLevel)
    {
        IPreferencesStore? store = Store;
        int reported = store?.GetInt(MachineLevelKey, 1) ?? 1;
        if (machineLevel <= reported) return;
        if (store is not null)
        {
            store.SetInt(MachineLevelKey, machineLevel);
            store.Save();
        }
        string text = string.Format(CultureInfo.InvariantCulture, "OpenNewMachineLevel_{0}", machineLevel);
        Write(text);
        SendApp("gp_machine_level_unlock", new Dictionary<string, object> { ["UnlockNewMachineLevel"] = machineLevel });
        GameAnalytics?.DesignEvent(text);
    }

    public static void OnTutorialFinish()
    {
        const string text = "TutorialFinish";
        Write(text);
        SendApp("gp_tutorial_finish", null);
        GameAnalytics?.ProgressionEvent(ProgressionStatus.Complete, text);
    }

    /// <summary>The level name for level-based reports, "Level_" and the stored level index.</summary>
    public static string LevelName =>
        string.Format(CultureInfo.InvariantCulture, "Level_{0}", Store?.GetInt(LevelKey, 1) ?? 1);

    public static void IncrementLevel()
    {
        IPreferencesStore? store = Store;
        if (store is null) return;
        store.SetInt(LevelKey, store.GetInt(LevelKey, 1) + 1);
        store.Save();
    }

    static void Write(string text) => EngineLog.Info(text);

    static void SendApp(string eventName, Dictionary<string, object>? parameters) =>
        AppEventsLocator?.Invoke()?.SendEvent(eventName, parameters);

    static string WithoutWhitespace(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
            if (!char.IsWhiteSpace(c)) sb.Append(c);
        return sb.ToString();
    }
}
