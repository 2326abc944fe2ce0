using Crumbleworks.Ads.Analytics;
using Crumbleworks.Ads.Mediation;
using Crumbleworks.Ads.Tests.Support;
using Crumbleworks.Engine;

namespace Crumbleworks.Ads.Tests;

/// <summary>Paid impressions from the stand-in through the adapter to analytics, attribution and the tracker.</summary>
public class MediationImpressionTests : MediationTest
{
    /// <summary>
    /// Analytics and attribution write to the same log, so an event is picked by its source as well
    /// as its name.
    /// </summary>
    static List<Selvane.Analytics.EventLogEntry> Events(string source, string name) =>
        AnalyticsEvents.Where(e => e.Source == source && e.Name == name).ToList();

    /// <summary>
    /// Waits until an interstitial is ready before showing it, and settles after the show and after
    /// the close so that the callbacks of each are handled before the test goes on.
    /// </summary>
    void ShowAndCloseInterstitial(MediationAdsProvider adapter)
    {
        AdvanceUntil(() => adapter.IsInterstitialReady("menu"), 2);
        adapter.ShowAdWithLocation("menu");
        Settle();
        Sdk.CloseInterstitial();
        Settle();
    }

    [Fact]
    public void A_paid_impression_reaches_analytics_the_attribution_revenue_module_and_the_tracker()
    {
        MediationAdsProvider adapter = StartFacade();
        ShowAndCloseInterstitial(adapter);

        var impression = Assert.Single(Events("analytics", "ad_impression"));
        Assert.Equal(MediationAdsProvider.AnalyticsPlatformName, impression["ad_platform"]);
        Assert.Equal("desktop_network", impression["ad_source"]);
        Assert.Equal("interstitial", impression["ad_format"]);
        Assert.Equal("interstitial_desktop", impression["ad_unit_name"]);
        Assert.Equal("USD", impression["currency"]);
        double value = double.Parse(impression["value"]!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(value, 0.012 * 0.8, 0.012 * 1.2);

        var revenue = Assert.Single(Events("attribution", "ad_revenue"));
        Assert.Equal(MediationAdsProvider.AdRevenueMediationCode, revenue["mediation_network"]);
        // Compared as text, so both reports must also format the amount alike.
        Assert.Equal(impression["value"], revenue["revenue"]);
        Assert.Equal("interstitial", revenue["ad_format"]);

        var record = Assert.Single(adapter.ImpressionTracker!.Pending);
        Assert.Equal(MediationAdsProvider.AdMediationName, record["ad_mediation"]);
        // Preferences start empty in each test, so the lifetime total equals this single
        // impression, to nine decimals.
        Assert.Equal(value, adapter.ImpressionTracker.GetLifetimeRevenue(), 9);
    }

    [Fact]
    public void With_the_disable_switch_the_tracker_gets_nothing_but_analytics_and_attribution_still_do()
    {
        MediationAdsProvider adapter = StartFacade(new Dictionary<string, string> { [MediationAdsProvider.DisableImpressionsKey] = "TRUE" });
        ShowAndCloseInterstitial(adapter);

        Assert.Single(Events("analytics", "ad_impression"));
        Assert.Single(Events("attribution", "ad_revenue"));
        Assert.Empty(adapter.ImpressionTracker!.Pending);
        // The switch also keeps the lifetime total from being written, not just the pending
        // record.
        Assert.False(Preferences.HasKey(AdImpressionTracker.LifetimeRevenueKey));
    }

    [Fact]
    public void An_impression_without_revenue_produces_no_event_no_report_and_no_record()
    {
        MediationAdsProvider adapter = StartFacade();
        // Set before the interstitial is shown, so that its impression carries no revenue.
        Sdk.ReportsRevenue = false;
        ShowAndCloseInterstitial(adapter);

        Assert.Empty(Events("analytics", "ad_impression"));
        Assert.Empty(Events("attribution", "ad_revenue"));
        Assert.Empty(adapter.ImpressionTracker!.Pending);
    }
}
