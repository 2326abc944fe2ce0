/*
 * Provides hand-driven doubles for consent, remote configuration, cross-promotion and the
 * mediation adapter. The core or the engine creates them, so each service publishes itself in a
 * static field, as does the adapter when it awakes, and the test reaches the newest instance
 * there. Code under test calls the interface members, which record the call or return what the
 * test has set. The test then plays the other side with methods such as Decide, Succeed, Close or
 * FinishVideo, whose events are raised within the call.
 */
using Crumbleworks.Ads;
using Crumbleworks.Engine;
using Selvane;
using Selvane.Consent;
using Selvane.CrossPromo;
using Selvane.RemoteConfig;

namespace Crumbleworks.Ads.Tests.Support;

/// <summary>Consent whose answers the test sets; a change is announced like the real service does.</summary>
public sealed class FakeConsentService : IConsentService
{
    public static FakeConsentService? Current;
    readonly Dictionary<ConsentType, ConsentStatus> statuses = new();

    public FakeConsentService() => Current = this;

    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void Deinitialize() => IsInitialized = false;

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;
    public List<ConsentType> Asked { get; } = new();

    /// <summary>
    /// A type nobody has decided yet reads as Unknown.
    /// </summary>
    public ConsentStatus GetConsentStatus(ConsentType consentType) =>
        statuses.TryGetValue(consentType, out ConsentStatus s) ? s : ConsentStatus.Unknown;

    /// <summary>
    /// Stores the status without raising the event; a test whose listeners must react uses Decide.
    /// </summary>
    public void SetConsentStatus(ConsentType consentType, ConsentStatus status) => statuses[consentType] = status;

    public void Decide(ConsentType type, ConsentStatus status)
    {
        // Stored before the event, so a handler that reads the status back gets the new one.
        statuses[type] = status;
        ConsentStatusChanged?.Invoke(type, status);
    }

    public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        // Only notes the question and completes at once with no states; the statuses stay as they
        // are until the test calls Decide.
        Asked.Add(consentType);
        return Task.FromResult(new ConsentViewResult(Array.Empty<ConsentState>()));
    }

    public Task<ConsentViewResult> OpenConsentManagementAsync() => AskForConsentAsync(ConsentType.All);
}

/// <summary>Remote configuration whose fetches the test answers by hand.</summary>
public sealed class FakeRemoteConfigService : IRemoteConfigService
{
    public static FakeRemoteConfigService? Current;
    Dictionary<string, string> values = new();

    public FakeRemoteConfigService() => Current = this;

    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void Deinitialize() => IsInitialized = false;

    public event Action? RemoteConfigInitializedSuccessful;
    public event Action<IReadOnlyDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    public event Action? RemoteConfigLoadingFailed;

    /// <summary>
    /// True from the start; a test of late initialisation sets it to false and later calls
    /// BecomeReady.
    /// </summary>
    public bool IsRemoteConfigInitialized { get; set; } = true;
    /// <summary>
    /// Depends on the content: Succeed with an empty dictionary raises the success event, yet this
    /// stays false.
    /// </summary>
    public bool IsRemoteConfigLoaded => values.Count > 0;
    public IReadOnlyDictionary<string, string> RemoteConfig => values;
    public int Fetches { get; private set; }

    /// <summary>
    /// Counts the request and does nothing more, so a fetch stays open until the test calls Succeed
    /// or Fail.
    /// </summary>
    public void FetchRemoteConfig() => Fetches++;

    public void Succeed(Dictionary<string, string> config)
    {
        // Keeps the caller's dictionary itself, so later changes to it show through RemoteConfig.
        values = config;
        RemoteConfigLoadingSucceeded?.Invoke(values);
    }

    /// <summary>
    /// Leaves the values alone, so a configuration loaded earlier survives a failed fetch.
    /// </summary>
    public void Fail() => RemoteConfigLoadingFailed?.Invoke();

    public void BecomeReady()
    {
        IsRemoteConfigInitialized = true;
        RemoteConfigInitializedSuccessful?.Invoke();
    }
}

/// <summary>A cross-promotion ad the test shows, hides or fails by hand.</summary>
public sealed class FakeAd : IRewardedAd
{
    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;
    public event Action<bool>? HiddenWithResult;

    public AdUnit Unit { get; init; }
    public bool GrantReward { get; private set; }
    public int Shows, Hides, Destroys;
    public bool FailOnShow;

    public void Show()
    {
        // Counts attempts, not successes: with FailOnShow set, Shows still becomes 1 while
        // ShowFailed is raised in place of Shown.
        Shows++;
        if (FailOnShow) ShowFailed?.Invoke();
        else Shown?.Invoke();
    }

    public void Close(bool rewarded)
    {
        // Set before either event, so a handler of Hidden can already read the result that
        // HiddenWithResult passes on second.
        GrantReward = rewarded;
        Hidden?.Invoke();
        HiddenWithResult?.Invoke(rewarded);
    }

    public void Click() => Clicked?.Invoke();
    /// <summary>
    /// Counts the call without raising Hidden; only Close does that.
    /// </summary>
    public void Hide() => Hides++;
    public void Destroy() => Destroys++;
    public void Impress() { }
}

/// <summary>Cross-promotion with an endless supply of ads, or none, per unit.</summary>
public sealed class FakeCrossPromoService : ICrossPromoService
{
    public static FakeCrossPromoService? Current;
    public FakeCrossPromoService() => Current = this;

    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void Deinitialize() => IsInitialized = false;

    /// <summary>
    /// Empty at first, so GetAd returns null until the test adds a unit.
    /// </summary>
    public HashSet<AdUnit> Available { get; } = new();
    public List<FakeAd> Handed { get; } = new();

    public IAd? GetAd(AdUnit unit)
    {
        // A refused request leaves no trace in Handed. A unit that is available never runs out:
        // two calls give two separate ads, both listed.
        if (!Available.Contains(unit)) return null;
        var ad = new FakeAd { Unit = unit };
        Handed.Add(ad);
        return ad;
    }
}

/// <summary>
/// The test's mediation adapter: readiness is set by the test, and each show waits for the test to say
/// how it ended. Outcomes are raised on the main thread.
/// </summary>
public sealed class ScriptedAdsProvider : Component, IAdsProvider
{
    /// <summary>
    /// Set when the component awakes and cleared by the test base class, so a provider from an
    /// earlier test is not mistaken for this one.
    /// </summary>
    public static ScriptedAdsProvider? Last;

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
#pragma warning disable CS0067
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedFailEvent;
    public event Action? GetVideoRequestEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action? ClickOnBannerEvent;
#pragma warning restore CS0067
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;
    public event Action? BannerShowEvent;

    public bool InterstitialReady, VideoReady, VideoOnScreen, BannerVisible;
    /// <summary>
    /// Null means that SetConsent was never called, which a plain false could not show; AutoCaching
    /// does the same for Initialize.
    /// </summary>
    public bool? Consent;
    public bool? AutoCaching;
    public List<string> Calls { get; } = new();

    protected override void Awake() => Last = this;

    public void Initialize(bool cacheInterstitialsAutomatically) { AutoCaching = cacheInterstitialsAutomatically; Calls.Add("Initialize"); }
    public void SetConsent(bool consent) { Consent = consent; Calls.Add("SetConsent"); }
    public void StartCachingInterstitial() => Calls.Add("StartCachingInterstitial");
    public bool IsInterstitialReady(string placement) => InterstitialReady;
    /// <summary>
    /// Announces the display at once, whatever InterstitialReady says. The ad then stays open until
    /// the test calls CloseInterstitial or FailInterstitial.
    /// </summary>
    public void ShowAdWithLocation(string placement) { Calls.Add("ShowInterstitial:" + placement); InterstitialDisplayEvent?.Invoke(placement); }
    public bool IsVideoAvailable(string placement) => VideoReady;
    public bool IsVideoShowed() => VideoOnScreen;

    public void ShowVideo(string placement)
    {
        Calls.Add("ShowVideo:" + placement);
        // Set before the event, so a handler asking IsVideoShowed gets true; it stays so until
        // FinishVideo.
        VideoOnScreen = true;
        VideoDisplayEvent?.Invoke(placement);
    }

    public void ShowBanner() { Calls.Add("ShowBanner"); BannerVisible = true; BannerShowEvent?.Invoke(); }
    /// <summary>
    /// Raises no event, unlike ShowBanner, so a test checks BannerVisible or Calls.
    /// </summary>
    public void HideBanner() { Calls.Add("HideBanner"); BannerVisible = false; }

    public void CloseInterstitial() => EndOfAdEvent?.Invoke();
    public void FailInterstitial() => AdFailEvent?.Invoke();
    /// <summary>
    /// Raises the event only; VideoReady has to be set separately if the video is to count as
    /// available.
    /// </summary>
    public void CacheVideo() => VideoCachedSuccessfulEvent?.Invoke();
    public void ClickVideo() => VideoClickEvent?.Invoke();
    public void ClickInterstitial() => InterstitialClickedEvent?.Invoke();

    public void FinishVideo(string outcome, string placement = "")
    {
        // Cleared before the outcome is raised, so handlers find no video on screen and can start
        // another.
        VideoOnScreen = false;
        switch (outcome)
        {
            case "success": VideoSuccessEvent?.Invoke(); break;
            case "cancel": VideoCanceledEvent?.Invoke(); break;
            // Any text other than success or cancel ends as a failure, the one outcome that uses
            // the placement.
            default: VideoFailEvent?.Invoke(placement); break;
        }
    }
}
