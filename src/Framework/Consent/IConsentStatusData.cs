/*
 * Separates waiting, reading, setting and saving, so that a store which loads late can implement
 * it.
 */
namespace Selvane.Consent;

/// <summary>Where consent statuses are kept.</summary>
public interface IConsentStatusData
{
    Task WaitForInitialization();
    ConsentStatus GetConsentStatus(ConsentType consentType);
    void SetConsentStatus(ConsentType consentType, ConsentStatus status);
    Task<bool> SaveConsentStatuses();
}
