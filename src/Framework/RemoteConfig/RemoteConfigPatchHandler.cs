/*
 * Runs the start-up step that patches the core configuration from a remote value. Initialize picks
 * one of two routes to FetchStep: when start-up waits for remote config it initializes the
 * provider itself, otherwise it lets the core finish first. FetchStep subscribes to the provider
 * and starts the fetch; OnSucceeded or OnFailed then unsubscribes and ends in Done, which releases
 * the callback.
 */
using Selvane.Logging;

namespace Selvane.RemoteConfig;

/// <summary>
/// The core's remote-config handler: fetches the remote values during start-up and applies the core
/// configuration patch found under the configured key. Its callback runs once, whatever happens.
/// </summary>
public sealed class RemoteConfigPatchHandler : IRemoteConfigHandler
{
    Action? callback;
    IRemoteConfigProvider? provider;
    string coreDiffKey = "";
    /// <summary>
    /// True while FetchStep is attached to the core's InitializationSucceeded event, so it is
    /// detached just when needed.
    /// </summary>
    bool waitsForCoreInitialization;

    public bool IsAwaitable => true;

    public void Initialize(Action? callback)
    {
        this.callback = callback;
        var config = Core.Config;
        coreDiffKey = config?.GetDeserializedPropertyTreeOrDefault<RemoteConfigConfigNode>().coreDiffKey ?? RemoteConfigConfigNode.DefaultCoreDiffKey;
        bool waitForRemoteConfig = config?.GetDeserializedPropertyTreeOrDefault<ServicesFacadeConfigNode>().waitForRemoteConfig ?? false;
        if (string.IsNullOrEmpty(coreDiffKey))
        {
            const string message = "The core remote config key is empty; the remote diff cannot be downloaded.";
            // An empty key is fatal when start-up depends on the remote values; otherwise start-up
            // continues unpatched.
            if (waitForRemoteConfig) throw new InvalidOperationException(message);
            Log.Warning(message);
            Done();
            return;
        }
        provider = RemoteConfigWrapper.Instance;
        if (waitForRemoteConfig)
        {
            Log.Info("Waiting for config.");
            // The app-services SDK needs no start of its own on this platform.
            if (provider.IsInitialized)
            {
                // An initialized provider ignores Initialize and would not raise its event again,
                // so the fetch starts directly.
                FetchStep();
                return;
            }
            // Subscribed before Initialize, because the provider may raise the event inside that
            // call.
            provider.RemoteConfigInitializedSuccessful += FetchStep;
            provider.Initialize();
            return;
        }
        // This route does not initialize the provider; RemoteConfigService does that. The desktop
        // provider reports a failure if it is still uninitialized, and OnFailed then finishes the
        // step.
        if (Core.IsInitialized) FetchStep();
        else
        {
            waitsForCoreInitialization = true;
            Core.InitializationSucceeded += FetchStep;
        }
    }

    public void Deinitialize(Action? callback)
    {
        Unsubscribe();
        if (provider is not null) provider.RemoteConfigInitializedSuccessful -= FetchStep;
        // A callback still pending from Initialize is dropped without being run.
        this.callback = null;
        callback?.Invoke();
    }

    /// <summary>Applies a non-empty diff to the core configuration and keeps it for the next start.</summary>
    public void ApplyPatchFromRemoteConfig(string? diff)
    {
        if (string.IsNullOrEmpty(diff)) return;
        ConfigTools.ApplyPatch(diff, true);
    }

    void FetchStep()
    {
        if (waitsForCoreInitialization) Core.InitializationSucceeded -= FetchStep;
        waitsForCoreInitialization = false;
        var p = provider!;
        p.RemoteConfigInitializedSuccessful -= FetchStep;
        // Both handlers must be attached before the fetch, since a cached answer can arrive inside
        // FetchRemoteConfig.
        p.RemoteConfigLoadingSucceeded += OnSucceeded;
        p.RemoteConfigLoadingFailed += OnFailed;
        Log.Info("Fetching remote config.");
        p.FetchRemoteConfig();
    }

    void OnSucceeded(IReadOnlyDictionary<string, string> values)
    {
        // The provider is shared, so staying subscribed would apply the patch again after someone
        // else's fetch.
        Unsubscribe();
        try
        {
            if (values.TryGetValue(coreDiffKey, out var diff))
            {
                if (!string.IsNullOrEmpty(diff))
                {
                    ApplyPatchFromRemoteConfig(diff);
                    Log.InfoFormat("Core config patched from remote key '{0}'.", coreDiffKey);
                }
            }
            else
            {
                Log.WarningFormat("Remote config has no '{0}' value; the core configuration is not patched.", coreDiffKey);
            }
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Applying the remote core config patch failed:\n{0}", e);
        }
        finally
        {
            // Runs even if the patch threw, so a bad patch is logged and start-up goes on.
            Done();
        }
    }

    void OnFailed()
    {
        Unsubscribe();
        Log.Error("Downloading the remote configuration failed.");
        Done();
    }

    void Unsubscribe()
    {
        if (waitsForCoreInitialization) Core.InitializationSucceeded -= FetchStep;
        waitsForCoreInitialization = false;
        // Null when Initialize stopped at an empty key or has not run.
        if (provider is null) return;
        provider.RemoteConfigLoadingSucceeded -= OnSucceeded;
        provider.RemoteConfigLoadingFailed -= OnFailed;
    }

    void Done()
    {
        var pending = callback;
        // Cleared before the call, so a repeated or nested Done finds nothing to run.
        callback = null;
        pending?.Invoke();
    }
}
