namespace Crumbleworks.Ads;

/// <summary>
/// The contract between the ad mechanisms and the ad mediation adapter. A show asked for right after a
/// positive readiness answer ends in exactly one end, success, cancel or fail event, on the main thread;
/// readiness queries are cheap and synchronous.
/// </summary>
public interface IAdsProvider
{
    event Action? AdFailEvent;
    event Action? EndOfAdEvent;
    event Action? InterstitialCachedSuccessfulEvent;
    event Action? InterstitialCachedFailEvent;
    event Action<string>? InterstitialDisplayEvent;
    event Action? InterstitialClickedEvent;
    event Action? GetInterstitialRequestEvent;
    event Action? VideoCachedSuccessfulEvent;
    event Action? VideoCachedFailEvent;
    event Action<string>? VideoDisplayEvent;
    event Action? VideoSuccessEvent;
    event Action<string>? VideoFailEvent;
    event Action? VideoCanceledEvent;
    event Action? VideoClickEvent;
    event Action? GetVideoRequestEvent;
    event Action? BannerShowEvent;
    event Action? BannerHideEvent;
    event Action? BannerIsNotShownEvent;
    event Action? ClickOnBannerEvent;

    /// <param name="cacheInterstitialsAutomatically">False when the configuration asks for manual interstitial caching.</param>
    void Initialize(bool cacheInterstitialsAutomatically);
    void SetConsent(bool consent);
    void StartCachingInterstitial();
    bool IsInterstitialReady(string placement);
    /// <summary>Shows an interstitial; its end is reported by <see cref="EndOfAdEvent"/>, a failure by <see cref="AdFailEvent"/>.</summary>
    void ShowAdWithLocation(string placement);
    bool IsVideoAvailable(string placement);
    bool IsVideoShowed();
    void ShowVideo(string placement);
    void ShowBanner();
    void HideBanner();
}
