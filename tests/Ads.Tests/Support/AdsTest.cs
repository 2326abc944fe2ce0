/*
 * Gives each test a fresh game in its own temporary directory and puts process-wide state back
 * before and after it. A test usually writes its configuration, starts the core, decides consent
 * and then steps frames; the fakes can be reached only once StartCore has created them. Log
 * messages are gathered from the constructor on and read back through Warnings and Errors. Because
 * so much of the state is static, two of these tests must not run at the same time.
 */
using System.Diagnostics;
using Crumbleworks.Ads.Analytics;
using Crumbleworks.Ads.Desktop;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Platform;
using Selvane;
using Selvane.Analytics;
using Selvane.Consent;
using Selvane.Logging;
using Selvane.Threading;

namespace Crumbleworks.Ads.Tests.Support;

/// <summary>
/// A game on a manual clock with a framework core of fakes (consent, remote configuration, cross-promotion)
/// and a local ad configuration written by the test. Statics of the facade are reset around each test.
/// </summary>
public abstract class AdsTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly GameHost Host;
    protected readonly string Dir;
    readonly List<(LogLevel Level, string Message)> lines = new();

    protected AdsTest()
    {
        EngineLog.EchoToConsole = false;
        // Attached before the host is built, so messages from its construction are collected too.
        EngineLog.MessageLogged += OnLog;
        Dir = Path.Combine(Path.GetTempPath(), "cw-ads-" + Guid.NewGuid().ToString("N"));
        // WriteConfiguration needs this directory, since File.WriteAllText does not create one.
        Directory.CreateDirectory(Path.Combine(Dir, "resources", "Android"));
        Host = new GameHost(Clock, new MemoryPreferencesStore(), new ApplicationInfo(Dir, Path.Combine(Dir, "resources")));
        Core.Reset();
        Log.SetInstance(new Logger([]));
        ThreadUtility.Reset();
        // Follows the reset, which would otherwise undo it; the thread that builds the test is the
        // one that later pumps the callbacks in StartCore.
        ThreadUtility.SetMainThreadId();
        LocalEventLog.SetShared(new LocalEventLog(null));
        LUMEX.ResetForTests();
        LUMEXHelper.ResetForTests();
        DesktopAttributionSdk.ConversionDelay = TimeSpan.FromSeconds(0.5);
        // Answers true at once, so results do not depend on a real probe.
        AnalyticsTracker.Probe = _ => Task.FromResult(true);
        ScriptedAdsProvider.Last = null;
    }

    /// <summary>
    /// Each call replaces the whole file. Keys and values go in as they stand, so they must already
    /// be valid XML text.
    /// </summary>
    protected void WriteConfiguration(params (string Key, string Value)[] entries)
    {
        string body = string.Concat(entries.Select(e => $"<key>{e.Key}</key><string>{e.Value}</string>"));
        File.WriteAllText(Path.Combine(Dir, "resources", "Android", "AndroidConfiguration.xml"),
            $"<?xml version=\"1.0\"?><plist version=\"1.0\"><dict>{body}</dict></plist>");
    }

    /// <summary>Starts a core whose services are the fakes (and the in-memory analytics).</summary>
    protected void StartCore(bool crossPromo = false)
    {
        var services = new List<Type> { typeof(FakeConsentService), typeof(FakeRemoteConfigService), typeof(AppAnalyticsService) };
        if (crossPromo) services.Add(typeof(FakeCrossPromoService));
        Core.Configure(new CoreSettings
        {
            Preferences = Host.Preferences,
            PersistentDataPath = Dir,
            ServiceTypes = services,
            ConfigTextLoader = () => "{}",
        });
        Core.Initialize();
        // Real time is measured because the manual clock does not move here. Start-up may wait for
        // callbacks that run only when this thread invokes them, so the loop has to pump as well
        // as wait, and gives up after 10 seconds.
        var watch = Stopwatch.StartNew();
        while (!Core.IsInitialized)
        {
            ThreadUtility.InvokeAwaitingCallbacks();
            if (watch.ElapsedMilliseconds > 10000) throw new TimeoutException("The core did not start.");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Set by the fake's constructor, which runs when the core creates its services.
    /// </summary>
    protected static FakeConsentService Consent => FakeConsentService.Current!;
    protected static FakeRemoteConfigService Remote => FakeRemoteConfigService.Current!;
    protected static FakeCrossPromoService CrossPromo => FakeCrossPromoService.Current!;

    /// <summary>
    /// Needs a started core; each decision is announced separately, so listeners see three changes
    /// in this order.
    /// </summary>
    protected static void DecideAll(ConsentStatus status)
    {
        foreach (ConsentType t in new[] { ConsentType.PrivacyPolicy, ConsentType.AdvertisingIdentifier, ConsentType.Analytics })
            Consent.Decide(t, status);
    }

    /// <summary>Steps frames of 1/10 s until the condition holds or the seconds run out; returns the seconds taken.</summary>
    protected double RunUntil(Func<bool> condition, double maxSeconds)
    {
        // The condition is tested before each step, so one that already holds returns 0. The last
        // step may overshoot: a limit of 0.25 ends at about 0.3. Running out of time does not
        // throw, so the caller has to check the condition itself.
        double t = 0;
        while (!condition() && t < maxSeconds)
        {
            Host.Step(0.1);
            t += 0.1;
        }
        return t;
    }

    protected void Frames(int n) => Host.StepFrames(n, 0.1);

    void OnLog(LogLevel level, string message, object? context)
    {
        // Messages may arrive from other threads; the readers take the same lock and return a
        // copied list, which later messages cannot change.
        lock (lines) lines.Add((level, message));
    }

    protected List<string> Warnings
    {
        get { lock (lines) return lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList(); }
    }

    protected List<string> Errors
    {
        get { lock (lines) return lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }
    }

    protected static IReadOnlyList<EventLogEntry> AnalyticsEvents => LocalEventLog.Shared.Snapshot();

    public virtual void Dispose()
    {
        // Comes first, while the log listener is still attached and the statics are still in place
        // for the shutdown.
        Host.Dispose();
        LUMEX.ResetForTests();
        LUMEXHelper.ResetForTests();
        Core.Reset();
        // The event is static and would otherwise keep every finished test alive and logging.
        EngineLog.MessageLogged -= OnLog;
        // A file still held open must not fail the test, so the directory is then left behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
