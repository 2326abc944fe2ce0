/*
 * Runs the state machine of a service whose start may end after Initialize returns. Initialize
 * marks the service as initializing and calls OnInitialize; the subclass then calls one of the two
 * report methods, which leaves that state and raises the matching event. Without a report the
 * service stays initializing until Deinitialize.
 */
using Selvane.Logging;

namespace Selvane;

/// <summary>A service that reports the end of its initialization later, through its events.</summary>
public abstract class AsyncCoreService : ICoreServiceBase
{
    public event Action? WillInitialize;
    public event Action? InitializationSucceeded;
    /// <summary>Argument: why it failed.</summary>
    public event Action<string>? InitializationFailed;
    public event Action? WillDeinitialize;
    public event Action? Deinitialized;

    public bool IsInitialized { get; private set; }
    public bool IsInitializing { get; private set; }

    public void Initialize()
    {
        if (IsInitialized || IsInitializing) return;
        IsInitializing = true;
        WillInitialize?.Invoke();
        try
        {
            OnInitialize();
        }
        catch (Exception e)
        {
            Log.ErrorFormat("{0} :: Initialize :: {1}", GetType().Name, e);
            // A throw from OnInitialize counts as a failure report, unless the service has already
            // reported.
            ReportInitializationFailed(e.Message);
        }
    }

    public void Deinitialize()
    {
        if (!IsInitialized && !IsInitializing) return;
        WillDeinitialize?.Invoke();
        // Cleared before OnDeinitialize, so a late report finds IsInitializing false and is
        // dropped.
        IsInitialized = false;
        IsInitializing = false;
        OnDeinitialize();
        Deinitialized?.Invoke();
    }

    /// <summary>Starts the work; end it with <see cref="ReportInitializationSucceeded"/> or <see cref="ReportInitializationFailed"/>.</summary>
    protected abstract void OnInitialize();
    protected virtual void OnDeinitialize() { }

    protected void ReportInitializationSucceeded()
    {
        if (!IsInitializing) return;
        IsInitializing = false;
        IsInitialized = true;
        InitializationSucceeded?.Invoke();
    }

    protected void ReportInitializationFailed(string error)
    {
        // The first report wins; after a failure both flags are false, so Initialize may run
        // again.
        if (!IsInitializing) return;
        IsInitializing = false;
        InitializationFailed?.Invoke(error ?? "");
    }
}
