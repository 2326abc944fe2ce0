/*
 * Checks how impression records are queued, uploaded, retried and dropped, and how accumulated ad
 * revenue turns into threshold events. The first class sends to a real socket server, so it waits
 * with frames of zero game time and advances game time only to measure retry delays. The second
 * class puts a revenue total and remote switches in place before the tracker exists, then reads
 * what the analytics, attribution and social SDKs recorded. In both classes the tracker field
 * stays null until Start has run, so each test calls Start before it tracks anything.
 */
using System.Diagnostics;
using System.Text.Json;
using Crumbleworks.Ads.Analytics;
using Crumbleworks.Ads.Tests.Support;
using Crumbleworks.Engine;
using Selvane.Consent;

namespace Crumbleworks.Ads.Tests;

/// <summary>The upload queue of the impression tracker against a real server on the loopback address.</summary>
public class AdImpressionTrackerTests : AdsTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so scripted answers and received
    /// requests do not carry over. Dispose closes the server.
    /// </summary>
    readonly ImpressionServer server = new();
    AdImpressionTracker tracker = null!;

    /// <summary>
    /// Only null is replaced by the live server's address. An empty string is written to the
    /// configuration as it stands and means that no server is configured. The path value "ds" is
    /// what later appears in /send-data/ds/v1.
    /// </summary>
    void Start(string? serverUrl = null)
    {
        WriteConfiguration(("appId", "cw-app"), (AdImpressionTracker.ServerUrlKey, serverUrl ?? server.BaseUrl),
            (AdImpressionTracker.MediationPathKey, "ds"));
        LUMEX.StartLUMEX();
        tracker = NewTracker();
    }

    /// <summary>
    /// Returns the tracker without touching the field, so the restart test can build a second one
    /// over the same stored preferences.
    /// </summary>
    static AdImpressionTracker NewTracker()
    {
        var tracker = new GameObject("AdImpressionTracker").AddComponent<AdImpressionTracker>();
        tracker.Initialize();
        return tracker;
    }

    /// <summary>
    /// Builds a new map on each call, so tests can change one without affecting another. The
    /// auction_id is how a test recognises the record in a received body.
    /// </summary>
    static Dictionary<string, object?> Impression(string id) => new() { ["auction_id"] = id, ["ad_unit"] = "interstitial" };

    /// <summary>Frames with no game time passing, until the condition holds (the upload runs on real sockets).</summary>
    void PumpUntil(Func<bool> condition)
    {
        // The limit is real time, because game time stands still here. Without it a lost upload
        // would hang the run instead of failing after ten seconds.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("The upload did not get there.");
            // A step of zero runs a frame without moving the retry timer, so waiting for the
            // socket cannot use up part of a delay under test. The sleep gives the socket threads
            // time to work.
            Host.Step(0);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// GetProperty throws when the name is missing, so an absent field fails the test. ToString
    /// turns numbers and strings alike into text, which lets the timestamps go through long.Parse.
    /// </summary>
    static string Field(ImpressionServer.Received r, string name) => JsonDocument.Parse(r.Body).RootElement.GetProperty(name).ToString();

    [Fact]
    public void Records_are_uploaded_one_at_a_time_in_arrival_order_and_removed_after_the_answer()
    {
        Start();
        // Keeps the first request unanswered, so the other two records arrive while an upload is
        // open.
        server.Hold();
        tracker.TrackImpression(Impression("a"), "desktop_mediation", 0.01);
        tracker.TrackImpression(Impression("b"), "desktop_mediation", 0.01);
        tracker.TrackImpression(Impression("c"), "desktop_mediation", 0.01);

        PumpUntil(() => server.Requests.Count == 1);
        // Fifty more frames give the tracker the chance to open a second request. Attempts staying
        // at 1 shows it does not, and Pending staying at 3 shows that the record being sent leaves
        // the queue only after its answer.
        for (int i = 0; i < 50; i++) { Host.Step(0); Thread.Sleep(1); }
        Assert.Equal(1, tracker.Attempts);
        Assert.Equal(3, tracker.Pending.Count);

        server.Release();
        PumpUntil(() => tracker.Pending.Count == 0);

        Assert.Equal(["a", "b", "c"], server.Requests.Select(r => Field(r, "auction_id")));
        Assert.Equal(1, server.MaxInFlight);
        // Emptying the queue removes the key altogether; no empty list is left in the store.
        Assert.False(Preferences.HasKey(AdImpressionTracker.ImpressionListKey));
        Assert.False(tracker.IsSending);
    }

    [Fact]
    public void Two_failures_wait_one_then_eight_seconds_of_game_time_and_keep_the_record_until_a_200()
    {
        Start();
        // Scripted answers are used up in order. The third request has none left and gets the
        // server's default answer, which the tracker accepts.
        server.Answer(500, "{}");
        server.Answer(503, "{}");
        tracker.TrackImpression(Impression("a"), "desktop_mediation", 0.01);

        PumpUntil(() => tracker.FailCount == 1);
        Assert.Single(tracker.Pending);
        Assert.Contains("\"a\"", Preferences.GetString(AdImpressionTracker.ImpressionListKey));
        // Nine frames of 0.1 make 0.9 seconds, just short of the one-second delay. The two frames
        // after the check bring it to 1.1, which leaves room for rounding.
        Host.StepFrames(9, 0.1);
        Assert.Equal(1, tracker.Attempts);
        Host.StepFrames(2, 0.1);
        Assert.Equal(2, tracker.Attempts);

        PumpUntil(() => tracker.FailCount == 2);
        // After the second failure, 79 frames make 7.9 seconds and must not trigger a send; two
        // more make 8.1 and must.
        Host.StepFrames(79, 0.1);
        Assert.Equal(2, tracker.Attempts);
        Host.StepFrames(2, 0.1);
        Assert.Equal(3, tracker.Attempts);

        PumpUntil(() => tracker.Pending.Count == 0);
        Assert.Equal(["a", "a", "a"], server.Requests.Select(r => Field(r, "auction_id")));
        // Success sets the failure count back, so a later failure starts again from the short
        // delay.
        Assert.Equal(0f, tracker.FailCount);
    }

    [Fact]
    public void An_unreachable_server_counts_as_a_failure_and_the_record_waits()
    {
        // The address is read while the server is alive and used after it has closed, so nothing
        // listens there and the failure comes from the connection, not from a status code.
        string closed = server.BaseUrl;
        server.Dispose();
        Start(closed);
        tracker.TrackImpression(Impression("a"), "desktop_mediation", 0.01);

        PumpUntil(() => tracker.FailCount == 1);

        Assert.Single(tracker.Pending);
        Assert.True(Preferences.HasKey(AdImpressionTracker.ImpressionListKey));
    }

    /// <summary>
    /// The three answers are an explicit error status, JSON with no status at all, and text that is
    /// not JSON. The first two log the server's own message; for the third only the fixed start of
    /// the log line is compared, since parser text follows it.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"error","message":"unknown app"}""", "AdImpressionTracker :: SendingImpressionData :: Server Error :: unknown app")]
    [InlineData("""{"message":"no status"}""", "AdImpressionTracker :: SendingImpressionData :: Server Error :: no status")]
    [InlineData("<html>busy</html>", "AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response :: ")]
    public void A_200_with_an_error_status_or_unreadable_content_is_logged_and_dropped(string answer, string error)
    {
        Start();
        server.Answer(200, answer);
        tracker.TrackImpression(Impression("a"), "desktop_mediation", 0.01);
        tracker.TrackImpression(Impression("b"), "desktop_mediation", 0.01);

        PumpUntil(() => tracker.Pending.Count == 0);

        Assert.Single(Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        // Two attempts for two records: a 200 settles a record even when its content reports an
        // error, so "a" is not retried and "b" follows.
        Assert.Equal(2, tracker.Attempts);
        Assert.Equal(["a", "b"], server.Requests.Select(r => Field(r, "auction_id")));
    }

    [Fact]
    public void An_oversized_answer_is_not_read_and_the_record_is_dropped()
    {
        Start();
        // The answer is valid JSON with status "ok", so its size of over 100,000 characters is the
        // only thing that can make it fail. It is logged like unreadable content.
        server.Answer(200, "{\"status\":\"ok\",\"pad\":\"" + new string('x', 100_000) + "\"}");
        tracker.TrackImpression(Impression("a"), "desktop_mediation", 0.01);

        PumpUntil(() => tracker.Pending.Count == 0);

        Assert.Single(Errors, e => e.StartsWith("AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response :: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Pending_records_survive_a_restart_through_the_store()
    {
        Start();
        // The failed first attempt keeps "a" in the queue, so both records are still stored when
        // the tracker is destroyed.
        server.Answer(500, "{}");
        tracker.TrackImpression(Impression("a"), "desktop_mediation", 0.01);
        tracker.TrackImpression(Impression("b"), "legacy", null);
        PumpUntil(() => tracker.FailCount == 1);
        // The first tracker has to be gone before the second starts, or both could send the same
        // stored list.
        EngineObject.DestroyImmediate(tracker.GameObject);

        AdImpressionTracker restarted = NewTracker();
        Assert.Equal(2, restarted.Pending.Count);
        // No game time passes here, so the restarted tracker sends at once and does not take over
        // the retry delay of the old one.
        PumpUntil(() => restarted.Pending.Count == 0);

        IReadOnlyList<ImpressionServer.Received> requests = server.Requests;
        // The first "a" is the failed attempt before the restart; the second "a" and "b" come from
        // the restarted tracker.
        Assert.Equal(["a", "a", "b"], requests.Select(r => Field(r, "auction_id")));
        Assert.Equal("legacy", Field(requests[2], "ad_mediation"));
        Assert.Equal("interstitial", Field(requests[2], "ad_unit"));
        Assert.False(Preferences.HasKey(AdImpressionTracker.ImpressionListKey));
    }

    [Fact]
    public void A_record_carries_its_identifiers_and_goes_to_its_mediation_path_as_json()
    {
        Start();
        var impression = Impression("a");
        // The caller supplies an app_id of its own. The sent record must carry the configured
        // "cw-app" instead, while the caller's map keeps its value.
        impression["app_id"] = "from-sdk";
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        tracker.TrackImpression(impression, "desktop_mediation", 0.01);
        tracker.TrackImpression(Impression("b"), AdImpressionTracker.LegacyMediationName, 0.01);

        PumpUntil(() => tracker.Pending.Count == 0);

        ImpressionServer.Received first = server.Requests[0];
        // The configured path segment is inserted for desktop_mediation, while the legacy
        // mediation name goes to the path without a segment.
        Assert.Equal("/send-data/ds/v1", first.Path);
        Assert.Equal("/send-data/v1", server.Requests[1].Path);
        Assert.Equal("application/json", first.ContentType);
        Assert.Equal("cw-app", Field(first, "app_id"));
        Assert.Equal("desktop_mediation", Field(first, "ad_mediation"));
        Assert.Equal("v1", Field(first, "server_version"));
        Assert.Equal(Desktop.DesktopAttributionSdk.GetAttributionId(), Field(first, "attribution_id"));
        // Timestamps are whole Unix seconds, and the 60 seconds above the start allow for a slow
        // run.
        Assert.InRange(long.Parse(Field(first, "event_timestamp")), before, before + 60);
        Assert.InRange(long.Parse(Field(first, "request_timestamp")), before, before + 60);
        Assert.Equal("from-sdk", impression["app_id"]); // the caller's map is left alone
    }

    [Fact]
    public void Without_a_configured_server_records_wait_in_the_store()
    {
        Start(serverUrl: "");
        tracker.TrackImpression(Impression("a"), "desktop_mediation", 0.01);
        // Five frames are enough for an upload to begin if one were going to. The record is kept
        // and a warning is logged, so missing configuration loses no data.
        Frames(5);

        Assert.Equal(0, tracker.Attempts);
        Assert.Single(tracker.Pending);
        Assert.Contains(Warnings, w => w.Contains("no impression server configured", StringComparison.Ordinal));
    }

    /// <summary>
    /// Broken JSON logs an error. Valid JSON of the wrong shape also gives an empty queue, but
    /// without that log line.
    /// </summary>
    [Theory]
    [InlineData("{broken", true)]
    [InlineData("""{"not":"a list"}""", false)]
    public void An_unreadable_stored_list_starts_empty(string stored, bool logged)
    {
        // Stored before Start, because the tracker loads its list while it is being set up.
        Host.Preferences.SetString(AdImpressionTracker.ImpressionListKey, stored);
        Start(serverUrl: "");

        Assert.Empty(tracker.Pending);
        Assert.Equal(logged, Errors.Any(e => e.StartsWith("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The test with the unreachable server has already disposed it, so a second Dispose on the
    /// server has to be harmless.
    /// </summary>
    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}

/// <summary>The revenue thresholds: analytics and attribution floors, then the social floors.</summary>
public class ImpressionFloorTests : AdsTest
{
    AdImpressionTracker tracker = null!;

    /// <summary>
    /// Everything the tracker reads at its start is in place before it is created: stored total,
    /// consent and remote values. By default both tracking switches are on, spelled "true" and
    /// "TRUE", so the reading must ignore case.
    /// </summary>
    void Start(double? storedTotal = null, Dictionary<string, string>? remote = null)
    {
        // Written with the invariant culture so that 1.2 is stored with a point on any machine.
        if (storedTotal is { } total) Host.Preferences.SetString(AdImpressionTracker.LifetimeRevenueKey, total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartCore();
        DecideAll(ConsentStatus.Granted);
        Remote.Succeed(remote ?? new Dictionary<string, string> { ["AF_TRACKING_IMPRESSION"] = "true", ["FB_TRACKING_IMPRESSION"] = "TRUE" });
        LUMEX.StartLUMEX();
        Frames(2); // the social SDK completes its start on the facade's first frame
        tracker = new GameObject("AdImpressionTracker").AddComponent<AdImpressionTracker>();
        tracker.Initialize();
    }

    static Dictionary<string, object?> Impression() => new() { ["ad_unit"] = "rewarded_video" };

    static List<string> Named(string source, string prefix) =>
        AnalyticsEvents.Where(e => e.Source == source && e.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Name).ToList();

    /// <summary>
    /// Cuts the prefix off, so ad_revenue_over_0_1 becomes "0_1", in the order the events were
    /// recorded.
    /// </summary>
    static List<string> Over(string source) => Named(source, "ad_revenue_over_").Select(n => n["ad_revenue_over_".Length..]).ToList();

    /// <summary>
    /// Cuts off both ends, so ad_revenue_1_50_usd becomes "1_50".
    /// </summary>
    static List<string> Social() => DesktopSocialSdkEvents().Select(n => n["ad_revenue_".Length..^"_usd".Length]).ToList();

    static IEnumerable<string> DesktopSocialSdkEvents() => Desktop.DesktopSocialSdk.Events.Where(n => n.StartsWith("ad_revenue_", StringComparison.Ordinal));

    /// <summary>
    /// A total of 0.1 is not above the 0.1 revenue floor but reaches the social floor 0_10. A
    /// second 0.1 makes 0.2, which passes 0_1 and reaches 0_20. In the third case 0.25 passes two
    /// floors of each kind, and 0.3 adds only the social 0_30. A single 2.5 passes many floors at
    /// once, and each is sent.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1 }, "", "0_10")]
    [InlineData(new[] { 0.1, 0.1 }, "0_1", "0_10 0_20")]
    [InlineData(new[] { 0.25, 0.05 }, "0_1 0_2", "0_10 0_20 0_30")]
    [InlineData(new[] { 2.5 }, "0_1 0_2 0_3 0_4 0_5 1 2", "0_10 0_20 0_30 0_40 0_50 0_60 0_70 0_80 0_90 1_00 1_50 2_00 2_50")]
    public void Each_crossed_floor_is_sent_once_in_ascending_order_strictly_above_for_revenue_and_at_or_above_for_social(
        double[] revenues, string expectedOver, string expectedSocial)
    {
        Start();
        foreach (double r in revenues) tracker.TrackImpression(Impression(), "desktop_mediation", r);

        string[] over = expectedOver.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(over, Over("analytics"));
        Assert.Equal(over, Over("attribution"));
        Assert.Equal(expectedSocial.Split(' '), Social());
        // Each social floor up to 1.00 brings one purchase signal. For a total of 2.5 that is ten
        // of the thirteen floors, and each signal is worth 0.1 USD whatever its floor.
        int purchases = Social().Count(s => double.Parse(s.Replace('_', '.'), System.Globalization.CultureInfo.InvariantCulture) <= 1.0);
        Assert.Equal(purchases, Desktop.DesktopSocialSdk.Purchases.Count);
        Assert.All(Desktop.DesktopSocialSdk.Purchases, p => Assert.Equal((0.1, "USD"), p));
    }

    [Fact]
    public void After_a_restart_at_1_2_the_social_floor_is_1_and_the_next_event_is_1_5()
    {
        Start(storedTotal: 1.2);
        // The ten social floors from 0.10 to 1.00 lie at or below 1.2 and count as already sent,
        // so adding 0.3 reaches 1.5 and sends just 1_50.
        Assert.Equal(10, tracker.ActualFbFloor);

        tracker.TrackImpression(Impression(), "desktop_mediation", 0.3);

        Assert.Equal(["1_50"], Social());
        Assert.Empty(Desktop.DesktopSocialSdk.Purchases); // above 1.0 there is no purchase signal
        // The revenue floors start over each run; the total is now 1.5.
        Assert.Equal(["0_1", "0_2", "0_3", "0_4", "0_5", "1"], Over("analytics"));
        Assert.Equal("1.5", Host.Preferences.GetString(AdImpressionTracker.LifetimeRevenueKey));
    }

    [Fact]
    public void An_impression_without_revenue_changes_no_total_but_is_still_queued()
    {
        Start(storedTotal: 0.4);
        tracker.TrackImpression(Impression(), "desktop_mediation", null);

        Assert.Equal(0.4, tracker.GetLifetimeRevenue());
        Assert.Single(tracker.Pending);
        // The revenue floors are checked against the stored 0.4 even though this impression adds
        // nothing. 0_4 is missing because the total must be above the floor, not equal to it.
        Assert.Equal(["0_1", "0_2", "0_3"], Over("analytics"));
        Assert.Empty(Social());
    }

    [Fact]
    public void The_switches_keep_the_attribution_and_purchase_signals_off_and_an_unloaded_remote_sends_no_social_event()
    {
        // Remote values are loaded but hold neither switch. Analytics and social events still go
        // out; attribution events and purchase signals do not.
        Start(remote: new Dictionary<string, string> { ["OTHER"] = "1" });
        tracker.TrackImpression(Impression(), "desktop_mediation", 0.35);
        Assert.Equal(["0_1", "0_2", "0_3"], Over("analytics"));
        Assert.Empty(Over("attribution"));
        Assert.Equal(["0_10", "0_20", "0_30"], Social());
        Assert.Empty(Desktop.DesktopSocialSdk.Purchases);

        // An empty set counts as nothing loaded. The next impression lifts the total to 0.55, past
        // the social floors 0.40 and 0.50, yet no social event follows.
        Remote.Succeed(new Dictionary<string, string>()); // nothing loaded any more
        tracker.TrackImpression(Impression(), "desktop_mediation", 0.2);
        Assert.Equal(["0_10", "0_20", "0_30"], Social());
    }

    [Fact]
    public void A_stored_total_that_is_not_a_finite_number_counts_as_zero()
    {
        // A NaN total would stay NaN after every addition and compare false with each floor, so it
        // must be read as zero. Start is called without a total and leaves this value in place.
        Host.Preferences.SetString(AdImpressionTracker.LifetimeRevenueKey, "NaN");
        Start();
        tracker.TrackImpression(Impression(), "desktop_mediation", 0.15);
        Assert.Equal(0.15, tracker.GetLifetimeRevenue(), 10);
        Assert.Equal(["0_1"], Over("analytics"));
    }
}
