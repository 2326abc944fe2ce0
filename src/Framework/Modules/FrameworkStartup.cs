using Crumbleworks.Engine;
using Selvane.PrivacyPolicy;
using Selvane.Threading;
using Selvane.Utilities;

namespace Selvane.Modules;

/// <summary>
/// The load hook of the framework: copies the host's paths for worker threads, reads the locale, records
/// the main thread, puts the framework host into the game and configures the core. The core then starts
/// by itself when its configuration says so.
/// </summary>
public static class FrameworkStartup
{
    /// <summary>Call on the main thread once the game host exists.</summary>
    public static FrameworkHost Run(GameHost host, CoreSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ThreadUtility.SetMainThreadId();
        var info = host.Application;
        Utilities.Application.CacheRuntimeValues(new ApplicationRuntimeValues
        {
            DataPath = info.DataPath,
            PersistentDataPath = info.PersistentDataPath,
            TemporaryCachePath = info.TemporaryCachePath,
            StreamingAssetsPath = info.ResourcesPath,
            IsBatchMode = info.IsBatchMode,
            Identifier = info.Identifier,
            IsDevelopmentBuild = info.IsDebugBuild,
        });
        SystemLocaleProvider.Initialize();
        PrivacyPolicyPopupPlatform.UrlOpener ??= new EngineUrlOpener();
        var frameworkHost = FrameworkHost.Ensure();
        Core.Configure(settings ?? new CoreSettings { Preferences = host.Preferences, PersistentDataPath = info.PersistentDataPath });
        Core.InitializeIfConfiguredAutomatically();
        return frameworkHost;
    }
}
