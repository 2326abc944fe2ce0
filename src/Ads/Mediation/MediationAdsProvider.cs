/*
 * Runs the game's interstitials, rewarded videos and banner on one mediation SDK instance, which
 * Awake creates and OnDestroy disposes. Initialize prepares tracker, presenter, segment and
 * consent, subscribes to the SDK and starts it last; until OnInitializationCompleted sets
 * mediationInitialized, nothing is loaded or shown. Public calls set state flags and send
 * requests, and the SDK's answers come back through OnMain to the handlers, which change the same
 * flags, raise the provider's events and often start the next load. The flags have no locks,
 * because requests and handlers are meant to run on the main thread alone.
 */
using System.Collections;
using System.Globalization;
using Crumbleworks.Ads.Analytics;
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Engine;
using Selvane;
using Selvane.Analytics;
using Selvane.Consent;
using Selvane.Logging;
using Selvane.Modules;
using Selvane.Threading;

namespace Crumbleworks.Ads.Mediation;

/// <summary>
/// The ad mediation adapter: drives the mediation SDK for interstitials, rewarded videos and the banner,
/// keeps one interstitial loaded with its own retry back-off, passes consent on, describes the player as
/// a segment and reports the revenue of every impression. The SDK answers on its own thread; every answer
/// is moved to the main thread before anything here reacts to it.
/// </summary>
public sealed class MediationAdsProvider : Component, IAdsProvider
{
    /// <summary>
    /// Seconds for which an unanswered interstitial or banner load blocks another one. Once they
    /// have passed, the request counts as lost and a new load may start.
    /// </summary>
    public const float ResetAdsCacheTime = 5.0f;
    /// <summary>The mediation's name on every impression record; not the legacy name, so records take the mediation path.</summary>
    public const string AdMediationName = "desktop_mediation";
    /// <summary>The mediation platform as the analytics SDK names it.</summary>
    public const string AnalyticsPlatformName = "desktop_mediation";
    /// <summary>The attribution ad-revenue module's code for this mediation platform.</summary>
    public const string AdRevenueMediationCode = "desktop_mediation";
    /// <summary>
    /// SetSegment completes both prefixes with 1, 2 or 3, so the name under
    /// mediation_custom_segment_name_2 goes with the value under mediation_custom_segment_value_2.
    /// </summary>
    public const string CustomSegmentNamePrefix = "mediation_custom_segment_name_";
    public const string CustomSegmentValuePrefix = "mediation_custom_segment_value_";
    /// <summary>
    /// Saved count of rewarded videos shown. ShowVideo adds one before the show and
    /// OnRewardedShowFailed takes it back, so failed shows do not stay in it.
    /// </summary>
    public const string ShowedVideoKey = "lumex_showed_video";
    /// <summary>
    /// Saved count of videos that closed and still had no reward when the second of grace was over.
    /// </summary>
    public const string CanceledVideoKey = "lumex_canceled_video";
    /// <summary>
    /// Only the exact value TRUE switches the impression tracker off. The analytics event and the
    /// attribution revenue are sent regardless of it.
    /// </summary>
    public const string DisableImpressionsKey = "LUMEX_DISABLE_SENDING_IMPRESSION_DATA_IS";
    public const string AdvertisingIdWarning = "Advertising identifier consent not granted!";

    /// <summary>Makes the SDK an adapter drives; null builds the threaded stand-in from the local configuration.</summary>
    public static Func<DesktopMediationSdk>? SdkFactory { get; set; }

    /// <summary>
    /// Null until Awake has run, so the other methods need Awake first; only OnDestroy allows for
    /// null.
    /// </summary>
    DesktopMediationSdk sdk = null!;
    /// <summary>
    /// Set by the SDK's completion answer and not cleared again. Loads and shows test it before
    /// they reach the SDK.
    /// </summary>
    bool mediationInitialized;
    bool interstitialCaching;
    bool consent;
    /// <summary>
    /// True from ShowAdWithLocation until the close or the show failure. It refuses a second show
    /// meanwhile and lets only the first of those two answers count.
    /// </summary>
    bool isAdShow;
    /// <summary>
    /// Belongs with lastInterstitialCacheTime: the flag says a load is unanswered, the time says
    /// for how long. Read them through IsInterstitialStillCaching, which also drops an expired
    /// flag.
    /// </summary>
    bool whileCachingInterstitial;
    float lastInterstitialCacheTime;
    float retryInterstitialAttempt;
    /// <summary>
    /// Remembered because the SDK's opened answer names no placement, while
    /// InterstitialDisplayEvent must pass one on.
    /// </summary>
    string lastInterstitialPlacement = "";
    string lastRewardedPlacement = "";
    /// <summary>
    /// Cleared before each show, set by the reward answer and read by FinishRewarded one second
    /// after the close.
    /// </summary>
    bool wasRewarded;
    bool isVideoShowed;
    /// <summary>
    /// The wish for a banner, as opposed to isBannerVisible, which is its state on screen. The wish
    /// can be there before anything is loaded, and it decides whether a loaded banner stays up and
    /// a failed load is repeated.
    /// </summary>
    bool bannerShowed;
    bool isBannerCaching;
    /// <summary>
    /// A banner is loaded, visible or not. Hiding keeps this flag, so the next ShowBanner can
    /// display the same banner without a load.
    /// </summary>
    bool isBannerCached;
    bool isBannerVisible;
    float lastBannerCacheTime;
    AdImpressionTracker? impressionTracker;
    /// <summary>
    /// Stays null when the SDK already came with a presenter of its own.
    /// </summary>
    MediationOverlay? overlay;

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
#pragma warning disable CS0067 // part of the contract; this mediation reports no rewarded clicks
    public event Action? VideoClickEvent;
#pragma warning restore CS0067
    public event Action? GetVideoRequestEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action? ClickOnBannerEvent;

    public DesktopMediationSdk Sdk => sdk;
    public AdImpressionTracker? ImpressionTracker => impressionTracker;
    public bool IsBannerShowed => isBannerVisible && isBannerCached;
    public bool IsAdShowed => isAdShow;
    public bool MediationInitialized => mediationInitialized;
    public float RetryInterstitialAttempt => retryInterstitialAttempt;

    protected override void Awake()
    {
        // A missing factory and a factory that returns null both lead to the threaded SDK, which
        // runs on the host's clock. The host must therefore exist before Awake.
        sdk = SdkFactory?.Invoke() ?? DesktopMediationSdk.CreateThreaded(
            DesktopMediationSettings.FromParameters(LUMEX.GetLocalParameter), GameHost.RequireCurrent().Time.Clock);
    }

    protected override void OnDestroy() => sdk?.Dispose();

    protected override void OnApplicationPause(bool paused) => sdk.OnApplicationPause(paused);

    // ---- start ----

    public void SetConsent(bool consent) => this.consent = consent;

    /// <summary>
    /// Call it once, after Awake: Subscribe adds its handlers on each call, so a second run would
    /// make each answer count twice. The SDK is started at the end, so that handlers, consent,
    /// segment and user id are in place when the first answer arrives.
    /// </summary>
    public void Initialize(bool cacheInterstitialsAutomatically)
    {
        Log.Info("MediationAdsProvider :: Initialize :: start");
        // Stored before the SDK starts, because OnInitializationCompleted reads it to decide
        // whether to load the first interstitial.
        interstitialCaching = cacheInterstitialsAutomatically;
        // The SDK's answers reach the main thread through the dispatcher, which the framework host pumps.
        FrameworkHost.Ensure();

        string appKey = LUMEX.GetLocalParameter("Mediation_id");
        // Must come before ChangeConsent below, which hands the consent on to this service as
        // well.
        MediationAdQuality.Start(appKey);

        var trackerObject = new GameObject("AdImpressionTracker");
        impressionTracker = trackerObject.AddComponent<AdImpressionTracker>();
        impressionTracker.Initialize();
        trackerObject.Transform.SetParent(Transform, false);

        // A presenter that came with the SDK, for example from SdkFactory, is kept. Otherwise the
        // overlay is bound to the SDK first and only then made its presenter.
        if (sdk.Presenter is null)
        {
            var overlayObject = new GameObject("MediationOverlay");
            overlayObject.Transform.SetParent(Transform, false);
            overlay = overlayObject.AddComponent<MediationOverlay>();
            overlay.Bind(sdk);
            sdk.Presenter = overlay;
        }

        if (LUMEX.GetLocalParameter(MediationDevPanel.EnabledKey) == "TRUE") MediationDevPanel.Ensure();

        SetSegment();
        sdk.SetClientSideCallbacks(true);
        Subscribe();
        isBannerVisible = false;
        bannerShowed = false;
        isBannerCaching = false;
        // Sends on what SetConsent stored earlier, or false if it was not called, before the SDK
        // starts.
        ChangeConsent(consent);
        sdk.SetUserId(DesktopAttributionSdk.GetAttributionId());
        // Upper or lower case does not matter here, unlike the dev panel switch above, which needs
        // exactly TRUE. The metadata has to be set before Init.
        if (LUMEX.GetParameter("IS_TEST_SUITE_ON").ToUpperInvariant() == "TRUE") sdk.SetMetaData("is_test_suite", "enable");
        sdk.ShouldTrackNetworkState(true);
        sdk.Init(appKey);
        Log.Info("MediationAdsProvider :: Initialize :: end");
    }

    /// <summary>
    /// Stores the answer and passes it to the quality service and the SDK at once, so it also
    /// serves for a change during play. It needs the SDK from Awake.
    /// </summary>
    public void ChangeConsent(bool consent)
    {
        if (consent) DesktopAudienceAdSdk.SetDataProcessingOptions(Array.Empty<string>(), 0, 0);
        this.consent = consent;
        MediationAdQuality.SetUserConsent(consent);
        sdk.SetConsent(consent);
        // This flag is the consent turned round: consent true sends "false", consent false sends
        // "true".
        sdk.SetMetaData("do_not_sell", consent ? "false" : "true");
    }

    void SetSegment()
    {
        var segment = new MediationSegment();
        foreach (string n in new[] { "1", "2", "3" })
        {
            string name = LUMEX.GetParameter(CustomSegmentNamePrefix + n);
            string value = LUMEX.GetParameter(CustomSegmentValuePrefix + n);
            // A pair with an empty half is left out, so unused numbers among the three add nothing
            // to the segment.
            if (name.Length > 0 && value.Length > 0) segment.SetCustom(name, value);
        }
        // The memory the runtime reports as available to the garbage collector, in whole
        // megabytes: 8589934592 bytes give 8192, and a remainder is dropped.
        long megabytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        segment.SetCustom("RAMMemory", megabytes.ToString(CultureInfo.InvariantCulture));
        // Without a saved ad source the segment gets no AdSource entry at all, rather than an
        // empty one.
        if (Preferences.HasKey(AttributionProvider.AdSourceKey))
        {
            string source = Preferences.GetString(AttributionProvider.AdSourceKey, "");
            // Hyphens, underscores and spaces are taken out, so "my-ad_source 1" is sent as
            // "myadsource1".
            segment.SetCustom("AdSource", source.Replace("-", "").Replace("_", "").Replace(" ", ""));
        }
        sdk.SetSegment(segment);
    }

    /// <summary>
    /// Every handler goes through OnMain, and a new one must do the same. None is removed again:
    /// OnDestroy disposes the SDK, and OnMain drops answers that arrive later.
    /// </summary>
    void Subscribe()
    {
        sdk.SegmentReceived += s => OnMain(() => Log.Info("MediationAdsProvider :: SegmentReceived :: " + s));
        sdk.InitializationCompleted += () => OnMain(OnInitializationCompleted);

        sdk.InterstitialReady += () => OnMain(OnInterstitialReady);
        sdk.InterstitialLoadFailed += e => OnMain(() => OnInterstitialLoadFailed(e));
        // The placement is read when the action runs on the main thread, not when the SDK answers.
        sdk.InterstitialOpened += () => OnMain(() => InterstitialDisplayEvent?.Invoke(lastInterstitialPlacement));
        sdk.InterstitialClosed += () => OnMain(OnInterstitialClosed);
        sdk.InterstitialShowFailed += e => OnMain(() => OnInterstitialShowFailed(e));
        sdk.InterstitialShowSucceeded += () => OnMain(() => Log.Info("MediationAdsProvider :: InterstitialShowSucceeded"));
        sdk.InterstitialClicked += () => OnMain(OnInterstitialClicked);

        sdk.RewardedAvailabilityChanged += a => OnMain(() => OnRewardedAvailabilityChanged(a));
        sdk.RewardedOpened += () => OnMain(OnRewardedOpened);
        sdk.RewardedRewarded += p => OnMain(() => OnRewardedRewarded(p));
        sdk.RewardedClosed += () => OnMain(OnRewardedClosed);
        sdk.RewardedShowFailed += e => OnMain(() => OnRewardedShowFailed(e));
        sdk.RewardedStarted += () => OnMain(() => Log.Info("MediationAdsProvider :: RewardedStarted"));
        sdk.RewardedEnded += () => OnMain(() => Log.Info("MediationAdsProvider :: RewardedEnded"));

        sdk.BannerLoaded += () => OnMain(OnBannerLoaded);
        sdk.BannerLoadFailed += e => OnMain(() => OnBannerLoadFailed(e));
        sdk.BannerClicked += () => OnMain(OnBannerClicked);

        sdk.ImpressionDataReady += d => OnMain(() => OnImpressionData(d));
    }

    // The SDK answers on its thread; nothing here may run there.
    void OnMain(Action action) =>
        ThreadUtility.ExecuteOnMainThread(() =>
        {
            // Tested when the queued action runs, not when it is queued, because the component may
            // be destroyed while the answer waits for the main thread.
            if (!IsDestroyed) action();
        });

    void OnInitializationCompleted()
    {
        Log.Info("MediationAdsProvider :: InitializationCompleted");
        // Must be set before the first load, since LoadInterstitial returns at once while it is
        // false.
        mediationInitialized = true;
        if (interstitialCaching) StartCoroutine(AtEndOfFrame(LoadInterstitial));
    }

    static IEnumerator AtEndOfFrame(Action action)
    {
        yield return Wait.EndOfFrame;
        action();
    }

    static IEnumerator AfterRealSeconds(float seconds, Action action)
    {
        // Waits in real time, so retries and the reward's grace period do not depend on the speed
        // of game time.
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    static void CheckAdvertisingIdConsent()
    {
        // Without a consent service nothing is known, which is not a grant either.
        var service = Core.GetService<IConsentService>();
        // A missing grant only writes a warning; the calling method carries on either way.
        if (service is null || service.GetConsentStatus(ConsentType.AdvertisingIdentifier) != ConsentStatus.Granted)
            Log.Warning(AdvertisingIdWarning);
    }

    // ---- interstitial ----

    void LoadInterstitial()
    {
        // An early call is simply dropped. With automatic caching on, OnInitializationCompleted
        // makes the first load later.
        if (!mediationInitialized) return;
        CheckAdvertisingIdConsent();
        // Stands before the request event, so GetInterstitialRequestEvent is raised only for loads
        // that really go to the SDK.
        if (IsInterstitialStillCaching()) return;
        Log.Info("MediationAdsProvider :: LoadInterstitial");
        GetInterstitialRequestEvent?.Invoke();
        whileCachingInterstitial = true;
        lastInterstitialCacheTime = Time.RealtimeSinceStartup;
        sdk.LoadInterstitial();
    }

    /// <summary>A load asked for less than <see cref="ResetAdsCacheTime"/> seconds ago and not answered yet.</summary>
    public bool IsInterstitialStillCaching()
    {
        // Asking can change the state. For a load sent at second 10, a question at second 13
        // returns true; at second 15 the difference is no longer below 5, so the flag is cleared
        // and the answer is false.
        if (!whileCachingInterstitial) return false;
        if (Time.RealtimeSinceStartup - lastInterstitialCacheTime < ResetAdsCacheTime) return true;
        whileCachingInterstitial = false;
        return false;
    }

    /// <summary>
    /// The same five-second rule for the banner, with its own flag and time. It also clears an
    /// expired flag while answering.
    /// </summary>
    public bool IsBannerStillCaching()
    {
        if (!isBannerCaching) return false;
        if (Time.RealtimeSinceStartup - lastBannerCacheTime < ResetAdsCacheTime) return true;
        isBannerCaching = false;
        return false;
    }

    void OnInterstitialReady()
    {
        // Ends the back-off, so the next failure starts again from the shortest delay.
        retryInterstitialAttempt = 0;
        whileCachingInterstitial = false;
        InterstitialCachedSuccessfulEvent?.Invoke();
    }

    void OnInterstitialLoadFailed(string error)
    {
        Log.Info("MediationAdsProvider :: InterstitialLoadFailed :: " + error);
        // Cleared before the retry is planned. The first delays are shorter than five seconds, and
        // a flag still set would make LoadInterstitial drop those retries.
        whileCachingInterstitial = false;
        InterstitialCachedFailEvent?.Invoke();
        retryInterstitialAttempt += 1;
        // The wait grows by a factor of about 1.41 with each failure in a row: 1.41, 2, 2.83 and 4
        // seconds for the first four, 32 seconds for the tenth. Dividing by 2f keeps the half
        // steps of odd attempts.
        float delay = MathF.Pow(2f, retryInterstitialAttempt / 2f);
        // If another call has started a load by then and it is still unanswered, the retry ends in
        // LoadInterstitial without a second request.
        StartCoroutine(AfterRealSeconds(delay, LoadInterstitial));
    }

    /// <summary>
    /// More than a query: when nothing is loaded it starts a load, so repeated calls keep the cache
    /// filled. A loaded ad whose placement is capped gives false without a load.
    /// </summary>
    public bool IsInterstitialReady(string placement)
    {
        CheckAdvertisingIdConsent();
        if (!mediationInitialized) return false;
        bool ready = sdk.IsInterstitialReady();
        if (ready && !sdk.IsInterstitialPlacementCapped(placement)) return true;
        if (!ready) LoadInterstitial();
        return false;
    }

    public void StartCachingInterstitial()
    {
        CheckAdvertisingIdConsent();
        if (!sdk.IsInterstitialReady()) LoadInterstitial();
    }

    public void ShowAdWithLocation(string placement)
    {
        CheckAdvertisingIdConsent();
        if (!mediationInitialized || isAdShow) return;
        // A refused show raises neither AdFailEvent nor EndOfAdEvent, so a caller that waits for
        // one of them should ask IsInterstitialReady first.
        if (sdk.IsInterstitialPlacementCapped(placement) || !sdk.IsInterstitialReady())
        {
            LoadInterstitial();
            return;
        }
        // Placement and flag are set before the SDK call, because the opened, closed and failed
        // handlers depend on them.
        lastInterstitialPlacement = placement;
        isAdShow = true;
        sdk.ShowInterstitial(placement);
    }

    void OnInterstitialClosed()
    {
        Log.Info("MediationAdsProvider :: InterstitialClosed");
        // Ignores a close that belongs to no running show, such as one after a reported failure,
        // so a show ends in either EndOfAdEvent or AdFailEvent.
        if (!isAdShow) return;
        isAdShow = false;
        EndOfAdEvent?.Invoke();
        // The shown ad is used up, so the next one is requested straight away, after the listeners
        // have heard of the end.
        LoadInterstitial();
    }

    void OnInterstitialShowFailed(string error)
    {
        Log.Info("MediationAdsProvider :: InterstitialShowFailed :: " + error);
        if (!isAdShow) return;
        isAdShow = false;
        AdFailEvent?.Invoke();
        LoadInterstitial();
    }

    void OnInterstitialClicked()
    {
        Log.Info("MediationAdsProvider :: InterstitialClicked");
        InterstitialClickedEvent?.Invoke();
    }

    // ---- rewarded ----

    public bool IsVideoAvailable(string placement)
    {
        CheckAdvertisingIdConsent();
        // The order matters: the SDK is not asked about videos before it has finished starting.
        return mediationInitialized && sdk.IsRewardedVideoAvailable() && !sdk.IsRewardedVideoPlacementCapped(placement);
    }

    public bool IsVideoShowed() => isVideoShowed;

    public void ShowVideo(string placement)
    {
        CheckAdvertisingIdConsent();
        if (!mediationInitialized) return;
        Log.Info("MediationAdsProvider :: ShowVideo :: " + placement);
        // Stored even if no video is available, because RaiseVideoFail reports this placement.
        lastRewardedPlacement = placement;
        if (IsVideoAvailable(placement))
        {
            isVideoShowed = true;
            GetVideoRequestEvent?.Invoke();
            // Clears the reward of an earlier video. Without this, a video closed early could
            // still count as rewarded.
            wasRewarded = false;
            Preferences.SetInt(ShowedVideoKey, Preferences.GetInt(ShowedVideoKey, 0) + 1);
            sdk.ShowRewardedVideo(placement);
            Log.Info("MediationAdsProvider :: ShowVideo :: shown");
            return;
        }
        Log.Info("MediationAdsProvider :: ShowVideo :: no video available");
        // The failure is raised at the end of the frame, so ShowVideo has returned before the
        // listeners run.
        StartCoroutine(AtEndOfFrame(RaiseVideoFail));
    }

    void RaiseVideoFail() => VideoFailEvent?.Invoke(lastRewardedPlacement);

    void OnRewardedAvailabilityChanged(bool available)
    {
        Log.Info("MediationAdsProvider :: RewardedAvailabilityChanged :: " + (available ? "true" : "false"));
        if (available) VideoCachedSuccessfulEvent?.Invoke();
        else VideoCachedFailEvent?.Invoke();
    }

    void OnRewardedOpened()
    {
        Log.Info("MediationAdsProvider :: RewardedOpened");
        VideoDisplayEvent?.Invoke(lastRewardedPlacement);
    }

    void OnRewardedRewarded(string placement)
    {
        Log.Info("MediationAdsProvider :: RewardedRewarded :: " + placement);
        // Only noted here. VideoSuccessEvent waits for FinishRewarded, so the game hears of the
        // reward after the video has closed.
        wasRewarded = true;
    }

    void OnRewardedClosed()
    {
        Log.Info("MediationAdsProvider :: RewardedClosed");
        // The video counts as gone at once, while its outcome follows a second later.
        isVideoShowed = false;
        // The reward may be reported just after the close; a second of grace decides.
        StartCoroutine(AfterRealSeconds(1f, FinishRewarded));
    }

    void FinishRewarded()
    {
        // A finished video raises exactly one of the two events, and only the unrewarded case is
        // added to the saved count.
        if (wasRewarded)
        {
            VideoSuccessEvent?.Invoke();
            return;
        }
        Preferences.SetInt(CanceledVideoKey, Preferences.GetInt(CanceledVideoKey, 0) + 1);
        VideoCanceledEvent?.Invoke();
    }

    void OnRewardedShowFailed(string error)
    {
        Log.Info("MediationAdsProvider :: RewardedShowFailed :: " + error);
        isVideoShowed = false;
        StartCoroutine(AtEndOfFrame(RaiseVideoFail));
        // Takes back the one added by ShowVideo: a count of 7 went to 8 for the show and returns
        // to 7.
        Preferences.SetInt(ShowedVideoKey, Preferences.GetInt(ShowedVideoKey, 0) - 1);
    }

    // ---- banner ----

    public void ShowBanner()
    {
        CheckAdvertisingIdConsent();
        if (IsBannerStillCaching()) return;
        bannerShowed = true;
        // A banner that was loaded earlier and then hidden is displayed again without a new
        // request.
        if (isBannerCached)
        {
            isBannerVisible = true;
            BannerShowEvent?.Invoke();
            sdk.DisplayBanner();
            return;
        }
        LoadBanner();
    }

    void LoadBanner()
    {
        if (mediationInitialized)
        {
            isBannerCaching = true;
            isBannerCached = false;
            lastBannerCacheTime = Time.RealtimeSinceStartup;
            sdk.LoadBanner(DesktopMediationSdk.StandardBannerSize, BannerPosition.Bottom);
            return;
        }
        // While the SDK is still starting, this checks again each second through RetryLoadBanner,
        // for as long as the banner is wanted.
        StartCoroutine(AfterRealSeconds(1f, RetryLoadBanner));
    }

    void RetryLoadBanner()
    {
        // A banner no longer wanted is not loaded once the SDK is ready.
        if (!isBannerCached && !isBannerCaching && bannerShowed) LoadBanner();
    }

    void OnBannerLoaded()
    {
        BannerShowEvent?.Invoke();
        isBannerVisible = true;
        isBannerCached = true;
        isBannerCaching = false;
        // The wish may have been withdrawn by HideBanner during the load. The banner is then
        // hidden at once but stays cached for the next ShowBanner.
        if (bannerShowed)
        {
            BannerShowEvent?.Invoke();
            return;
        }
        isBannerVisible = false;
        HideBannerAd();
    }

    void OnBannerLoadFailed(string error)
    {
        Log.Info("MediationAdsProvider :: BannerLoadFailed :: " + error);
        // The failed banner is destroyed and all three state flags are cleared before listeners
        // hear of it, so a listener that calls ShowBanner starts from a clean state.
        sdk.DestroyBanner();
        isBannerVisible = false;
        isBannerCached = false;
        isBannerCaching = false;
        BannerIsNotShownEvent?.Invoke();
        // Repeated at the end of the frame if still wanted, without the growing delay that
        // interstitials use.
        if (bannerShowed) StartCoroutine(AtEndOfFrame(LoadBanner));
    }

    public void HideBanner()
    {
        // A running load is not cancelled. Only the wish is withdrawn, and OnBannerLoaded hides
        // the banner when it arrives.
        if (IsBannerStillCaching())
        {
            bannerShowed = false;
            return;
        }
        if (isBannerCached)
        {
            HideBannerAd();
            return;
        }
        // Nothing loading and nothing loaded (the SDK is still starting): the wish itself is withdrawn.
        bannerShowed = false;
    }

    void HideBannerAd()
    {
        if (!mediationInitialized) return;
        // Only the visibility changes here; isBannerCached stays true. BannerHideEvent follows at
        // the end of the frame.
        isBannerVisible = false;
        sdk.HideBanner();
        StartCoroutine(AtEndOfFrame(RaiseBannerHidden));
    }

    void RaiseBannerHidden()
    {
        Log.Info("MediationAdsProvider :: BannerHidden");
        BannerHideEvent?.Invoke();
    }

    void OnBannerClicked()
    {
        Log.Info("MediationAdsProvider :: BannerClicked :: " + AdMediationName);
        ClickOnBannerEvent?.Invoke();
    }

    // ---- impressions ----

    void OnImpressionData(MediationImpressionData data)
    {
        // Impressions without a revenue figure are reported nowhere. A revenue of zero is a figure
        // and passes.
        if (data.Revenue is not { } revenue) return;
        if (LUMEX.GetParameter(DisableImpressionsKey) != "TRUE")
            impressionTracker?.TrackImpression(data.AllData, AdMediationName, revenue);

        // Skipped when no analytics service is registered; the attribution report below is still
        // sent.
        Core.GetService<IAppAnalyticsService>()?.LogEvent("ad_impression", new Dictionary<string, object?>
        {
            ["ad_platform"] = AnalyticsPlatformName,
            ["ad_source"] = data.AdNetwork,
            ["ad_format"] = data.AdUnit,
            ["ad_unit_name"] = data.InstanceName,
            ["currency"] = "USD",
            ["value"] = revenue,
        });
        // Skipped if there is no current LUMEX instance or it has no attribution provider.
        LUMEX.Current?.Attribution?.Sdk.LogAdRevenue(data.AdNetwork, AdRevenueMediationCode, revenue, "USD",
            new Dictionary<string, string> { ["ad_format"] = data.AdUnit, ["ad_unit_name"] = data.InstanceName });
    }
}
