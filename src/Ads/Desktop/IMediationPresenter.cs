namespace Crumbleworks.Ads.Desktop;

/// <summary>
/// What the desktop mediation stand-in puts on screen. Every call comes on the main thread. The player's
/// answers go back through <see cref="DesktopMediationSdk.CloseInterstitial"/>, <see cref="DesktopMediationSdk.CloseRewarded"/>
/// and the click calls.
/// </summary>
public interface IMediationPresenter
{
    void ShowInterstitial(string placement);
    void HideInterstitial();
    /// <summary>A rewarded video of <paramref name="seconds"/> starts; closing it before the reward is a cancel.</summary>
    void ShowRewarded(string placement, double seconds);
    /// <summary>The video was watched to its end; the reward is granted.</summary>
    void RewardEarned();
    void HideRewarded();
    void ShowBanner();
    void HideBanner();
}
