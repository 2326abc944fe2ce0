namespace Selvane.ApplicationMetadata;

[ServiceIdentifyingType]
public interface IApplicationMetadataService : ICoreServiceBase
{
    /// <summary>The application's package identifier.</summary>
    string StoreApplicationIdentifier { get; }
    string GetPrivacyPolicyUrl();
    /// <summary>With <paramref name="shouldGetMobileView"/> the URL asks for the mobile layout.</summary>
    string GetPrivacyPolicyUrl(bool shouldGetMobileView);
    string GetTermsOfServiceUrl();
    string GetTermsOfServiceUrl(bool shouldGetMobileView);
}
