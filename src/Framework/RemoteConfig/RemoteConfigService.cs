/*
 * Exposes the shared provider as a core service and keeps no state of its own. Events, properties
 * and fetches are forwarded, so its listeners also hear results of fetches started elsewhere, such
 * as by the patch handler. The service's own start and stop initialize and deinitialize the
 * provider.
 */
namespace Selvane.RemoteConfig;

/// <summary>The core service over the process's one remote-config provider.</summary>
public sealed class RemoteConfigService : CoreService, IRemoteConfigService
{
    /// <summary>
    /// Looked up on each use, so a replacement provider must be set before listeners subscribe:
    /// handlers stay with the provider they were added to.
    /// </summary>
    static IRemoteConfigProvider Provider => RemoteConfigWrapper.Instance;

    public event Action? RemoteConfigInitializedSuccessful
    {
        add => Provider.RemoteConfigInitializedSuccessful += value;
        remove => Provider.RemoteConfigInitializedSuccessful -= value;
    }

    public event Action<IReadOnlyDictionary<string, string>>? RemoteConfigLoadingSucceeded
    {
        add => Provider.RemoteConfigLoadingSucceeded += value;
        remove => Provider.RemoteConfigLoadingSucceeded -= value;
    }

    public event Action? RemoteConfigLoadingFailed
    {
        add => Provider.RemoteConfigLoadingFailed += value;
        remove => Provider.RemoteConfigLoadingFailed -= value;
    }

    public bool IsRemoteConfigInitialized => Provider.IsRemoteConfigInitialized;
    public bool IsRemoteConfigLoaded => Provider.IsRemoteConfigLoaded;
    public IReadOnlyDictionary<string, string> RemoteConfig => Provider.RemoteConfig;

    public void FetchRemoteConfig() => Provider.FetchRemoteConfig();

    protected override void OnInitialize() => Provider.Initialize();
    protected override void OnDeinitialize() => Provider.Deinitialize();
}
