namespace Crumbleworks.Ads;

/// <summary>
/// Build metadata: one entry per framework module (identifier → version "major.minor.patch.build/beta"),
/// then three application entries. Used as crash-report metadata and by attribution.
/// </summary>
public static class LXCoreModules
{
    static readonly string[] ModuleNames =
    [
        "core", "logger", "threading", "configuration", "remote-config", "consent", "privacy-policy",
        "application-metadata", "data", "analytics", "crash-reporting", "advertising-id", "localization",
        "localization-bidi", "assets", "assets-download", "priority-queue", "cross-promo", "cross-promo-zorvo",
        "advertisements", "ads-interstitial", "ads-rewarded", "ads-banner", "ads-mediation", "ads-quality",
        "impression-tracking", "attribution", "ad-analytics", "social", "tester-gui", "device-region",
    ];

    static IReadOnlyDictionary<string, string>? modules;

    public static IReadOnlyDictionary<string, string> Modules => modules ??= Build();

    static IReadOnlyDictionary<string, string> Build()
    {
        // Insertion order is the report order.
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string name in ModuleNames) map[name] = "1.46.0.0/beta";
        map["cross-promo"] = "2.0.5.0/beta";
        map["cross-promo-zorvo"] = "2.0.3.0/beta";
        map["Bundle Version"] = "1.0.1";
        map["Product Name"] = "Crumbleworks";
        map["Application Identifier"] = Selvane.Utilities.Application.Identifier;
        return map;
    }

    /// <summary>A module's version without its channel suffix ("2.0.5.0/beta" → "2.0.5.0"); empty when absent.</summary>
    public static string VersionOf(string module)
    {
        if (!Modules.TryGetValue(module, out string? value)) return "";
        int slash = value.IndexOf('/');
        return slash < 0 ? value : value[..slash];
    }

    internal static void ResetForTests() => modules = null;
}
