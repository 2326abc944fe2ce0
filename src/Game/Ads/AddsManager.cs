using System.Collections;
using System.Globalization;
using Crumbleworks.Ads;
using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;
using Selvane.Logging;

namespace Crumbleworks.Game.Ads;

/// <summary>
/// The game's ad manager: starts the ad SDK, shows the banner, paces interstitials with a delay on
/// scaled game time, wraps rewarded requests with the game's reactions, and looks up remote tunables.
/// </summary>
public sealed class AddsManager : SingletonComponent<AddsManager>
{
    public const int DefaultInterstitialDelay = 60;

    bool isWaitToShowInterstitial;
    bool isAddsInactive;
    bool isInterstitialInactive;
    bool isRewardedInactive;
    bool isBannerInactive;
    Routine? interstitialTimerRoutine;

    public bool IsWaitToShowInterstitial => isWaitToShowInterstitial;
    public bool IsAddsInactive => isAddsInactive;
    public bool IsInterstitialInactive => isInterstitialInactive || isAddsInactive;
    public bool IsRewardedInactive => isRewardedInactive || isAddsInactive;
    public bool IsBannerInactive => isBannerInactive || isAddsInactive;

    protected override void Start()
    {
        LUMEXHelper.InitSDK(this);
        ActiveAllAds();
        LUMEXHelper.ShowBanner();
        StartInterstitialTimer();
    }

    public void StartInterstitialTimer()
    {
        isWaitToShowInterstitial = true;
        int delay = TryGetInterstitialDelay();
        if (interstitialTimerRoutine is not null) StopCoroutine(interstitialTimerRoutine);
        interstitialTimerRoutine = StartCoroutine(InterstitialTimer(delay));
    }

    IEnumerator InterstitialTimer(int delay)
    {
        yield return new WaitForSeconds(delay);
        interstitialTimerRoutine = null;
        isWaitToShowInterstitial = false;
    }

    public static void ActiveWaitTimer() => Instance?.StartInterstitialTimer();

    public static void ShowInterstitial(string placement, Action? onCloseEvent) => Instance?.TryShowInterstitial(placement, onCloseEvent);

    public void TryShowInterstitial(string placement, Action? onCloseEvent)
    {
        if (!IsInterstitialInactive && !isWaitToShowInterstitial)
        {
            if (LUMEXHelper.IsInterstitialAdReady(placement))
            {
                LUMEXHelper.ShowInterstitialAd(placement, () =>
                {
                    StartInterstitialTimer();
                    onCloseEvent?.Invoke();
                });
                return;
            }
            StartInterstitialTimer();
        }
        onCloseEvent?.Invoke();
    }

    /// <summary>
    /// Asks for a rewarded video. The success action runs once after a fully watched video; the failure
    /// action only when no video was ready; a shown video that failed or was cancelled runs neither and
    /// shows the no-video notice.
    /// </summary>
    public void TryGetRewarded(string placement, Action? onRewardedSuccess, Action? onRewardedFail)
    {
        if (IsRewardedInactive)
        {
            onRewardedSuccess?.Invoke();
            return;
        }
        StartInterstitialTimer();
        if (LUMEXHelper.IsRewardedAdReady(placement))
        {
            // A press held down must not go on behind the video.
            InputSystem.Instance?.OnPointerUp(null!);
            LUMEXHelper.ShowRewardedAd(placement,
                () =>
                {
                    StartInterstitialTimer();
                    onRewardedSuccess?.Invoke();
                },
                () =>
                {
                    StartInterstitialTimer();
                    ShowNoVideoNotice();
                });
            return;
        }
        StartInterstitialTimer();
        ShowNoVideoNotice();
        onRewardedFail?.Invoke();
    }

    static void ShowNoVideoNotice()
    {
        if (MenuUI.HasInstance) MenuUI.Instance!.OnCannotShowRewarded();
    }

    public static bool IsInterstitialAdReady(string placement) => LUMEXHelper.IsInterstitialAdReady(placement);
    public static bool IsRewardedAdReady(string placement) => LUMEXHelper.IsRewardedAdReady(placement);

    /// <summary>The remote value of the key as a whole number; false (and 0) when missing or not a whole number.</summary>
    public static bool GetValueForKey(string key, out int value) =>
        int.TryParse(LUMEXHelper.GetValueForKey(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public bool TryGetParameter(string key, out int value) => GetValueForKey(key, out value);

    public int TryGetInterstitialDelay() => GetValueForKey("InterstitialDelay", out int delay) ? delay : DefaultInterstitialDelay;

    public void ShowBanner()
    {
        if (IsBannerInactive) return;
        LUMEXHelper.ShowBanner();
    }

    public void TryShowBanner() => LUMEXHelper.ShowBanner();

    public void ActiveAllAds()
    {
        isAddsInactive = false;
        isInterstitialInactive = false;
        isRewardedInactive = false;
        isBannerInactive = false;
    }

    public void SetAddsInactiveStatus(bool value)
    {
        isAddsInactive = value;
        Log.InfoFormat("AddsInactiveStatus=> {0}", value);
    }

    public void SetInterstitialInactiveStatus(bool value)
    {
        isInterstitialInactive = value;
        Log.InfoFormat("InterstitialInactiveStatus=> {0}", value);
    }

    public void SetRewardedInactiveStatus(bool value)
    {
        isRewardedInactive = value;
        Log.InfoFormat("RewardedInactiveStatus=> {0}", value);
    }

    public void SetBannerInactiveStatus(bool value)
    {
        isBannerInactive = value;
        Log.InfoFormat("BannerInactiveStatus=> {0}", value);
    }
}
