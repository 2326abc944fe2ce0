using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.UI;

/// <summary>The dimmed screen around the privacy popup: a press outside the panel is an attempt to leave it.</summary>
public sealed class PrivacyPolicyPopupBackdrop : Component, IPointerClickHandler
{
    public PrivacyPolicyPopup? popup;

    public void OnPointerClick(PointerEventData eventData) => popup?.Dismiss();
}
