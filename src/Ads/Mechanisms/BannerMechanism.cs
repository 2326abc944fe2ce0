/*
 * Shows, swaps and hides the banner through a small set of state flags. ShowBanner re-reads the
 * remote settings, restarts the timer and picks a source by the running count; Update calls
 * ReloadBanners once the refresh time has passed, which hides the banner and shows the next.
 * Full-screen ads hide it through FullscreenAdShowed, and the LUMEX close, cancel, fail and
 * success events bring it back through AfterFullscreenAd. The wish for a banner is stored apart
 * from its visibility, so a temporary hide does not lose it.
 */
using System.Collections;
using System.Globalization;
using Crumbleworks.Engine;
using Selvane.CrossPromo;
using Selvane.Logging;

namespace Crumbleworks.Ads.Mechanisms;

/// <summary>
/// Keeps one banner on screen while the game wants one: the mediation banner or a cross-promotion banner
/// by a remote interval, refreshed on a real-time timer, hidden around full-screen ads, and queued while
/// the adapter does not exist yet.
/// </summary>
public class BannerMechanism : Component
{
    static BannerMechanism? instance;
    static readonly WaitForSecondsRealtime OneSecond = new(1f);

    IAdsProvider? adsProvider;
    bool bannerOnScreen;
    /// <summary>
    /// The wish for a banner, kept through refreshes and full-screen ads; only HideBanner(true)
    /// clears it.
    /// </summary>
    bool bannerShouldBeShowed;
    bool interstitialOnScreen;
    bool bannerQueued;
    int count;
    int interval;
    float refreshTimer;
    float timer;
    bool timerRunning;
    bool zorvoOnScreen;
    /// <summary>
    /// Seconds the kept cross-promotion banner has been visible, summed over its separate shows.
    /// </summary>
    float zorvoBannerTime;
    IAd? currentlyDisplayedCrossPromoBanner;
    /// <summary>
    /// Backs both public events, so a handler added through one can be removed through the other,
    /// and one added to both runs twice.
    /// </summary>
    Action? bannerShown;
    bool attachedToCrossPromo;

    public static BannerMechanism? Instance => instance is not null && instance ? instance : null;
    public static bool BannerOnScreen => Instance?.bannerOnScreen ?? false;

    /// <summary>Raised when a cross-promotion banner is shown.</summary>
    public event Action? BannerShown
    {
        add => bannerShown += value;
        remove => bannerShown -= value;
    }

    /// <summary>The same event as <see cref="BannerShown"/>.</summary>
    public event Action? BannerShowedEvent
    {
        add => bannerShown += value;
        remove => bannerShown -= value;
    }

    internal int Count => count;
    internal bool IsZorvoOnScreen => zorvoOnScreen;
    internal bool ShouldBeShowed => bannerShouldBeShowed;
    internal bool IsQueued => bannerQueued;
    internal float RefreshTimer => refreshTimer;

    protected override void Awake()
    {
        instance = this;
        LUMEX.InterstitialCloseEvent += AfterFullscreenAd;
        LUMEX.InterstitialFailEvent += AfterFullscreenAd;
        LUMEX.VideoCancelEvent += AfterFullscreenAd;
        LUMEX.VideoFailEvent += AfterFullscreenAd;
        LUMEX.VideoSuccessEvent += AfterFullscreenAd;
    }

    protected override void OnDestroy()
    {
        LUMEX.InterstitialCloseEvent -= AfterFullscreenAd;
        LUMEX.InterstitialFailEvent -= AfterFullscreenAd;
        LUMEX.VideoCancelEvent -= AfterFullscreenAd;
        LUMEX.VideoFailEvent -= AfterFullscreenAd;
        LUMEX.VideoSuccessEvent -= AfterFullscreenAd;
        // Awake lets the newest component take over, so an older one destroyed later must not
        // clear its successor.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public IAdsProvider? AdsProvider
    {
        set
        {
            // Null never removes an adapter. A different adapter replaces the current one and the
            // banner handler moves with it, while setting the same one again adds no second
            // subscription.
            if (value is null || ReferenceEquals(adsProvider, value)) return;
            if (adsProvider is not null) adsProvider.BannerShowEvent -= CatchBanner;
            adsProvider = value;
            value.BannerShowEvent += CatchBanner;
        }
    }

    public void ShowBanner()
    {
        if (!LUMEX.InitializationComplete || bannerOnScreen || interstitialOnScreen) return;
        // Clears leftovers from either source. This also clears the wish, so the wish is set only
        // afterwards. After a refresh zorvoOnScreen is already false here, so visible time is not
        // added twice.
        HideBanner(true);
        bannerShouldBeShowed = true;

        ReadRefreshTime();
        timerRunning = true;
        timer = Time.RealtimeSinceStartup;
        ReadInterval();

        // The count starts at 0, so rotation opens with cross-promotion: an interval of 3 picks it
        // at counts 0, 3 and 6 and the adapter in between. An interval of 1 picks it each time,
        // and 0 or less turns it off.
        if (interval >= 1 && count % interval == 0)
        {
            zorvoOnScreen = true;
            currentlyDisplayedCrossPromoBanner ??= CrossPromoAccess.GetAd(AdUnit.Banner);
            if (currentlyDisplayedCrossPromoBanner is not null)
            {
                // Attached before Show, so a Shown event raised during that call still reaches the
                // subscribers.
                AttachShown();
                currentlyDisplayedCrossPromoBanner.Show();
            }
            adsProvider?.HideBanner();
            bannerOnScreen = true;
            count++;
            return;
        }

        if (adsProvider is not null)
        {
            adsProvider.ShowBanner();
            bannerOnScreen = true;
            count++;
        }
        else if (!bannerQueued)
        {
            // The refresh timer can call ShowBanner again while the adapter is still missing; this
            // flag keeps a second polling coroutine from starting.
            bannerQueued = true;
            StartCoroutine(QueueRoutine());
        }
    }

    void ReadRefreshTime()
    {
        // Empty text or 0 gives 20 seconds. Unreadable text keeps the value from an earlier read,
        // or gives 20 when there is none.
        string text = LUMEX.GetParameter("BannerRefreshTime");
        if (text.Length == 0)
        {
            refreshTimer = 20f;
            return;
        }
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
            refreshTimer = value;
        else
        {
            Log.Warning("zorvo banner time refresh parse error: " + $"'{text}' is not a number");
            if (refreshTimer == 0f) refreshTimer = 20f;
        }
        if (refreshTimer == 0f) refreshTimer = 20f;
    }

    void ReadInterval()
    {
        string text = LUMEX.GetParameter("ZorvoBannerInterval");
        if (text.Length == 0)
        {
            interval = 0;
            return;
        }
        // Only whole numbers pass: "3" gives 3, while "2.5" is logged and turns rotation off.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out interval))
        {
            Log.Warning("jes banner config parse error: " + $"'{text}' is not a whole number");
            interval = 0;
        }
    }

    IEnumerator QueueRoutine()
    {
        while (true)
        {
            if (adsProvider is not null)
            {
                bannerQueued = false;
                // A banner shown late still counts as on screen, so a full-screen ad hides it; a hide
                // requested while waiting cancels it.
                if (bannerShouldBeShowed && !bannerOnScreen && !interstitialOnScreen)
                {
                    adsProvider.ShowBanner();
                    bannerOnScreen = true;
                    count++;
                }
                yield break;
            }
            yield return OneSecond;
        }
    }

    protected override void Update()
    {
        if (timerRunning && Time.RealtimeSinceStartup - timer > refreshTimer) ReloadBanners();
    }

    public void ReloadBanners()
    {
        // Interval 0 means no rotation, so the timer leaves the current banner alone.
        if (interval == 0) return;
        HideBanner(false);
        ShowBanner();
    }

    public void HideBanner(bool userAction)
    {
        if (zorvoOnScreen) zorvoBannerTime += Time.RealtimeSinceStartup - timer;
        if (userAction) bannerShouldBeShowed = false;
        bannerOnScreen = false;
        zorvoOnScreen = false;
        timerRunning = false;
        // Must run while the field still holds the banner; once it is null the attached flag would
        // stay set and AttachShown would skip the next banner.
        DetachShown();
        if (currentlyDisplayedCrossPromoBanner is not null)
        {
            // A cross-promotion banner is reused until its total visible time exceeds the refresh
            // time. With 20 seconds, a banner interrupted after 12 is only hidden; after 10 more
            // the total is 22 and it is destroyed, so the next turn fetches a new one.
            if (zorvoBannerTime > refreshTimer)
            {
                currentlyDisplayedCrossPromoBanner.Destroy();
                currentlyDisplayedCrossPromoBanner = null;
                zorvoBannerTime = 0f;
            }
            else currentlyDisplayedCrossPromoBanner.Hide();
        }
        adsProvider?.HideBanner();
    }

    public void FullscreenAdShowed()
    {
        // Set even when no banner is visible, because it also keeps ShowBanner and the queued
        // banner from appearing over the ad.
        interstitialOnScreen = true;
        if (bannerOnScreen) HideBanner(false);
    }

    public void AfterFullscreenAd()
    {
        interstitialOnScreen = false;
        if (bannerShouldBeShowed && !bannerOnScreen) ShowBanner();
    }

    public void CatchBanner()
    {
        // The adapter may report its banner while a cross-promotion banner holds the slot; hiding
        // it again prevents two at once.
        if (zorvoOnScreen) adsProvider?.HideBanner();
    }

    // The kept banner object holds our subscribers only while it is on screen.
    void AttachShown()
    {
        if (attachedToCrossPromo || currentlyDisplayedCrossPromoBanner is null) return;
        currentlyDisplayedCrossPromoBanner.Shown += RaiseShown;
        attachedToCrossPromo = true;
    }

    void DetachShown()
    {
        if (!attachedToCrossPromo || currentlyDisplayedCrossPromoBanner is null) return;
        currentlyDisplayedCrossPromoBanner.Shown -= RaiseShown;
        attachedToCrossPromo = false;
    }

    void RaiseShown() => bannerShown?.Invoke();
}
