namespace Selvane.Analytics;

/// <summary>The app-analytics SDK as the framework's modules call it.</summary>
[ServiceIdentifyingType]
public interface IAppAnalyticsService : ICoreServiceBase
{
    /// <summary>The install's analytics identifier; empty before initialization.</summary>
    string AppInstanceId { get; }
    void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null);
    /// <summary>Logs the event only the first time it is recorded on this install.</summary>
    void LogEventOnce(string name, IReadOnlyDictionary<string, object?>? parameters = null);
    void SetUserProperty(string name, string? value);
}
