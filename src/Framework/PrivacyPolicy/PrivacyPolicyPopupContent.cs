namespace Selvane.PrivacyPolicy;

/// <summary>Everything the popup shows, already in the player's language.</summary>
public sealed record PrivacyPolicyPopupContent
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string TermsOfServiceButtonLabel { get; init; } = "";
    public string PrivacyPolicyButtonLabel { get; init; } = "";
    public string AcceptButtonLabel { get; init; } = "";
    public string TermsOfServiceUrl { get; init; } = "";
    public string PrivacyPolicyUrl { get; init; } = "";
    /// <summary>Shown when the player tries to close the popup without accepting.</summary>
    public string DismissMessage { get; init; } = "";
    /// <summary>The game should hold still while the popup is up.</summary>
    public bool PauseGame { get; init; }
}
