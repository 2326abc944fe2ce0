/*
 * Serves the application identifier and the legal links from a configuration record fetched in
 * OnInitialize. Each link request looks up the entry for the current language, falls back to the
 * node-wide link when none matches, and passes the result through Decorate for the optional mobile
 * layout.
 */
using Selvane.Utilities;

namespace Selvane.ApplicationMetadata;

/// <summary>The application's identifier and its legal links, chosen by the device language.</summary>
public sealed class ApplicationMetadataService : CoreService, IApplicationMetadataService
{
    public const string MobileLayoutSuffix = "?layout=mobile";

    ApplicationMetadataConfigNode node = new();

    public string StoreApplicationIdentifier { get; private set; } = "";

    public ApplicationMetadataConfigNode ConfigNode => node;

    protected override void OnInitialize()
    {
        StoreApplicationIdentifier = Application.Identifier;
        // Config holds its records weakly and refreshes them in place, so keeping this reference
        // lets later patches show up in the getters without fetching again.
        node = Core.Config?.GetDeserializedPropertyTreeOrDefault<ApplicationMetadataConfigNode>() ?? new ApplicationMetadataConfigNode();
    }

    public string GetPrivacyPolicyUrl() => GetPrivacyPolicyUrl(false);
    public string GetPrivacyPolicyUrl(bool shouldGetMobileView) => Decorate(Localized()?.privacyPolicyUrl ?? node.privacyPolicyUrl, shouldGetMobileView);
    public string GetTermsOfServiceUrl() => GetTermsOfServiceUrl(false);
    public string GetTermsOfServiceUrl(bool shouldGetMobileView) => Decorate(Localized()?.termsOfServiceUrl ?? node.termsOfServiceUrl, shouldGetMobileView);

    LocalizedPrivacyPolicyUrls? Localized()
    {
        var entries = node.localizedUrls;
        if (entries is null || entries.Count == 0) return null;
        // Region is dropped, so fr-CA looks for "fr". The first matching entry wins over later
        // duplicates.
        string language = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName.ToLowerInvariant();
        foreach (var entry in entries)
            if (entry is not null && string.Equals(entry.isoLanguageCode, language, StringComparison.OrdinalIgnoreCase))
                return entry;
        return null;
    }

    // A link that already has a query takes the layout as one more parameter; no link stays no link.
    static string Decorate(string? url, bool mobile)
    {
        url ??= "";
        if (!mobile || url.Length == 0) return url;
        // "/terms?v=2" becomes "/terms?v=2&layout=mobile", while "/terms" becomes
        // "/terms?layout=mobile".
        return url.Contains('?') ? url + "&" + MobileLayoutSuffix[1..] : url + MobileLayoutSuffix;
    }
}
