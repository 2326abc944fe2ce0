/*
 * Turns a consent request into a popup and waits for the player's answer. Show gathers links from
 * the application metadata and texts from the config node or the localization source, wraps them
 * in a PrivacyPolicyPresenter and gives that to the drawer. The drawer forwards presses to the
 * presenter, whose Accept completes the Closed task that Show awaits; Show then hides the popup
 * and builds its result.
 */
using Selvane.ApplicationMetadata;
using Selvane.Consent;
using Selvane.Logging;

namespace Selvane.PrivacyPolicy;

/// <summary>
/// The consent view for the privacy policy and terms of service. Accepting grants every type it was
/// asked about; it cannot be closed any other way.
/// </summary>
public sealed class PrivacyPolicyView : IConsentView
{
    readonly IPrivacyPolicyPopupDrawer? drawer;
    readonly IUrlOpener? urlOpener;
    /// <summary>
    /// Non-null from just before the popup is built until Show leaves its try block; Show reads it
    /// as the busy flag.
    /// </summary>
    TaskCompletionSource? pending;

    /// <summary>
    /// Drawer and opener are read once, here, so the platform must be set up before the view is
    /// created; later changes don't reach it.
    /// </summary>
    public PrivacyPolicyView() : this(PrivacyPolicyPopupPlatform.Drawer, PrivacyPolicyPopupPlatform.UrlOpener) { }

    public PrivacyPolicyView(IPrivacyPolicyPopupDrawer? drawer, IUrlOpener? urlOpener)
    {
        this.drawer = drawer;
        this.urlOpener = urlOpener;
    }

    public ConsentType SupportedConsentTypes =>
        ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;

    public bool SupportsConsentManagement => false;

    /// <summary>The presenter of the popup on screen, or null.</summary>
    public PrivacyPolicyPresenter? Presenter { get; private set; }

    public async Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> states)
    {
        if (pending is not null) return new ConsentViewResult("Can't show multiple consent screens at once");
        if (drawer is null)
        {
            Log.Error("PrivacyPolicyView :: there is no screen to draw the privacy policy popup on.");
            return new ConsentViewResult("The privacy policy popup cannot be shown on this platform.");
        }
        pending = new TaskCompletionSource();
        try
        {
            var presenter = new PrivacyPolicyPresenter(BuildContent(), urlOpener);
            Presenter = presenter;
            drawer.Show(presenter);
            await presenter.Closed;
            drawer.Hide(presenter);
            pending.TrySetResult();
        }
        finally
        {
            // Runs on exceptions too, so a failure while building or drawing the popup doesn't
            // block the next Show.
            pending = null;
            Presenter = null;
        }
        // Incoming statuses are ignored: two states asked about give two Granted ones, and a null
        // list gives an empty result.
        var granted = new List<ConsentState>(states?.Count ?? 0);
        foreach (var state in states ?? []) granted.Add(new ConsentState(state.ConsentType, ConsentStatus.Granted));
        return new ConsentViewResult(granted);
    }

    static PrivacyPolicyPopupContent BuildContent()
    {
        var metadata = Core.GetService<IApplicationMetadataService>();
        if (metadata is null) Log.Error("PrivacyPolicyView :: there is no application metadata service; the popup has no links.");
        var node = Core.Config?.GetDeserializedPropertyTreeOrDefault<PrivacyPolicyViewConfigNode>() ?? new PrivacyPolicyViewConfigNode();
        var texts = Core.GetService<ILocalizedTextSource>();
        if (texts is null && node.useLocalizationModule)
            Log.Error("There is no Localization module in the project. Check your Privacy Policy View Config Node.");
        bool localize = texts is not null && node.useLocalizationModule;

        // Falls back to the literal when localization is off, the key is missing or its text is
        // empty, so a missing translation doesn't blank a label.
        string Text(string key, string literal) =>
            localize && texts!.TryGetString(key, out var found) && !string.IsNullOrEmpty(found) ? found : literal;

        return new PrivacyPolicyPopupContent
        {
            Title = Text(node.popupTitleKey, node.popupTitleText),
            Text = Text(node.popupContentKey, node.popupContentText),
            TermsOfServiceButtonLabel = Text(node.termsOfServiceButtonLabelKey, node.termsOfServiceButtonLabelText),
            PrivacyPolicyButtonLabel = Text(node.privacyPolicyButtonLabelKey, node.privacyPolicyButtonLabelText),
            AcceptButtonLabel = Text(node.acknowledgeButtonLabelKey, node.acknowledgeButtonLabelText),
            TermsOfServiceUrl = metadata?.GetTermsOfServiceUrl() ?? "",
            PrivacyPolicyUrl = metadata?.GetPrivacyPolicyUrl() ?? "",
            DismissMessage = Text(node.cancelMessageKey, node.cancelMessageText),
            PauseGame = node.pauseGameWhenDisplayingPopup,
        };
    }
}
