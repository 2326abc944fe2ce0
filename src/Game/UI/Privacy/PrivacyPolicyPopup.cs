/*
 * Connects the popup's buttons and dismiss message to a PrivacyPolicyPresenter. Bind stores the
 * presenter and attaches the handlers; from then on presses go to the presenter, and its
 * DismissMessageShown event turns the message on. Before Bind and after OnDestroy the presenter is
 * null, and presses do nothing.
 */
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Selvane.PrivacyPolicy;

namespace Crumbleworks.Game.UI;

/// <summary>
/// The privacy popup on screen: forwards the player's presses to its presenter and shows the dismiss
/// message when the presenter asks for it. Built by <see cref="PrivacyPolicyPopupDrawer"/>.
/// </summary>
public sealed class PrivacyPolicyPopup : Component
{
    public Button? privacyPolicyButton;
    public Button? termsOfServiceButton;
    public Button? acceptButton;
    public TextLabel? dismissMessage;

    PrivacyPolicyPresenter? presenter;
    /// <summary>
    /// Kept in a field because it wraps a lambda: OnDestroy can unsubscribe only with the same
    /// delegate that Bind added.
    /// </summary>
    readonly Action<PrivacyPolicyPresenter> onDismissShown;
    readonly Action accept, openPrivacy, openTerms;

    public PrivacyPolicyPopup()
    {
        onDismissShown = _ => ShowDismissMessage();
        accept = Accept;
        openPrivacy = OpenPrivacyPolicy;
        openTerms = OpenTermsOfService;
    }

    public PrivacyPolicyPresenter? Presenter => presenter;

    public void Bind(PrivacyPolicyPresenter shown)
    {
        presenter = shown;
        shown.DismissMessageShown += onDismissShown;
        acceptButton?.OnClick.AddListener(accept);
        privacyPolicyButton?.OnClick.AddListener(openPrivacy);
        termsOfServiceButton?.OnClick.AddListener(openTerms);
        // The message may have become visible before the subscription above, in which case no
        // event would announce it here.
        if (shown.IsDismissMessageVisible) ShowDismissMessage();
    }

    public void Accept() => presenter?.Accept();

    public void Dismiss() => presenter?.Dismiss();

    public void OpenPrivacyPolicy() => presenter?.OpenPrivacyPolicy();

    public void OpenTermsOfService() => presenter?.OpenTermsOfService();

    void ShowDismissMessage()
    {
        if (dismissMessage is not null) dismissMessage.GameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (presenter is not null) presenter.DismissMessageShown -= onDismissShown;
        presenter = null;
    }
}
