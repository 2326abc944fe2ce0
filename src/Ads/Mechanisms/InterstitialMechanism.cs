/*
 * Picks a source for each interstitial request and reports both sources through the same events.
 * ShowInterstitial tries cross-promotion when rotation is due, then the adapter, then
 * cross-promotion as a fallback, and raises the fail event when nothing can be shown. A
 * cross-promotion ad serves for one show: its hide or failure starts a coroutine that destroys it
 * at the end of the frame and then raises the event. The interval and the counter of adapter shows
 * drive the rotation.
 */
using System.Collections;
using Crumbleworks.Engine;
using Selvane.CrossPromo;

namespace Crumbleworks.Ads.Mechanisms;

/// <summary>
/// Serves interstitials from the mediation adapter or from cross-promotion (in rotation and as a fallback),
/// and hides a visible banner while a cross-promotion interstitial is on screen.
/// </summary>
public class InterstitialMechanism : CrossPromoMechanism
{
    IAdsProvider? adsProvider;
    IAd? cpInterstitial;
    int cpInterstitialInterval;
    int normalAdsCounter;
    /// <summary>
    /// Set by the remote switch or by a rotation show; until then IsInterstitialReady counts only
    /// the adapter's ads.
    /// </summary>
    bool firstNonCPFired;
    /// <summary>
    /// True only when a cross-promotion ad hid a visible banner, so closing it does not bring up a
    /// banner that was not there.
    /// </summary>
    bool showBannerAgain;
    string lastPlacement = "";

    public event Action? InterstitialCloseEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickEvent;
    public event Action? InterstitialFailEvent;

    internal int NormalAdsCounter => normalAdsCounter;
    internal bool FirstNonCPFired => firstNonCPFired;

    public IAdsProvider? AdsProvider
    {
        set
        {
            // The first adapter stays for good; later ones are ignored, so the handlers are
            // attached once.
            if (adsProvider is not null || value is null) return;
            adsProvider = value;
            value.EndOfAdEvent += OnInterstitialClose;
            value.InterstitialClickedEvent += OnInterstitialClick;
            value.InterstitialDisplayEvent += OnInterstitialDisplay;
            value.AdFailEvent += OnInterstitialFail;
        }
    }

    public override void GetConfiguration(IReadOnlyDictionary<string, string>? remoteConfig)
    {
        // An ad is fetched right away only if the interval is above 0, none is held and the flag
        // is set; the flag may have been set by an earlier read.
        if (ReadRotation("CpInterstitialPossibleFirst", "ZorvoInterstitialInterval", ref cpInterstitialInterval, ref firstNonCPFired, cpInterstitial is not null)) LoadCpInterstitial();
    }

    public override void DeinitializeCrossPromo() => DestroyCpInterstitial();

    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();

    public bool IsCpInterstitalReady()
    {
        if (cpInterstitial is null) LoadCpInterstitial();
        return cpInterstitial is not null;
    }

    public bool IsInterstitialReady(string placement)
    {
        if (adsProvider is not null && adsProvider.IsInterstitialReady(placement)) return true;
        if (!firstNonCPFired) return false;
        if (cpInterstitial is not null) return true;
        LoadCpInterstitial();
        return cpInterstitial is not null;
    }

    public void ShowInterstitial(string placement)
    {
        lastPlacement = placement;
        // The counter holds adapter shows since the last cross-promotion show. With an interval of
        // 3 it goes 0, 1, 2, and the third request gets cross-promotion because 2 + 1 >= 3. If no
        // such ad can be had, the adapter is tried and rotation stays due.
        if (cpInterstitialInterval >= 1 && normalAdsCounter + 1 >= cpInterstitialInterval)
        {
            if (cpInterstitial is null) LoadCpInterstitial();
            if (cpInterstitial is not null)
            {
                normalAdsCounter = 0;
                firstNonCPFired = true;
                cpInterstitial.Show();
                return;
            }
        }

        if (adsProvider is not null && adsProvider.IsInterstitialReady(placement))
        {
            normalAdsCounter++;
            adsProvider.ShowAdWithLocation(placement);
            return;
        }

        // A negative interval switches cross-promotion off even as a fallback, including an ad
        // still held from an earlier setting; 0 stops only the rotation.
        if (cpInterstitialInterval < 0)
        {
            StartCoroutine(FailRoutine());
            return;
        }

        if (cpInterstitial is null) LoadCpInterstitial();
        if (cpInterstitial is null)
        {
            StartCoroutine(FailRoutine());
            return;
        }
        normalAdsCounter = 0;
        cpInterstitial.Show();
    }

    IEnumerator FailRoutine()
    {
        // Waiting lets ShowInterstitial return before its caller hears of the failure.
        yield return Wait.EndOfFrame;
        InterstitialFailEvent?.Invoke();
    }

    void LoadCpInterstitial()
    {
        if (cpInterstitialInterval < 0) return;
        IAd? ad = CrossPromoAccess.GetAd(AdUnit.Interstitial);
        if (ad is null) return;
        // Callers come here only when no ad is held, so an ad with live handlers is not
        // overwritten.
        cpInterstitial = ad;
        ad.Clicked += OnInterstitialClick;
        ad.Shown += OnCpInterstitialDisplay;
        ad.Hidden += OnInterstitialCpClose;
        ad.ShowFailed += OnInterstitialCpFail;
    }

    void DestroyCpInterstitial()
    {
        IAd? ad = cpInterstitial;
        if (ad is null) return;
        // Handlers go first, so nothing the ad raises while being destroyed can start another
        // close or fail routine. With no ad held the method does nothing, so repeated calls do no
        // harm.
        ad.Clicked -= OnInterstitialClick;
        ad.Shown -= OnCpInterstitialDisplay;
        ad.Hidden -= OnInterstitialCpClose;
        ad.ShowFailed -= OnInterstitialCpFail;
        ad.Destroy();
        cpInterstitial = null;
    }

    void OnInterstitialClose()
    {
        if (showBannerAgain)
        {
            LUMEX.ShowBanner();
            showBannerAgain = false;
        }
        InterstitialCloseEvent?.Invoke();
    }

    void OnInterstitialDisplay(string placement) => InterstitialDisplayEvent?.Invoke(placement);

    void OnCpInterstitialDisplay()
    {
        if (BannerMechanism.BannerOnScreen)
        {
            LUMEX.HideBanner();
            showBannerAgain = true;
        }
        // The ad's Shown event carries no placement, so the one from the latest request is
        // reported.
        InterstitialDisplayEvent?.Invoke(lastPlacement);
    }

    void OnInterstitialClick() => InterstitialClickEvent?.Invoke();
    void OnInterstitialFail() => InterstitialFailEvent?.Invoke();

    void OnInterstitialCpClose() => StartCoroutine(CpCloseRoutine());
    void OnInterstitialCpFail() => StartCoroutine(CpFailRoutine());

    IEnumerator CpCloseRoutine()
    {
        yield return Wait.EndOfFrame;
        // The used ad is dropped before the close event, so a subscriber that asks for readiness
        // there is not told about an ad already shown.
        DestroyCpInterstitial();
        if (showBannerAgain)
        {
            LUMEX.ShowBanner();
            showBannerAgain = false;
        }
        InterstitialCloseEvent?.Invoke();
    }

    IEnumerator CpFailRoutine()
    {
        yield return Wait.EndOfFrame;
        DestroyCpInterstitial();
        InterstitialFailEvent?.Invoke();
    }
}
