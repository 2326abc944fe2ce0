using Crumbleworks.Ads.Desktop;
using Crumbleworks.Ads.Mediation;
using Crumbleworks.Ads.Tests.Support;
using Crumbleworks.Engine;
using Selvane.Consent;

namespace Crumbleworks.Ads.Tests;

public class MediationBannerTests : MediationTest
{
    /// <summary>
    /// Banner events in the order they were raised; xUnit builds a new instance for each test, so
    /// the list starts empty.
    /// </summary>
    readonly List<string> seen = new();

    /// <summary>
    /// Core and consent come before the adapter, and the listeners are attached before time is
    /// advanced for the start. Passing false returns while the SDK may still be initialising, which
    /// the tests with a 2.5 second start need in order to act before it is ready.
    /// </summary>
    MediationAdsProvider Adapter(bool waitForStart = true)
    {
        StartCore();
        DecideAll(ConsentStatus.Granted);
        MediationAdsProvider adapter = StartAdapter();
        adapter.BannerShowEvent += () => seen.Add("show");
        adapter.BannerHideEvent += () => seen.Add("hide");
        adapter.BannerIsNotShownEvent += () => seen.Add("not-shown");
        if (waitForStart) AdvanceUntil(() => adapter.MediationInitialized, 2);
        return adapter;
    }

    /// <summary>
    /// Looked up afresh on each access, so a test sees the overlay of its own game; it needs a
    /// started adapter.
    /// </summary>
    static MediationOverlay Overlay => EngineObject.FindObjectOfType<MediationOverlay>()!;

    [Fact]
    public void A_wanted_banner_loads_shows_at_the_bottom_and_is_raised_twice()
    {
        MediationAdsProvider adapter = Adapter();

        adapter.ShowBanner();
        // Checked before the clock moves: ShowBanner only begins the load, and the banner counts
        // as caching until it is on screen.
        Assert.True(adapter.IsBannerStillCaching());
        AdvanceUntil(() => adapter.IsBannerShowed, 2);

        // One load of a wanted banner raises the show event twice, so a subscriber must not take
        // the number of events for the number of banners.
        Assert.Equal(["show", "show"], seen);
        Assert.Equal((DesktopMediationSdk.StandardBannerSize, BannerPosition.Bottom), (Sdk.BannerSize, Sdk.BannerPosition));
        Assert.True(Sdk.BannerOnScreen);
        Assert.True(Overlay.BannerShown);
    }

    [Fact]
    public void A_banner_hidden_while_it_loads_is_raised_once_and_hidden_at_once()
    {
        MediationAdsProvider adapter = Adapter();
        adapter.ShowBanner();
        // No time passes between the show and the hide, so the request is withdrawn while the load
        // is still pending.
        adapter.HideBanner();

        Advance(1);

        // Only one show is raised here, against two for a banner that stays wanted, and the hide
        // follows it, so listeners end in the hidden state.
        Assert.Equal(["show", "hide"], seen);
        Assert.False(adapter.IsBannerShowed);
        Assert.False(Sdk.BannerOnScreen);
        Assert.False(Overlay.BannerShown);
    }

    [Fact]
    public void A_loaded_banner_hides_and_comes_back_without_a_new_load()
    {
        MediationAdsProvider adapter = Adapter();
        adapter.ShowBanner();
        AdvanceUntil(() => adapter.IsBannerShowed, 2);
        // Drops the events of the first load, so the checks below see only what the hide and the
        // second show raise.
        seen.Clear();

        adapter.HideBanner();
        Assert.False(Overlay.BannerShown);
        Assert.Empty(seen); // the hide is announced at the end of the frame
        // A step of zero length runs a frame without moving the clock, which shows that the
        // announcement waits for the frame and not for a delay.
        Host.Step(0);
        Assert.Equal(["hide"], seen);

        adapter.ShowBanner();
        // Nothing is stepped after ShowBanner: a banner already loaded returns within the call,
        // and its show event comes once.
        Assert.True(adapter.IsBannerShowed);
        Assert.True(Overlay.BannerShown);
        Assert.Equal(["hide", "show"], seen);
        Assert.Equal(1, Sdk.BannerLoadRequests);
    }

    [Fact]
    public void A_failed_banner_load_is_destroyed_and_loaded_again_while_wanted()
    {
        MediationAdsProvider adapter = Adapter();
        // With a fill rate of 0 the load fails, which leads to the not-shown event awaited below.
        Sdk.FillRate = 0;
        adapter.ShowBanner();
        AdvanceUntil(() => seen.Contains("not-shown"), 2);
        Settle();
        // The failed request and its automatic repeat make two.
        Assert.Equal(2, Sdk.BannerLoadRequests);

        // ShowBanner is not called again, so a banner appearing now proves that the adapter keeps
        // trying by itself while one is wanted.
        Sdk.FillRate = 1;
        AdvanceUntil(() => adapter.IsBannerShowed, 3);
        Assert.True(Overlay.BannerShown);
    }

    [Fact]
    public void A_banner_asked_for_before_the_sdk_is_ready_loads_once_it_is()
    {
        // Must precede the start. Initialisation takes 2.5 seconds, so after the 2 seconds below
        // no load has been requested; about 0.5 for the rest of the start and 0.5 for the load
        // then fit in the limit of 3.
        UseSettings(new DesktopMediationSettings { InitDelaySeconds = 2.5, LoadDelaySeconds = 0.5, FillRate = 1 });
        MediationAdsProvider adapter = Adapter(waitForStart: false);

        adapter.ShowBanner();
        Advance(2);
        Assert.Equal(0, Sdk.BannerLoadRequests);

        AdvanceUntil(() => adapter.IsBannerShowed, 3);
        Assert.Equal(1, Sdk.BannerLoadRequests);
    }

    [Fact]
    public void A_banner_withdrawn_before_the_sdk_is_ready_never_appears()
    {
        UseSettings(new DesktopMediationSettings { InitDelaySeconds = 2.5, LoadDelaySeconds = 0.5, FillRate = 1 });
        MediationAdsProvider adapter = Adapter(waitForStart: false);

        adapter.ShowBanner();
        Advance(1);
        adapter.HideBanner();
        // Brings the total to 5 seconds, well past the 2.5 for the start plus 0.5 for a load, so a
        // banner still wanted would have shown by now.
        Advance(4);

        // Rules out that the request count is zero merely because the SDK never started.
        Assert.True(adapter.MediationInitialized);
        Assert.Equal(0, Sdk.BannerLoadRequests);
        Assert.False(Overlay.BannerShown);
    }

    [Fact]
    public void Clicking_the_banner_strip_reports_a_click()
    {
        MediationAdsProvider adapter = Adapter();
        int clicks = 0;
        adapter.ClickOnBannerEvent += () => clicks++;
        adapter.ShowBanner();
        AdvanceUntil(() => adapter.IsBannerShowed, 2);

        Sdk.ClickBanner();
        Settle();

        Assert.Equal(1, clicks);
    }
}

/// <summary>The banner around full-screen ads, through the facade and its banner mechanism.</summary>
public class MediationFacadeBannerTests : MediationTest
{
    static MediationOverlay Overlay => EngineObject.FindObjectOfType<MediationOverlay>()!;

    [Fact]
    public void The_facade_creates_the_adapter_as_a_child_named_after_its_class()
    {
        MediationAdsProvider adapter = StartFacade();
        Assert.Equal(nameof(MediationAdsProvider), adapter.GameObject.Name);
        // The adapter hangs under the facade's own object and carries the tracker as a child,
        // found by name.
        Assert.Same(LUMEX.Current!.Transform, adapter.Transform.Parent);
        Assert.NotNull(adapter.Transform.Find("AdImpressionTracker"));
        Assert.True(Sdk.Consent);
    }

    [Fact]
    public void A_rewarded_video_hides_the_banner_and_its_success_brings_it_back()
    {
        MediationAdsProvider adapter = StartFacade();
        LUMEX.ShowBanner();
        AdvanceUntil(() => Overlay.BannerShown, 2);
        AdvanceUntil(() => LUMEX.IsRewardedReady("gift", false), 2);

        LUMEX.ShowRewarded("gift");
        Assert.False(Overlay.BannerShown);
        Assert.True(Overlay.RewardedShown);
        // The reward has to be earned before the video closes; closing earlier counts as a
        // cancelled video.
        AdvanceUntil(() => Sdk.RewardedEarned, 6);
        Sdk.CloseRewarded();
        Advance(1.2);

        Assert.True(Overlay.BannerShown);
        Assert.True(adapter.IsBannerShowed);
        // Still the one request from the start: the loaded banner was hidden and shown again, not
        // replaced.
        Assert.Equal(1, Sdk.BannerLoadRequests);
    }

    [Fact]
    public void An_interstitial_hides_the_banner_and_a_game_hide_keeps_it_away_afterwards()
    {
        StartFacade();
        LUMEX.ShowBanner();
        AdvanceUntil(() => Overlay.BannerShown, 2);
        AdvanceUntil(() => LUMEX.IsInterstitialReady("level"), 2);

        LUMEX.ShowInterstitial("level");
        Assert.False(Overlay.BannerShown);
        Assert.True(Overlay.InterstitialShown);
        Sdk.CloseInterstitial();
        Advance(0.5);
        Assert.True(Overlay.BannerShown);

        // The first interstitial brought the banner back, so this call is what withdraws the wish;
        // the second interstitial must then leave it hidden.
        LUMEX.HideBanner();
        AdvanceUntil(() => LUMEX.IsInterstitialReady("level"), 2);
        LUMEX.ShowInterstitial("level");
        Sdk.CloseInterstitial();
        Advance(0.5);
        Assert.False(Overlay.BannerShown);
    }
}
