/*
 * Asks the player to answer for a waiting gold truck. Start subscribes to
 * GameEvents.OnVipTruckWaiting, which opens the panel through Show. Decline reports false and
 * hides the panel at once; a watched video reports true and hides it a second later. Both disable
 * the buttons first, and the next Show enables them again.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.Game.UI.Panels;

/// <summary>
/// The offer of a gold truck waiting at its loading point: a video loads it with gold cargo, declining
/// sends it away empty. Until the player answers, the truck waits.
/// </summary>
public sealed class VipCargoPanel : Component
{

    public Canvas? canvas;
    public Image? background;
    public List<Transform> elements = new();
    public RVButton? rvButton;
    public Button? lostButton;
    public bool isShowed;

    readonly Action show, watched;
    /// <summary>
    /// Set once Start has added its handlers, so OnDestroy removes them only if they were added.
    /// </summary>
    bool subscribed;

    public VipCargoPanel()
    {
        show = Show;
        watched = OnVideoWatched;
    }

    protected override void Start()
    {
        lostButton?.OnClick.AddListener(Decline);
        if (rvButton is not null) rvButton.OnShowRewarded += watched;
        GameEvents.OnVipTruckWaiting += show;
        subscribed = true;
        if (!isShowed)
        {
            SetCanvas(false);
            if (background is not null) background.Alpha = 0f;
            for (int i = 0; i < elements.Count; i++) elements[i].LocalScale = Vector3.Zero;
        }
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        GameEvents.OnVipTruckWaiting -= show;
        if (rvButton is not null) rvButton.OnShowRewarded -= watched;
        subscribed = false;
    }

    public void Show()
    {
        SetCanvas(true);
        SetButtons(true);
        // A repeated event while the panel is up only enables the buttons again; the entrance does
        // not restart.
        if (isShowed) return;
        isShowed = true;
        rvButton?.Show();
        PanelFade.In(background, elements);
    }

    public void Decline()
    {
        GameC.Haptic();
        SetButtons(false);
        GameEvents.SendIsGetVipTruck(false);
        Hide();
    }

    void OnVideoWatched()
    {
        SetButtons(false);
        GameEvents.SendIsGetVipTruck(true);
        // The answer has already been sent; only the hiding waits. The delay follows the game's
        // time scale, so it does not advance while that is zero.
        Tween.DelayedCall(1f, Hide, ignoreTimeScale: false);
    }

    public void Hide()
    {
        if (!isShowed)
        {
            SetCanvas(false);
            return;
        }
        // Must be false before the fade ends, since the callback leaves the canvas on for a panel
        // that counts as shown.
        isShowed = false;
        PanelFade.Out(canvas, background, elements, rvButton, () => isShowed);
    }

    void SetButtons(bool interactable)
    {
        rvButton?.SetButtonActiveStatus(interactable);
        if (lostButton is not null) lostButton.Interactable = interactable;
    }

    void SetCanvas(bool on)
    {
        if (canvas is not null) canvas.Enabled = on;
    }
}
