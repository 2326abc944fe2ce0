/*
 * Holds the settings of one top-level configuration node: the legal links, their per-language
 * variants and the attribution endpoint. Config fills the public fields by name and then calls
 * UpgradeVersion; the initialisers supply whatever the node lacks.
 */
namespace Selvane.ApplicationMetadata;

public sealed class ApplicationMetadataConfigNode : ConfigNode
{
    public const string ConfigKey = "core_applicationMetadata";
    public const string DefaultNodeName = "Application Metadata Config Node";
    public const string DefaultAdvertisingAttributionReportEndpoint = "https://attribution.crumbleworks.example/v2/report";
    /// <summary>The endpoint earlier configurations carried; <see cref="UpgradeVersion"/> replaces it.</summary>
    public const string RetiredAdvertisingAttributionReportEndpoint = "https://attribution.crumbleworks.example/v1/report";

    public override string Key => ConfigKey;

    public int companyIndex;
    public string termsOfServiceUrl = "";
    public string privacyPolicyUrl = "";
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = [];
    public string advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
    public string appStoreId = "";

    /// <summary>
    /// Only an exact match with the retired address is replaced, so a custom or empty endpoint
    /// stays as configured. A second call returns false.
    /// </summary>
    public override bool UpgradeVersion()
    {
        if (advertisingAttributionReportEndpoint != RetiredAdvertisingAttributionReportEndpoint) return false;
        advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
        return true;
    }
}
