/*
 * Static entry points through which the game queries and shows ads, reads parameters and asks for
 * consent, together with the static events that report outcomes back. Most calls go through
 * Instance, which starts the facade on first use and gives null once it has been destroyed; they
 * then hand over to a mechanism or tracker that may not exist yet. A missing step therefore ends
 * in false, an empty string or no action, not an exception. Parameter lookups use Current instead,
 * so reading a value does not start anything.
 */
using Crumbleworks.Ads.Analytics;
using Crumbleworks.Ads.Config;
using Crumbleworks.Ads.Mechanisms;
using Selvane;
using Selvane.Consent;
using Selvane.Logging;
using Selvane.RemoteConfig;

namespace Crumbleworks.Ads;

public partial class LUMEX
{
    public static event Action? VideoSuccessEvent;
    public static event Action? VideoFailEvent;
    public static event Action? VideoCancelEvent;
    /// <summary>
    /// Carries no placement, although the mechanism reports one; SetMechanismEvents uses the
    /// placement for analytics only and drops it here.
    /// </summary>
    public static event Action? VideoDisplayEvent;
    public static event Action? VideoClickEvent;
    public static event Action? InterstitialCloseEvent;
    public static event Action? InterstitialDisplayEvent;
    public static event Action? InterstitialClickEvent;
    public static event Action? InterstitialFailEvent;
    /// <summary>
    /// Raised by InitAds just before the mediation adapter is created, so a handler runs while
    /// adsProvider is still null.
    /// </summary>
    public static event Action? InitializationStartEvent;
    public static event Action<Dictionary<string, object?>>? ReceivedConversionData;
    public static event Action? BannerDisplayEvent;
    public static event Action? BackFromBackgroundEvent;
    public static event Action? SocialSdkInitComplete;
#pragma warning disable CS0067 // the other mobile platform's game-service events; never raised here
    public static event Action? LoginInGCSuccessfullEvent;
    public static event Action? LoginInGCFailEvent;
    public static event Action? LoggedOutGC;
#pragma warning restore CS0067

    /// <summary>
    /// Static events outlive the facade, so without this a handler from one test's game would still
    /// fire in the next.
    /// </summary>
    static void ClearEvents()
    {
        VideoSuccessEvent = null;
        VideoFailEvent = null;
        VideoCancelEvent = null;
        VideoDisplayEvent = null;
        VideoClickEvent = null;
        InterstitialCloseEvent = null;
        InterstitialDisplayEvent = null;
        InterstitialClickEvent = null;
        InterstitialFailEvent = null;
        InitializationStartEvent = null;
        ReceivedConversionData = null;
        BannerDisplayEvent = null;
        BackFromBackgroundEvent = null;
        SocialSdkInitComplete = null;
    }

    /// <summary>The local configuration's value as text; empty when destroyed, unconfigured or absent.</summary>
    public static string GetLocalParameter(string key)
    {
        // Read through Current, so the lookup gives an empty string before StartLUMEX has run
        // instead of starting the facade.
        LUMEX? facade = Current;
        if (facade?.configuration is null) return "";
        return facade.configuration.TryGetValue(key, out object? value) ? PropertyListReader.ToText(value) : "";
    }

    /// <summary>The remote value when the remote configuration is loaded and holds the key; else empty.</summary>
    public static string GetRemoteParameter(string key)
    {
        var remote = Core.GetService<IRemoteConfigService>();
        if (remote is null || !remote.IsRemoteConfigLoaded) return "";
        return remote.RemoteConfig.TryGetValue(key, out string? value) ? value ?? "" : "";
    }

    /// <summary>The remote value when it is not empty, else the local one: the lookup behind every ad tunable.</summary>
    public static string GetParameter(string key)
    {
        // An empty remote value counts as absent: remote "" with local "5" gives "5", while remote
        // "0" wins because its length is 1.
        string remote = GetRemoteParameter(key);
        return remote.Length > 0 ? remote : GetLocalParameter(key);
    }

    /// <summary>Warns when consent is still undecided; never blocks the call.</summary>
    static void CheckIfConsentDefined()
    {
        var consent = Core.GetService<IConsentService>();
        if (consent is null) return;
        // One undecided type is enough for the warning, which is repeated on every call until both
        // are decided.
        if (consent.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Unknown
            || consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Unknown)
            Log.Warning(UndefinedConsentMessage);
    }

    /// <summary>
    /// The first call may itself create the facade through Instance; the answer is then false if no
    /// mechanism can serve the placement.
    /// </summary>
    public static bool IsInterstitialReady(string placement)
    {
        LUMEX? facade = Instance;
        if (facade is null) return false;
        CheckIfConsentDefined();
        return facade.interstitialMechanism?.IsInterstitialReady(placement) ?? false;
    }

    public static void ShowInterstitial(string placement)
    {
        LUMEX? facade = Instance;
        if (facade is null) return;
        CheckIfConsentDefined();
        InterstitialMechanism? mechanism = facade.interstitialMechanism;
        if (mechanism is null) return;
        // The banner is told only when an ad is ready, since otherwise no fullscreen ad would
        // follow. The show request below is made either way, so that the mechanism can report a
        // failure through its own event.
        if (mechanism.IsInterstitialReady(placement)) BannerMechanism.Instance?.FullscreenAdShowed();
        mechanism.ShowInterstitial(placement);
    }

    public static bool IsRewardedReady(string placement, bool withCP)
    {
        LUMEX? facade = Instance;
        if (facade is null) return false;
        CheckIfConsentDefined();
        return facade.rewardedMechanism?.IsRewardedReady(placement, withCP) ?? false;
    }

    /// <summary>
    /// Goes through Instance, so even this query can start the facade.
    /// </summary>
    public static bool IsRewardedShowed() => Instance?.rewardedMechanism?.IsRewardedShowed() ?? false;

    public static void ShowRewarded(string placement)
    {
        LUMEX? facade = Instance;
        if (facade is null) return;
        CheckIfConsentDefined();
        RewardedMechanism? mechanism = facade.rewardedMechanism;
        if (mechanism is null) return;
        // Same order as in ShowInterstitial: the banner hears of the fullscreen ad before the show
        // request, and only if a video is ready.
        if (mechanism.IsRewardedReady(placement, true)) BannerMechanism.Instance?.FullscreenAdShowed();
        mechanism.ShowRewarded(placement);
    }

    public static void ShowBanner()
    {
        if (Instance is null) return;
        CheckIfConsentDefined();
        // The banner mechanism is created in CheckAndInitProviders, not in StartLUMEX; with none
        // present the request is dropped, not queued.
        BannerMechanism.Instance?.ShowBanner();
    }

    public static void HideBanner()
    {
        if (Instance is null) return;
        BannerMechanism.Instance?.HideBanner(true);
    }

    /// <summary>
    /// Has no effect until InitAds has created the adapter.
    /// </summary>
    public static void StartCachingInterstitial() => Instance?.adsProvider?.StartCachingInterstitial();

    public static string GetAppId() => Current is null ? "" : GetLocalParameter("appId");

    public static string GetDeviceRegion() => Instance?.deviceRegionMechanism?.GetDeviceRegion() ?? "";

    public static void TrackNoRewardedVideo(string placement) => Instance?.analyticsTracker?.TrackAdFail(AdType.rewarded, placement);

    /// <summary>Asks for the privacy-policy and analytics consents together; completes when the view closes.</summary>
    public static async Task ShowConsent()
    {
        // With no facade or no consent service the task completes at once and nothing is asked.
        if (Instance is null) return;
        var consent = Core.GetService<IConsentService>();
        if (consent is null) return;
        await consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
    }

    public static void SetReviewMode(bool reviewMode)
    {
        LUMEX? facade = Instance;
        // The flag belongs to the facade, so the prompt is attempted at most once in its lifetime.
        if (facade is null || !reviewMode || facade.reviewPopupShowed) return;
        // Upper-casing makes "false" and "False" count too; an empty or different value lets the
        // prompt go on. Returning before the flag is set leaves a later call free to try again.
        if (GetParameter("LUMEX_SHOW_IDFA_POPUP").ToUpperInvariant() == "FALSE") return;
        facade.reviewPopupShowed = true;
        var consent = Core.GetService<IConsentService>();
        // By now the attempt is used up, so a missing service or an earlier denial also rules out
        // later prompts.
        if (consent is null || consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Denied) return;
        try
        {
            _ = consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier);
        }
        catch (Exception)
        {
            Log.Error("Error while showing popup");
        }
    }

    /// <summary>A phone opens its Wi-Fi settings here; a desktop has no such screen to open.</summary>
    public static void ShowWifiSettings()
    {
        if (Instance is null) return;
        Log.Info("LUMEX :: ShowWifiSettings :: not available on this platform");
    }
}
