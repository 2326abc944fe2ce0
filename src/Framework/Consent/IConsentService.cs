namespace Selvane.Consent;

[ServiceIdentifyingType]
public interface IConsentService : ICoreServiceBase
{
    /// <summary>Raised once per changed single type, after the new status is written to the store.</summary>
    event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>The status of one single type; a mask of several gives Unknown and a warning.</summary>
    ConsentStatus GetConsentStatus(ConsentType consentType);

    /// <summary>Writes the status for every single type in the mask; no event and no save.</summary>
    void SetConsentStatus(ConsentType consentType, ConsentStatus status);

    Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType);

    Task<ConsentViewResult> OpenConsentManagementAsync();
}
