namespace Selvane.PrivacyPolicy;

/// <summary>
/// The drawing side of the privacy popup: shows a presenter's content and forwards the player's presses
/// to it. Called on the main thread.
/// </summary>
public interface IPrivacyPolicyPopupDrawer
{
    void Show(PrivacyPolicyPresenter presenter);
    void Hide(PrivacyPolicyPresenter presenter);
}
