using Crumbleworks.Engine;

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

    public void Init(string devKey) => DevKey = devKey;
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
