using Selvane;
using Selvane.Analytics;
using Selvane.Logging;
using Selvane.PrivacyPolicy;
using Selvane.RemoteConfig;
using Selvane.Threading;
using Selvane.Utilities;

namespace Crumbleworks.Game.Tests.Support;

/// <summary>The framework keeps its registry, logger and dispatcher in statics; tests that start it begin and end with fresh ones.</summary>
public static class FrameworkStatics
{
    public static void Reset()
    {
        Core.Reset();
        Log.SetInstance(new Logger([]));
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
        RemoteConfigWrapper.Reset();
        LocalEventLog.SetShared(new LocalEventLog(null));
        PrivacyPolicyPopupPlatform.Reset();
        SystemLocaleProvider.Reset();
    }
}
