using System.Globalization;
using System.Security.Cryptography;
using Crumbleworks.Engine;
using Selvane.Analytics;

namespace Crumbleworks.Ads.Desktop;

/// <summary>
/// The attribution SDK's desktop stand-in: it records what it is told and, once started, answers with
/// organic conversion data after a short real-time delay, on the main thread.
/// </summary>
public sealed class DesktopAttributionSdk
{
    /// <summary>How long until conversion data arrives; null never answers (so the caller's time-out decides).</summary>
    public static TimeSpan? ConversionDelay { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>The conversion data the stand-in reports, as the SDK's callback text.</summary>
    public static string ConversionJson { get; set; } = """{"af_status":"Organic","is_first_launch":"true"}""";

    /// <summary>The most recently created stand-in, for the developer console and tests.</summary>
    public static DesktopAttributionSdk? Last { get; private set; }

    public DesktopAttributionSdk() => Last = this;

    public string DevKey { get; private set; } = "";
    public string CustomerUserId { get; private set; } = "";
    public bool Started { get; private set; }
    public bool AdRevenueStarted { get; private set; }
    public bool Consent { get; set; }
    public IReadOnlyDictionary<string, string>? AdditionalData { get; private set; }
    public int AdditionalDataSends { get; private set; }
    public List<(string AppId, string Campaign)> StoreOpens { get; } = new();

    public const string Source = "attribution";
    public const string AttributionIdKey = "attribution_device_id";

    /// <summary>
    /// The install's attribution identifier, made on first use and kept in the preferences store:
    /// milliseconds since 1970, a dash and nineteen random digits.
    /// </summary>
    public static string GetAttributionId()
    {
        string id = Preferences.GetString(AttributionIdKey, "");
        if (id.Length > 0) return id;
        Span<char> digits = stackalloc char[19];
        for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        id = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "-" + new string(digits);
        Preferences.SetString(AttributionIdKey, id);
        return id;
    }

    public void Init(string devKey) => DevKey = devKey;

    /// <summary>An in-app event by name, without values; recorded only with the player's consent.</summary>
    public void SendEvent(string name)
    {
        if (Consent) LocalEventLog.Shared.Append(Source, name);
    }

    /// <summary>The ad-revenue module's report of one paid impression; recorded only with the player's consent.</summary>
    public void LogAdRevenue(string network, string mediationNetwork, double revenue, string currency, IReadOnlyDictionary<string, string>? additional)
    {
        if (!Consent) return;
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["network"] = network,
            ["mediation_network"] = mediationNetwork,
            ["revenue"] = revenue,
            ["currency"] = currency,
        };
        if (additional is not null)
            foreach (KeyValuePair<string, string> pair in additional) parameters[pair.Key] = pair.Value;
        LocalEventLog.Shared.Append(Source, "ad_revenue", parameters);
    }
    public void SetCustomerUserId(string id) => CustomerUserId = id;
    public void StartAdRevenue() => AdRevenueStarted = true;

    public void SetAdditionalData(IReadOnlyDictionary<string, string> data)
    {
        AdditionalData = data;
        AdditionalDataSends++;
    }

    /// <summary>Starts the SDK; <paramref name="scheduler"/> runs the conversion answer after the delay.</summary>
    public void Start(Action<TimeSpan, Action> scheduler, Action<string> onConversionDataSuccess)
    {
        Started = true;
        if (ConversionDelay is { } delay)
        {
            string json = ConversionJson;
            scheduler(delay, () => onConversionDataSuccess(json));
        }
    }

    public void AttributeAndOpenStore(string appId, string campaign)
    {
        StoreOpens.Add((appId, campaign));
        Application.OpenURL("market://details?id=" + Uri.EscapeDataString(appId));
    }
}
