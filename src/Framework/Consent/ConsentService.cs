/*
 * Connects the configured consent views with the stored statuses. Initialization reads the config
 * node, creates the status controller, builds a priority-sorted view list and starts the automatic
 * request for types still Unknown. An ask waits for the store, takes a snapshot of the statuses,
 * shows the matching views one after another and collects their answers; ApplyConsentStatusChanges
 * then writes those that differ from the snapshot, raises the event for them and saves once. The
 * management view takes the same path with a single view. Deinitialization resets the view list,
 * the supported mask and the controller that these steps share.
 */
using System.Text;
using Selvane.AdvertisingId;
using Selvane.Data;
using Selvane.Logging;
using Selvane.Utilities;

namespace Selvane.Consent;

/// <summary>
/// Keeps the player's consent decisions, asks for missing ones through the configured views, stores
/// them and tells listeners of every change. Main thread only.
/// </summary>
[InitializeAfterServices(typeof(IDataService), typeof(IAdvertisingIdService))]
public sealed class ConsentService : CoreService, IConsentService
{
    const string Name = "ConsentService";

    /// <summary>
    /// One view class with the union of the types configured for it. Two configurations naming the
    /// same view, one for Analytics and one for Profiling, give one entry with both bits, so an ask
    /// shows the view once.
    /// </summary>
    sealed class ViewEntry(Type viewType)
    {
        public readonly Type ViewType = viewType;
        public ConsentType Mask;
    }

    ConsentConfigNode? configNode;
    ConsentStatusController? consentStatusController;
    readonly List<ViewEntry> consentViewsInfo = [];
    ConsentType supportedConsentTypes;
    ViewEntry? consentConfigurationView;

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    public ConsentType SupportedConsentTypes => supportedConsentTypes;

    /// <summary>The automatic request started at initialization, if any (tests wait on it).</summary>
    public Task? AutomaticRequest { get; private set; }

    protected override void OnInitialize()
    {
        configNode = Core.Config?.GetDeserializedPropertyTree<ConsentConfigNode>();
        // Without a config node no controller exists: statuses then read as Unknown,
        // SetConsentStatus does nothing and both ask methods return an error result.
        if (configNode is null)
        {
            Log.ErrorFormat("'{0}' is not set up. This is required for {1} to work.", "ConsentConfigNode", Name);
            return;
        }
        consentStatusController = new ConsentStatusController(configNode.consentStatusDataTypeName ?? "");
        consentStatusController.ConsentStatusChanged += OnControllerStatusChanged;
        // The list must be built before the request starts: the async method runs synchronously up
        // to its first unfinished await, and AskForConsentAsync refuses types missing from the
        // supported mask.
        BuildViewList();
        AutomaticRequest = AskForConsentAutomatically();
    }

    protected override void OnDeinitialize()
    {
        consentViewsInfo.Clear();
        supportedConsentTypes = ConsentType.None;
        consentConfigurationView = null;
        if (consentStatusController is not null)
        {
            // Detach, called next, releases the controller's own subscription to the
            // advertising-identifier service, which would otherwise keep it reachable and
            // receiving events.
            consentStatusController.ConsentStatusChanged -= OnControllerStatusChanged;
            consentStatusController.Detach();
        }
        consentStatusController = null;
        configNode = null;
    }

    void OnControllerStatusChanged(ConsentType type, ConsentStatus status) => ConsentStatusChanged?.Invoke(type, status);

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        // A mask has no single status, so None or a combination gives a warning and Unknown, the
        // same value as for a type without a decision.
        if (!ConsentTypes.IsSingle(consentType))
        {
            Log.WarningFormat("{0} {1} invalid '{2}'. {1} method does not support '{2}' parameter in form of bitmask.", Name, "GetConsentStatus", "consentType");
            return ConsentStatus.Unknown;
        }
        return consentStatusController?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus status)
    {
        if (consentStatusController is null) return;
        foreach (var single in ConsentTypes.Singles)
            if ((consentType & single) != 0) consentStatusController.SetConsentStatus(single, status);
    }

    void BuildViewList()
    {
        // Failed names are kept here as null, so a bad name used in several configurations is
        // logged once.
        var byName = new Dictionary<string, ViewEntry?>(StringComparer.Ordinal);
        foreach (var configuration in configNode!.consentTypeViewConfigurations ?? [])
        {
            if (configuration is null || string.IsNullOrEmpty(configuration.consentViewTypeName)) continue;
            var entry = Resolve(configuration.consentViewTypeName, byName);
            if (entry is null) continue;
            entry.Mask |= configuration.consentType & ConsentType.All;
            supportedConsentTypes |= configuration.consentType & ConsentType.All;
        }
        foreach (var entry in byName.Values)
            if (entry is not null && !consentViewsInfo.Contains(entry)) consentViewsInfo.Add(entry);
        // Stable, so views of equal priority keep their configuration order.
        var sorted = consentViewsInfo.OrderBy(e => ConsentTypes.Priority(e.Mask)).ToList();
        // The sorted copy is complete before the list is cleared. A view for Profiling and
        // Analytics has priority 1 and comes before one for Over16YearsOld with 3; a view whose
        // mask ended up empty gets 5 and goes last.
        consentViewsInfo.Clear();
        consentViewsInfo.AddRange(sorted);
        if (!string.IsNullOrEmpty(configNode.consentManagementViewTypeName))
            consentConfigurationView = Resolve(configNode.consentManagementViewTypeName, byName);
    }

    ViewEntry? Resolve(string typeName, Dictionary<string, ViewEntry?> byName)
    {
        if (byName.TryGetValue(typeName, out var known)) return known;
        var type = ReflectionUtility.FindType(typeName);
        ViewEntry? entry = null;
        // Activator later creates the view without arguments, so a class that lacks a public
        // parameterless constructor is rejected here instead of failing during an ask.
        if (type is null || !typeof(IConsentView).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            Log.ErrorFormat("{0} consent view type '{1}' not found. Check '{2}'.", Name, typeName, "ConsentConfigNode");
        else
        {
            // Two names (a current and a former one) may lead to one class: they share its entry.
            foreach (var other in byName.Values)
                if (other is not null && other.ViewType == type) { entry = other; break; }
            entry ??= new ViewEntry(type);
        }
        byName[typeName] = entry;
        return entry;
    }

    async Task AskForConsentAutomatically()
    {
        try
        {
            Log.InfoFormat("{0} {1}", Name, "AskForConsentAutomatically");
            var configurations = configNode!.consentTypeViewConfigurations;
            var automatic = ConsentType.None;
            if (configurations is null) automatic = ConsentType.All;
            else
                foreach (var c in configurations)
                    if (c is not null && c.askForConsentAutomatically && !string.IsNullOrEmpty(c.consentViewTypeName))
                        automatic |= c.consentType & ConsentType.All;
            // Waits before reading statuses, so that a decision the store has yet to load is not
            // taken for a missing one.
            await WaitForStore();
            var missing = ConsentType.None;
            foreach (var single in ConsentTypes.Singles)
                if ((automatic & single) != 0 && GetConsentStatus(single) == ConsentStatus.Unknown) missing |= single;
            if (missing != ConsentType.None) await AskForConsentAsync(missing);
        }
        catch (Exception e)
        {
            // Started without waiting: the failure is logged here and goes no further.
            Log.ErrorFormat("{0} {1} failed:\n{2}", Name, "AskForConsentAutomatically", e);
        }
    }

    Task WaitForStore() => consentStatusController?.WaitForInitialization() ?? Task.CompletedTask;

    public async Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        // One unsupported type refuses the whole request: asking for Analytics and Profiling when
        // just Analytics has a view leaves Profiling here, and no view is shown.
        var unsupported = consentType & ~supportedConsentTypes;
        if (unsupported != ConsentType.None || consentStatusController is null)
        {
            Log.ErrorFormat("{0} {1} unable to ask for consent of type '{2}'. Supported consent types are '{3}'. Configure consent views for missing types in '{4}'.",
                Name, "AskForConsentAsync", unsupported, supportedConsentTypes, "ConsentConfigNode");
            return new ConsentViewResult("Unable to ask for consent. Unsupported consent type.");
        }
        await WaitForStore();
        var snapshot = Snapshot();
        var gathered = new List<ConsentState>();
        // Iterates over a copy, because OnDeinitialize can clear the list while a view is awaited,
        // and changing a list under enumeration throws.
        foreach (var entry in consentViewsInfo.ToArray())
        {
            // A view is shown for its whole mask when one of its types is asked for: with a mask
            // of Analytics and Profiling, a request for Profiling alone presents both with their
            // current statuses.
            if ((entry.Mask & consentType) == 0) continue;
            string viewName = entry.ViewType.Name;
            Log.InfoFormat("{0} {1} for type {2} using view {3}.", Name, "AskForConsentAsync", entry.Mask, viewName);
            var view = (IConsentView)Activator.CreateInstance(entry.ViewType)!;
            var lacking = entry.Mask & ~view.SupportedConsentTypes;
            if (lacking != ConsentType.None)
            {
                Log.ErrorFormat("{0} {1} '{2}' does not support consent types '{3}'. Asking for consent type '{4}' failed. Fix configuration in '{5}'.",
                    Name, "AskForConsentAsync", viewName, lacking, entry.Mask, "ConsentConfigNode");
                return new ConsentViewResult("Configuration error. Invalid consent type for view.");
            }
            var result = await view.Show(StatesOf(entry.Mask));
            Log.Info(() => DescribeResult(entry.Mask, viewName, result));
            // Answers are applied after the last view, so a failure here also drops those gathered
            // from earlier views, and nothing is written or saved.
            if (!result.IsSuccess) return result;
            gathered.AddRange(result.ConsentsStates);
        }
        await ApplyConsentStatusChanges(gathered, snapshot);
        return new ConsentViewResult(gathered);
    }

    public async Task<ConsentViewResult> OpenConsentManagementAsync()
    {
        if (consentConfigurationView is null || consentStatusController is null)
            return new ConsentViewResult("Configuration consent view is not configured.");
        await WaitForStore();
        var snapshot = Snapshot();
        var view = (IConsentView)Activator.CreateInstance(consentConfigurationView.ViewType)!;
        var result = await view.Show(StatesOf(ConsentType.All));
        if (result.IsSuccess) await ApplyConsentStatusChanges(result.ConsentsStates, snapshot);
        return result;
    }

    Dictionary<ConsentType, ConsentStatus> Snapshot()
    {
        var snapshot = new Dictionary<ConsentType, ConsentStatus>();
        foreach (var single in ConsentTypes.Singles) snapshot[single] = GetConsentStatus(single);
        return snapshot;
    }

    List<ConsentState> StatesOf(ConsentType mask)
    {
        var states = new List<ConsentState>();
        foreach (var single in ConsentTypes.Singles)
            if ((mask & single) != 0) states.Add(new ConsentState(single, GetConsentStatus(single)));
        return states;
    }

    static string DescribeResult(ConsentType mask, string viewName, ConsentViewResult result)
    {
        var sb = new StringBuilder().Append(Name).Append(' ').Append("AskForConsentAsync")
            .Append(" for type ").Append(mask).Append(" using view ").Append(viewName).Append(". Result is ");
        if (!result.IsSuccess) sb.Append("an error: '").Append(result.Error).Append("'.");
        else
            foreach (var state in result.ConsentsStates)
                sb.Append('\n').Append(state.ConsentType).Append(" : ").Append(state.ConsentStatus);
        return sb.ToString();
    }

    async Task ApplyConsentStatusChanges(IReadOnlyList<ConsentState> states, Dictionary<ConsentType, ConsentStatus> snapshot)
    {
        // Null when the service was deinitialized while a view was open; the answers are then
        // discarded. The local keeps one controller for the writes and the save, even if a
        // listener deinitializes the service.
        var controller = consentStatusController;
        if (controller is null) return;
        bool changed = false;
        Exception? listenerFailure = null;
        foreach (var state in states)
        {
            // A view may only answer for single types with statuses this build knows.
            if (!ConsentTypes.IsSingle(state.ConsentType) || !Enum.IsDefined(state.ConsentStatus))
            {
                Log.WarningFormat("{0} {1} ignores the state '{2} : {3}'.", Name, "ApplyConsentStatusChange", state.ConsentType, state.ConsentStatus);
                continue;
            }
            var before = snapshot.TryGetValue(state.ConsentType, out var s) ? s : ConsentStatus.Unknown;
            if (before == state.ConsentStatus) continue;
            Log.InfoFormat("{0} {1} consent type '{2}' status changed from '{3}' to '{4}'.", Name, "ApplyConsentStatusChange", state.ConsentType, before, state.ConsentStatus);
            // Written before the event is raised, so a listener reading a type held in the store
            // gets the new status.
            controller.SetConsentStatus(state.ConsentType, state.ConsentStatus);
            // Updating the snapshot makes a second answer for the same type compare with the
            // first: an equal one is skipped without another event.
            snapshot[state.ConsentType] = state.ConsentStatus;
            changed = true;
            try { ConsentStatusChanged?.Invoke(state.ConsentType, state.ConsentStatus); }
            catch (Exception e)
            {
                // A throwing listener ends the loop and leaves later states unapplied, but the
                // exception is held back so that what was already written is still saved.
                listenerFailure ??= e;
                break;
            }
        }
        if (changed) await controller.SaveConsentStatuses();
        // Rethrown after the save with its original stack trace; it reaches the caller of the ask,
        // or the log for the automatic request.
        if (listenerFailure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(listenerFailure);
    }
}
