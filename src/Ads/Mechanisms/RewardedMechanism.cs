/*
 * Serves rewarded videos and reports success, cancellation or failure through one set of events.
 * ShowRewarded tries cross-promotion when rotation is due, then the adapter, then cross-promotion
 * as a fallback, and otherwise fails at the end of the frame. Adapter events are forwarded
 * directly, while a cross-promotion ad's result is worked out in a coroutine once it is hidden.
 * That coroutine then replaces the used ad, so the next one is held ahead of time if available.
 */
using System.Collections;
using Crumbleworks.Engine;
using Selvane.CrossPromo;

namespace Crumbleworks.Ads.Mechanisms;

/// <summary>
/// Chooses, per rewarded request, between the mediation adapter and a cross-promotion ad (as a fallback,
/// and every n-th show in rotation), and turns either outcome into one set of events.
/// </summary>
public class RewardedMechanism : CrossPromoMechanism
{
    IAdsProvider? adsProvider;
    IRewardedAd? cpRewarded;
    int cpRewardedInterval;
    int normalAdsCounter;
    /// <summary>
    /// Set by the remote switch or by the first adapter show; before that IsRewardedReady ignores
    /// cross-promotion ads.
    /// </summary>
    bool firstNonCPFired;
    string lastPlacement = "";

    public event Action? VideoCachedSuccessfulEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;

    internal int CpRewardedInterval => cpRewardedInterval;
    internal int NormalAdsCounter => normalAdsCounter;
    internal bool FirstNonCPFired => firstNonCPFired;

    /// <summary>
    /// Outcomes from the adapter and from cross-promotion pass through these virtual methods, so an
    /// override sees them whichever source served the video. The cached event comes from the
    /// adapter alone.
    /// </summary>
    protected virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();
    protected virtual void OnVideoDisplayEvent(string placement) => VideoDisplayEvent?.Invoke(placement);
    protected virtual void OnVideoSuccessEvent() => VideoSuccessEvent?.Invoke();
    protected virtual void OnVideoFailEvent(string placement) => VideoFailEvent?.Invoke(placement);
    protected virtual void OnVideoCanceledEvent() => VideoCanceledEvent?.Invoke();
    protected virtual void OnVideoClickEvent() => VideoClickEvent?.Invoke();

    public IAdsProvider? AdsProvider
    {
        set
        {
            // Only the first adapter is accepted, which keeps each handler attached once.
            if (adsProvider is not null || value is null) return;
            adsProvider = value;
            value.VideoCachedSuccessfulEvent += OnVideoCachedSuccessfulEvent;
            value.VideoDisplayEvent += OnVideoDisplayEvent;
            value.VideoSuccessEvent += OnVideoSuccessEvent;
            value.VideoFailEvent += OnVideoFailEvent;
            value.VideoCanceledEvent += OnVideoCanceledEvent;
            value.VideoClickEvent += OnVideoClickEvent;
        }
    }

    public override void GetConfiguration(IReadOnlyDictionary<string, string>? remoteConfig)
    {
        // With the switch at "TRUE", an interval of "3" and no ad held, an ad is fetched at once;
        // an interval of "0" fetches none until it is needed.
        if (ReadRotation("CpRewardedPossibleFirst", "ZorvoRewardedInterval", ref cpRewardedInterval, ref firstNonCPFired, cpRewarded is not null)) LoadCpRewarded();
    }

    public override void DeinitializeCrossPromo() => DestroyCpRewarded();

    public bool IsRewardedReady(string placement, bool withCP)
    {
        if (adsProvider is not null && adsProvider.IsVideoAvailable(placement)) return true;
        if (!firstNonCPFired) return false;
        // Without withCP, only an ad already held counts and the check requests nothing; with it,
        // the check may fetch one.
        if (withCP && cpRewarded is null) LoadCpRewarded();
        return cpRewarded is not null;
    }

    public bool IsRewardedShowed() => adsProvider?.IsVideoShowed() ?? false;

    public bool IsCpRewardedReady()
    {
        if (cpRewarded is null) LoadCpRewarded();
        return cpRewarded is not null;
    }

    public void ShowRewarded(string placement)
    {
        lastPlacement = placement;
        // With an interval of 3, two adapter shows bring the counter to 2 and the third request
        // tries cross-promotion. If that finds no ad, the request goes on to the adapter.
        if (cpRewardedInterval >= 1 && normalAdsCounter + 1 >= cpRewardedInterval && TryShowCp()) return;

        if (adsProvider is null || !adsProvider.IsVideoAvailable(placement))
        {
            // An interval of 0 still allows this fallback; a negative one forbids it, even when an
            // ad is held.
            if (cpRewardedInterval >= 0 && TryShowCp()) return;
            StartCoroutine(FailRoutine());
            return;
        }

        firstNonCPFired = true;
        normalAdsCounter++;
        adsProvider.ShowVideo(placement);
    }

    bool TryShowCp()
    {
        if (cpRewarded is null) LoadCpRewarded();
        if (cpRewarded is null) return false;
        // A fallback show resets the counter too, so the next rotation is counted from whichever
        // cross-promotion show came last.
        normalAdsCounter = 0;
        cpRewarded.Show();
        return true;
    }

    IEnumerator FailRoutine()
    {
        // The failure is raised after ShowRewarded has returned, so callers do not receive it in
        // the middle of their own request.
        yield return Wait.EndOfFrame;
        OnVideoFailEvent(lastPlacement);
    }

    void LoadCpRewarded()
    {
        if (cpRewardedInterval < 0) return;
        // A missing ad and one that is not an IRewardedAd are treated alike: nothing is held, and
        // a later request may try again.
        if (CrossPromoAccess.GetAd(AdUnit.Rewarded) is not IRewardedAd ad)
        {
            cpRewarded = null;
            return;
        }
        cpRewarded = ad;
        ad.Clicked += OnVideoClickEvent;
        ad.Shown += OnCpShown;
        ad.Hidden += OnCpHidden;
        ad.ShowFailed += OnCpShowFailed;
    }

    void DestroyCpRewarded()
    {
        IRewardedAd? ad = cpRewarded;
        if (ad is null) return;
        // Detached before Destroy, so events raised during destruction cannot start another result
        // routine.
        ad.Clicked -= OnVideoClickEvent;
        ad.Shown -= OnCpShown;
        ad.Hidden -= OnCpHidden;
        ad.ShowFailed -= OnCpShowFailed;
        ad.Destroy();
        cpRewarded = null;
    }

    void OnCpShown() => OnVideoDisplayEvent(lastPlacement);
    /// <summary>
    /// The ad is passed along because the field may be cleared during the wait, for example by a
    /// core shutdown, and the reward is decided from this ad.
    /// </summary>
    void OnCpHidden() => StartCoroutine(HiddenRoutine(cpRewarded));
    void OnCpShowFailed() => StartCoroutine(FailedRoutine());

    IEnumerator HiddenRoutine(IRewardedAd? ad)
    {
        yield return Wait.EndOfFrame;
        // GrantReward is read after the frame's end but before the ad is destroyed; a missing ad
        // or a refused reward counts as cancelled.
        if (ad is not null && ad.GrantReward) OnVideoSuccessEvent();
        else OnVideoCanceledEvent();
        DestroyCpRewarded();
        LoadCpRewarded();
    }

    IEnumerator FailedRoutine()
    {
        yield return Wait.EndOfFrame;
        OnVideoFailEvent(lastPlacement);
        DestroyCpRewarded();
        // Loading a replacement here lets a later readiness check without withCP find an ad.
        LoadCpRewarded();
    }
}
