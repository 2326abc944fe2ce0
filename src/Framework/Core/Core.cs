/*
 * Gives the program one static entry point to the framework core and forwards the work to the
 * current CoreRuntime. Configure must install a runtime before Initialize can succeed. The runtime
 * calls back through the internal Raise methods, so listeners subscribe here and survive a change
 * of runtime. State queries without a runtime give false or null.
 */
using Selvane.Logging;

namespace Selvane;

/// <summary>
/// The framework's static service registry and start-up, over one replaceable <see cref="CoreRuntime"/>.
/// All calls belong on the main thread.
/// </summary>
public static class Core
{
    static CoreRuntime? runtime;

    public static event Action? WillInitialize;
    public static event Action? InitializationSucceeded;
    public static event Action? InitializationFailed;
    public static event Action? WillDeinitialize;
    public static event Action? Deinitialized;
    /// <summary>Raised when start-up has loaded the configuration, before any service reads it.</summary>
    public static event Action<Config>? ConfigurationLoaded;

    /// <summary>The current runtime, or null before <see cref="Configure"/>.</summary>
    public static CoreRuntime? Runtime => runtime;

    public static bool IsInitialized => runtime?.IsInitialized ?? false;
    public static bool IsInitializing => runtime?.IsInitializing ?? false;
    public static bool IsDeinitializing => runtime?.IsDeinitializing ?? false;
    public static bool IsShuttingDown => runtime?.IsShuttingDown ?? false;
    public static Config? Config => runtime?.Config;
    public static Crumbleworks.Engine.Platform.IPreferencesStore? Preferences => runtime?.Preferences;

    /// <summary>Installs a new runtime; a running one is deinitialized first.</summary>
    public static CoreRuntime Configure(CoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var previous = runtime;
        // The old runtime is still the current one while it stops, so its services and listeners
        // can reach it through Core until the new one replaces it.
        if (previous is not null && (previous.IsInitialized || previous.IsInitializing)) previous.Deinitialize();
        var next = new CoreRuntime(settings);
        runtime = next;
        return next;
    }

    /// <summary>Drops the runtime and every listener (tests).</summary>
    public static void Reset()
    {
        var previous = runtime;
        // Cleared before the runtime stops, so listeners to the stop events find Runtime null;
        // they are still called, because the events are emptied afterwards.
        runtime = null;
        if (previous is not null && (previous.IsInitialized || previous.IsInitializing)) previous.Deinitialize();
        WillInitialize = null;
        InitializationSucceeded = null;
        InitializationFailed = null;
        WillDeinitialize = null;
        Deinitialized = null;
        ConfigurationLoaded = null;
        Exceptions.Reset();
    }

    public static void Initialize()
    {
        if (runtime is null)
        {
            Log.Error("Core initialization failed. The core has no settings; call Core.Configure first.");
            // Listeners hear of the failure although no runtime exists to report it;
            // WillInitialize is not raised on this path.
            Raise(InitializationFailed, nameof(InitializationFailed));
            return;
        }
        runtime.Initialize();
    }

    /// <summary>Starts the core when the configuration asks for it ("initializeCoreAutomatically").</summary>
    public static void InitializeIfConfiguredAutomatically()
    {
        // An earlier manual start makes this a silent no-op, where Initialize would log a warning.
        if (runtime is null || runtime.IsInitialized || runtime.IsInitializing) return;
        if (runtime.ReadsInitializeAutomatically()) runtime.Initialize();
    }

    public static void Deinitialize() => runtime?.Deinitialize();

    public static void ShutDown() => runtime?.ShutDown();

    /// <summary>
    /// Null without a runtime, as well as when no registered service matches.
    /// </summary>
    public static T? GetService<T>() where T : class => runtime?.GetService<T>();

    /// <summary>
    /// CoreRuntime comes through these methods because C# lets an event be raised only inside its
    /// declaring type.
    /// </summary>
    internal static void RaiseWillInitialize() => Raise(WillInitialize, nameof(WillInitialize));
    internal static void RaiseInitializationSucceeded() => Raise(InitializationSucceeded, nameof(InitializationSucceeded));
    internal static void RaiseInitializationFailed() => Raise(InitializationFailed, nameof(InitializationFailed));
    internal static void RaiseWillDeinitialize() => Raise(WillDeinitialize, nameof(WillDeinitialize));
    internal static void RaiseDeinitialized() => Raise(Deinitialized, nameof(Deinitialized));

    internal static void RaiseConfigurationLoaded(Config config)
    {
        // Same isolation as in Raise, for handlers that take the configuration: a throw is logged
        // and the next handler still runs.
        var handlers = ConfigurationLoaded;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<Config>)d)(config); }
            catch (Exception e) { Log.ErrorFormat("Core :: ConfigurationLoaded listener failed:\n{0}", e); }
        }
    }

    // One failing listener must not keep the others from hearing about start-up.
    static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        // Invoking the delegate as a whole would stop at the first throw. The list is a snapshot,
        // so a handler added during the raise is first called at the next one.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.ErrorFormat("Core :: {0} listener failed:\n{1}", name, e); }
        }
    }
}
