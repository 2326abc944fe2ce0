namespace Selvane.RemoteConfig;

/// <summary>The platform's remote-config SDK. Its events are raised on the main thread.</summary>
public interface IRemoteConfigProvider
{
    event Action? RemoteConfigInitializedSuccessful;
    event Action<IReadOnlyDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    event Action? RemoteConfigLoadingFailed;

    bool IsInitialized { get; }
    bool IsRemoteConfigInitialized { get; }
    bool IsRemoteConfigLoaded { get; }
    IReadOnlyDictionary<string, string> RemoteConfig { get; }

    /// <summary>Safe to call again; a second call while initialized does nothing.</summary>
    void Initialize();
    void Deinitialize();
    void FetchRemoteConfig();
}
