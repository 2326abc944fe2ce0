/*
 * Covers the provider that receives install attribution data, the facade's wait for that data
 * before ads start, and the tracker that turns ad activity into analytics events. The desktop
 * attribution SDK delivers its data after a static delay, which the tests set before the SDK
 * starts; with null it delivers nothing and the provider's ten-second time-out applies. RunUntil
 * runs for the given seconds unless its condition holds earlier, so a condition of false just lets
 * time pass. Results are read mostly from the recorded analytics events and the warnings.
 */
using Crumbleworks.Ads.Analytics;
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Ads.Tests.Support;
using Crumbleworks.Engine;
using Selvane.Analytics;
using Selvane.Consent;

namespace Crumbleworks.Ads.Tests;

public class AttributionTests : AdsTest
{
    /// <summary>
    /// Counts ReceivedConversionData, which the time-out raises as well as real data.
    /// </summary>
    int raised;

    /// <summary>
    /// The delay is set and the handler attached before Initialize, so the SDK sees the delay and
    /// no early event is missed. Tests that pass null call onConversionDataSuccess themselves and
    /// so control the data.
    /// </summary>
    AttributionProvider StartAttribution(TimeSpan? conversionDelay)
    {
        DesktopAttributionSdk.ConversionDelay = conversionDelay;
        var attribution = new GameObject("AttributionProvider").AddComponent<AttributionProvider>();
        attribution.ReceivedConversionData += () => raised++;
        attribution.SetConsent(true);
        attribution.Initialize("app-id", "dev-key");
        return attribution;
    }

    /// <summary>
    /// Returns each value the property was given, in order, so a value that was later replaced
    /// still shows.
    /// </summary>
    static List<string?> UserProperty(string name) =>
        AnalyticsEvents.Where(e => e.Name == "user_property" && e["name"] == name).Select(e => e["value"]).ToList();

    [Fact]
    public void Conversion_data_before_the_time_out_raises_once()
    {
        StartCore();
        DecideAll(ConsentStatus.Granted);
        AttributionProvider attribution = StartAttribution(TimeSpan.FromSeconds(9));

        // Stops just before the nine-second delivery. The six seconds after it run past the
        // ten-second time-out, so a count of 1 shows that the data cancelled it.
        RunUntil(() => false, 8.9);
        Assert.Equal(0, raised);
        RunUntil(() => false, 6);

        Assert.Equal(1, raised);
        Assert.True(attribution.HasConversionData);
        Assert.Equal(["organic"], UserProperty("ad_network"));
    }

    [Fact]
    public void Conversion_data_after_the_time_out_raises_twice_time_out_first()
    {
        StartCore();
        DecideAll(ConsentStatus.Granted);
        AttributionProvider attribution = StartAttribution(TimeSpan.FromSeconds(11));

        // The limit of 10.5 lies between the time-out at 10 and the data at 11, so the one event
        // seen here is the time-out's.
        RunUntil(() => raised == 1, 10.5);
        // The flag means that the wait is over, not that data exists: after a time-out it is true
        // while ConversionData is null.
        Assert.True(attribution.HasConversionData);
        Assert.Null(attribution.ConversionData);
        RunUntil(() => false, 3);

        Assert.Equal(2, raised);
        // The time-out records "unknown", and late data still replaces it.
        Assert.Equal(["unknown", "organic"], UserProperty("ad_network"));
        Assert.Equal("Organic", attribution.ConversionData!["af_status"]);
    }

    /// <summary>
    /// The media source counts only for a non-organic install that names one; a missing or null
    /// source falls back to "organic". The campaign is read separately, so the second case keeps
    /// "spring" without a source.
    /// </summary>
    [Theory]
    [InlineData("""{"af_status":"Non-organic","media_source":"adnet_x","campaign":"spring"}""", "adnet_x", "spring")]
    [InlineData("""{"af_status":"Non-organic","campaign":"spring"}""", "organic", "spring")]
    [InlineData("""{"af_status":"Non-organic","media_source":null}""", "organic", null)]
    [InlineData("""{"af_status":"Organic","media_source":"adnet_x"}""", "organic", null)]
    public void The_media_source_of_a_non_organic_install_is_recorded_and_anything_else_is_organic(string json, string source, string? campaign)
    {
        StartCore();
        DecideAll(ConsentStatus.Granted);
        AttributionProvider attribution = StartAttribution(null);

        attribution.onConversionDataSuccess(json);

        Assert.Equal(source, Preferences.GetString(AttributionProvider.AdSourceKey));
        Assert.Equal([source], UserProperty("ad_network"));
        Assert.Equal(campaign is null ? [] : [campaign], UserProperty("campaign"));
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Malformed_conversion_data_is_logged_and_still_raises_the_event()
    {
        StartCore();
        AttributionProvider attribution = StartAttribution(null);

        attribution.onConversionDataSuccess("{not json");

        // The event is raised even for unreadable data, so whoever waits for it is not left
        // hanging. No ad source is stored.
        Assert.Equal(1, raised);
        Assert.True(attribution.HasConversionData);
        Assert.False(Preferences.HasKey(AttributionProvider.AdSourceKey));
        Assert.Contains(Warnings, w => w.StartsWith("AttributionProvider :: onConversionDataSuccess :: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_additional_data_describes_the_build_and_is_sent_again_when_the_core_starts()
    {
        LUMEX.MediationProviderType = typeof(Mediation.MediationAdsProvider);
        AttributionProvider attribution = StartAttribution(null);
        // Nothing is sent while the core is not running; StartCore below triggers the send.
        Assert.Equal(0, attribution.Sdk.AdditionalDataSends);

        StartCore();

        Assert.Equal(1, attribution.Sdk.AdditionalDataSends);
        IReadOnlyDictionary<string, string> data = attribution.Sdk.AdditionalData!;
        Assert.Equal("1.46.0 IS", data["lumex"]);
        Assert.Equal("2.0.5.0,2.0.3.0", data["cp"]);
        Assert.Equal("1.46.0.0", data["ads"]);
        Assert.Equal(DesktopMediationSdk.PluginVersion, data["med"]);
        Assert.Equal("dev-key", attribution.Sdk.DevKey);
        Assert.True(attribution.Sdk.Started && attribution.Sdk.AdRevenueStarted);
    }

    [Fact]
    public void The_analytics_instance_id_becomes_the_customer_user_id()
    {
        StartCore();
        AttributionProvider attribution = StartAttribution(null);
        string id = Selvane.Core.GetService<IAppAnalyticsService>()!.AppInstanceId;
        // Guards the comparison below, which two empty ids would also pass.
        Assert.NotEmpty(id);
        Assert.Equal(id, attribution.Sdk.CustomerUserId);
    }
}

/// <summary>The facade waits for conversion data when told to; the data or its time-out ends the wait.</summary>
public class ConversionWaitTests : AdsTest
{
    int starts;

    /// <summary>
    /// Runs before each test case. Consent is left to the test, and the configuration value is in
    /// capitals, so it must be read without regard to case.
    /// </summary>
    public ConversionWaitTests()
    {
        LUMEX.InitializationStartEvent += () => starts++;
        LUMEX.MediationProviderType = typeof(ScriptedAdsProvider);
        Host.Preferences.SetInt(LUMEX.FirstSessionKey, 0); // a later session: only the conversion wait applies
        WriteConfiguration(("wait_for_deeplink", "TRUE"));
    }

    /// <summary>
    /// With a delay of 3 the data ends the wait; with null no data comes and the time-out ends it
    /// at 10.
    /// </summary>
    [Theory]
    [InlineData(3.0, 3.0)]
    [InlineData(null, 10.0)]
    public void Ads_start_when_conversion_data_or_its_time_out_arrives(double? delay, double expected)
    {
        DesktopAttributionSdk.ConversionDelay = delay is { } d ? TimeSpan.FromSeconds(d) : null;
        StartCore();
        DecideAll(ConsentStatus.Granted);
        LUMEX.StartLUMEX();

        double took = RunUntil(() => starts == 1, 15);

        // The margins allow for frame steps: for 3 seconds the start must fall between 2.95 and
        // 3.35.
        Assert.InRange(took, expected - 0.05, expected + 0.35);
        Assert.NotNull(ScriptedAdsProvider.Last);
        // In the three-second case this runs past the time-out at 10, which must not start the ads
        // a second time.
        RunUntil(() => false, 12);
        Assert.Equal(1, starts);
    }
}

public class AnalyticsTrackerTests : AdsTest
{
    AnalyticsTracker tracker = null!;

    /// <summary>
    /// Creates the tracker directly, without starting the facade, so the recorded events come from
    /// the test's own calls.
    /// </summary>
    void Start()
    {
        StartCore();
        DecideAll(ConsentStatus.Granted);
        tracker = new GameObject("AnalyticsTracker").AddComponent<AnalyticsTracker>();
    }

    /// <summary>
    /// Keeps just the analytics entries, so events recorded by other sources are not counted.
    /// </summary>
    static List<string> Names() => AnalyticsEvents.Where(e => e.Source == "analytics").Select(e => e.Name).ToList();

    [Fact]
    public void A_rewarded_display_sends_ad_then_ad_video_and_a_banner_display_sends_nothing()
    {
        Start();
        tracker.TrackDisplay(AdType.banner, "");
        Assert.Empty(Names());

        tracker.TrackDisplay(AdType.rewarded, "gift");
        tracker.TrackDisplay(AdType.interstitial, "level");

        Assert.Equal(["ad", "ad_video", "ad"], Names());
        EventLogEntry[] events = [.. AnalyticsEvents];
        Assert.Equal(("rewarded", "gift"), (events[0]["ad_type"], events[0]["ad_location"]));
        Assert.Equal("gift", events[1]["ad_location"]);
        // The ad_video event carries the location but no type; reading an absent parameter gives
        // null.
        Assert.Null(events[1]["ad_type"]);
        Assert.Equal(("interstitial", "level"), (events[2]["ad_type"], events[2]["ad_location"]));
    }

    [Fact]
    public void Fills_are_sent_for_videos_only()
    {
        Start();
        tracker.TrackFill(AdType.banner);
        tracker.TrackFill(AdType.rewarded);
        // Single runs on the whole event log, so it also proves that the banner fill recorded
        // nothing.
        EventLogEntry fill = Assert.Single(AnalyticsEvents);
        Assert.Equal(("ad_fill", "rewarded"), (fill.Name, fill["ad_type"]));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_failure_is_sent_at_the_end_of_the_frame_only_when_the_network_answers(bool online, bool sent)
    {
        Start();
        // Replaces the network check with a finished task, so the outcome does not depend on the
        // machine's connection.
        AnalyticsTracker.Probe = _ => Task.FromResult(online);

        tracker.TrackAdFail(AdType.rewarded, "gift");
        // Nothing is sent during the call itself; the frames below let the delayed check finish.
        // When offline, the failure is dropped with a warning.
        Assert.Empty(Names());
        Frames(2);

        Assert.Equal(sent ? ["ad_fail"] : [], Names());
        Assert.Equal(!online, Warnings.Contains("No internet connection"));
        if (sent) Assert.Equal(("rewarded", "gift"), (AnalyticsEvents[0]["ad_type"], AnalyticsEvents[0]["ad_location"]));
    }

    [Theory]
    [InlineData(6.5, true)]
    [InlineData(10.0, false)]
    public void The_device_class_event_goes_once_for_a_phone_and_never_for_a_tablet(double inches, bool sent)
    {
        // 1080 × 1920 pixels: the diagonal is 2202.9 pixels.
        float dpi = (float)(Math.Sqrt(1080.0 * 1080 + 1920.0 * 1920) / inches);
        // The density is worked back from the wanted diagonal: 2202.9 pixels over 6.5 inches is
        // about 338.9 dpi, and over 10 inches about 220.3.
        AnalyticsTracker.DisplayDpi = () => (dpi, dpi);
        try
        {
            StartCore();
            LUMEX.StartLUMEX();
            DecideAll(ConsentStatus.Granted); // every decision runs the providers' check, which asks for the class again
            Frames(3);
            // A further direct request, so a phone's count of 1 shows that repeated calls send one
            // event.
            LUMEX.Current!.Tracker!.TrackNoTablet();

            Assert.Equal(sent ? 1 : 0, Names().Count(n => n == "no_tablet"));
            Assert.Equal(!sent, LUMEX.Current.Tracker.IsTablet());
        }
        finally
        {
            // The probe is static and would carry over into later tests. Null stands for an
            // unknown density.
            AnalyticsTracker.DisplayDpi = () => null;
        }
    }

    [Fact]
    public void Unknown_densities_count_as_a_phone()
    {
        Start();
        Assert.False(tracker.IsTablet());
        Assert.False(tracker.IsLimitedAdTracking());
    }
}
