/*
 * Builds the ad facade and drives its start-up as a set of gates that are checked again whenever
 * something changes. StartLUMEX creates the object, its mechanisms and the event wiring, then
 * OnCoreInitialization hooks the framework services. From there CheckAndInitProviders runs after
 * core start, consent changes and social SDK completion, and starts whatever is now allowed, with
 * flags and null checks keeping repeated runs from starting it twice. Ads take the longest path:
 * attribution must exist, a remote fetch may have to end, then WaitBeforeInitAdsProvider leads to
 * InitAds, which creates and connects the adapter. OnDestroy drops the service subscriptions and
 * bars a restart.
 */
using System.Collections;
using System.Globalization;
using Crumbleworks.Ads.Analytics;
using Crumbleworks.Ads.Config;
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Ads.Mechanisms;
using Crumbleworks.Engine;
using Selvane;
using Selvane.Consent;
using Selvane.CrashReporting;
using Selvane.Logging;
using Selvane.RemoteConfig;

namespace Crumbleworks.Ads;

/// <summary>
/// The ad SDK facade. It owns one persistent object with the ad mechanisms, reads the local configuration,
/// waits for the framework core, the player's consent and (when configured) the first remote fetch, and
/// only then starts attribution, the social SDK and the mediation adapter. The game reaches it through
/// <see cref="LUMEXHelper"/>.
/// </summary>
public partial class LUMEX : Component
{
    public const string UndefinedConsentMessage = "Consent is undefined! Configure the Consent Config Node.";
    public const string FirstSessionKey = "LUMEX_FIRST_SESSION";
    public const string ConfigurationResource = "Android/AndroidConfiguration";
    const float DefaultDeeplinkWait = 6f;

    /// <summary>
    /// Assigned only by StartLUMEX and cleared by OnDestroy or ResetForTests.
    /// </summary>
    static LUMEX? instance;
    /// <summary>
    /// Stays true after OnDestroy, so a late call from the game during shutdown gets null instead
    /// of building a new facade.
    /// </summary>
    static bool wasDestroyed;
    /// <summary>
    /// Static, unlike adsInitialized, and set by InitAds so that its body runs once.
    /// </summary>
    static bool initializationComplete;

    Dictionary<string, object?>? configuration;
    IAdsProvider? adsProvider;
    AttributionProvider? attribution;
    AnalyticsTracker? analyticsTracker;
    WhitelistMechanism? whitelistMechanism;
    DeviceRegionMechanism? deviceRegionMechanism;
    InterstitialMechanism? interstitialMechanism;
    RewardedMechanism? rewardedMechanism;
    bool isFirstSession;
    // The tracking prompt exists only on the other mobile platform, so nothing here ever waits for it.
    readonly bool shouldWaitForAttPopup = false;
    /// <summary>
    /// Means that the ad start has been claimed by WaitBeforeInitAdsProvider, not that an adapter
    /// exists; the wait for attribution data may still lie ahead.
    /// </summary>
    bool adsInitialized;
    bool isFbInitStarted;
    bool isFbCcpaSet;
    bool reviewPopupShowed;
    bool isPaused;
    bool waitingForRemoteConfig;
    bool testerHooked;
    /// <summary>
    /// This and the three fields below remember the exact service object subscribed to. Handlers
    /// must be removed from that object, and a new Core.GetService call might return another one or
    /// null.
    /// </summary>
    IConsentService? subscribedConsent;
    IRemoteConfigService? remoteReadySource;
    IRemoteConfigService? remoteWaitSource;
    IRemoteConfigService? testerSource;

    /// <summary>The class created as the mediation adapter once ads start.</summary>
    public static Type? MediationProviderType { get; set; } = typeof(Mediation.MediationAdsProvider);

    /// <summary>Null when destroyed; otherwise starts the facade when needed and returns it.</summary>
    public static LUMEX? Instance
    {
        get
        {
            // Callers must handle null: besides destruction, it is also the result when no game
            // host is running and no facade was made.
            if (wasDestroyed) return null;
            StartLUMEX();
            return instance;
        }
    }

    /// <summary>
    /// Becomes true before the adapter is created, so it does not tell whether an ad can be served.
    /// </summary>
    public static bool InitializationComplete => initializationComplete;

    /// <summary>
    /// Unlike Instance, never starts the facade, which makes it fit for lookups made during
    /// start-up.
    /// </summary>
    internal static LUMEX? Current => wasDestroyed ? null : instance;
    internal bool IsFirstSession => isFirstSession;
    internal bool AdsInitialized => adsInitialized;
    internal IAdsProvider? AdsProvider => adsProvider;
    internal AttributionProvider? Attribution => attribution;
    internal InterstitialMechanism? Interstitial => interstitialMechanism;
    internal RewardedMechanism? Rewarded => rewardedMechanism;
    internal AnalyticsTracker? Tracker => analyticsTracker;

    // ---- start-up ----

    public static void StartLUMEX()
    {
        // Needs a running game host and does nothing when a live facade exists, which is why
        // Instance can call it on every access.
        if (wasDestroyed || GameHost.Current is null || (instance is not null && instance)) return;

        var go = new GameObject("LUMEX");
        LUMEX facade = go.AddComponent<LUMEX>();
        // Must be set before the steps below: GetLocalParameter reads through Current, and
        // OnCoreInitialization may run at the end of this method and would find every setting
        // empty.
        instance = facade;
        DontDestroyOnLoad(go);

        facade.LoadConfiguration();
        // The conversion-value reporter exists only on the other mobile platform.

        facade.interstitialMechanism = facade.CreateChild<InterstitialMechanism>("InterstitialMechanism");
        facade.interstitialMechanism.Initialize();
        facade.rewardedMechanism = facade.CreateChild<RewardedMechanism>("RewardedMechanism");
        facade.rewardedMechanism.Initialize();

        // A missing key reads as 1, so the first run sees 1, sets the flag and stores 0; the next
        // run reads 0 and leaves the flag false. Only ShouldWaitBeforeIS in this class depends on
        // it.
        if (Preferences.GetInt(FirstSessionKey, 1) == 1)
        {
            facade.isFirstSession = true;
            Preferences.SetInt(FirstSessionKey, 0);
        }

        facade.whitelistMechanism = facade.CreateChild<WhitelistMechanism>("WhitelistMechanism");
        facade.deviceRegionMechanism = facade.CreateChild<DeviceRegionMechanism>("DeviceRegionMechanism");
        facade.analyticsTracker = facade.CreateChild<AnalyticsTracker>("AnalyticsTracker");

        // Mechanism outcomes reach the facade's events from the start, so a request made before the
        // adapter exists still reports its failure to the game.
        facade.SetMechanismEvents();

        // If the core is already up, its success event may not come again, hence the direct call.
        // The subscription is added in both cases, so OnCoreInitialization has to tolerate running
        // more than once.
        if (Core.IsInitialized) facade.OnCoreInitialization();
        Core.InitializationSucceeded += facade.OnCoreInitialization;
        Core.WillDeinitialize += facade.OnCoreDeinitialization;
    }

    /// <summary>
    /// Parents the new object before adding the component, so the component begins its life below
    /// the persistent facade object.
    /// </summary>
    T CreateChild<T>(string name) where T : Component, new()
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, false);
        return child.AddComponent<T>();
    }

    void LoadConfiguration()
    {
        string? text = GameHost.Current?.Resources.LoadText(ConfigurationResource);
        // A null result does not stop start-up: GetLocalParameter then gives empty strings, and
        // every test against "TRUE" fails, so the optional waits are skipped.
        configuration = PropertyListReader.TryParseDictionary(text);
        if (configuration is null) Log.Warning("LUMEX :: LoadConfiguration :: no local configuration");
    }

    void OnCoreInitialization()
    {
        Log.Info("LUMEX :: OnCoreInitialization");

        var consent = Core.GetService<IConsentService>();
        // Running again with the same service keeps the single subscription; a different service
        // object replaces the old one. A double subscription would run CheckAndInitProviders twice
        // for each change.
        if (consent is not null && !ReferenceEquals(consent, subscribedConsent))
        {
            if (subscribedConsent is not null) subscribedConsent.ConsentStatusChanged -= OnConsentStatusChanged;
            consent.ConsentStatusChanged += OnConsentStatusChanged;
            subscribedConsent = consent;
        }

        var remote = Core.GetService<IRemoteConfigService>();
        if (remote is not null)
        {
            // An initialized service is fetched from right away. Otherwise the ready event is
            // awaited, and remoteReadySource being set prevents a second subscription if the core
            // initializes again first.
            if (remote.IsRemoteConfigInitialized)
            {
                Log.Info("LUMEX :: OnCoreInitialization :: IsRemoteConfigInitialized");
                OnRemoteConfigReady();
            }
            else if (remoteReadySource is null)
            {
                remoteReadySource = remote;
                remote.RemoteConfigInitializedSuccessful += OnRemoteConfigReady;
            }
        }

        var crash = Core.GetService<ICrashReportingService>();
        if (crash is not null)
        {
            crash.SetCustomKey("LUMEX Version", LUMEXVersion.Version);
            foreach (KeyValuePair<string, string> module in LXCoreModules.Modules) crash.SetCustomKey(module.Key, module.Value);
        }

        // Consent may have been decided before the subscription above, in which case no change
        // event is due, so the gates are checked here as well.
        CheckAndInitProviders();

        if (remote is not null && !testerHooked)
        {
            // Not reset later, so the tester panel is decided by one fetch result per facade.
            testerHooked = true;
            testerSource = remote;
            remote.RemoteConfigLoadingSucceeded += OnTesterConfigLoaded;
            remote.RemoteConfigLoadingFailed += OnTesterConfigFailed;
        }
    }

    void OnRemoteConfigReady()
    {
        var remote = Core.GetService<IRemoteConfigService>();
        // Null when OnCoreInitialization called this directly; otherwise the handler is removed so
        // that one readiness event leads to one fetch.
        if (remoteReadySource is not null)
        {
            remoteReadySource.RemoteConfigInitializedSuccessful -= OnRemoteConfigReady;
            remoteReadySource = null;
        }
        Log.Info("LUMEX :: OnRemoteConfigReady :: remote config SDK ready");
        Log.Info("LUMEX :: FetchRemoteConfig");
        remote?.FetchRemoteConfig();
    }

    void OnTesterConfigLoaded(IReadOnlyDictionary<string, string> config)
    {
        UnhookTester();
        // The remote value takes precedence over the local one, and looking for the child by name
        // prevents a second panel.
        if (GetParameter("TESTER_GUI_ON") == "TRUE" && Transform.Find("TesterGUI") is null)
            CreateChild<TesterGUI>("TesterGUI");
    }

    void OnTesterConfigFailed() => UnhookTester();

    /// <summary>
    /// The first result of either kind removes both handlers; clearing the source makes further
    /// calls, such as the one in OnDestroy, do nothing.
    /// </summary>
    void UnhookTester()
    {
        if (testerSource is null) return;
        testerSource.RemoteConfigLoadingSucceeded -= OnTesterConfigLoaded;
        testerSource.RemoteConfigLoadingFailed -= OnTesterConfigFailed;
        testerSource = null;
    }

    /// <summary>
    /// Clearing the field lets the next OnCoreInitialization subscribe again, even to the same
    /// service object. OnDestroy calls this too, when the field may already be null.
    /// </summary>
    void OnCoreDeinitialization()
    {
        if (subscribedConsent is null) return;
        subscribedConsent.ConsentStatusChanged -= OnConsentStatusChanged;
        subscribedConsent = null;
    }

    /// <summary>
    /// The arguments are ignored because CheckAndInitProviders reads the current status of each
    /// type it needs.
    /// </summary>
    void OnConsentStatusChanged(ConsentType type, ConsentStatus status) => CheckAndInitProviders();

    /// <summary>
    /// A missing service counts as Unknown, which keeps the attribution gate closed, and with it
    /// the start of ads.
    /// </summary>
    static ConsentStatus StatusOf(ConsentType type) =>
        Core.GetService<IConsentService>()?.GetConsentStatus(type) ?? ConsentStatus.Unknown;

    bool AdvertisingIdGatePasses() =>
        !shouldWaitForAttPopup || StatusOf(ConsentType.AdvertisingIdentifier) != ConsentStatus.Unknown;

    /// <summary>Starts whatever the current consent and configuration allow; safe to run any number of times.</summary>
    void CheckAndInitProviders()
    {
        ConsentStatus analytics = StatusOf(ConsentType.Analytics);
        // Any decision opens this gate, a denial included; the answer itself is passed on as a
        // flag. With Denied the provider is created and gets SetConsent(false) before Initialize.
        if (analytics != ConsentStatus.Unknown && attribution is null && AdvertisingIdGatePasses())
        {
            attribution = CreateChild<AttributionProvider>("AttributionProvider");
            // Subscribed before Initialize so that data reported during that call is not missed.
            attribution.ReceivedConversionData += OnReceivedConversionData;
            attribution.SetConsent(analytics == ConsentStatus.Granted);
            attribution.Initialize(GetLocalParameter("Attribution_appId"), GetLocalParameter("Attribution_devKey"));
        }

        // CreateChild gives the object this same name, so later passes find it and add neither a
        // second banner nor a second handler.
        if (GameObject.Find("BannerMechanism") is null)
        {
            BannerMechanism banner = CreateChild<BannerMechanism>("BannerMechanism");
            banner.BannerShown += RaiseBannerDisplay;
        }

        // A non-null attribution implies that the analytics consent has been decided, so ads wait
        // for that decision too.
        if (!adsInitialized && attribution is not null && AdvertisingIdGatePasses())
        {
            var remote = Core.GetService<IRemoteConfigService>();
            // Without a remote-config service no fetch can ever finish, so there is nothing to wait for.
            if (GetLocalParameter("initialize_after_remote_config") == "TRUE" && remote is not null && !remote.IsRemoteConfigLoaded)
            {
                // Later passes arrive here again while the fetch is running; the flag keeps them
                // from adding the handlers twice.
                if (!waitingForRemoteConfig)
                {
                    waitingForRemoteConfig = true;
                    remoteWaitSource = remote;
                    remote.RemoteConfigLoadingSucceeded += OnWaitedConfigLoaded;
                    remote.RemoteConfigLoadingFailed += OnWaitedConfigFailed;
                }
            }
            else
            {
                StartCoroutine(WaitBeforeInitAdsProvider());
            }
        }

        // The flag covers the time between the Init call and its completion, when IsInitialized
        // can still be false and another consent change may arrive.
        if (!isFbInitStarted && !DesktopSocialSdk.IsInitialized)
        {
            isFbInitStarted = true;
            DesktopSocialSdk.Init(GetLocalParameter("Social_appId"), cookie: true, logging: true, status: true,
                xfbml: false, frictionlessRequests: true, locale: "en_US", onComplete: OnSocialInitComplete);
        }

        // Skipped until the social SDK is up; OnSocialInitComplete then runs this method again so
        // that the consents decided meanwhile are applied.
        if (DesktopSocialSdk.IsInitialized)
        {
            // Applied once, after the privacy policy has been granted; the advertiser tracking
            // setting below is sent on every pass instead, so it follows later changes.
            if (!isFbCcpaSet && StatusOf(ConsentType.PrivacyPolicy) == ConsentStatus.Granted)
            {
                DesktopSocialSdk.SetDataProcessingOptions(Array.Empty<string>());
                isFbCcpaSet = true;
            }
            ConsentStatus adId = StatusOf(ConsentType.AdvertisingIdentifier);
            // Unknown matches neither branch and leaves the SDK's setting untouched.
            if (adId == ConsentStatus.Granted) DesktopSocialSdk.SetAdvertiserTrackingEnabled(true);
            else if (adId == ConsentStatus.Denied) DesktopSocialSdk.SetAdvertiserTrackingEnabled(false);
        }

        analyticsTracker?.TrackNoTablet();
    }

    /// <summary>
    /// Success and failure share one path: a failed fetch must not hold ads back, since the local
    /// configuration can still supply the values.
    /// </summary>
    void OnWaitedConfigLoaded(IReadOnlyDictionary<string, string> config) => OnWaitedConfigDone();
    void OnWaitedConfigFailed() => OnWaitedConfigDone();

    void OnWaitedConfigDone()
    {
        if (remoteWaitSource is not null)
        {
            remoteWaitSource.RemoteConfigLoadingSucceeded -= OnWaitedConfigLoaded;
            remoteWaitSource.RemoteConfigLoadingFailed -= OnWaitedConfigFailed;
            remoteWaitSource = null;
        }
        // A consent change that came after loading may already have started the coroutine through
        // CheckAndInitProviders, hence the check.
        if (!adsInitialized) StartCoroutine(WaitBeforeInitAdsProvider());
    }

    void OnSocialInitComplete()
    {
        SocialSdkInitComplete?.Invoke();
        CheckAndInitProviders();
    }

    IEnumerator WaitBeforeInitAdsProvider()
    {
        // Set before the first yield so that CheckAndInitProviders does not start a second
        // coroutine during the waits below.
        adsInitialized = true;
        yield return Wait.EndOfFrame;
        (bool wait, float seconds) = ShouldWaitBeforeIS();
        if (wait) yield return new WaitForSecondsRealtime(seconds);
        // Checked in every session, while the timed wait above applies to the first one only. If
        // data is still missing, the coroutine ends and InitAds runs from the data event instead.
        if (GetLocalParameter("wait_for_deeplink") == "TRUE" && attribution is not null && !attribution.HasConversionData)
        {
            attribution.ReceivedConversionData += InitAds;
            yield break;
        }
        InitAds();
    }

    /// <summary>Whether, and how long, the first session waits before ads start.</summary>
    public (bool Wait, float Seconds) ShouldWaitBeforeIS()
    {
        float seconds = DefaultDeeplinkWait;
        // Later sessions and configurations without the exact text "TRUE" get no wait; the seconds
        // returned with false are unused by the coroutine.
        if (!isFirstSession || GetLocalParameter("wait_for_deeplink") != "TRUE") return (false, seconds);
        string? text = null;
        if (configuration is not null)
        {
            // Both spellings of the key are accepted, and the second is read only if the first is
            // absent.
            if (configuration.TryGetValue("deeplink_wait_time", out object? a)) text = PropertyListReader.ToText(a);
            else if (configuration.TryGetValue("deepling_wait_time", out object? b)) text = PropertyListReader.ToText(b);
        }
        if (text is null) return (true, seconds);
        // The invariant culture makes "2.5" mean two and a half seconds on a machine that writes
        // decimals with a comma. Text that does not parse, such as "soon", keeps the default,
        // giving (true, 6).
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed)) seconds = parsed;
        return (true, seconds);
    }

    /// <summary>
    /// Reached from the coroutine or from the attribution event, so it first removes itself from
    /// that event; removing a handler that was not added has no effect.
    /// </summary>
    void InitAds()
    {
        if (attribution is not null) attribution.ReceivedConversionData -= InitAds;
        var consent = Core.GetService<IConsentService>();
        if (consent is null || initializationComplete) return;

        // Set before the event is raised, so a handler that reads InitializationComplete already
        // sees true.
        initializationComplete = true;
        InitializationStartEvent?.Invoke();

        bool manual = GetLocalParameter("manual_interstitial_caching") == "TRUE";
        if (MediationProviderType is { } type)
        {
            var child = new GameObject(type.Name);
            child.Transform.SetParent(Transform, false);
            // The cast gives null for a component that does not implement IAdsProvider; the
            // mechanisms then stay without an adapter, as they do when no type is set.
            adsProvider = child.AddComponent(type) as IAdsProvider;
            if (adsProvider is null) Log.Error($"LUMEX :: InitAds :: {type.Name} is not an ad provider");
        }
        if (adsProvider is null) return;

        // Initialize comes last: consent, the banner handler and the mechanisms' references must
        // be in place first, so that anything the adapter raises while initializing finds its
        // listeners.
        adsProvider.SetConsent(consent.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Granted);
        SetAdEvents();
        if (BannerMechanism.Instance is { } banner) banner.AdsProvider = adsProvider;
        if (interstitialMechanism is not null) interstitialMechanism.AdsProvider = adsProvider;
        if (rewardedMechanism is not null) rewardedMechanism.AdsProvider = adsProvider;
        // The setting is inverted: "TRUE" for manual caching passes false, and an absent setting
        // passes true.
        adsProvider.Initialize(!manual);
    }

    /// <summary>
    /// Needs both mechanisms to exist, and must run once per facade: the handlers are lambdas that
    /// cannot be removed again, so a second call would double each event and analytics record.
    /// </summary>
    void SetMechanismEvents()
    {
        InterstitialMechanism i = interstitialMechanism!;
        i.InterstitialCloseEvent += () => InterstitialCloseEvent?.Invoke();
        i.InterstitialDisplayEvent += placement =>
        {
            // The tracker is looked up when the event fires, and records the display before the
            // game's own handlers run, so an exception in one of them cannot lose the record.
            analyticsTracker?.TrackDisplay(AdType.interstitial, placement);
            InterstitialDisplayEvent?.Invoke();
        };
        i.InterstitialClickEvent += () => InterstitialClickEvent?.Invoke();
        i.InterstitialFailEvent += () => InterstitialFailEvent?.Invoke();

        RewardedMechanism r = rewardedMechanism!;
        r.VideoCachedSuccessfulEvent += () => analyticsTracker?.TrackFill(AdType.rewarded);
        r.VideoCanceledEvent += () =>
        {
            VideoCancelEvent?.Invoke();
            analyticsTracker?.TrackFill(AdType.rewarded);
        };
        r.VideoClickEvent += () => VideoClickEvent?.Invoke();
        r.VideoSuccessEvent += () => VideoSuccessEvent?.Invoke();
        r.VideoFailEvent += placement =>
        {
            // The placement goes to analytics only; the game's event reports just that a video
            // failed.
            if (analyticsTracker is not null) analyticsTracker.TrackAdFail(AdType.rewarded, placement);
            VideoFailEvent?.Invoke();
        };
        r.VideoDisplayEvent += placement =>
        {
            analyticsTracker?.TrackDisplay(AdType.rewarded, placement);
            VideoDisplayEvent?.Invoke();
        };
    }

    /// <summary>
    /// Only the banner is taken from the adapter here; interstitial and video outcomes reach the
    /// game through their mechanisms.
    /// </summary>
    void SetAdEvents()
    {
        if (adsProvider is null) return;
        adsProvider.BannerShowEvent += () =>
        {
            analyticsTracker?.TrackDisplay(AdType.banner, "");
            BannerDisplayEvent?.Invoke();
        };
    }

    void RaiseBannerDisplay() => BannerDisplayEvent?.Invoke();

    void OnReceivedConversionData()
    {
        // Nothing is raised when the provider holds no data.
        if (attribution?.ConversionData is { } data) ReceivedConversionData?.Invoke(data);
    }

    protected override void Update() => DesktopSocialSdk.Pump();

    protected override void OnApplicationPause(bool paused)
    {
        // Fires only on the change from paused to running: the calls true, false raise it once,
        // while an initial false raises nothing.
        if (isPaused && !paused) BackFromBackgroundEvent?.Invoke();
        isPaused = paused;
    }

    protected override void OnDestroy()
    {
        // Only the registered facade may tear down the shared state; any other instance leaves it
        // untouched.
        if (!ReferenceEquals(instance, this)) return;
        wasDestroyed = true;
        instance = null;
        // Core's events are static and would otherwise keep calling into the destroyed facade and
        // hold it in memory.
        Core.InitializationSucceeded -= OnCoreInitialization;
        Core.WillDeinitialize -= OnCoreDeinitialization;
        OnCoreDeinitialization();
        UnhookTester();
        if (remoteReadySource is not null) remoteReadySource.RemoteConfigInitializedSuccessful -= OnRemoteConfigReady;
        if (remoteWaitSource is not null)
        {
            remoteWaitSource.RemoteConfigLoadingSucceeded -= OnWaitedConfigLoaded;
            remoteWaitSource.RemoteConfigLoadingFailed -= OnWaitedConfigFailed;
        }
    }

    /// <summary>Forgets the facade of a finished game, for tests that start several games in one process.</summary>
    internal static void ResetForTests()
    {
        // Clearing wasDestroyed as well is what lets Instance build a facade again.
        instance = null;
        wasDestroyed = false;
        initializationComplete = false;
        // Left null, not at its default, so a test that needs an adapter must set a type before
        // ads start.
        MediationProviderType = null;
        ClearEvents();
        DesktopSocialSdk.Reset();
    }
}
