/*
 * Loads the configuration, creates the services and drives them through start and stop. Initialize
 * leads through the remote config handler to StartServices, which collects, registers and sorts
 * the entries; Advance then starts them and Finish ends the start-up. An asynchronous service
 * parks the loop in waiting until Report and Resume bring it back on the main thread. Each run
 * carries a generation number, and callbacks holding an older one are dropped. Deinitialize stops
 * the started services in reverse and clears the state, so Initialize can be called again.
 */
using System.Reflection;
using Crumbleworks.Engine.Platform;
using Selvane.Logging;
using Selvane.Threading;
using Selvane.Utilities;

namespace Selvane;

/// <summary>
/// One run of the framework core: its configuration, its services and their start-up. Services start
/// one at a time in dependency order; an asynchronous service holds the line until it reports.
/// </summary>
public sealed class CoreRuntime
{
    sealed class ServiceEntry(Type type, ICoreServiceBase instance)
    {
        public readonly Type Type = type;
        public readonly ICoreServiceBase Instance = instance;
        public Type[] IdentifyingTypes = [];
        public IReadOnlyList<string> Required = [];
        public IReadOnlyList<string> After = [];
        public bool FailCore;
        /// <summary>
        /// True from a successful start until Deinitialize; the check of required services reads
        /// this, not Finished.
        /// </summary>
        public bool Initialized;
        /// <summary>
        /// Set after success and failure alike, and also on an entry turned away in StartServices
        /// because its type is already taken.
        /// </summary>
        public bool Finished;

        /// <summary>
        /// Dependencies are plain strings, so a service answers to its class or to an identifying
        /// type, by short or full name: "IConsentService" and "Selvane.Consent.IConsentService"
        /// both match a service identified by that interface.
        /// </summary>
        public bool Matches(string name)
        {
            if (name == Type.Name || name == Type.FullName) return true;
            foreach (var t in IdentifyingTypes)
                if (name == t.Name || name == t.FullName) return true;
            return false;
        }
    }

    readonly CoreSettings settings;
    /// <summary>
    /// Keyed by identifying type, so one entry can appear under several keys. An entry that fails
    /// to start is taken out.
    /// </summary>
    readonly Dictionary<Type, ServiceEntry> registry = [];
    List<ServiceEntry> order = [];
    /// <summary>
    /// Index in order of the service to start next; it has already moved past the one being
    /// started.
    /// </summary>
    int next;
    /// <summary>
    /// The asynchronous service whose report is awaited; while it is set, Advance starts nothing.
    /// </summary>
    ServiceEntry? waiting;
    /// <summary>
    /// Removes the two event handlers from the waiting service, so that it no longer holds
    /// callbacks into this run.
    /// </summary>
    Action? detachWaiting;
    bool advancing;
    /// <summary>
    /// Raised by Initialize and Deinitialize; a callback compares the number it captured with this
    /// one to learn whether its run is still current.
    /// </summary>
    int generation;
    IRemoteConfigHandler? remoteConfigHandler;
    ServicesFacadeConfigNode facade = new();

    public CoreRuntime(CoreSettings settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        ArgumentNullException.ThrowIfNull(settings.Preferences);
        Patcher = new ConfigPatcher(settings.Preferences, settings.PersistentDataPath ?? Application.PersistentDataPath,
            settings.ShippedConfigHash ?? ConfigTools.GetConfigHash());
    }

    public CoreSettings Settings => settings;
    public IPreferencesStore Preferences => settings.Preferences;
    public ConfigPatcher Patcher { get; }
    public Config? Config { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IsInitializing { get; private set; }
    public bool IsDeinitializing { get; private set; }
    public bool IsShuttingDown { get; private set; }
    public IRemoteConfigHandler? RemoteConfigHandler => remoteConfigHandler;

    /// <summary>The services in the order they start.</summary>
    public IReadOnlyList<ICoreServiceBase> Services => order.ConvertAll(e => e.Instance);

    public T? GetService<T>() where T : class
    {
        // Entries are registered before they start, so a service fetched during start-up may not
        // be initialized yet unless the caller declares a dependency on it.
        if (registry.TryGetValue(typeof(T), out var entry)) return entry.Instance as T;
        // Fallback for a type that is not an identifying one, such as a concrete class: the first
        // match in start order wins, and failed services are skipped because they have left the
        // registry.
        foreach (var e in order)
            if (registry.ContainsValue(e) && e.Instance is T match) return match;
        return null;
    }

    internal bool ReadsInitializeAutomatically()
    {
        var config = Config ?? Patcher.LoadConfig(LoadConfigText());
        // Kept so a second query does not load again; Initialize still loads afresh and replaces
        // it.
        Config ??= config;
        return config.GetDeserializedPropertyTreeOrDefault<ServicesFacadeConfigNode>().initializeCoreAutomatically;
    }

    public void Initialize()
    {
        if (IsInitialized || IsInitializing)
        {
            Log.Warning("Core is already initialized or initializing.");
            return;
        }
        // Set before listeners run, so a listener that calls Initialize gets the warning above and
        // not a second start.
        IsInitializing = true;
        int run = ++generation;
        Core.RaiseWillInitialize();
        try
        {
            Config = Patcher.LoadConfig(LoadConfigText());
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Unable to load the core configuration:\n{0}", e);
            // Start-up goes on with an empty configuration, so settings fall back to their
            // defaults instead of stopping the core.
            Config = new Config();
        }
        Core.RaiseConfigurationLoaded(Config);
        facade = Config.GetDeserializedPropertyTreeOrDefault<ServicesFacadeConfigNode>();
        StartRemoteConfigHandler(run);
    }

    string? LoadConfigText() =>
        settings.ConfigTextLoader is { } loader ? loader() : ConfigTools.LoadConfigText(settings.PreferStreamingConfig);

    void StartRemoteConfigHandler(int run)
    {
        remoteConfigHandler = null;
        string name = facade.remoteConfigHandlerTypeName ?? "";
        if (name.Length > 0)
        {
            var type = ReflectionUtility.FindType(name);
            // An unusable type is logged and start-up continues as if no handler were configured.
            if (type is null || !typeof(IRemoteConfigHandler).IsAssignableFrom(type) || type.IsAbstract)
                Log.ErrorFormat("Remote config handler type '{0}' not found.", name);
            else
            {
                try { remoteConfigHandler = (IRemoteConfigHandler?)Activator.CreateInstance(type); }
                catch (Exception e) { Log.ErrorFormat("Unable to create remote config handler '{0}':\n{1}", name, e); }
            }
        }
        var handler = remoteConfigHandler;
        if (handler is null)
        {
            StartServices(run);
            return;
        }
        // Waiting takes both the handler's ability and the configured wish; otherwise services
        // start right after the handler is called.
        if (handler.IsAwaitable && facade.waitForRemoteConfig)
        {
            bool started = false;
            void Continue() => ThreadUtility.ExecuteOnMainThread(() =>
            {
                // The handler may call back twice, or after the core was deinitialized; either way
                // the services must not start again.
                if (started || run != generation) return;
                started = true;
                StartServices(run);
            });
            try { handler.Initialize(Continue); }
            catch (Exception e)
            {
                Log.ErrorFormat("Remote config handler failed to start:\n{0}", e);
                // Continue is called in the handler's place, or start-up would wait for a callback
                // that may never come.
                Continue();
            }
            return;
        }
        try { handler.Initialize(null); }
        catch (Exception e) { Log.ErrorFormat("Remote config handler failed to start:\n{0}", e); }
        StartServices(run);
    }

    void StartServices(int run)
    {
        // A listener or handler may have deinitialized the core since Initialize began, and then
        // this run has to end here.
        if (run != generation || !IsInitializing) return;
        Exceptions.SetDiagnostics(Config!.GetDeserializedPropertyTree<DiagnosticsConfig>());
        var entries = CollectServices();
        registry.Clear();
        foreach (var entry in entries)
        {
            // Every identifying type is checked before any is registered, so a rejected entry
            // leaves no partial registration. The service listed earlier keeps the type.
            foreach (var type in entry.IdentifyingTypes)
            {
                if (registry.TryGetValue(type, out var other))
                {
                    Log.WarningFormat("Services '{0}' and '{1}' both register as '{2}'; '{1}' is not started.", other.Type.Name, entry.Type.Name, type.Name);
                    entry.Finished = true;
                    break;
                }
            }
            if (entry.Finished) continue;
            foreach (var type in entry.IdentifyingTypes) registry[type] = entry;
        }
        entries.RemoveAll(e => e.Finished);
        var sorted = Sort(entries);
        if (sorted is null)
        {
            Log.Error("Core initialization failed. Cyclic dependency between services found. ");
            order = entries;
            // No service has started at this point, so none may be found through GetService
            // either.
            registry.Clear();
            Finish(false);
            return;
        }
        order = sorted;
        next = 0;
        Advance(run);
    }

    List<ServiceEntry> CollectServices()
    {
        // An explicit type list replaces the assembly scan altogether.
        IEnumerable<Type> candidates = settings.ServiceTypes
            ?? ReflectionUtility.FindImplementations(typeof(ICoreServiceBase), settings.ServiceAssemblies ?? (IEnumerable<Assembly>?)null);
        var types = new List<Type>();
        foreach (var type in candidates)
        {
            if (type is null) continue;
            if (!typeof(ICoreServiceBase).IsAssignableFrom(type) || type.IsAbstract || !type.IsClass || type.GetConstructor(Type.EmptyTypes) is null)
            {
                Log.WarningFormat("'{0}' is not a service the core can create.", type.FullName);
                continue;
            }
            if (!types.Contains(type)) types.Add(type);
        }
        // Has to come before the instances are made, so that constructors of implementations not
        // chosen do not run.
        SelectModuleImplementations(types);

        var entries = new List<ServiceEntry>(types.Count);
        foreach (var type in types)
        {
            ICoreServiceBase instance;
            try { instance = (ICoreServiceBase)Activator.CreateInstance(type)!; }
            catch (Exception e)
            {
                // Activator wraps a constructor's exception, so the inner one names the real
                // cause. The service is left out and the others go on.
                Log.ErrorFormat("Unable to create service '{0}':\n{1}", type.Name, e.InnerException ?? e);
                continue;
            }
            var entry = new ServiceEntry(type, instance)
            {
                IdentifyingTypes = IdentifyingTypes(type),
                Required = type.GetCustomAttributes<RequiredServicesAttribute>(true).SelectMany(a => a.Names).ToArray(),
                After = type.GetCustomAttributes<InitializeAfterServicesAttribute>(true).SelectMany(a => a.Names).ToArray(),
                FailCore = type.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(true)?.FailCoreInitializationOnServiceInitializationFail ?? false,
            };
            entries.Add(entry);
        }
        return entries;
    }

    // Several classes may implement one module; the servicesConfig field named by their key picks one.
    void SelectModuleImplementations(List<Type> types)
    {
        var byKey = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            // Types without a key are not grouped and stay in the list untouched.
            var key = type.GetCustomAttribute<ServiceTypeKeyAttribute>(false);
            if (key is null) continue;
            if (!byKey.TryGetValue(key.Key, out var list)) byKey[key.Key] = list = [];
            list.Add(type);
        }
        var table = Config?.Root.GetTreeAtPath(ServicesFacadeConfigNode.ConfigKey + "/servicesConfig");
        foreach (var (key, group) in byKey)
        {
            string wanted = table?.GetProperty(key)?.Value ?? "";
            Type? chosen = null;
            if (wanted.Length > 0 && wanted != Property.NullText)
            {
                chosen = group.Find(t => wanted == t.Name || wanted == t.FullName || wanted == t.AssemblyQualifiedName);
                if (chosen is null) Log.WarningFormat("'{0}' names '{1}', which is not a service of this build; the default is used.", key, wanted);
            }
            // The order of choice is configured name, default type, first listed. With A and B
            // under one key and B as the default, "A" keeps A, while an unknown "C" logs a warning
            // and keeps B. The default is read from the first type's attribute, so the types
            // sharing a key should agree on it.
            chosen ??= group.Find(t => t == group[0].GetCustomAttribute<ServiceTypeKeyAttribute>(false)!.DefaultType) ?? group[0];
            foreach (var t in group)
                if (t != chosen) types.Remove(t);
        }
    }

    static Type[] IdentifyingTypes(Type type)
    {
        var result = new List<Type>();
        foreach (var i in type.GetInterfaces())
            if (i.IsDefined(typeof(ServiceIdentifyingTypeAttribute), false)) result.Add(i);
        // A class with a marked interface is registered under that interface alone, unless the
        // class is marked too; with no marked interface it stands for itself.
        if (result.Count == 0 || type.IsDefined(typeof(ServiceIdentifyingTypeAttribute), false)) result.Add(type);
        return result.ToArray();
    }

    // Stable: among services that are free to go, the earliest listed goes first.
    static List<ServiceEntry>? Sort(List<ServiceEntry> entries)
    {
        // Each pass places the first entry that depends on nothing still remaining. For A, B, C
        // where A requires C, B goes first, then C, then A.
        var placed = new List<ServiceEntry>(entries.Count);
        var remaining = new List<ServiceEntry>(entries);
        while (remaining.Count > 0)
        {
            ServiceEntry? ready = null;
            foreach (var candidate in remaining)
            {
                bool free = true;
                foreach (var other in remaining)
                {
                    if (ReferenceEquals(other, candidate)) continue;
                    if (DependsOn(candidate, other)) { free = false; break; }
                }
                if (free) { ready = candidate; break; }
            }
            // Entries remain but each one waits for another, which means a cycle.
            if (ready is null) return null;
            placed.Add(ready);
            remaining.Remove(ready);
        }
        return placed;
    }

    /// <summary>
    /// A name that matches no entry blocks nothing here: a missing After service is ignored, while
    /// a missing Required one is caught in StartService.
    /// </summary>
    static bool DependsOn(ServiceEntry service, ServiceEntry other)
    {
        foreach (var name in service.Required) if (other.Matches(name)) return true;
        foreach (var name in service.After) if (other.Matches(name)) return true;
        return false;
    }

    void Advance(int run)
    {
        // A service may report while its own Initialize is still running, which leads back here
        // through Resume. The inner call returns and the outer loop carries on, so quick services
        // do not nest ever deeper.
        if (advancing) return;
        advancing = true;
        try
        {
            while (run == generation && IsInitializing && waiting is null)
            {
                if (next >= order.Count)
                {
                    Finish(true);
                    return;
                }
                StartService(order[next++], run);
            }
        }
        finally
        {
            advancing = false;
        }
    }

    void StartService(ServiceEntry entry, int run)
    {
        // Being placed earlier is not enough: a required service must also have succeeded. So one
        // failure passes down the chain of services that require it, whereas After names only
        // affect the order.
        foreach (var name in entry.Required)
        {
            var required = order.Find(e => e.Matches(name));
            if (required is null || !required.Initialized)
            {
                Log.ErrorFormat("Service '{0}' requires '{1}', which is missing or failed to initialize.", entry.Type.Name, name);
                Complete(entry, false, run);
                return;
            }
        }
        if (entry.Instance is AsyncCoreService async)
        {
            // Set before Initialize is called, because a report from inside that call is accepted
            // only if this entry is the waiting one.
            waiting = entry;
            void Succeeded() => Report(entry, true, run);
            void Failed(string error)
            {
                Log.ErrorFormat("Service '{0}' failed to initialize: {1}", entry.Type.Name, error);
                Report(entry, false, run);
            }
            async.InitializationSucceeded += Succeeded;
            async.InitializationFailed += Failed;
            detachWaiting = () =>
            {
                async.InitializationSucceeded -= Succeeded;
                async.InitializationFailed -= Failed;
            };
            try { async.Initialize(); }
            catch (Exception e)
            {
                // AsyncCoreService handles a throw from OnInitialize itself; this catches what
                // escapes it, such as a throwing WillInitialize listener.
                Log.ErrorFormat("Service '{0}' failed to initialize:\n{1}", entry.Type.Name, e);
                Report(entry, false, run);
            }
            return;
        }
        bool ok;
        try
        {
            entry.Instance.Initialize();
            ok = true;
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Service '{0}' failed to initialize:\n{1}", entry.Type.Name, e);
            ok = false;
        }
        Complete(entry, ok, run);
    }

    // Asynchronous services may report from any thread; the rest of start-up runs on the main thread.
    void Report(ServiceEntry entry, bool ok, int run)
    {
        // On the main thread the report is handled at once, possibly still inside the service's
        // Initialize.
        if (ThreadUtility.IsMainThread) Resume(entry, ok, run);
        else ThreadUtility.ExecuteOnMainThread(() => Resume(entry, ok, run));
    }

    void Resume(ServiceEntry entry, bool ok, int run)
    {
        // Drops a report from an earlier run and a second report from the same service.
        if (run != generation || !ReferenceEquals(waiting, entry)) return;
        waiting = null;
        detachWaiting?.Invoke();
        detachWaiting = null;
        Complete(entry, ok, run);
        Advance(run);
    }

    void Complete(ServiceEntry entry, bool ok, int run)
    {
        entry.Finished = true;
        entry.Initialized = ok;
        Log.InfoFormat("Initialize service of type '{0}'", entry.Type.Name);
        if (ok) return;
        foreach (var type in entry.IdentifyingTypes)
            if (registry.TryGetValue(type, out var registered) && ReferenceEquals(registered, entry)) registry.Remove(type);
        // Any other failure costs just this service, and Advance moves on to the next one.
        if (entry.FailCore && !IsIgnoredFailure(entry.Type))
        {
            Log.ErrorFormat("Core initialization failed. Service that failed to initialize is '{0}'", entry.Type.Name);
            // Ending the start-up clears IsInitializing, which stops the loop in Advance; services
            // already started keep running until Deinitialize.
            if (run == generation) Finish(false);
        }
    }

    bool IsIgnoredFailure(Type type)
    {
        foreach (var name in facade.ignoredInitializationFailureTypes ?? [])
            if (name == type.Name || name == type.FullName) return true;
        return false;
    }

    void Finish(bool success)
    {
        // The first outcome stands, so listeners do not get both success and failure for one
        // start-up.
        if (!IsInitializing) return;
        IsInitializing = false;
        Log.InfoFormat("'{0}' initialization finished with {1}.", "Core", success ? "success" : "failure");
        if (success)
        {
            // Set before the event, so listeners already see the core as initialized.
            IsInitialized = true;
            Core.RaiseInitializationSucceeded();
        }
        else
        {
            Core.RaiseInitializationFailed();
        }
    }

    public void Deinitialize()
    {
        if (IsDeinitializing) return;
        // After a failed start-up both flags are false, yet some services may be running; they and
        // the config handler still need stopping.
        bool anything = IsInitialized || IsInitializing || order.Exists(e => e.Initialized) || remoteConfigHandler is not null;
        if (!anything) return;
        IsDeinitializing = true;
        // Cuts off callbacks still under way, such as a remote config reply or a report queued for
        // the main thread.
        generation++;
        Core.RaiseWillDeinitialize();
        // The service still starting has Initialized false, so it is remembered here to be stopped
        // with the rest.
        var pending = waiting;
        waiting = null;
        detachWaiting?.Invoke();
        detachWaiting = null;
        // Reverse start order stops a service before those it depends on. The registry is cleared
        // afterwards, so GetService still works during the stop.
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var entry = order[i];
            if (!entry.Initialized && !ReferenceEquals(entry, pending)) continue;
            try { entry.Instance.Deinitialize(); }
            catch (Exception e) { Log.ErrorFormat("Service '{0}' failed to deinitialize:\n{1}", entry.Type.Name, e); }
            entry.Initialized = false;
        }
        try { remoteConfigHandler?.Deinitialize(null); }
        catch (Exception e) { Log.ErrorFormat("Remote config handler failed to stop:\n{0}", e); }
        remoteConfigHandler = null;
        registry.Clear();
        order = [];
        next = 0;
        IsInitialized = false;
        IsInitializing = false;
        // State is fully reset before the last event, so a listener may call Initialize from it.
        IsDeinitializing = false;
        Core.RaiseDeinitialized();
    }

    public void ShutDown()
    {
        // Stays set: nothing runs after a shut-down.
        IsShuttingDown = true;
        Deinitialize();
    }
}
