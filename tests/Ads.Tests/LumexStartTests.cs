/*
 * Covers how the LUMEX facade starts: which consent decisions, remote configuration answers and
 * waits have to pass before attribution and ads begin, and that they begin once. The constructor
 * counts start events and selects the scripted provider; a typical test writes configuration,
 * starts the core, decides consent, starts the facade and steps time until the count changes.
 * Further tests check parameter lookup, the social SDK's consent settings, the return from
 * background and a destroyed facade.
 */
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Ads.Tests.Support;
using Crumbleworks.Engine;
using Selvane.Consent;

namespace Crumbleworks.Ads.Tests;

public class LumexStartTests : AdsTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this count begins at zero each time.
    /// </summary>
    int starts;

    public LumexStartTests()
    {
        LUMEX.InitializationStartEvent += () => starts++;
        LUMEX.MediationProviderType = typeof(ScriptedAdsProvider);
    }

    [Fact]
    public void Instance_starts_the_facade_once_and_a_second_start_is_ignored()
    {
        // The configuration is written before the first use of Instance, because that access
        // already starts the facade.
        WriteConfiguration(("appId", "cw-1"));
        LUMEX first = LUMEX.Instance!;
        LUMEX.StartLUMEX();
        Assert.Same(first, LUMEX.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<LUMEX>());
        Assert.NotNull(first.Transform.Find("InterstitialMechanism"));
        Assert.NotNull(first.Transform.Find("RewardedMechanism"));
        Assert.NotNull(first.Transform.Find("AnalyticsTracker"));
        Assert.Equal("cw-1", LUMEX.GetAppId());
        // The fallback of 1 would come back for a missing key, so 0 proves that the start stored
        // the key. The running session still counts as the first.
        Assert.Equal(0, Preferences.GetInt(LUMEX.FirstSessionKey, 1));
        Assert.True(first.IsFirstSession);
    }

    [Fact]
    public void Undecided_analytics_consent_starts_neither_attribution_nor_ads()
    {
        StartCore();
        // Analytics is left undecided on purpose: the privacy policy alone must not release
        // attribution or ads.
        Consent.Decide(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        LUMEX facade = LUMEX.Instance!;
        Frames(150); // 15 s: past every wait and time-out
        Assert.Null(facade.Attribution);
        Assert.Equal(0, starts);
        Assert.False(LUMEX.InitializationComplete);
        Assert.Null(ScriptedAdsProvider.Last);
    }

    [Theory]
    [InlineData(ConsentStatus.Granted)]
    [InlineData(ConsentStatus.Denied)]
    public void Deciding_analytics_either_way_starts_attribution_then_ads(ConsentStatus decision)
    {
        StartCore();
        LUMEX facade = LUMEX.Instance!;
        Frames(5);
        Consent.Decide(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        Consent.Decide(ConsentType.Analytics, decision);
        // Attribution must exist as soon as the decision is made, since no frame is stepped
        // between the two.
        Assert.NotNull(facade.Attribution);
        Assert.Equal(decision == ConsentStatus.Granted, facade.Attribution!.Consent);
        RunUntil(() => LUMEX.InitializationComplete, 5);
        Assert.Equal(1, starts);
        ScriptedAdsProvider provider = ScriptedAdsProvider.Last!;
        // The order matters: the provider has to receive consent before it is initialized.
        Assert.Equal(new[] { "SetConsent", "Initialize" }, provider.Calls);
        // This is expected for the denied case too: the flag given to the provider does not follow
        // the analytics decision, unlike the attribution consent above.
        Assert.True(provider.Consent);
        Assert.True(provider.AutoCaching);
    }

    [Fact]
    public void Waiting_for_remote_config_a_failed_fetch_still_starts_ads()
    {
        WriteConfiguration(("initialize_after_remote_config", "TRUE"), ("manual_interstitial_caching", "TRUE"));
        StartCore();
        DecideAll(ConsentStatus.Granted);
        LUMEX.StartLUMEX();
        // Thirty frames are 3 s, during which the fetch stays unanswered and holds back the start.
        Frames(30);
        Assert.Equal(0, starts);
        Assert.Equal(1, Remote.Fetches);

        Remote.Fail();
        RunUntil(() => starts > 0, 2);
        Assert.Equal(1, starts);
        // Setting manual_interstitial_caching to TRUE reaches the provider as automatic caching
        // switched off.
        Assert.False(ScriptedAdsProvider.Last!.AutoCaching);
    }

    /// <summary>
    /// The rows give the wait in seconds. Without a readable value it is 6, as with "abc"; when
    /// both keys are present the correctly spelt one wins, so "1" beats "9".
    /// </summary>
    [Theory]
    [InlineData(null, null, 6.0)]
    [InlineData("2", null, 2.0)]
    [InlineData(null, "3.5", 3.5)]      // the misspelt key is honoured when the right one is absent
    [InlineData("abc", null, 6.0)]
    [InlineData("1", "9", 1.0)]
    public void First_session_waits_before_starting_ads(string? waitKey, string? misspeltKey, double expected)
    {
        var entries = new List<(string, string)> { ("wait_for_deeplink", "TRUE") };
        if (waitKey is not null) entries.Add(("deeplink_wait_time", waitKey));
        if (misspeltKey is not null) entries.Add(("deepling_wait_time", misspeltKey));
        WriteConfiguration(entries.ToArray());
        StartCore();
        DecideAll(ConsentStatus.Granted);
        LUMEX.StartLUMEX();
        double took = RunUntil(() => starts > 0, 12);
        // The start may not come early, and the extra 0.35 s leaves room for a few frames of 0.1
        // s.
        Assert.InRange(took, expected, expected + 0.35);
    }

    [Fact]
    public void Later_sessions_wait_only_for_conversion_data_or_its_time_out()
    {
        WriteConfiguration(("wait_for_deeplink", "TRUE"));
        // A stored 0 marks the first session as over, so the first-session wait does not apply.
        Preferences.SetInt(LUMEX.FirstSessionKey, 0);
        DesktopAttributionSdk.ConversionDelay = null; // never answers: the 10 s time-out releases the wait
        StartCore();
        DecideAll(ConsentStatus.Granted);
        LUMEX.StartLUMEX();
        double took = RunUntil(() => starts > 0, 15);
        Assert.InRange(took, 10.0, 10.35);
        Assert.False(LUMEX.Current!.IsFirstSession);
    }

    [Fact]
    public void Initialization_start_is_raised_once_however_often_consent_changes()
    {
        StartCore();
        LUMEX.StartLUMEX();
        // The rounds go granted, denied, granted, denied, with 2 s after each for an unwanted
        // second start to appear.
        for (int i = 0; i < 4; i++)
        {
            DecideAll(i % 2 == 0 ? ConsentStatus.Granted : ConsentStatus.Denied);
            Frames(20);
        }
        Assert.Equal(1, starts);
        Assert.Single(EngineObject.FindObjectsOfType<ScriptedAdsProvider>());
    }

    [Fact]
    public void Parameter_lookup_prefers_a_non_empty_remote_value()
    {
        WriteConfiguration(("InterstitialDelay", "45"), ("ZorvoRewardedInterval", "3"));
        StartCore();
        LUMEX.StartLUMEX();
        Assert.Equal("45", LUMEX.GetParameter("InterstitialDelay"));
        // The three entries cover three cases: an empty remote value gives way to the local "45",
        // a filled one replaces the local "3" with "5", and Other exists only remotely.
        Remote.Succeed(new() { ["InterstitialDelay"] = "", ["ZorvoRewardedInterval"] = "5", ["Other"] = "x" });
        Assert.Equal("45", LUMEX.GetParameter("InterstitialDelay"));
        Assert.Equal("5", LUMEX.GetParameter("ZorvoRewardedInterval"));
        Assert.Equal("", LUMEX.GetParameter("Missing"));
        // The local lookup does not see remote values, so a key known only to the remote side
        // gives an empty string.
        Assert.Equal("", LUMEX.GetLocalParameter("Other"));
    }

    [Fact]
    public void Missing_configuration_still_starts_ads_with_empty_values()
    {
        StartCore();
        DecideAll(ConsentStatus.Granted);
        LUMEX.StartLUMEX();
        RunUntil(() => starts > 0, 3);
        Assert.Equal(1, starts);
        Assert.Equal("", LUMEX.GetAppId());
        Assert.Equal("", DesktopSocialSdk.AppId);
    }

    [Fact]
    public void Undefined_consent_logs_its_warning_without_blocking()
    {
        StartCore();
        LUMEX.StartLUMEX();
        Assert.False(LUMEX.IsRewardedReady("default", false));
        // The readiness query above is made with consent undecided; it must answer false and log
        // the warning instead of throwing.
        Assert.Contains(LUMEX.UndefinedConsentMessage, Warnings);
    }

    [Fact]
    public void Social_sdk_gets_data_processing_options_and_tracking_from_consent()
    {
        StartCore();
        LUMEX.StartLUMEX();
        Frames(2);
        Assert.True(DesktopSocialSdk.IsInitialized);
        // The SDK initializes without waiting for consent, but its data processing options stay
        // unset until decisions arrive.
        Assert.Null(DesktopSocialSdk.DataProcessingOptions);
        Consent.Decide(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        Consent.Decide(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);
        Assert.NotNull(DesktopSocialSdk.DataProcessingOptions);
        Assert.False(DesktopSocialSdk.AdvertiserTrackingEnabled);
        Assert.Equal("en_US", DesktopSocialSdk.Locale);
    }

    [Fact]
    public void Returning_from_background_is_announced_once_per_resume()
    {
        int back = 0;
        LUMEX.BackFromBackgroundEvent += () => back++;
        LUMEX.StartLUMEX();
        // A resume without an earlier pause is not announced, so of the two resumes here only the
        // second counts.
        Host.NotifyApplicationPause(false);
        Host.NotifyApplicationPause(true);
        Host.NotifyApplicationPause(false);
        Assert.Equal(1, back);
    }

    [Fact]
    public void Destroyed_facade_turns_every_operation_into_nothing()
    {
        LUMEX facade = LUMEX.Instance!;
        EngineObject.DestroyImmediate(facade.GameObject);
        // Once the facade has been destroyed, reading Instance gives null and creates no
        // replacement.
        Assert.Null(LUMEX.Instance);
        Assert.False(LUMEX.IsInterstitialReady("x"));
        Assert.Equal("", LUMEX.GetLocalParameter("appId"));
        LUMEX.ShowRewarded("x");
        Assert.Empty(EngineObject.FindObjectsOfType<LUMEX>());
    }
}
