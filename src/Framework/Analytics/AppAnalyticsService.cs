/*
 * Records analytics events in the shared LocalEventLog while analytics consent is granted.
 * OnInitialize takes the preferences store and the log and settles the install's identifier. Each
 * recording method asks CanRecord first, and a true answer also means that both nullable fields
 * are set. OnDeinitialize clears them, so later recording calls return without effect.
 */
using Crumbleworks.Engine.Platform;
using Selvane.Consent;
using Selvane.Logging;

namespace Selvane.Analytics;

/// <summary>
/// The desktop stand-in for the analytics SDK: records into the local event log, and only while the
/// player has granted analytics consent; events without consent are dropped, not held back.
/// </summary>
[InitializeAfterServices(typeof(IConsentService))]
public sealed class AppAnalyticsService : CoreService, IAppAnalyticsService
{
    public const string Source = "analytics";
    public const string AppInstanceIdKey = "analytics_app_instance_id";
    public const string LoggedOncePrefix = "analytics_logged_once_";

    IPreferencesStore? preferences;
    LocalEventLog? eventLog;

    public string AppInstanceId { get; private set; } = "";

    /// <summary>Events dropped since start for want of consent (a check for tests and the console).</summary>
    public int DroppedEvents { get; private set; }

    protected override void OnInitialize()
    {
        preferences = Core.Preferences ?? throw new InvalidOperationException("AppAnalyticsService needs the core's preferences store.");
        eventLog = LocalEventLog.Shared;
        string id = preferences.GetString(AppInstanceIdKey, "");
        // TryParse also accepts the "N" form written below, so a stored identifier is kept across
        // starts; a missing or damaged one is replaced.
        if (!Guid.TryParse(id, out _))
        {
            id = Guid.NewGuid().ToString("N");
            preferences.SetString(AppInstanceIdKey, id);
        }
        AppInstanceId = id;
    }

    protected override void OnDeinitialize()
    {
        eventLog?.Flush();
        eventLog = null;
        preferences = null;
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (!CanRecord(name)) return;
        eventLog!.Append(Source, name, parameters);
    }

    public void LogEventOnce(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (!CanRecord(name)) return;
        string key = LoggedOncePrefix + name;
        if (preferences!.GetInt(key, 0) == 1) return;
        eventLog!.Append(Source, name, parameters);
        // Marked only after the append, so a call dropped for want of consent leaves the event
        // free to be logged later.
        preferences.SetInt(key, 1);
    }

    public void SetUserProperty(string name, string? value)
    {
        if (!CanRecord(name)) return;
        eventLog!.Append(Source, "user_property", new Dictionary<string, object?> { ["name"] = name, ["value"] = value });
    }

    /// <summary>
    /// Only a missing grant raises DroppedEvents; an empty name or a service that is not
    /// initialized returns false before the count. An absent consent service counts as no grant.
    /// </summary>
    bool CanRecord(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("AppAnalyticsService :: an event needs a name.");
            return false;
        }
        if (eventLog is null || preferences is null) return false;
        if (Core.GetService<IConsentService>()?.GetConsentStatus(ConsentType.Analytics) == ConsentStatus.Granted) return true;
        DroppedEvents++;
        return false;
    }
}
