using System.Diagnostics;
using Crumbleworks.Engine;
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.ApplicationMetadata;
using Selvane.Consent;
using Selvane.Modules;
using Selvane.PrivacyPolicy;
using Selvane.Utilities;

namespace Crumbleworks.Framework.Tests.PrivacyPolicy;

public class PrivacyPolicyTests : FrameworkTest
{
    sealed class Drawer(bool acceptAtOnce = false) : IPrivacyPolicyPopupDrawer
    {
        public PrivacyPolicyPresenter? Showing;
        public int Shows, Hides;

        public void Show(PrivacyPolicyPresenter presenter)
        {
            Shows++;
            Showing = presenter;
            if (acceptAtOnce) presenter.Accept();
        }

        public void Hide(PrivacyPolicyPresenter presenter)
        {
            Hides++;
            if (ReferenceEquals(Showing, presenter)) Showing = null;
        }
    }

    sealed class Opener : IUrlOpener
    {
        public readonly List<Uri> Opened = [];
        public bool Open(Uri url) { Opened.Add(url); return true; }
    }

    /// <summary>A localization module stand-in that knows some of the popup's keys.</summary>
    public sealed class FakeLocalization : CoreService, ILocalizedTextSource
    {
        protected override void OnInitialize() { }
        public bool TryGetString(string key, out string text)
        {
            text = key switch
            {
                "pp_popup_title" => "Wichtiger Hinweis",
                "pp_ack_button_label" => "Akzeptieren",
                _ => "",
            };
            return text.Length > 0;
        }
    }

    static readonly string Metadata = Json.Q("""
      'core_applicationMetadata': {
        'privacyPolicyUrl': 'https://legal.crumbleworks.example/privacy',
        'termsOfServiceUrl': 'https://legal.crumbleworks.example/terms',
        'localizedUrls': [
          { 'isoLanguageCode': 'en', 'privacyPolicyUrl': 'https://legal.crumbleworks.example/en/privacy', 'termsOfServiceUrl': 'https://legal.crumbleworks.example/en/terms' },
          { 'isoLanguageCode': 'PL', 'privacyPolicyUrl': 'https://legal.crumbleworks.example/pl/privacy?v=2', 'termsOfServiceUrl': 'https://legal.crumbleworks.example/pl/terms' }
        ]
      }
    """);

    static string Config(string popup = "", string consent = "") =>
        "{" + string.Join(",", new[] { Metadata, popup, consent }.Where(s => s.Length > 0)) + "}";

    [Theory]
    [InlineData("pl_PL.UTF-8", "https://legal.crumbleworks.example/pl/privacy?v=2", "https://legal.crumbleworks.example/pl/terms")]
    [InlineData("en_GB.UTF-8", "https://legal.crumbleworks.example/en/privacy", "https://legal.crumbleworks.example/en/terms")]
    [InlineData("de_DE.UTF-8", "https://legal.crumbleworks.example/privacy", "https://legal.crumbleworks.example/terms")]
    public void Legal_links_follow_the_device_language(string locale, string privacy, string terms)
    {
        SystemLocaleProvider.Initialize(locale);
        StartCore(Config(), typeof(ApplicationMetadataService));
        var metadata = Core.GetService<IApplicationMetadataService>()!;

        Assert.Equal(privacy, metadata.GetPrivacyPolicyUrl());
        Assert.Equal(terms, metadata.GetTermsOfServiceUrl());
        Assert.Equal("com.crumbleworks.tests", metadata.StoreApplicationIdentifier);
    }

    [Fact]
    public void The_mobile_layout_is_asked_for_as_a_query_parameter()
    {
        StartCore(Config(), typeof(ApplicationMetadataService));
        var metadata = Core.GetService<IApplicationMetadataService>()!;
        Assert.Equal("https://legal.crumbleworks.example/privacy?layout=mobile", metadata.GetPrivacyPolicyUrl(true));

        SystemLocaleProvider.Initialize("pl_PL");
        Assert.Equal("https://legal.crumbleworks.example/pl/privacy?v=2&layout=mobile", metadata.GetPrivacyPolicyUrl(true));
        Assert.Equal("https://legal.crumbleworks.example/pl/terms?layout=mobile", metadata.GetTermsOfServiceUrl(true));
    }

    [Fact]
    public void The_retired_attribution_endpoint_is_upgraded_once()
    {
        var node = new ApplicationMetadataConfigNode { advertisingAttributionReportEndpoint = ApplicationMetadataConfigNode.RetiredAdvertisingAttributionReportEndpoint };
        Assert.True(node.UpgradeVersion());
        Assert.False(node.UpgradeVersion());
        Assert.Equal(ApplicationMetadataConfigNode.DefaultAdvertisingAttributionReportEndpoint, node.advertisingAttributionReportEndpoint);

        StartCore(Json.Q($"{{ 'core_applicationMetadata': {{ 'advertisingAttributionReportEndpoint': '{ApplicationMetadataConfigNode.RetiredAdvertisingAttributionReportEndpoint}' }} }}"), typeof(ApplicationMetadataService));
        var service = (ApplicationMetadataService)Core.GetService<IApplicationMetadataService>()!;
        Assert.Equal(ApplicationMetadataConfigNode.DefaultAdvertisingAttributionReportEndpoint, service.ConfigNode.advertisingAttributionReportEndpoint);
    }

    [Fact]
    public void Accepting_the_popup_grants_every_type_asked_for_and_stores_them()
    {
        var drawer = new Drawer();
        PrivacyPolicyPopupPlatform.Drawer = drawer;
        string consent = Json.Q("'consent': { 'consentTypeViewConfigurations': [ { 'consentType': 'PrivacyPolicy, Analytics', 'consentViewTypeName': 'PrivacyPolicyView', 'askForConsentAutomatically': true } ], 'consentStatusDataTypeName': 'PreferencesConsentStatusData' }");
        StartCore(Config(consent: consent), typeof(ApplicationMetadataService), typeof(ConsentService));
        var service = Core.GetService<IConsentService>()!;
        var heard = new List<(ConsentType, ConsentStatus)>();
        service.ConsentStatusChanged += (t, s) => heard.Add((t, s));

        // A fresh install: nothing decided, and the popup is up.
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.False(Prefs.HasKey("consent_status_PrivacyPolicy"));
        var presenter = Assert.IsType<PrivacyPolicyPresenter>(drawer.Showing);

        presenter.Dismiss();
        Assert.True(presenter.IsDismissMessageVisible);
        Assert.Same(presenter, drawer.Showing);
        Assert.Empty(heard);

        presenter.Accept();

        Assert.Equal(1, drawer.Hides);
        Assert.Null(drawer.Showing);
        Assert.Equal(1, Prefs.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal(1, Prefs.GetInt("consent_status_Analytics"));
        Assert.Equal([(ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Granted)], heard);
    }

    [Fact]
    public void The_popup_shows_the_literal_texts_and_the_links_of_the_metadata_service()
    {
        var drawer = new Drawer();
        var opener = new Opener();
        StartCore(Config(), typeof(ApplicationMetadataService));
        var view = new PrivacyPolicyView(drawer, opener);

        var showing = view.Show([new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Unknown)]);
        var content = drawer.Showing!.Content;

        Assert.Equal("Important Notice", content.Title);
        Assert.Equal("I confirm I have read and accept the Privacy Policy and Terms of Service.", content.Text);
        Assert.Equal("Privacy Policy", content.PrivacyPolicyButtonLabel);
        Assert.Equal("Terms of Service", content.TermsOfServiceButtonLabel);
        Assert.Equal("Accept & Continue", content.AcceptButtonLabel);
        Assert.Equal("You need to accept the privacy policy first.", content.DismissMessage);
        Assert.True(content.PauseGame);
        Assert.Contains("There is no Localization module in the project. Check your Privacy Policy View Config Node.", Errors);

        Assert.True(drawer.Showing.OpenPrivacyPolicy());
        Assert.True(drawer.Showing.OpenTermsOfService());
        Assert.Equal(["https://legal.crumbleworks.example/privacy", "https://legal.crumbleworks.example/terms"], opener.Opened.Select(u => u.AbsoluteUri));

        var second = view.Show([]);
        Assert.Equal("Can't show multiple consent screens at once", Await(second).Error);

        drawer.Showing.Accept();
        var result = Await(showing);
        Assert.Equal([new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Granted)], result.ConsentsStates);
    }

    [Theory]
    [InlineData(true, "Wichtiger Hinweis", "Akzeptieren")]
    [InlineData(false, "Important Notice", "Accept & Continue")]
    public void The_localization_switch_chooses_between_keys_and_literal_texts(bool useLocalization, string title, string accept)
    {
        var drawer = new Drawer();
        string popup = Json.Q($"'core.default_pp_screen': {{ 'useLocalizationModule': {(useLocalization ? "true" : "false")} }}");
        StartCore(Config(popup: popup), typeof(ApplicationMetadataService), typeof(FakeLocalization));

        var showing = new PrivacyPolicyView(drawer, null).Show([]);
        var content = drawer.Showing!.Content;
        drawer.Showing.Accept();
        Await(showing);

        Assert.Equal(title, content.Title);
        Assert.Equal(accept, content.AcceptButtonLabel);
        // A key the module does not know falls back to the literal text.
        Assert.Equal("Privacy Policy", content.PrivacyPolicyButtonLabel);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file://server/share/terms")]
    [InlineData("")]
    [InlineData("not a link")]
    public void Links_that_are_not_web_addresses_are_not_opened(string link)
    {
        var opener = new Opener();
        var presenter = new PrivacyPolicyPresenter(new PrivacyPolicyPopupContent { PrivacyPolicyUrl = link }, opener);

        Assert.False(presenter.OpenPrivacyPolicy());
        Assert.Empty(opener.Opened);
    }

    [Fact]
    public void Without_a_screen_the_view_fails_instead_of_waiting_forever()
    {
        var result = Await(new PrivacyPolicyView(null, null).Show([new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Unknown)]));
        Assert.False(result.IsSuccess);
        Assert.Empty(result.ConsentsStates);
    }

    [Fact]
    public void The_view_handles_every_type_but_the_advertising_identifier()
    {
        var view = new PrivacyPolicyView();
        Assert.Equal((ConsentType)23, view.SupportedConsentTypes);
        Assert.False(view.SupportsConsentManagement);
    }

    [Fact]
    public void The_engine_opener_hands_the_link_to_the_running_game()
    {
        var launched = new List<ProcessStartInfo>();
        using var host = new GameHost(new ManualClock(), Prefs) { UrlOpener = new Crumbleworks.Engine.Platform.UrlOpener(launched.Add) };

        Assert.True(new EngineUrlOpener().Open(new Uri("https://legal.crumbleworks.example/privacy")));

        var info = Assert.Single(launched);
        Assert.Contains("https://legal.crumbleworks.example/privacy", info.ArgumentList.Count > 0 ? info.ArgumentList[0] : info.FileName);
    }
}
