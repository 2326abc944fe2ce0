using System.Globalization;
using Crumbleworks.Engine;
using Selvane;
using Selvane.RemoteConfig;

namespace Crumbleworks.Ads.Mechanisms;

/// <summary>
/// What the interstitial and rewarded mechanisms share: they re-read their rotation settings whenever
/// remote configuration loads, and let go of their cross-promotion ad when the core shuts down.
/// </summary>
public abstract class CrossPromoMechanism : Component
{
    IRemoteConfigService? subscribedRemoteConfig;

    /// <summary>Called once by the facade at start-up.</summary>
    public void Initialize()
    {
        var remote = Core.GetService<IRemoteConfigService>();
        if (remote is not null)
        {
            if (remote.IsRemoteConfigLoaded) GetConfiguration(remote.RemoteConfig);
            remote.RemoteConfigLoadingSucceeded += GetConfiguration;
            subscribedRemoteConfig = remote;
        }
        Core.WillDeinitialize += DeinitializeCrossPromo;
    }

    protected override void OnDestroy()
    {
        if (subscribedRemoteConfig is not null) subscribedRemoteConfig.RemoteConfigLoadingSucceeded -= GetConfiguration;
        Core.WillDeinitialize -= DeinitializeCrossPromo;
        DeinitializeCrossPromo();
    }

    /// <summary>Re-reads the remote parameters; the argument is not used.</summary>
    public abstract void GetConfiguration(IReadOnlyDictionary<string, string>? remoteConfig);

    public abstract void DeinitializeCrossPromo();

    /// <summary>
    /// Reads the "may go first" switch, then the rotation interval (an empty value keeps the old one,
    /// a value that is not a whole number sets 0). True when an ad should be obtained now.
    /// </summary>
    protected static bool ReadRotation(string switchKey, string intervalKey, ref int interval, ref bool firstNonCPFired, bool holdsAd)
    {
        string first = LUMEX.GetParameter(switchKey);
        if (first.Length > 0 && first == "TRUE") firstNonCPFired = true;
        string text = LUMEX.GetParameter(intervalKey);
        if (text.Length == 0) return false;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out interval))
        {
            interval = 0;
            return false;
        }
        return interval > 0 && !holdsAd && firstNonCPFired;
    }
}
