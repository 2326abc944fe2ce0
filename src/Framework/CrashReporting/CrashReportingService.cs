/*
 * Turns exceptions into event log entries. Initialization takes the shared log and hooks two
 * process-wide exception events; deinitialization unhooks them, then flushes and drops the log.
 * Recorded, unhandled and unobserved task exceptions all meet in Report, which writes only while
 * the log is held and analytics consent is granted. User id, custom keys and breadcrumbs persist
 * between reports and share one lock, since reports can come from any thread.
 */
using Selvane.Analytics;
using Selvane.Consent;

namespace Selvane.CrashReporting;

/// <summary>
/// The desktop stand-in for the crash-reporting SDK: reports (recorded exceptions and unhandled ones)
/// go to the local event log with the custom keys and the latest breadcrumbs, while analytics consent
/// is granted.
/// </summary>
[InitializeAfterServices(typeof(IConsentService))]
public sealed class CrashReportingService : CoreService, ICrashReportingService
{
    public const string Source = "crash";
    const int MaxBreadcrumbs = 32;

    readonly Dictionary<string, string> customKeys = new(StringComparer.Ordinal);
    readonly Queue<string> breadcrumbs = new();
    readonly object gate = new();
    string userId = "";
    LocalEventLog? eventLog;

    public IReadOnlyDictionary<string, string> CustomKeys
    {
        // A copy, so callers can enumerate it without the lock while keys change.
        get { lock (gate) return new Dictionary<string, string>(customKeys); }
    }

    protected override void OnInitialize()
    {
        eventLog = LocalEventLog.Shared;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    protected override void OnDeinitialize()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        eventLog?.Flush();
        eventLog = null;
    }

    public void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) customKeys[key] = value ?? "";
    }

    public void SetUserId(string id)
    {
        lock (gate) userId = id ?? "";
    }

    public void Log(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        lock (gate)
        {
            // Keeps the newest 32: the 33rd message pushes out the first. Reporting doesn't empty
            // the queue, so later reports repeat these lines.
            breadcrumbs.Enqueue(message);
            while (breadcrumbs.Count > MaxBreadcrumbs) breadcrumbs.Dequeue();
        }
    }

    public void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Report("exception", exception, fatal: false);
    }

    void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception)
        {
            Report("crash", exception, fatal: true);
            // The process is usually about to end here, so the entry is flushed at once rather
            // than left pending.
            eventLog?.Flush();
        }
    }

    void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e) => Report("exception", e.Exception, fatal: false);

    /// <summary>
    /// A missing consent service counts as no consent, and the report is dropped.
    /// </summary>
    void Report(string name, Exception exception, bool fatal)
    {
        // Read once, because deinitialization may null the field while another thread is
        // reporting.
        var log = eventLog;
        if (log is null) return;
        // Called from any thread (unhandled exceptions); the consent read is a plain lookup.
        if (Core.GetService<IConsentService>()?.GetConsentStatus(ConsentType.Analytics) != ConsentStatus.Granted) return;
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["type"] = exception.GetType().FullName,
            ["message"] = exception.Message,
            ["stack"] = exception.StackTrace ?? "",
            ["fatal"] = fatal,
        };
        lock (gate)
        {
            parameters["user_id"] = userId;
            parameters["breadcrumbs"] = string.Join("\n", breadcrumbs);
            // The prefix keeps a custom key such as type from overwriting the report's own type
            // entry.
            foreach (var pair in customKeys) parameters["key:" + pair.Key] = pair.Value;
        }
        log.Append(Source, name, parameters);
    }
}
