/*
 * Exercises the banner mechanism through the ad facade: early requests, turns between mediation
 * and cross-promotion banners, hiding during full-screen ads, and the refresh time. StartAds
 * selects the scripted provider, starts the core with cross promotion, grants consent and runs
 * until the ads are initialised. Tests then steer the returned provider and compare its state with
 * the mechanism's. Remote values are supplied after StartAds and before the banner is shown.
 */
using Crumbleworks.Ads.Mechanisms;
using Crumbleworks.Ads.Tests.Support;
using Selvane.Consent;
using Selvane.CrossPromo;

namespace Crumbleworks.Ads.Tests;

public class BannerTests : AdsTest
{
    /// <summary>
    /// The handler is attached before StartLUMEX, so it runs when ad initialisation begins, ahead
    /// of its completion.
    /// </summary>
    ScriptedAdsProvider StartAds(Action? onStart = null)
    {
        LUMEX.MediationProviderType = typeof(ScriptedAdsProvider);
        StartCore(crossPromo: true);
        DecideAll(ConsentStatus.Granted);
        if (onStart is not null) LUMEX.InitializationStartEvent += onStart;
        LUMEX.StartLUMEX();
        RunUntil(() => LUMEX.InitializationComplete, 3);
        return ScriptedAdsProvider.Last!;
    }

    static BannerMechanism Banner => BannerMechanism.Instance!;

    [Fact]
    public void Show_before_ads_start_is_ignored()
    {
        // No consent is decided here, so the ads do not start. A request at this stage is dropped,
        // whereas one made from the start event is queued.
        StartCore();
        LUMEX.StartLUMEX();
        LUMEX.ShowBanner();
        Assert.False(BannerMechanism.BannerOnScreen);
        Assert.False(Banner.ShouldBeShowed);
    }

    [Fact]
    public void Request_made_before_the_adapter_is_queued_and_served_when_it_arrives()
    {
        ScriptedAdsProvider ads = StartAds(onStart: () => BannerMechanism.Instance!.ShowBanner());
        // Initialisation is complete but the provider cannot serve yet, so the request is still
        // waiting. It is served later without a second call.
        Assert.True(Banner.IsQueued);
        Assert.False(ads.BannerVisible);
        RunUntil(() => ads.BannerVisible, 2);
        Assert.True(ads.BannerVisible);
        Assert.False(Banner.IsQueued);
        Assert.True(BannerMechanism.BannerOnScreen);
    }

    [Fact]
    public void Interval_three_makes_every_third_banner_a_cross_promotion_banner()
    {
        ScriptedAdsProvider ads = StartAds();
        CrossPromo.Available.Add(AdUnit.Banner);
        Remote.Succeed(new() { ["ZorvoBannerInterval"] = "3", ["BannerRefreshTime"] = "5" });
        var kinds = new List<char>();
        LUMEX.ShowBanner();
        for (int i = 0; i < 7; i++)
        {
            kinds.Add(Banner.IsZorvoOnScreen ? 'C' : 'M');
            Assert.Equal(!Banner.IsZorvoOnScreen, ads.BannerVisible); // never both at once
            // Waits for the next banner to be counted: round 0 waits until Count exceeds 1. The
            // six-second limit leaves a second beyond the five-second refresh.
            RunUntil(() => Banner.Count > i + 1, 6);
        }
        // The cycle begins with the cross-promotion banner, so it takes places 1, 4 and 7.
        Assert.Equal("CMMCMMC", new string(kinds.ToArray()));
    }

    [Theory]
    [InlineData("success")]
    [InlineData("fail")]
    [InlineData("cancel")]
    public void Rewarded_video_hides_the_banner_and_it_returns_after_any_outcome(string outcome)
    {
        ScriptedAdsProvider ads = StartAds();
        LUMEX.ShowBanner();
        Assert.True(ads.BannerVisible);
        ads.VideoReady = true;
        LUMEX.ShowRewarded("r");
        Assert.False(ads.BannerVisible);
        // Success, failure and cancelling must each bring the banner back, or it would stay hidden
        // after an aborted video.
        ads.FinishVideo(outcome);
        Assert.True(ads.BannerVisible);
    }

    [Fact]
    public void A_banner_the_game_hid_does_not_come_back_after_a_full_screen_ad()
    {
        ScriptedAdsProvider ads = StartAds();
        LUMEX.ShowBanner();
        LUMEX.HideBanner();
        ads.InterstitialReady = true;
        LUMEX.ShowInterstitial("p");
        // Closing the ad brings back only a banner the game still wants, and HideBanner has
        // withdrawn that wish.
        ads.CloseInterstitial();
        Assert.False(ads.BannerVisible);
        Assert.False(BannerMechanism.BannerOnScreen);
    }

    /// <summary>
    /// Zero and empty select the default of 20 seconds; a positive number such as 7.5 is used as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData("0", 20f)]
    [InlineData("", 20f)]
    [InlineData("7.5", 7.5f)]
    public void Refresh_time_reads_zero_and_empty_as_twenty_seconds(string value, float expected)
    {
        StartAds();
        Remote.Succeed(new() { ["BannerRefreshTime"] = value, ["x"] = "y" });
        LUMEX.ShowBanner();
        Assert.Equal(expected, Banner.RefreshTimer);
    }

    [Fact]
    public void Unparsable_refresh_time_warns_and_keeps_the_previous_value()
    {
        StartAds();
        Remote.Succeed(new() { ["BannerRefreshTime"] = "12" });
        LUMEX.ShowBanner();
        Remote.Succeed(new() { ["BannerRefreshTime"] = "soon" });
        // Hiding and showing again makes the mechanism run a new show with the bad value in place;
        // the 12 from before must remain.
        LUMEX.HideBanner();
        LUMEX.ShowBanner();
        Assert.Equal(12f, Banner.RefreshTimer);
        Assert.Contains(Warnings, w => w.StartsWith("zorvo banner time refresh parse error: "));
    }

    [Fact]
    public void Mediation_only_banner_is_not_refreshed()
    {
        ScriptedAdsProvider ads = StartAds();
        LUMEX.ShowBanner();
        int shows = ads.Calls.Count(c => c == "ShowBanner");
        // 45 seconds is more than twice the default refresh time, so a refresh would appear as a
        // further ShowBanner call.
        RunUntil(() => false, 45);
        Assert.Equal(shows, ads.Calls.Count(c => c == "ShowBanner"));
        Assert.True(ads.BannerVisible);
    }
}
