/*
 * Turns a button press into a request for a rewarded video and reports the outcome through two
 * events. Start hooks OnButtonClick to the button; the click leads to TryGetReward, which gives
 * the ads manager the placement and two stored callbacks, and these end in OnShowRewarded or
 * OnFailRewarded.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Ads;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>A button that acts only after a fully watched rewarded video; the press also counts as a touch of the factory.</summary>
public class RVButton : Component
{
    public Transform? content;
    public Button? button;
    public float scaleTime = 0.35f;
    public string placement = "default";

    readonly Action watched, notShown;

    public RVButton()
    {
        // Both delegates bind to virtual methods, so a subclass override is what runs, even though
        // they are created in the base constructor.
        watched = IsWasShowed;
        notShown = IsCanNotShow;
    }

    /// <summary>The reward was granted.</summary>
    public event Action? OnShowRewarded;

    /// <summary>No video could be shown.</summary>
    public event Action? OnFailRewarded;

    protected override void Start() => button?.OnClick.AddListener(OnButtonClick);

    public virtual void Show() => ScaleContent(1f);

    public void Hide() => ScaleContent(0f);

    public virtual void OnButtonClick()
    {
        if (InputSystem.HasInstance) InputSystem.Instance!.OnPointerDown(null!);
        GameC.Haptic();
        TryGetReward();
    }

    protected virtual void TryGetReward()
    {
        // With no ads manager the press fails at once, on the same path as a refused video.
        if (AddsManager.HasInstance) AddsManager.Instance!.TryGetRewarded(placement, watched, notShown);
        else IsCanNotShow();
    }

    protected virtual void IsCanNotShow()
    {
        if (MenuUI.HasInstance) MenuUI.Instance!.OnCannotShowRewarded();
        OnFailRewarded?.Invoke();
    }

    protected virtual void IsWasShowed() => OnClickCorrect();

    protected virtual void OnClickCorrect() => OnShowRewarded?.Invoke();

    public void ScaleContent(float scale)
    {
        if (content is null) return;
        // Ends a running scale tween first, so Hide straight after Show does not leave two tweens
        // pulling at one scale.
        content.DOKill();
        content.DOScale(new Vector3(scale, scale, 1f), scaleTime);
    }

    public void SetButtonActiveStatus(bool interactable)
    {
        if (button is not null) button.Interactable = interactable;
    }
}
