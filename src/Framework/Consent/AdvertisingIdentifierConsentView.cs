namespace Selvane.Consent;

/// <summary>The advertising-identifier "screen": the platform owns that permission, so nothing is shown.</summary>
public sealed class AdvertisingIdentifierConsentView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;
    public bool SupportsConsentManagement => false;

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> states) =>
        Task.FromResult(new ConsentViewResult(states ?? []));
}
