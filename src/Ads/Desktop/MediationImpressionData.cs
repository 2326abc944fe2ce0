namespace Crumbleworks.Ads.Desktop;

/// <summary>One paid impression as the mediation stand-in reports it: the named fields and the full data map.</summary>
public sealed class MediationImpressionData
{
    public MediationImpressionData(IReadOnlyDictionary<string, object?> allData, double? revenue)
    {
        AllData = allData ?? throw new ArgumentNullException(nameof(allData));
        Revenue = revenue;
    }

    /// <summary>Every field of the impression, as the SDK delivers it.</summary>
    public IReadOnlyDictionary<string, object?> AllData { get; }

    /// <summary>US dollars; null when the SDK reports no revenue for this impression.</summary>
    public double? Revenue { get; }

    public string AdNetwork => Text("ad_network");
    public string AdUnit => Text("ad_unit");
    public string InstanceName => Text("instance_name");
    public string Placement => Text("placement");

    string Text(string key) => AllData.TryGetValue(key, out object? v) ? v?.ToString() ?? "" : "";
}
