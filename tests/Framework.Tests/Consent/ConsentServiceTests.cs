/*
 * Runs ConsentService inside a started core, from config text through views and events to the
 * stored status. ConsentConfig writes the config, Start brings up the core and waits for any
 * automatic request, Listen collects events, and Script supplies the views' answers. Answers must
 * be queued before the call that shows a view, which means before Start when the view asks by
 * itself. A restart is Core.Reset followed by another Start, with Prefs keeping its contents in
 * between. Many checks compare logged messages word for word, so rewording one in the service
 * breaks them.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.AdvertisingId;
using Selvane.Consent;
using Selvane.Data;

namespace Crumbleworks.Framework.Tests.Consent;

public class ConsentServiceTests : FrameworkTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this clears the static fixtures before every
    /// one; leftover answers would otherwise be handed to the wrong view.
    /// </summary>
    public ConsentServiceTests()
    {
        Script.Reset();
        RecordingStatusData.Reset();
    }

    /// <summary>A consent node: views as (types, view class, automatic), the store and a management view.</summary>
    static string ConsentConfig(string store = "PreferencesConsentStatusData", string management = "", params (string Types, string View, bool Auto)[] views)
    {
        // Doubled braces give literal ones in an interpolated string. The bool is spelled out by
        // hand because C# would print True, which is not valid JSON.
        string list = string.Join(",", views.Select(v => $"{{ 'consentType': '{v.Types}', 'consentViewTypeName': '{v.View}', 'askForConsentAutomatically': {(v.Auto ? "true" : "false")} }}"));
        // The data node is written every time, so the tests that keep statuses in the data service
        // find their 'local' container without extra setup.
        return Json.Q($"{{ 'consent': {{ 'consentTypeViewConfigurations': [{list}], 'consentManagementViewTypeName': '{management}', 'consentStatusDataTypeName': '{store}' }}, 'data': {{ 'defaultLocalContainerKey': 'local' }} }}");
    }

    /// <summary>
    /// ConsentService is started in every case; a test passes further services, such as
    /// DataService, in more.
    /// </summary>
    IConsentService Start(string config, params Type[] more)
    {
        StartCore(config, [typeof(ConsentService), .. more]);
        var service = Core.GetService<IConsentService>()!;
        // Waits until automatic views have been answered, so assertions after Start see the
        // settled state. AutomaticRequest may be null, in which case there is nothing to wait for.
        Await(((ConsentService)service).AutomaticRequest ?? Task.CompletedTask);
        return service;
    }

    /// <summary>
    /// Returns a live list that grows with later events. It is attached after Start, so changes
    /// made by the automatic request are not in it.
    /// </summary>
    List<(ConsentType, ConsentStatus)> Listen(IConsentService service)
    {
        var heard = new List<(ConsentType, ConsentStatus)>();
        service.ConsentStatusChanged += (t, s) => heard.Add((t, s));
        return heard;
    }

    [Fact]
    public void Reading_a_mask_of_several_types_warns_and_gives_unknown()
    {
        var service = Start(ConsentConfig(views: ("PrivacyPolicy, Analytics", "PolicyView", false)));
        service.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Granted);

        // PrivacyPolicy is stored as Granted, so Unknown can only come from refusing the mask.
        // None is refused too, as it names no single type.
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy | ConsentType.Analytics));
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.None));
        Assert.Contains("ConsentService GetConsentStatus invalid 'consentType'. GetConsentStatus method does not support 'consentType' parameter in form of bitmask.", Warnings);
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    [Fact]
    public void Setting_a_mask_writes_each_type_under_its_own_key_without_an_event()
    {
        var service = Start(ConsentConfig(views: ("PrivacyPolicy, Analytics", "PolicyView", false)));
        var heard = Listen(service);

        // The mask is split into its single types, each with its own key, and types outside it get
        // no key. Listeners stay silent because a direct write raises no event, unlike an answer
        // from a view.
        service.SetConsentStatus(ConsentType.PrivacyPolicy | ConsentType.Analytics, ConsentStatus.Granted);

        Assert.Equal(1, Prefs.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal(1, Prefs.GetInt("consent_status_Analytics"));
        Assert.False(Prefs.HasKey("consent_status_Profiling"));
        Assert.Empty(heard);
    }

    [Fact]
    public void Asking_for_a_type_no_view_handles_fails_and_shows_nothing()
    {
        var service = Start(ConsentConfig(views: ("PrivacyPolicy, Analytics", "PolicyView", false)));

        // No configured view covers this type, so the request completes with an error in its
        // result and does not throw.
        var result = Await(service.AskForConsentAsync(ConsentType.AdvertisingIdentifier));

        Assert.Equal("Unable to ask for consent. Unsupported consent type.", result.Error);
        Assert.Empty(Script.Shown);
        Assert.Contains("ConsentService AskForConsentAsync unable to ask for consent of type 'AdvertisingIdentifier'. Supported consent types are 'PrivacyPolicy, Analytics'. Configure consent views for missing types in 'ConsentConfigNode'.", Errors);
    }

    [Fact]
    public void A_view_is_shown_every_type_it_is_configured_for_and_all_its_answers_apply()
    {
        var service = Start(ConsentConfig(views: ("PrivacyPolicy, Analytics", "PolicyView", false)));
        var heard = Listen(service);
        Script.Answers.Enqueue(Script.Each(ConsentStatus.Granted, ConsentStatus.Denied));

        // Only Analytics is requested, but the view is configured for two types and is shown both.
        // The scripted statuses follow that order: PrivacyPolicy becomes Granted and Analytics
        // Denied.
        var result = Await(service.AskForConsentAsync(ConsentType.Analytics));

        var shown = Assert.Single(Script.Shown);
        Assert.Equal([new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Unknown), new ConsentState(ConsentType.Analytics, ConsentStatus.Unknown)], shown.States);
        Assert.True(result.IsSuccess);
        Assert.Equal([(ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Denied)], heard);
        Assert.Equal(ConsentStatus.Denied, service.GetConsentStatus(ConsentType.Analytics));
        Assert.Contains("ConsentService ApplyConsentStatusChange consent type 'Analytics' status changed from 'Unknown' to 'Denied'.", Infos);
        Assert.Contains(Infos, i => i.StartsWith("ConsentService AskForConsentAsync for type PrivacyPolicy, Analytics using view PolicyView. Result is \nPrivacyPolicy : Granted\nAnalytics : Denied"));
    }

    [Fact]
    public void An_answer_equal_to_the_stored_statuses_raises_nothing_and_saves_nothing()
    {
        // Seeds the store before the service starts, so that the scripted answer below matches
        // what is already there.
        RecordingStatusData.Statuses[ConsentType.PrivacyPolicy] = ConsentStatus.Granted;
        var service = Start(ConsentConfig("RecordingStatusData", views: ("PrivacyPolicy", "PolicyView", false)));
        var heard = Listen(service);
        Script.Answers.Enqueue(Script.All(ConsentStatus.Granted));

        Await(service.AskForConsentAsync(ConsentType.PrivacyPolicy));

        // An explicit request shows the view even though the type is already decided; only the
        // event and the save are skipped.
        Assert.Single(Script.Shown);
        Assert.Empty(heard);
        Assert.Equal(0, RecordingStatusData.Saves);

        // The counterpart: a differing answer is saved exactly once.
        Script.Answers.Enqueue(Script.All(ConsentStatus.Denied));
        Await(service.AskForConsentAsync(ConsentType.PrivacyPolicy));
        Assert.Equal(1, RecordingStatusData.Saves);
    }

    [Fact]
    public void Listeners_hear_every_change_after_it_is_written()
    {
        var service = Start(ConsentConfig(views: ("PrivacyPolicy, Analytics, Profiling", "PolicyView", false)));
        var seenInside = new List<ConsentStatus>();
        // Reads the status back from inside the event. If the event came before the write, the
        // list would hold Unknown.
        service.ConsentStatusChanged += (t, _) => seenInside.Add(service.GetConsentStatus(t));
        Script.Answers.Enqueue(Script.Each(ConsentStatus.Granted, ConsentStatus.Granted, ConsentStatus.Denied));

        Await(service.AskForConsentAsync(ConsentType.PrivacyPolicy));

        Assert.Equal([ConsentStatus.Granted, ConsentStatus.Granted, ConsentStatus.Denied], seenInside);
    }

    [Fact]
    public void A_listener_that_throws_fails_the_request_but_the_store_is_still_saved()
    {
        var service = Start(ConsentConfig("RecordingStatusData", views: ("PrivacyPolicy", "PolicyView", false)));
        service.ConsentStatusChanged += (_, _) => throw new InvalidOperationException("listener broke");
        Script.Answers.Enqueue(Script.All(ConsentStatus.Granted));

        var request = service.AskForConsentAsync(ConsentType.PrivacyPolicy);
        // Waits only for completion, which leaves the exception on the task to be inspected below.
        PumpUntil(() => request.IsCompleted);

        Assert.True(request.IsFaulted);
        Assert.Equal("listener broke", request.Exception!.InnerException!.Message);
        // The status is written before listeners run, and the save happens despite the exception,
        // so the player's decision is not lost to a broken listener.
        Assert.Equal(1, RecordingStatusData.Saves);
        Assert.Equal(ConsentStatus.Granted, RecordingStatusData.Statuses[ConsentType.PrivacyPolicy]);
    }

    [Fact]
    public void Views_ask_in_the_fixed_priority_and_an_error_from_a_later_one_applies_nothing()
    {
        // The config lists the Analytics view first, yet PolicyView is shown first: the service's
        // priority decides, not the order in the config.
        var service = Start(ConsentConfig(views: [("Analytics", "AnalyticsOnlyView", false), ("PrivacyPolicy", "PolicyView", false)]));
        var heard = Listen(service);
        // Answers are used in the order of showing, so this one goes to PolicyView and the error
        // goes to AnalyticsOnlyView.
        Script.Answers.Enqueue(Script.All(ConsentStatus.Granted));
        Script.Answers.Enqueue(_ => Task.FromResult(new ConsentViewResult("player closed the window")));

        var result = Await(service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics));

        Assert.Equal(["PolicyView", "AnalyticsOnlyView"], Script.Shown.Select(s => s.View));
        Assert.Equal("player closed the window", result.Error);
        // Answers are applied only once all views have succeeded, so the Granted already given by
        // PolicyView is dropped.
        Assert.Empty(heard);
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    [Fact]
    public void A_view_configured_for_types_it_does_not_support_is_a_configuration_error()
    {
        // AnalyticsOnlyView supports Analytics alone, so PrivacyPolicy is the type too many. The
        // whole configured set is checked before showing, and even a request for just Analytics
        // fails.
        var service = Start(ConsentConfig(views: ("PrivacyPolicy, Analytics", "AnalyticsOnlyView", false)));

        var result = Await(service.AskForConsentAsync(ConsentType.Analytics));

        Assert.Equal("Configuration error. Invalid consent type for view.", result.Error);
        Assert.Empty(Script.Shown);
        Assert.Contains("ConsentService AskForConsentAsync 'AnalyticsOnlyView' does not support consent types 'PrivacyPolicy'. Asking for consent type 'PrivacyPolicy, Analytics' failed. Fix configuration in 'ConsentConfigNode'.", Errors);
    }

    [Fact]
    public void An_unknown_view_class_is_skipped_with_an_error()
    {
        var service = (ConsentService)Start(ConsentConfig(views: [("Analytics", "NoSuchView", false), ("PrivacyPolicy", "PolicyView", false), ("Profiling", "", false)]));

        Assert.Contains("ConsentService consent view type 'NoSuchView' not found. Check 'ConsentConfigNode'.", Errors);
        // Only entries whose class was found add to the supported types; the one with no class
        // name adds nothing either. One bad entry does not stop the others from working.
        Assert.Equal(ConsentType.PrivacyPolicy, service.SupportedConsentTypes);
    }

    [Fact]
    public void A_view_that_throws_fails_the_request()
    {
        var service = Start(ConsentConfig(views: ("PrivacyPolicy", "ThrowingView", false)));
        var request = service.AskForConsentAsync(ConsentType.PrivacyPolicy);
        PumpUntil(() => request.IsCompleted);
        // The view throws straight from Show, but the caller sees it as a faulted task and not as
        // an exception from the call above.
        Assert.True(request.IsFaulted);
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    [Fact]
    public void Consent_management_shows_every_type_and_applies_the_answer()
    {
        var without = Start(ConsentConfig(views: ("PrivacyPolicy", "PolicyView", false)));
        Assert.Equal("Configuration consent view is not configured.", Await(without.OpenConsentManagementAsync()).Error);
        // Drops the first core so that the second Start reads the config that names a management
        // view.
        Core.Reset();

        var service = Start(ConsentConfig(management: "ManagementView", views: ("PrivacyPolicy", "PolicyView", false)));
        var heard = Listen(service);
        // One status for each single type, in the order of ConsentTypes.Singles. All five differ
        // from Unknown, which is why five events are expected.
        Script.Answers.Enqueue(Script.Each(ConsentStatus.Granted, ConsentStatus.Denied, ConsentStatus.Denied, ConsentStatus.Granted, ConsentStatus.Granted));

        var result = Await(service.OpenConsentManagementAsync());

        Assert.True(result.IsSuccess);
        // The management view gets all single types, although the config sets up a view for
        // PrivacyPolicy only.
        Assert.Equal(ConsentTypes.Singles, Script.Shown.Single().States.Select(s => s.ConsentType));
        // The advertising identifier's status belongs to its platform service, so writing it changes nothing readable.
        Assert.Equal([ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld], heard.Select(h => h.Item1));
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.Over16YearsOld));
    }

    [Fact]
    public void Without_a_consent_node_the_service_reports_it_and_asks_nothing()
    {
        var service = Start("{}");

        Assert.Contains("'ConsentConfigNode' is not set up. This is required for ConsentService to work.", Errors);
        // With no node there are no views, so each type counts as unsupported and the usual error
        // comes back.
        Assert.Equal("Unable to ask for consent. Unsupported consent type.", Await(service.AskForConsentAsync(ConsentType.PrivacyPolicy)).Error);
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    [Fact]
    public void A_decision_survives_a_restart_and_is_not_asked_for_again()
    {
        string config = ConsentConfig(views: ("PrivacyPolicy, Analytics", "PolicyView", true));
        // Queued before Start because this view asks by itself while the service is starting.
        Script.Answers.Enqueue(Script.All(ConsentStatus.Granted));
        Start(config);
        Assert.Single(Script.Shown);
        Assert.Contains("ConsentService AskForConsentAutomatically", Infos);

        Core.Reset();
        var again = Start(config);

        // Still the one showing from the first start: the granted statuses were read back from
        // Prefs, leaving nothing undecided.
        Assert.Single(Script.Shown);
        Assert.Equal(ConsentStatus.Granted, again.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(ConsentStatus.Granted, again.GetConsentStatus(ConsentType.Analytics));
    }

    [Fact]
    public void The_automatic_request_covers_only_undecided_types_of_views_that_ask_by_themselves()
    {
        // Denied counts as decided, so Analytics alone triggers the automatic request. Profiling
        // is undecided as well, but its view is not set to ask by itself.
        Prefs.SetInt("consent_status_PrivacyPolicy", (int)ConsentStatus.Denied);
        Start(ConsentConfig(views: [("PrivacyPolicy, Analytics", "PolicyView", true), ("Profiling", "ManagementView", false)]));

        var shown = Assert.Single(Script.Shown);
        Assert.Equal("PolicyView", shown.View);
        // The view still receives the decided type along with the open one, carrying its stored
        // status.
        Assert.Equal(ConsentStatus.Denied, shown.States[0].ConsentStatus);
    }

    [Fact]
    public void A_stored_number_this_build_does_not_know_reads_as_unknown()
    {
        // 7 matches no known status, and the reader must return Unknown instead of casting the
        // number blindly.
        Prefs.SetInt("consent_status_Analytics", 7);
        var service = Start(ConsentConfig(views: ("Analytics", "AnalyticsOnlyView", false)));
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.Analytics));
    }

    [Fact]
    public void Statuses_can_live_in_the_data_service_and_survive_a_restart_there()
    {
        string config = ConsentConfig("DataServiceConsentStatusData", views: ("PrivacyPolicy", "PolicyView", false));
        // This store depends on DataService, so that service has to be started along with
        // ConsentService.
        var service = Start(config, typeof(DataService));
        Script.Answers.Enqueue(Script.All(ConsentStatus.Granted));
        Await(service.AskForConsentAsync(ConsentType.PrivacyPolicy));

        var container = Core.GetService<IDataService>()!.GetContainer("local")!;
        // The container holds the status as a number, hence 1.0 for Granted, under the same key
        // name the preferences store uses.
        Assert.Equal(1.0, container.GetNumber("consent_status_PrivacyPolicy"));
        Assert.False(Prefs.HasKey("consent_status_PrivacyPolicy"));

        // The restarted service can only know the status from what the data service kept, as the
        // line above shows that Prefs has no such key.
        Core.Reset();
        var again = Start(config, typeof(DataService));
        Assert.Equal(ConsentStatus.Granted, again.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    [Fact]
    public void Without_the_data_service_that_store_reads_unknown_and_says_why()
    {
        // DataService is left out on purpose. The service still starts, the write below is lost
        // without an exception, and the reason appears in Errors.
        var service = Start(ConsentConfig("DataServiceConsentStatusData", views: ("PrivacyPolicy", "PolicyView", false)));

        service.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Granted);

        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Contains("IDataService not found. Make sure Data module is installed when using 'DataServiceConsentStatusData'.", Errors);
        Assert.Equal("DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'.",
            Assert.Throws<InvalidOperationException>(() => new DataServiceConsentStatusData(null!)).Message);
    }

    [Fact]
    public void An_unknown_store_class_is_reported_and_nothing_is_kept()
    {
        var service = Start(ConsentConfig("NoSuchStore", views: ("PrivacyPolicy", "PolicyView", false)));
        // With no usable store the call does not throw, but the value goes nowhere and reads back
        // as Unknown.
        service.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Contains(Errors, e => e.Contains("'NoSuchStore' not found"));
    }

    [Fact]
    public void The_advertising_identifier_status_follows_its_service_and_the_identifier_is_zero_until_granted()
    {
        string config = ConsentConfig(views: ("AdvertisingIdentifier", "AdvertisingIdentifierConsentView", true));
        var service = Start(config, typeof(DesktopAdvertisingIdService));
        var advertising = (DesktopAdvertisingIdService)Core.GetService<IAdvertisingIdService>()!;
        var heard = Listen(service);

        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        // Before permission is granted a fetch succeeds but yields only zeros.
        Assert.Equal(AdvertisingIdInfo.ZeroId, Await(advertising.GetAdvertisingIdInfoAsync()).Id);

        // The change travels from the platform service through ConsentService to its listeners,
        // with no view answer involved.
        advertising.SetTrackingPermission(ConsentStatus.Granted);

        Assert.Equal([(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted)], heard);
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        var granted = Await(advertising.GetAdvertisingIdInfoAsync());
        // The zero identifier also parses as a Guid, so the second condition is what proves a real
        // one was issued.
        Assert.True(Guid.TryParse(granted.Id, out var id) && id != Guid.Empty);
        // The status stays with the platform service and is not copied into the consent store.
        Assert.False(Prefs.HasKey("consent_status_AdvertisingIdentifier"));

        Core.Reset();
        Start(config, typeof(DesktopAdvertisingIdService));
        var restarted = (DesktopAdvertisingIdService)Core.GetService<IAdvertisingIdService>()!;
        // The identifier is stored, so a restart returns the same one and does not issue another.
        Assert.Equal(granted.Id, Await(restarted.GetAdvertisingIdInfoAsync()).Id);

        // Withdrawing permission brings the zeros back at once, and the consent service reports
        // the new status as well.
        restarted.SetTrackingPermission(ConsentStatus.Denied);
        Assert.Equal(AdvertisingIdInfo.ZeroId, Await(restarted.GetAdvertisingIdInfoAsync()).Id);
        Assert.Equal(ConsentStatus.Denied, Core.GetService<IConsentService>()!.GetConsentStatus(ConsentType.AdvertisingIdentifier));
    }
}
