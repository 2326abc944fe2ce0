namespace Selvane.RemoteConfig;

/// <summary>Remote values by key, as the remote-config SDK delivers them.</summary>
[ServiceIdentifyingType]
public interface IRemoteConfigService : ICoreServiceBase
{
    /// <summary>The SDK is ready to fetch.</summary>
    event Action? RemoteConfigInitializedSuccessful;
    /// <summary>A fetch finished; the argument is the new map.</summary>
    event Action<IReadOnlyDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    event Action? RemoteConfigLoadingFailed;

    bool IsRemoteConfigInitialized { get; }
    /// <summary>The map holds at least one entry.</summary>
    bool IsRemoteConfigLoaded { get; }
    IReadOnlyDictionary<string, string> RemoteConfig { get; }

    /// <summary>Starts a fetch; the result arrives, on the main thread, through one of the two loading events.</summary>
    void FetchRemoteConfig();
}
