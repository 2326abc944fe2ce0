namespace Selvane.CrashReporting;

[ServiceIdentifyingType]
public interface ICrashReportingService : ICoreServiceBase
{
    /// <summary>Metadata attached to every later report.</summary>
    void SetCustomKey(string key, string value);
    IReadOnlyDictionary<string, string> CustomKeys { get; }
    void SetUserId(string userId);
    /// <summary>A breadcrumb kept with the next report.</summary>
    void Log(string message);
    void RecordException(Exception exception);
}
