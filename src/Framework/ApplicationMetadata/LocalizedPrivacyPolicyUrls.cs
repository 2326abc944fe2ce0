namespace Selvane.ApplicationMetadata;

/// <summary>The legal links for one device language.</summary>
public sealed class LocalizedPrivacyPolicyUrls
{
    /// <summary>Two-letter language code; compared ignoring letter case.</summary>
    public string isoLanguageCode = "";
    public string privacyPolicyUrl = "";
    public string termsOfServiceUrl = "";
}
