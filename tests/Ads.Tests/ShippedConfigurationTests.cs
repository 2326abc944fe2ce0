/*
 * Compares the shipped property list with the defaults in the settings class, and checks that the
 * parser falls back to those defaults for unusable values. Both tests hand the parser a lookup
 * that returns empty text for a missing key.
 */
using Crumbleworks.Ads.Config;
using Crumbleworks.Ads.Desktop;

namespace Crumbleworks.Ads.Tests;

public class ShippedConfigurationTests
{
    [Fact]
    public void The_shipped_property_list_holds_the_mediation_settings()
    {
        // Read from the test's output directory, so the build has to place the resources there.
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "Android", "AndroidConfiguration.xml"));
        Dictionary<string, object?> map = PropertyListReader.TryParseDictionary(text)!;
        string Get(string key) => map.TryGetValue(key, out object? v) ? PropertyListReader.ToText(v) : "";

        DesktopMediationSettings settings = DesktopMediationSettings.FromParameters(Get);

        // Compares whole settings objects, so changing a default or its shipped value alone fails
        // here.
        Assert.Equal(new DesktopMediationSettings(), settings);
        Assert.NotEmpty(Get("Mediation_id"));
        Assert.Equal("mediation", Get(Analytics.AdImpressionTracker.MediationPathKey));
        Assert.True(map.ContainsKey(Analytics.AdImpressionTracker.ServerUrlKey));
        Assert.Equal("FALSE", Get(MediationDevPanel.EnabledKey));
    }

    [Theory]
    [InlineData("-1", "1.5", "0.9")]
    [InlineData("abc", "NaN", "0.9")]
    [InlineData("0", "0", "0")]
    public void Settings_out_of_range_keep_their_defaults(string delay, string fill, string expectedFill)
    {
        var values = new Dictionary<string, string> { [DesktopMediationSettings.LoadDelayKey] = delay, [DesktopMediationSettings.FillRateKey] = fill };
        DesktopMediationSettings s = DesktopMediationSettings.FromParameters(k => values.TryGetValue(k, out string? v) ? v : "");
        // Zero is in range and is kept, while -1 and abc give the default of 2 seconds; likewise a
        // fill rate of 1.5 or NaN becomes 0.9.
        Assert.Equal(delay == "0" ? 0 : 2.0, s.LoadDelaySeconds);
        Assert.Equal(double.Parse(expectedFill, System.Globalization.CultureInfo.InvariantCulture), s.FillRate);
        Assert.Null(s.Seed);
    }
}
