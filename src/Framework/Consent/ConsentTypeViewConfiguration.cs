namespace Selvane.Consent;

/// <summary>Which consent view asks for which types, and whether it asks by itself at start-up.</summary>
public sealed class ConsentTypeViewConfiguration
{
    public ConsentType consentType;
    public string consentViewTypeName = "";
    public bool askForConsentAutomatically;
}
