/*
 * Offers a coin gift that the player claims as it is or triples by watching a video. Show writes
 * the amount and enables the buttons; Claim sends coinsToSend at once, while OnVideoWatched first
 * counts it up to three times its value. Both paths disable the buttons and end in SendMoney,
 * which hands Hide to FinanceManager as a callback instead of closing the panel itself.
 */
using System.Globalization;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.Game.UI.Panels;

/// <summary>The gift of a finished building: the hall's gift amount, or three times as much after a video.</summary>
public sealed class GiftPanel : SingletonComponent<GiftPanel>
{
    public const float CountUpTime = 0.35f;

    public Canvas? canvas;
    public Image? background;
    public List<Transform> elements = new();
    public TextLabel? coinsSendText;
    public RVButton? rvButton;
    public Button? claimButton;
    public bool isShowed;
    /// <summary>
    /// Holds the amount that SendMoney passes on; the count-up overwrites it on every step.
    /// </summary>
    public int coinsToSend = 100;

    readonly Action watched;

    public GiftPanel() => watched = OnVideoWatched;

    protected override void Start()
    {
        claimButton?.OnClick.AddListener(Claim);
        if (rvButton is not null) rvButton.OnShowRewarded += watched;
        if (!isShowed)
        {
            SetCanvas(false);
            if (background is not null) background.Alpha = 0f;
            for (int i = 0; i < elements.Count; i++) elements[i].LocalScale = Vector3.Zero;
        }
    }

    protected override void OnDestroy()
    {
        if (rvButton is not null) rvButton.OnShowRewarded -= watched;
    }

    public void Show(int moneyToGet)
    {
        SetCanvas(true);
        coinsToSend = moneyToGet;
        WriteAmount(moneyToGet);
        // Needed on each Show, because claiming or watching a video leaves the buttons disabled.
        SetButtons(true);
        if (isShowed) return;
        isShowed = true;
        rvButton?.Show();
        PanelFade.In(background, elements);
    }

    public void Claim()
    {
        GameC.Haptic();
        SetButtons(false);
        SendMoney();
    }

    void OnVideoWatched()
    {
        SetButtons(false);
        // The target is fixed before the tween starts changing coinsToSend, so the tripling
        // applies once: 100 counts up to 300. Multiplying as long keeps a large gift from wrapping
        // before the cap.
        float to = (float)Math.Min((long)coinsToSend * 3, int.MaxValue);
        float shown = coinsToSend;
        Tween.To(() => shown, v =>
        {
            shown = v;
            coinsToSend = (int)v;
            WriteAmount(coinsToSend);
        }, to, CountUpTime).OnComplete(() =>
        {
            // The steps truncate to whole coins, so the final amount is set from the target before
            // it is sent.
            coinsToSend = (int)to;
            WriteAmount(coinsToSend);
            SendMoney();
        });
    }

    void SendMoney()
    {
        GameC.Haptic();
        Vector2 from = coinsSendText is not null ? BottomBar.ScreenCentre(coinsSendText) : new Vector2(Screen.Width / 2, Screen.Height / 2);
        FinanceManager.MoveCoinsUI(from, coinsToSend, false, Hide);
    }

    public void Hide()
    {
        if (!isShowed)
        {
            SetCanvas(false);
            return;
        }
        // Cleared before the fade because PanelFade.Out asks for it at the end, and at once when
        // there is no backdrop; the canvas goes off only if it is false.
        isShowed = false;
        PanelFade.Out(canvas, background, elements, rvButton, () => isShowed);
    }

    void WriteAmount(int amount)
    {
        if (coinsSendText is not null)
            coinsSendText.Text = string.Format(CultureInfo.InvariantCulture, "{0}<sprite=0>", KiloForemater.ToKiloFormat(amount));
    }

    void SetButtons(bool interactable)
    {
        rvButton?.SetButtonActiveStatus(interactable);
        if (claimButton is not null) claimButton.Interactable = interactable;
    }

    void SetCanvas(bool on)
    {
        if (canvas is not null) canvas.Enabled = on;
    }
}
