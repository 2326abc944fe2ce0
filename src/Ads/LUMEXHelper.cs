/*
 * Forwards ad requests to LUMEX and brings the outcome back through static callback fields. A show
 * method stores its callbacks, renews its subscriptions to the LUMEX events and then asks for the
 * ad; the matching handler unsubscribes and runs the stored callback. A banner requested before
 * initialization completes waits for the start event instead. InitSDK supplies the component on
 * which the delayed banner coroutine runs.
 */
using System.Collections;
using Crumbleworks.Engine;

namespace Crumbleworks.Ads;

/// <summary>
/// The game's door to the ad SDK: it turns the facade's global events into one pending callback per
/// request kind. A new request of a kind overwrites the stored callbacks; a cancelled video counts as a failure.
/// </summary>
public static class LUMEXHelper
{
    static Action? interstitialAdCallback;
    static Action? rewardedAdSuccessCallback;
    static Action? rewardedAdFailCallback;
    static Component? routineHost;
    static bool bannerWaitsForStart;

    public static void InitSDK(Component component)
    {
        // Stored before the start call, so a start event raised during that call already finds its
        // coroutine host.
        routineHost = component;
        LUMEX.StartLUMEX();
    }

    public static bool IsInterstitialAdReady(string placement) => LUMEX.IsInterstitialReady(placement);

    /// <summary>Cross-promotion counts only when an ad is already held.</summary>
    public static bool IsRewardedAdReady(string placement) => LUMEX.IsRewardedReady(placement, false);

    public static void ShowInterstitialAd(string placement, Action? callback)
    {
        interstitialAdCallback = callback;
        // Removing first keeps a single subscription when an earlier request has not closed;
        // otherwise one close would run the callback twice.
        LUMEX.InterstitialCloseEvent -= OnInterstitialCloseEvent;
        LUMEX.InterstitialCloseEvent += OnInterstitialCloseEvent;
        LUMEX.ShowInterstitial(placement);
    }

    public static void ShowRewardedAd(string placement, Action? success, Action? fail)
    {
        rewardedAdSuccessCallback = success;
        rewardedAdFailCallback = fail;
        RemoveRewardedSubscriptions();
        LUMEX.VideoSuccessEvent += OnRewardedAdSuccessEvent;
        LUMEX.VideoFailEvent += OnRewardedAdFailEvent;
        LUMEX.VideoCancelEvent += OnRewardedAdFailEvent;
        LUMEX.ShowRewarded(placement);
    }

    public static void ShowBanner()
    {
        if (LUMEX.InitializationComplete)
        {
            LUMEX.ShowBanner();
            return;
        }
        // One pending subscription is enough: three early calls still lead to one banner request.
        if (bannerWaitsForStart) return;
        bannerWaitsForStart = true;
        LUMEX.InitializationStartEvent += OnAdsStarting;
    }

    static void OnAdsStarting()
    {
        LUMEX.InitializationStartEvent -= OnAdsStarting;
        // Cleared before ShowBanner runs again, because that call may have to subscribe anew if
        // initialization is still incomplete.
        bannerWaitsForStart = false;
        // The delay needs a live, active host for its coroutine; without one the banner is
        // requested at once.
        if (routineHost is not null && routineHost && routineHost.GameObject.ActiveInHierarchy)
            routineHost.StartCoroutine(ShowBannerLater());
        else
            ShowBanner();
    }

    static IEnumerator ShowBannerLater()
    {
        yield return new WaitForSeconds(1f);
        ShowBanner();
    }

    public static void HideBanner() => LUMEX.HideBanner();

    public static string GetValueForKey(string key) => LUMEX.GetParameter(key);

    static void OnInterstitialCloseEvent()
    {
        LUMEX.InterstitialCloseEvent -= OnInterstitialCloseEvent;
        interstitialAdCallback?.Invoke();
    }

    static void OnRewardedAdSuccessEvent()
    {
        // Unsubscribing comes before the callback, because the callback may request another video;
        // in the reverse order this cleanup would strip the new request's subscriptions.
        RemoveRewardedSubscriptions();
        rewardedAdSuccessCallback?.Invoke();
    }

    static void OnRewardedAdFailEvent()
    {
        RemoveRewardedSubscriptions();
        rewardedAdFailCallback?.Invoke();
    }

    static void RemoveRewardedSubscriptions()
    {
        LUMEX.VideoSuccessEvent -= OnRewardedAdSuccessEvent;
        LUMEX.VideoFailEvent -= OnRewardedAdFailEvent;
        LUMEX.VideoCancelEvent -= OnRewardedAdFailEvent;
    }

    internal static void ResetForTests()
    {
        interstitialAdCallback = null;
        rewardedAdSuccessCallback = null;
        rewardedAdFailCallback = null;
        routineHost = null;
        bannerWaitsForStart = false;
    }
}
