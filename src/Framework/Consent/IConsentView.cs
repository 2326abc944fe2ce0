namespace Selvane.Consent;

/// <summary>
/// A consent screen. Created by class name with its no-argument constructor, once per <see cref="Show"/>.
/// </summary>
public interface IConsentView
{
    ConsentType SupportedConsentTypes { get; }
    bool SupportsConsentManagement { get; }
    /// <summary>Shows the screen for the given states and completes with the new states of the same types.</summary>
    Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> states);
}
