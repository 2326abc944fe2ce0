/*
 * Exercises start-up and shutdown of the core: the order in which services run, how they are
 * looked up, and what a failing, missing or slow one does to the rest. Tests start the core with
 * fixture services and compare two logs: Journal.Entries, written by the services, and events,
 * which lists the core's life-cycle events in order. The constructor resets the static state the
 * fixtures share, then subscribes. SlowService stays in its start until Release is set, so tests
 * that use it pump or drain callbacks afterwards.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane;

namespace Crumbleworks.Framework.Tests.Startup;

public class CoreStartupTests : FrameworkTest
{
    readonly List<string> events = [];

    public CoreStartupTests()
    {
        Journal.Entries.Clear();
        // The event stays set once a test or Dispose has set it; without this reset the next
        // SlowService would not wait at all.
        SlowService.Release.Reset();
        SlowService.Fail = false;
        // Comes before the subscriptions, so nothing raised by the reset ends up in events.
        Core.Reset();
        Core.WillInitialize += () => events.Add("WillInitialize");
        Core.InitializationSucceeded += () => events.Add("InitializationSucceeded");
        Core.InitializationFailed += () => events.Add("InitializationFailed");
        Core.WillDeinitialize += () => events.Add("WillDeinitialize");
        Core.Deinitialized += () => events.Add("Deinitialized");
    }

    public override void Dispose()
    {
        // Frees a worker of SlowService that still waits, for example after an assertion failed
        // early. It is a foreground thread and would otherwise keep the test process alive.
        SlowService.Release.Set();
        base.Dispose();
    }

    [Fact]
    public void Services_start_after_the_services_they_need_whatever_order_they_are_listed_in()
    {
        // Listed in the reverse of the expected order, so only the declared dependencies can
        // produce Alpha, Beta, Gamma. GammaService also names IMissingService, which is absent
        // here and must not stop it.
        StartCore("{}", typeof(GammaService), typeof(BetaService), typeof(AlphaService));

        Assert.Equal(["init AlphaService", "init BetaService", "init GammaService"], Journal.Entries);
        Assert.True(Core.IsInitialized);
        Assert.Equal(["WillInitialize", "InitializationSucceeded"], events);
        Assert.Contains("'Core' initialization finished with success.", Infos);
        Assert.Contains("Initialize service of type 'BetaService'", Infos);
    }

    [Fact]
    public void Services_are_found_by_their_identifying_interface_and_by_class()
    {
        StartCore("{}", typeof(AlphaService), typeof(GammaService));

        Assert.IsType<AlphaService>(Core.GetService<IAlphaService>());
        Assert.IsType<GammaService>(Core.GetService<GammaService>());
        // BetaService is not in the list, so the lookup gives null rather than throwing.
        Assert.Null(Core.GetService<IBetaService>());
        Assert.Same(Core.GetService<IAlphaService>(), Core.GetService<AlphaService>());
    }

    [Fact]
    public void Deinitialization_runs_in_reverse_order_between_its_two_events()
    {
        StartCore("{}", typeof(BetaService), typeof(AlphaService));
        // Drops the start-up entries, so both lists below hold the shutdown alone.
        Journal.Entries.Clear();
        events.Clear();

        Core.Deinitialize();

        // BetaService requires AlphaService, so it goes down first, while the service it needs is
        // still up.
        Assert.Equal(["deinit BetaService", "deinit AlphaService"], Journal.Entries);
        Assert.Equal(["WillDeinitialize", "Deinitialized"], events);
        Assert.False(Core.IsInitialized);
        Assert.Null(Core.GetService<IAlphaService>());
    }

    [Fact]
    public void A_cycle_among_declarations_fails_the_start_up()
    {
        // CycleA requires CycleB, and CycleB only asks to start after CycleA, so a requirement and
        // a mere ordering wish together already count as a cycle.
        StartCore("{}", typeof(AlphaService), typeof(CycleA), typeof(CycleB));

        Assert.Contains("Core initialization failed. Cyclic dependency between services found. ", Errors);
        Assert.Equal(["WillInitialize", "InitializationFailed"], events);
        // AlphaService has no part in the cycle, yet it did not run either: the order is settled
        // before the first service starts.
        Assert.Empty(Journal.Entries);
        Assert.False(Core.IsInitialized);
        Assert.False(Core.IsInitializing);
    }

    [Fact]
    public void A_service_that_fails_without_the_critical_flag_is_dropped_and_start_up_goes_on()
    {
        // The failure follows the requirement: FailingService throws, NeedsFailingService is
        // turned away before its own start and so leaves no journal entry, and AlphaService,
        // listed last, still runs.
        StartCore("{}", typeof(FailingService), typeof(NeedsFailingService), typeof(AlphaService));

        Assert.True(Core.IsInitialized);
        Assert.Equal(["init AlphaService"], Journal.Entries);
        Assert.Null(Core.GetService<FailingService>());
        Assert.Contains(Errors, e => e.Contains("cannot start"));
        Assert.Contains(Errors, e => e.Contains("'NeedsFailingService' requires"));
    }

    [Fact]
    public void A_missing_required_service_fails_only_the_service_that_needs_it()
    {
        StartCore("{}", typeof(NeedsMissingService), typeof(AlphaService));

        Assert.True(Core.IsInitialized);
        Assert.Equal(["init AlphaService"], Journal.Entries);
        Assert.Contains(Errors, e => e.Contains("'NeedsMissingService' requires"));
    }

    /// <summary>
    /// The same failure is tested with and without the class on the ignore list, and the flag then
    /// decides the core's state, the last event and whether the error is logged.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("{ 'servicesFacade': { 'ignoredInitializationFailureTypes': ['CriticalFailingService'] } }", true)]
    public void A_critical_service_failure_fails_the_core_unless_its_class_is_ignored(string config, bool succeeds)
    {
        StartCore(Json.Q(config), typeof(CriticalFailingService), typeof(AlphaService));

        Assert.Equal(succeeds, Core.IsInitialized);
        // WillInitialize is raised in both cases, so only the last event tells them apart.
        Assert.Equal(succeeds ? "InitializationSucceeded" : "InitializationFailed", events.Last());
        Assert.Equal(!succeeds, Errors.Contains("Core initialization failed. Service that failed to initialize is 'CriticalFailingService'"));
    }

    [Fact]
    public void An_asynchronous_service_holds_the_start_up_until_it_reports_from_its_thread()
    {
        StartCore("{}", typeof(SlowService), typeof(AlphaService), typeof(GammaService));

        Assert.True(Core.IsInitializing);
        // SlowService asks to start after IAlphaService, hence the order. GammaService has no tie
        // to SlowService, yet it is missing here: services start one at a time, and the next one
        // waits for the report.
        Assert.Equal(["init AlphaService", "start SlowService"], Journal.Entries);

        SlowService.Release.Set();
        // The report comes from the worker thread at an unknown moment, so the test pumps until
        // the core has moved on.
        PumpUntil(() => Core.IsInitialized);

        Assert.Equal(["init AlphaService", "start SlowService", "init GammaService"], Journal.Entries);
        Assert.NotNull(Core.GetService<SlowService>());
    }

    [Fact]
    public void A_failing_asynchronous_service_is_dropped_and_the_next_one_starts()
    {
        // Set before the worker is released, because that is when it reads the flag.
        SlowService.Fail = true;
        StartCore("{}", typeof(SlowService), typeof(AlphaService), typeof(GammaService));
        SlowService.Release.Set();
        PumpUntil(() => !Core.IsInitializing);

        Assert.True(Core.IsInitialized);
        Assert.Null(Core.GetService<SlowService>());
        Assert.Contains(Errors, e => e.Contains("slow failure"));
        Assert.Contains("init GammaService", Journal.Entries);
    }

    [Fact]
    public void Deinitializing_while_an_asynchronous_service_starts_ignores_its_late_report()
    {
        StartCore("{}", typeof(SlowService));
        // The worker is still blocked at this point, so its report is sure to come after the
        // shutdown.
        Core.Deinitialize();
        SlowService.Release.Set();
        // No change of state is expected, so there is nothing to pump for; the pause lets the late
        // report arrive before the queue is drained.
        Thread.Sleep(50);
        ThreadUtilityPump();

        Assert.False(Core.IsInitialized);
        Assert.Contains("deinit SlowService", Journal.Entries);
        Assert.DoesNotContain("InitializationSucceeded", events);
    }

    static void ThreadUtilityPump() => Selvane.Threading.ThreadUtility.InvokeAwaitingCallbacks();

    /// <summary>
    /// Without an entry DefaultStore is chosen, a short or a full class name picks OtherStore, and
    /// a name that fits no store falls back to DefaultStore. OtherStore is listed first in the
    /// test, so DefaultStore cannot win by its place in the list.
    /// </summary>
    [Theory]
    [InlineData("{}", "DefaultStore")]
    [InlineData("{ 'servicesFacade': { 'servicesConfig': { 'storeServiceType': 'OtherStore' } } }", "OtherStore")]
    [InlineData("{ 'servicesFacade': { 'servicesConfig': { 'storeServiceType': 'Crumbleworks.Framework.Tests.Startup.OtherStore' } } }", "OtherStore")]
    [InlineData("{ 'servicesFacade': { 'servicesConfig': { 'storeServiceType': 'NotAStore' } } }", "DefaultStore")]
    public void The_services_table_picks_one_implementation_of_a_module(string config, string chosen)
    {
        StartCore(Json.Q(config), typeof(OtherStore), typeof(DefaultStore));

        Assert.Equal(["init " + chosen], Journal.Entries);
        Assert.Equal(chosen, Core.GetService<IStoreModule>()!.GetType().Name);
    }

    [Fact]
    public void A_second_initialize_is_refused_and_an_unconfigured_core_fails()
    {
        // The constructor has just reset the core and nothing has configured it. The StartCore
        // call below also shows that this failure does not block a later start.
        Core.Initialize();
        Assert.Equal(["InitializationFailed"], events);
        Assert.Contains(Errors, e => e.Contains("Core.Configure"));

        StartCore("{}", typeof(AlphaService));
        // Must leave the running core alone: the journal still holds a single init entry
        // afterwards.
        Core.Initialize();
        Assert.Equal(["init AlphaService"], Journal.Entries);
        Assert.Contains("Core is already initialized or initializing.", Warnings);
    }

    [Fact]
    public void A_listener_that_throws_does_not_keep_the_others_from_hearing()
    {
        bool second = false;
        // Subscribed before the second handler on purpose: a plain event invocation would stop at
        // this exception, so the core has to guard each handler by itself.
        Core.InitializationSucceeded += () => throw new InvalidOperationException("listener");
        Core.InitializationSucceeded += () => second = true;

        StartCore("{}", typeof(AlphaService));

        Assert.True(second);
        Assert.Contains(Errors, e => e.Contains("listener"));
    }

    [Fact]
    public void Services_are_found_by_scanning_when_no_list_is_given()
    {
        // Configured by hand with an assembly to scan instead of a list of service types. The scan
        // covers the framework's own assembly, so the fixture services of the tests stay out.
        Core.Configure(new CoreSettings
        {
            Preferences = Prefs,
            PersistentDataPath = DataDir,
            ServiceAssemblies = [typeof(Selvane.Core).Assembly],
            ConfigTextLoader = () => "{}",
        });
        Core.Initialize();

        Assert.True(Core.IsInitialized);
        Assert.NotNull(Core.GetService<Selvane.Consent.IConsentService>());
        Assert.NotNull(Core.GetService<Selvane.Data.IDataService>());
        Assert.NotNull(Core.GetService<Selvane.ApplicationMetadata.IApplicationMetadataService>());
        Assert.NotNull(Core.GetService<Selvane.AdvertisingId.IAdvertisingIdService>());
        Assert.NotNull(Core.GetService<Selvane.Analytics.IAppAnalyticsService>());
        Assert.NotNull(Core.GetService<Selvane.CrashReporting.ICrashReportingService>());
        Assert.NotNull(Core.GetService<Selvane.RemoteConfig.IRemoteConfigService>());
    }
}
