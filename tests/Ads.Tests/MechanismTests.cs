/*
 * Checks how the rewarded and interstitial mechanisms choose between the mediation provider and
 * cross-promotion, and which events the facade raises for the outcome. StartAds starts the facade
 * with both sources and records its events in one list; the tests then set readiness, remote
 * intervals and available ad units, show an ad and end it by hand. Cross-promotion outcomes and
 * nothing-to-show failures arrive with the next frame, so tests step a frame before reading them.
 * The last tests follow the banner around a cross-promotion interstitial.
 */
using Crumbleworks.Ads.Mechanisms;
using Crumbleworks.Ads.Tests.Support;
using Selvane.Consent;
using Selvane.CrossPromo;

namespace Crumbleworks.Ads.Tests;

public class MechanismTests : AdsTest
{
    /// <summary>
    /// Facade events in the order they were raised. The names keep interstitial failure ("ifail")
    /// apart from rewarded failure ("fail").
    /// </summary>
    readonly List<string> events = new();

    ScriptedAdsProvider StartAds(bool withAdapter = true, params (string, string)[] config)
    {
        WriteConfiguration(config);
        // A null type starts the facade without an adapter; the test that asks for this does not
        // use the returned provider.
        LUMEX.MediationProviderType = withAdapter ? typeof(ScriptedAdsProvider) : null;
        StartCore(crossPromo: true);
        DecideAll(ConsentStatus.Granted);
        LUMEX.StartLUMEX();
        LUMEX.VideoSuccessEvent += () => events.Add("success");
        LUMEX.VideoFailEvent += () => events.Add("fail");
        LUMEX.VideoCancelEvent += () => events.Add("cancel");
        LUMEX.InterstitialCloseEvent += () => events.Add("close");
        LUMEX.InterstitialFailEvent += () => events.Add("ifail");
        LUMEX.InterstitialDisplayEvent += () => events.Add("idisplay");
        RunUntil(() => LUMEX.InitializationComplete, 3);
        // Stops the test here if start-up did not complete, so a later failure cannot be mistaken
        // for a fault in a mechanism.
        Assert.True(LUMEX.InitializationComplete);
        return ScriptedAdsProvider.Last!;
    }

    /// <summary>
    /// Usable only after StartAds, since the current facade and its mechanisms must exist.
    /// </summary>
    static RewardedMechanism Rewarded => LUMEX.Current!.Rewarded!;
    static InterstitialMechanism Interstitial => LUMEX.Current!.Interstitial!;

    // ---- rewarded ----

    [Theory]
    [InlineData("success")]
    [InlineData("cancel")]
    [InlineData("fail")]
    public void Mediation_video_outcome_reaches_the_facade_once(string outcome)
    {
        ScriptedAdsProvider ads = StartAds();
        ads.VideoReady = true;
        Assert.True(LUMEX.IsRewardedReady("shop", false));
        LUMEX.ShowRewarded("shop");
        Assert.Contains("ShowVideo:shop", ads.Calls);
        ads.FinishVideo(outcome, "shop");
        Frames(2);
        Assert.Equal(new[] { outcome }, events);
    }

    [Fact]
    public void Nothing_to_show_fails_once_at_the_end_of_the_frame()
    {
        StartAds();
        CrossPromo.Available.Clear();
        LUMEX.ShowRewarded("gift");
        // The failure must not be raised inside the call: the list is empty here and holds one
        // entry a frame later.
        Assert.Empty(events);
        Frames(1);
        Assert.Equal(new[] { "fail" }, events);
        Frames(3);
        Assert.Single(events);
    }

    [Fact]
    public void Without_an_adapter_a_rewarded_request_fails_like_nothing_ready()
    {
        StartAds(withAdapter: false);
        Assert.False(LUMEX.IsRewardedReady("x", true));
        LUMEX.ShowRewarded("x");
        Frames(1);
        Assert.Equal(new[] { "fail" }, events);
    }

    [Fact]
    public void Cross_promotion_counts_as_ready_only_after_a_mediation_video()
    {
        ScriptedAdsProvider ads = StartAds();
        CrossPromo.Available.Add(AdUnit.Rewarded);
        // An available cross-promotion ad is not even requested before a mediation video has been
        // shown, hence the empty Handed list.
        Assert.False(LUMEX.IsRewardedReady("x", true));
        Assert.Empty(CrossPromo.Handed);

        ads.VideoReady = true;
        LUMEX.ShowRewarded("x");
        ads.FinishVideo("success");
        ads.VideoReady = false;
        Assert.False(LUMEX.IsRewardedReady("x", false)); // never asks for an ad
        Assert.Empty(CrossPromo.Handed);
        // With true as the second argument the query may request an ad, and it takes exactly one.
        Assert.True(LUMEX.IsRewardedReady("x", true));
        Assert.Single(CrossPromo.Handed);
    }

    [Fact]
    public void Rotation_interval_three_sends_every_third_show_to_cross_promotion()
    {
        ScriptedAdsProvider ads = StartAds();
        CrossPromo.Available.Add(AdUnit.Rewarded);
        Remote.Succeed(new() { ["ZorvoRewardedInterval"] = "3" });
        ads.VideoReady = true;
        var route = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // The route of a show is found by comparing counts before and after it: a new
            // ShowVideo call means mediation (M), a new show on a handed ad means cross-promotion
            // (C).
            int before = ads.Calls.Count(c => c.StartsWith("ShowVideo"));
            int cpBefore = CrossPromo.Handed.Sum(a => a.Shows);
            LUMEX.ShowRewarded("r");
            if (ads.Calls.Count(c => c.StartsWith("ShowVideo")) > before) { route.Add("M"); ads.FinishVideo("success"); }
            else if (CrossPromo.Handed.Sum(a => a.Shows) > cpBefore) { route.Add("C"); CrossPromo.Handed[^1].Close(true); }
            // The frame lets the cross-promotion outcome be delivered before the next show begins.
            Frames(1);
        }
        // With an interval of 3, shows 1 and 2 go to mediation and show 3 to cross-promotion, and
        // the same pattern repeats for shows 4 to 6.
        Assert.Equal("MMCMMC", string.Concat(route));
        Assert.Equal(6, events.Count(e => e == "success"));
    }

    [Fact]
    public void Cross_promotion_closed_without_reward_is_a_cancel_and_the_ad_is_replaced()
    {
        ScriptedAdsProvider ads = StartAds();
        CrossPromo.Available.Add(AdUnit.Rewarded);
        // These two values send the very first show to cross-promotion, although no mediation
        // video has played before it.
        Remote.Succeed(new() { ["CpRewardedPossibleFirst"] = "TRUE", ["ZorvoRewardedInterval"] = "1" });
        LUMEX.ShowRewarded("r");
        FakeAd shown = CrossPromo.Handed.Single(a => a.Shows == 1);
        shown.Close(false);
        Assert.Empty(events);
        Frames(1);
        Assert.Equal(new[] { "cancel" }, events);
        Assert.Equal(1, shown.Destroys);
        // One of the two ads is the shown one, destroyed after its close; the other was taken to
        // replace it.
        Assert.Equal(2, CrossPromo.Handed.Count);
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("ShowVideo"));
    }

    [Fact]
    public void Second_adapter_is_ignored_without_duplicate_subscriptions()
    {
        ScriptedAdsProvider ads = StartAds();
        var other = new Crumbleworks.Engine.GameObject("other").AddComponent<ScriptedAdsProvider>();
        // The first adapter stays in place. Assigning it again below must not subscribe twice, or
        // a single finished video would be reported as two successes.
        Rewarded.AdsProvider = other;
        Rewarded.AdsProvider = ads;
        ads.VideoReady = true;
        LUMEX.ShowRewarded("x");
        ads.FinishVideo("success");
        Assert.Equal(new[] { "success" }, events);
        Assert.Empty(other.Calls);
    }

    // ---- interstitial ----

    [Fact]
    public void Interstitial_falls_back_to_cross_promotion_without_reporting_it_ready()
    {
        ScriptedAdsProvider ads = StartAds();
        CrossPromo.Available.Add(AdUnit.Interstitial);
        Assert.False(LUMEX.IsInterstitialReady("click_inter"));
        LUMEX.ShowInterstitial("click_inter");
        FakeAd ad = CrossPromo.Handed.Single();
        Assert.Equal(1, ad.Shows);
        // The display event comes within the show call, while the close event needs the frame
        // stepped below.
        Assert.Equal(new[] { "idisplay" }, events);
        ad.Close(false);
        Frames(1);
        Assert.Equal(new[] { "idisplay", "close" }, events);
        Assert.Equal(1, ad.Destroys);
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("ShowInterstitial"));
    }

    [Fact]
    public void Interval_two_alternates_mediation_and_cross_promotion()
    {
        ScriptedAdsProvider ads = StartAds();
        CrossPromo.Available.Add(AdUnit.Interstitial);
        Remote.Succeed(new() { ["ZorvoInterstitialInterval"] = "2" });
        ads.InterstitialReady = true;
        // M stands for a mediation show and C for cross-promotion, told apart by whether the
        // provider recorded a new call.
        var route = new List<char>();
        for (int i = 0; i < 4; i++)
        {
            int m = ads.Calls.Count(c => c.StartsWith("ShowInterstitial"));
            LUMEX.ShowInterstitial("p");
            if (ads.Calls.Count(c => c.StartsWith("ShowInterstitial")) > m) { route.Add('M'); ads.CloseInterstitial(); }
            else { route.Add('C'); CrossPromo.Handed[^1].Close(false); }
            Frames(1);
        }
        // With an interval of 2, every second show goes to cross-promotion, even though mediation
        // is ready throughout.
        Assert.Equal("MCMC", new string(route.ToArray()));
        ads.InterstitialReady = false;
        Assert.True(LUMEX.IsInterstitialReady("p")); // after a rotation show, cross-promotion counts
    }

    [Fact]
    public void Interstitial_with_cross_promotion_off_and_nothing_ready_fails_next_frame()
    {
        StartAds();
        CrossPromo.Available.Add(AdUnit.Interstitial);
        // An interval of -1 switches cross-promotion off, so the available ad is not taken and the
        // request fails.
        Remote.Succeed(new() { ["ZorvoInterstitialInterval"] = "-1" });
        LUMEX.ShowInterstitial("p");
        Assert.Empty(events);
        Frames(1);
        Assert.Equal(new[] { "ifail" }, events);
        Assert.Empty(CrossPromo.Handed);
    }

    [Fact]
    public void Visible_banner_is_hidden_for_a_cross_promotion_interstitial_and_back_after_it()
    {
        ScriptedAdsProvider ads = StartAds();
        CrossPromo.Available.Add(AdUnit.Interstitial);
        LUMEX.ShowBanner();
        Assert.True(ads.BannerVisible);
        LUMEX.ShowInterstitial("p");
        // The banner must be gone as soon as the show call returns; it comes back in the frame
        // after the close.
        Assert.False(ads.BannerVisible);
        CrossPromo.Handed[^1].Close(false);
        Frames(1);
        Assert.True(ads.BannerVisible);
        Assert.True(BannerMechanism.BannerOnScreen);
    }

    [Fact]
    public void Banner_is_not_brought_back_when_the_cross_promotion_interstitial_fails_to_show()
    {
        ScriptedAdsProvider ads = StartAds();
        CrossPromo.Available.Add(AdUnit.Interstitial);
        LUMEX.ShowBanner();
        Assert.False(LUMEX.IsInterstitialReady("p"));
        // This call makes the mechanism take a cross-promotion ad in advance, so that there is one
        // to mark as failing before the show.
        Interstitial.IsCpInterstitalReady();
        CrossPromo.Handed[^1].FailOnShow = true;
        LUMEX.ShowInterstitial("p");
        Frames(1);
        // Display events are filtered out, so the test leaves open whether a failed show raises
        // one.
        Assert.Equal(new[] { "ifail" }, events.Where(e => e != "idisplay"));
        Assert.True(ads.BannerVisible); // the banner was never hidden: the ad failed before it showed
    }
}
