/*
 * Opens containers by key over the core's preferences store and caches them, so one key gives one
 * shared instance until deinitialization. Initialization must come first: it takes the store and
 * opens the default container when one is configured. Other containers load on the first
 * GetContainer call, and both paths go through Open.
 */
using Crumbleworks.Engine.Platform;
using Selvane.Logging;

namespace Selvane.Data;

/// <summary>The data module: local containers in the preferences store.</summary>
[ServiceTypeKey("dataServiceType", typeof(DataService))]
public sealed class DataService : CoreService, IDataService
{
    readonly Dictionary<string, LocalDataContainer> containers = new(StringComparer.Ordinal);
    IPreferencesStore? preferences;

    public string DefaultLocalContainerKey { get; private set; } = "";

    public event Action<string>? ContainerInitialized;

    protected override void OnInitialize()
    {
        preferences = Core.Preferences ?? throw new InvalidOperationException("DataService needs the core's preferences store.");
        var node = Core.Config?.GetDeserializedPropertyTreeOrDefault<DataConfigNode>() ?? new DataConfigNode();
        DefaultLocalContainerKey = node.defaultLocalContainerKey ?? "";
        if (DefaultLocalContainerKey.Length == 0)
            Log.WarningFormat("'{0}' has no '{1}'; modules that keep data in the default container will not keep it.", DataConfigNode.DefaultNodeName, "defaultLocalContainerKey");
        else
            Open(DefaultLocalContainerKey);
    }

    protected override void OnDeinitialize()
    {
        containers.Clear();
        preferences = null;
    }

    public bool IsContainerInitialized(string key) => key is not null && containers.ContainsKey(key);

    public IDataContainer? GetContainer(string key)
    {
        if (string.IsNullOrEmpty(key) || preferences is null) return null;
        return containers.TryGetValue(key, out var c) ? c : Open(key);
    }

    public Task<bool> SaveContainerAsync(string key)
    {
        // Only a container already opened here can be saved; an unknown key gives false and isn't
        // opened.
        if (preferences is null || string.IsNullOrEmpty(key) || !containers.ContainsKey(key)) return Task.FromResult(false);
        try
        {
            // Save takes no key: the container already handed its text to the store at each
            // change. The call is synchronous, so the returned task is already complete.
            preferences.Save();
            return Task.FromResult(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("Data container '{0}' could not be saved: {1}", key, e.Message);
            return Task.FromResult(false);
        }
    }

    LocalDataContainer Open(string key)
    {
        var container = new LocalDataContainer(preferences!, key);
        // Registered before the event, so a listener that calls GetContainer with this key gets
        // this instance instead of opening a second one.
        containers[key] = container;
        ContainerInitialized?.Invoke(key);
        return container;
    }
}
