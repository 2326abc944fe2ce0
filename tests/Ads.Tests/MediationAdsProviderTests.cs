/*
 * Tests MediationAdsProvider against a desktop mediation SDK whose load delay, fill rate and
 * reward timing the tests control. Started brings up the core, grants consent, starts the adapter
 * and waits until mediation is initialized; the segment and metadata tests start the adapter
 * themselves, because their inputs must be set beforehand. Time moves only when a test advances
 * it, and Settle lets SDK answers reach the adapter's events. The tests cover thread hand-over,
 * load retries, interstitial and rewarded outcomes, stored show counts, consent and the data
 * passed to the SDK.
 */
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Ads.Mediation;
using Crumbleworks.Ads.Tests.Support;
using Crumbleworks.Engine;
using Selvane.Consent;

namespace Crumbleworks.Ads.Tests;

public class MediationAdsProviderTests : MediationTest
{
    /// <summary>
    /// Returns an adapter that is initialized but may have no ad loaded yet, so tests that show an
    /// ad first wait for readiness. With autoCache false, no load begins until the test causes one.
    /// </summary>
    MediationAdsProvider Started(bool autoCache = true)
    {
        StartCore();
        DecideAll(ConsentStatus.Granted);
        MediationAdsProvider adapter = StartAdapter(autoCache: autoCache);
        AdvanceUntil(() => adapter.MediationInitialized, 2);
        return adapter;
    }

    [Fact]
    public void Sdk_answers_off_the_main_thread_and_the_adapter_reports_on_it()
    {
        // Both ids start at -1, which no managed thread has, so the wait below can tell when the
        // adapter's event has been raised.
        int sdkThread = -1, eventThread = -1;
        Sdk.InterstitialReady += () => sdkThread = Environment.CurrentManagedThreadId;
        MediationAdsProvider adapter = Started();
        // Subscribing after initialization is early enough, because the first load still has its
        // delay to run.
        adapter.InterstitialCachedSuccessfulEvent += () => eventThread = Environment.CurrentManagedThreadId;

        AdvanceUntil(() => eventThread != -1, 2);

        Assert.NotEqual(MainThreadId, sdkThread);
        Assert.Equal(MainThreadId, eventThread);
    }

    [Fact]
    public void Failed_interstitial_loads_back_off_by_the_square_root_of_two_and_a_success_resets_it()
    {
        // Automatic caching is off so that the first request happens under the handler below and
        // its time is recorded.
        MediationAdsProvider adapter = Started(autoCache: false);
        Sdk.FillRate = 0;
        var requests = new List<double>();
        adapter.GetInterstitialRequestEvent += () => requests.Add(Clock.Now);

        adapter.StartCachingInterstitial();
        // Five requests give four gaps. The short frame of 5 ms keeps the error from frame steps
        // small against the waits being measured.
        AdvanceUntil(() => requests.Count == 5, 20, frame: 0.005);

        double[] gaps = [.. requests.Zip(requests.Skip(1), (a, b) => b - a)];
        // Each gap also holds the load time (0.5 s) and up to two frames of hand-over.
        double[] expected = [1.414, 2.0, 2.828, 4.0];
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i] - 0.5, expected[i] - 0.005, expected[i] + 0.03);
        Assert.Equal(4f, adapter.RetryInterstitialAttempt); // the fifth load is still under way

        Sdk.FillRate = 1;
        // If the load under way still fails, the next wait is about 5.66 s, which fits in the 10 s
        // limit together with the load times.
        AdvanceUntil(() => Sdk.IsInterstitialReady(), 10);
        Settle();
        Assert.Equal(0f, adapter.RetryInterstitialAttempt);

        // Shown and closed, the next load fails and waits the first step again.
        adapter.ShowAdWithLocation("level_end");
        Settle();
        Sdk.FillRate = 0;
        // Clearing the list makes entry 0 the load caused by the close. It fails after 0.5 s, and
        // entry 1 follows about 1.414 s later, which shows that the attempt count began again.
        requests.Clear();
        Sdk.CloseInterstitial();
        AdvanceUntil(() => requests.Count == 2, 5, frame: 0.005);
        Assert.InRange(requests[1] - requests[0] - 0.5, 1.409, 1.445);
    }

    [Fact]
    public void An_unanswered_load_blocks_new_requests_for_five_seconds_only()
    {
        // A load delay of 60 s keeps the SDK from answering during this test.
        UseSettings(new DesktopMediationSettings { InitDelaySeconds = 0.1, LoadDelaySeconds = 60, FillRate = 1, Seed = 1 });
        MediationAdsProvider adapter = Started();
        Settle();
        // Automatic caching has already made this one request, which the steps below find
        // unanswered.
        Assert.Equal(1, Sdk.InterstitialLoadRequests);

        // After about 2 s the pending load still blocks a new one; the 4 s advanced further down
        // bring the total to about 6 s, past the five-second limit.
        Advance(2);
        adapter.StartCachingInterstitial();
        Assert.True(adapter.IsInterstitialStillCaching());
        Assert.Equal(1, Sdk.InterstitialLoadRequests);

        Advance(4);
        Assert.False(adapter.IsInterstitialStillCaching());
        adapter.StartCachingInterstitial();
        Assert.Equal(2, Sdk.InterstitialLoadRequests);
    }

    [Fact]
    public void An_interstitial_shows_once_and_its_close_ends_it_and_loads_the_next()
    {
        MediationAdsProvider adapter = Started();
        AdvanceUntil(() => adapter.IsInterstitialReady("menu"), 2);
        var seen = new List<string>();
        adapter.InterstitialDisplayEvent += p => seen.Add("display:" + p);
        adapter.EndOfAdEvent += () => seen.Add("end");
        adapter.AdFailEvent += () => seen.Add("fail");

        adapter.ShowAdWithLocation("menu");
        Settle();
        adapter.ShowAdWithLocation("menu"); // already on screen: nothing
        Settle();
        Assert.True(adapter.IsAdShowed);
        Assert.Equal(["display:menu"], seen);

        // The count is taken just before the close, so that the check at the end sees exactly one
        // new load caused by it.
        int loads = Sdk.InterstitialLoadRequests;
        Sdk.CloseInterstitial();
        Settle();
        Assert.Equal(["display:menu", "end"], seen);
        Assert.False(adapter.IsAdShowed);
        Assert.Equal(loads + 1, Sdk.InterstitialLoadRequests);
    }

    [Fact]
    public void A_show_the_sdk_fails_reports_one_failure_and_loads_again()
    {
        MediationAdsProvider adapter = Started();
        AdvanceUntil(() => adapter.IsInterstitialReady("menu"), 2);
        int fails = 0, ends = 0;
        adapter.AdFailEvent += () => fails++;
        adapter.EndOfAdEvent += () => ends++;
        Sdk.FailNextShow = true;

        adapter.ShowAdWithLocation("menu");
        Settle();

        // A failed show must raise the failure alone; an end event as well would report one show
        // twice.
        Assert.Equal((1, 0), (fails, ends));
        Assert.False(adapter.IsAdShowed);
        // No test code asks for a load here, so readiness can return only if the adapter loads
        // again after the failure.
        AdvanceUntil(() => adapter.IsInterstitialReady("menu"), 2);
    }

    [Fact]
    public void A_show_with_nothing_ready_or_a_capped_placement_loads_and_raises_nothing()
    {
        MediationAdsProvider adapter = Started(autoCache: false);
        int events = 0;
        adapter.InterstitialDisplayEvent += _ => events++;
        adapter.AdFailEvent += () => events++;

        adapter.ShowAdWithLocation("menu");
        // The show had nothing to display, but it started a load although automatic caching is
        // off.
        Assert.Equal(1, Sdk.InterstitialLoadRequests);
        AdvanceUntil(() => Sdk.IsInterstitialReady(), 2);
        // The SDK holds a loaded interstitial at this point, so only the cap on the placement
        // makes the adapter answer that it is not ready.
        Sdk.SetPlacementCapped("menu", true);
        Assert.False(adapter.IsInterstitialReady("menu"));
        adapter.ShowAdWithLocation("menu");
        Settle();

        Assert.Equal(0, events);
        Assert.False(Sdk.InterstitialOnScreen);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_succeeds_and_counts_one_show()
    {
        MediationAdsProvider adapter = Started();
        AdvanceUntil(() => adapter.IsVideoAvailable("gift"), 2);
        var seen = new List<string>();
        adapter.VideoDisplayEvent += p => seen.Add("display:" + p);
        adapter.VideoSuccessEvent += () => seen.Add("success");
        adapter.VideoCanceledEvent += () => seen.Add("cancel");
        adapter.VideoFailEvent += p => seen.Add("fail:" + p);

        adapter.ShowVideo("gift");
        Assert.True(adapter.IsVideoShowed());
        // By 5.1 s the reward has been earned, as the next check confirms, so the close that
        // follows ends a fully watched video.
        Advance(5.1);
        Assert.True(Sdk.RewardedEarned);
        Sdk.CloseRewarded();
        Settle();
        Assert.False(adapter.IsVideoShowed());
        Assert.Equal(["display:gift"], seen); // the outcome waits a second after the close

        // This passes the one-second wait after the close, when the adapter settles between
        // success and cancel.
        Advance(1.1);
        Assert.Equal(["display:gift", "success"], seen);
        Assert.Equal(1, Preferences.GetInt(MediationAdsProvider.ShowedVideoKey));
        Assert.Equal(0, Preferences.GetInt(MediationAdsProvider.CanceledVideoKey));
    }

    [Fact]
    public void A_rewarded_video_closed_early_is_a_cancel_and_counted()
    {
        MediationAdsProvider adapter = Started();
        AdvanceUntil(() => adapter.IsVideoAvailable("gift"), 2);
        var seen = new List<string>();
        adapter.VideoSuccessEvent += () => seen.Add("success");
        adapter.VideoCanceledEvent += () => seen.Add("cancel");

        adapter.ShowVideo("gift");
        // Two seconds are too short to earn the reward, so the close below must end in a cancel.
        Advance(2);
        Sdk.CloseRewarded();
        Advance(6); // past the video's length: a cancelled video grants nothing later

        Assert.Equal(["cancel"], seen);
        // A cancelled video still counts as shown, so both stored counts stand at 1.
        Assert.Equal(1, Preferences.GetInt(MediationAdsProvider.ShowedVideoKey));
        Assert.Equal(1, Preferences.GetInt(MediationAdsProvider.CanceledVideoKey));
    }

    [Fact]
    public void A_reward_reported_just_after_the_close_still_succeeds()
    {
        // The reward notice comes 0.5 s after the reward is earned. Since the adapter waits 1 s
        // after the close before it decides, a close in between must still end in success.
        UseSettings(new DesktopMediationSettings { InitDelaySeconds = 0.1, LoadDelaySeconds = 0.5, FillRate = 1, RewardNoticeDelaySeconds = 0.5 });
        MediationAdsProvider adapter = Started();
        AdvanceUntil(() => adapter.IsVideoAvailable("gift"), 2);
        int success = 0, cancel = 0;
        adapter.VideoSuccessEvent += () => success++;
        adapter.VideoCanceledEvent += () => cancel++;

        adapter.ShowVideo("gift");
        AdvanceUntil(() => Sdk.RewardedEarned, 6);
        Sdk.CloseRewarded(); // half a second before the reward notice
        // Two seconds cover both the notice at 0.5 s and the decision at 1 s, and leave time for a
        // wrong extra cancel to show.
        Advance(2);

        Assert.Equal((1, 0), (success, cancel));
    }

    [Fact]
    public void A_rewarded_show_failed_by_the_sdk_fails_once_and_takes_back_the_count()
    {
        MediationAdsProvider adapter = Started();
        AdvanceUntil(() => adapter.IsVideoAvailable("gift"), 2);
        var fails = new List<string>();
        adapter.VideoFailEvent += fails.Add;
        Sdk.FailNextShow = true;

        adapter.ShowVideo("gift");
        // The show is counted as soon as it is requested, before the SDK has answered; the failure
        // then brings the count back to 0.
        Assert.Equal(1, Preferences.GetInt(MediationAdsProvider.ShowedVideoKey));
        Settle(3);

        Assert.Equal(["gift"], fails);
        Assert.False(adapter.IsVideoShowed());
        Assert.Equal(0, Preferences.GetInt(MediationAdsProvider.ShowedVideoKey));
    }

    [Fact]
    public void A_rewarded_request_with_no_video_fails_at_the_end_of_the_frame_without_counting()
    {
        UseSettings(new DesktopMediationSettings { InitDelaySeconds = 0.1, LoadDelaySeconds = 0.5, FillRate = 0 });
        MediationAdsProvider adapter = Started();
        // One second lets initialization and a first load attempt pass, and with a fill rate of 0
        // no video comes of it.
        Advance(1);
        var fails = new List<string>();
        adapter.VideoFailEvent += fails.Add;

        adapter.ShowVideo("daily");
        Assert.Empty(fails);
        // A step of zero length finishes the frame without moving time, so the failure has to come
        // from the end of the frame and not from a timer.
        Host.Step(0);

        Assert.Equal(["daily"], fails);
        // Checking for the key is stricter than reading 0: a count that was raised and taken back
        // would leave the key behind.
        Assert.False(Preferences.HasKey(MediationAdsProvider.ShowedVideoKey));
    }

    [Fact]
    public void Without_advertising_identifier_consent_every_ad_request_warns_and_still_goes_on()
    {
        StartCore();
        // The advertising identifier is left undecided while the other two are granted, so the
        // warning can be traced to it alone.
        Consent.Decide(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        Consent.Decide(ConsentType.Analytics, ConsentStatus.Granted);
        MediationAdsProvider adapter = StartAdapter();
        AdvanceUntil(() => adapter.IsVideoAvailable("gift"), 2);
        // The readiness polling above has already logged warnings, so the test compares with this
        // count instead of expecting a fixed number.
        int before = Warnings.Count(w => w == MediationAdsProvider.AdvertisingIdWarning);

        adapter.IsVideoAvailable("gift");
        adapter.ShowBanner();

        // The readiness query and the banner call add one warning each.
        Assert.Equal(before + 2, Warnings.Count(w => w == MediationAdsProvider.AdvertisingIdWarning));
        Consent.Decide(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        int granted = Warnings.Count;
        Assert.True(adapter.IsVideoAvailable("gift"));
        Assert.Equal(granted, Warnings.Count);
    }

    [Fact]
    public void The_segment_holds_the_complete_custom_pairs_the_memory_and_the_cleaned_ad_source_in_order()
    {
        StartCore();
        DecideAll(ConsentStatus.Granted);
        // Names and values are paired by the number at the end of their keys. Pair 2 has a name
        // but no value and must be dropped without ending the search, because pair 3 is still
        // expected.
        Remote.Succeed(new Dictionary<string, string>
        {
            [MediationAdsProvider.CustomSegmentNamePrefix + "1"] = "tier",
            [MediationAdsProvider.CustomSegmentValuePrefix + "1"] = "whale",
            [MediationAdsProvider.CustomSegmentNamePrefix + "2"] = "lonely", // no value: left out
            [MediationAdsProvider.CustomSegmentNamePrefix + "3"] = "cohort",
            [MediationAdsProvider.CustomSegmentValuePrefix + "3"] = "b",
        });
        // The hyphen, the underscore and the space must all be removed, which turns this into
        // "googleadsnetwork".
        Preferences.SetString("LUMEX_ad_source", "google-ads_net work");

        // Remote values and the stored ad source are set before this call, because the segment is
        // read straight after it with no time advanced.
        StartAdapter();

        MediationSegment segment = Sdk.Segment!;
        // The order is checked as well as the content: custom pairs by number first, then the
        // memory entry, then the ad source.
        Assert.Equal(["tier", "cohort", "RAMMemory", "AdSource"], segment.Custom.Select(p => p.Key));
        Assert.Equal("whale", segment.GetCustom("tier"));
        Assert.Equal("b", segment.GetCustom("cohort"));
        Assert.True(long.Parse(segment.GetCustom("RAMMemory")!) > 0);
        Assert.Equal("googleadsnetwork", segment.GetCustom("AdSource"));
    }

    [Fact]
    public void No_stored_ad_source_leaves_it_out_of_the_segment()
    {
        StartCore();
        StartAdapter();
        Assert.Null(Sdk.Segment!.GetCustom("AdSource"));
        // With no remote pairs and no stored source, the memory entry is all that remains in the
        // segment.
        Assert.Equal("RAMMemory", Assert.Single(Sdk.Segment.Custom).Key);
    }

    [Theory]
    [InlineData(true, "false")]
    [InlineData(false, "true")]
    public void Consent_reaches_the_sdk_its_quality_companion_and_the_do_not_sell_flag(bool consent, string doNotSell)
    {
        StartCore();
        StartAdapter(consent: consent);

        Assert.Equal(consent, Sdk.Consent);
        Assert.Equal(consent, MediationAdQuality.UserConsent);
        // The flag is the opposite of consent, passed as lower-case text: consent true gives
        // "false".
        Assert.Equal(doNotSell, Sdk.GetMetaData("do_not_sell"));
        // The pattern matches only an existing, empty collection. With consent the options must
        // therefore be set but empty; without it they must be null or hold entries.
        Assert.Equal(consent, DesktopAudienceAdSdk.DataProcessingOptions is { Count: 0 });
        Assert.True(Sdk.ClientSideCallbacks);
        Assert.True(Sdk.TracksNetworkState);
        Assert.Equal(DesktopAttributionSdk.GetAttributionId(), Sdk.UserId);
        // Without the remote switch the key stays unset, and is not stored with some value for
        // off.
        Assert.Null(Sdk.GetMetaData("is_test_suite"));
    }

    [Fact]
    public void The_test_suite_switch_is_read_in_any_letter_case()
    {
        StartCore();
        // The value has a capital T, unlike the "TRUE" used in configuration elsewhere, so a
        // comparison that respects letter case would miss it.
        Remote.Succeed(new Dictionary<string, string> { ["IS_TEST_SUITE_ON"] = "True" });
        StartAdapter();
        Assert.Equal("enable", Sdk.GetMetaData("is_test_suite"));
    }

    [Fact]
    public void The_application_pause_reaches_the_sdk()
    {
        StartCore();
        StartAdapter();
        // Pause and resume are both checked, so the adapter must pass on the state itself and not
        // merely react to a pause.
        Host.NotifyApplicationPause(true);
        Assert.True(Sdk.Paused);
        Host.NotifyApplicationPause(false);
        Assert.False(Sdk.Paused);
    }
}
