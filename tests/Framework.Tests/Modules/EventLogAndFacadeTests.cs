/*
 * Covers LocalEventLog and the two services that write to it, analytics and crash reporting.
 * UseFileLog installs a shared log backed by a file in the test's data directory, Start brings up
 * the consent, analytics and crash services, and Grant changes the consent that decides whether
 * they record anything. The tests then read the entries back from the log's in-memory snapshot or,
 * after Flush, from the file. The shared log is not replaced by Core.Reset, so one snapshot can
 * span two runs of the core.
 */
using System.Text.Json;
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.Analytics;
using Selvane.Consent;
using Selvane.CrashReporting;

namespace Crumbleworks.Framework.Tests.Modules;

public class EventLogAndFacadeTests : FrameworkTest
{
    /// <summary>
    /// No consent views are configured, so no popup decides anything and consent changes only
    /// through Grant.
    /// </summary>
    static readonly string ConsentConfig = Json.Q("{ 'consent': { 'consentTypeViewConfigurations': [], 'consentStatusDataTypeName': 'PreferencesConsentStatusData' } }");

    string EventFile => Path.Combine(DataDir, LocalEventLog.DefaultFileName);

    /// <summary>
    /// The ring holds just four entries, so a handful of appends is enough to push old ones out.
    /// Tests call this before Start, so the services write to the log that the test inspects.
    /// </summary>
    LocalEventLog UseFileLog()
    {
        var log = new LocalEventLog(EventFile, ringCapacity: 4);
        LocalEventLog.SetShared(log);
        return log;
    }

    void Start() => StartCore(ConsentConfig, typeof(ConsentService), typeof(AppAnalyticsService), typeof(CrashReportingService));

    /// <summary>
    /// Sets whichever status is passed, so it also withdraws consent when given Denied.
    /// </summary>
    static void Grant(ConsentStatus status) => Core.GetService<IConsentService>()!.SetConsentStatus(ConsentType.Analytics, status);

    [Fact]
    public void The_event_log_keeps_the_newest_entries_in_memory_and_every_entry_as_a_JSON_line()
    {
        var log = UseFileLog();
        for (int i = 0; i < 6; i++)
            log.Append("analytics", "event" + i, new Dictionary<string, object?> { ["n"] = i, ["ratio"] = 0.5, ["ok"] = true, ["text"] = "a \"quoted\" word", ["none"] = null });
        // Pending lines have to be on disk before the file is read below.
        log.Flush();

        // Six entries went into a ring of four, so event0 and event1 are gone from memory while
        // the file still has all six lines.
        Assert.Equal(["event2", "event3", "event4", "event5"], log.Snapshot().Select(e => e.Name));
        // Values are read back from an entry as text, with a dot as the decimal separator. In the
        // file they keep their JSON types, as the checks on the first line show.
        Assert.Equal("0.5", log.Snapshot()[0]["ratio"]);
        var lines = File.ReadAllLines(EventFile);
        Assert.Equal(6, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("event0", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("analytics", first.RootElement.GetProperty("source").GetString());
        Assert.Equal(0, first.RootElement.GetProperty("params").GetProperty("n").GetInt32());
        Assert.True(first.RootElement.GetProperty("params").GetProperty("ok").GetBoolean());
        Assert.Equal("a \"quoted\" word", first.RootElement.GetProperty("params").GetProperty("text").GetString());
        Assert.Equal(JsonValueKind.Null, first.RootElement.GetProperty("params").GetProperty("none").ValueKind);
    }

    [Fact]
    public void Lines_appended_from_many_threads_all_reach_the_file_whole()
    {
        // Four threads append 250 differently named events each, 1000 in total. The ring keeps
        // only four, so the file is the place to count them.
        var log = UseFileLog();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++) log.Append("analytics", $"t{t}-{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        log.Flush();

        // A line torn or mixed with another would fail to parse, and a lost one would leave fewer
        // than 1000 distinct names.
        var names = File.ReadAllLines(EventFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToHashSet();
        Assert.Equal(1000, names.Count);
    }

    [Fact]
    public void Analytics_records_nothing_without_consent_and_everything_with_it()
    {
        var log = UseFileLog();
        Start();
        var analytics = (AppAnalyticsService)Core.GetService<IAppAnalyticsService>()!;

        analytics.LogEvent("before_consent");
        Assert.Empty(log.Snapshot());
        // The event is dropped and counted, not held back: after consent is granted, the snapshot
        // below starts with ad_impression.
        Assert.Equal(1, analytics.DroppedEvents);

        Grant(ConsentStatus.Granted);
        analytics.LogEvent("ad_impression", new Dictionary<string, object?> { ["ad_platform"] = "desktop", ["value"] = 0.012 });
        analytics.SetUserProperty("ad_network", "organic");

        var entries = log.Snapshot();
        // Setting a user property also writes an entry, named user_property, with the new value
        // under 'value'.
        Assert.Equal(["ad_impression", "user_property"], entries.Select(e => e.Name));
        Assert.Equal("0.012", entries[0]["value"]);
        Assert.Equal("organic", entries[1]["value"]);

        Grant(ConsentStatus.Denied);
        analytics.LogEvent("after_denial");
        // Still the two entries from before the denial; earlier records stay, and after_denial is
        // not added.
        Assert.Equal(2, log.Snapshot().Length);
    }

    [Fact]
    public void A_log_once_event_is_recorded_once_per_install_and_the_instance_id_is_kept()
    {
        var log = UseFileLog();
        Start();
        Grant(ConsentStatus.Granted);
        var analytics = Core.GetService<IAppAnalyticsService>()!;
        string id = analytics.AppInstanceId;
        analytics.LogEventOnce("no_tablet");
        // The repeat within one run is ignored, and so is the one after Core.Reset below, which
        // needs the marker to be kept outside the core.
        analytics.LogEventOnce("no_tablet");

        Core.Reset();
        Start();
        var again = Core.GetService<IAppAnalyticsService>()!;
        again.LogEventOnce("no_tablet");

        Assert.Single(log.Snapshot(), e => e.Name == "no_tablet");
        Assert.Equal(id, again.AppInstanceId);
        Assert.Equal(32, id.Length);
    }

    [Fact]
    public void A_log_once_event_dropped_for_want_of_consent_is_recorded_once_consent_is_given()
    {
        var log = UseFileLog();
        Start();
        var analytics = Core.GetService<IAppAnalyticsService>()!;
        // Dropped for lack of consent, so it must not use up the single recording; the same call
        // after Grant is the one that counts.
        analytics.LogEventOnce("ad_revenue_over_0_1");
        Grant(ConsentStatus.Granted);
        analytics.LogEventOnce("ad_revenue_over_0_1");

        Assert.Single(log.Snapshot());
    }

    [Fact]
    public void Crash_reports_carry_the_custom_keys_and_breadcrumbs_and_need_consent()
    {
        var log = UseFileLog();
        Start();
        var crashes = Core.GetService<ICrashReportingService>()!;
        // The key and the breadcrumb are set before consent, yet the report made after consent
        // carries both.
        crashes.SetCustomKey("LUMEX Version", "1.46.0");
        crashes.Log("opened the shop");

        crashes.RecordException(new InvalidOperationException("first"));
        Assert.Empty(log.Snapshot());

        Grant(ConsentStatus.Granted);
        crashes.RecordException(new InvalidOperationException("second"));

        // Only the second exception is there; the first was discarded, not queued until consent
        // came.
        var report = Assert.Single(log.Snapshot());
        Assert.Equal("crash", report.Source);
        Assert.Equal("second", report["message"]);
        Assert.Equal("System.InvalidOperationException", report["type"]);
        // Custom keys get a 'key:' prefix in the entry, which keeps them apart from fields such as
        // 'type' and 'message'.
        Assert.Equal("1.46.0", report["key:LUMEX Version"]);
        Assert.Equal("opened the shop", report["breadcrumbs"]);
        Assert.Equal("1.46.0", crashes.CustomKeys["LUMEX Version"]);
    }
}
