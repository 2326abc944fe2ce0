using System.Globalization;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Ads;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>
/// A button with a coin price. With the coins a press pays and acts; without them, while the action is
/// possible, it offers a rewarded video that acts for free. An impossible action shows the price in
/// <see cref="onInactiveColor"/>, no video badge, and floats <see cref="failText"/> when pressed. The
/// button itself stays clickable in every state.
/// </summary>
public class PriceAndRWButton : Component
{
    public string buttonName = "";
    public int price;
    public Button? button;
    public TextLabel? costText;
    public GameObject? rvAttributes;
    public string textFormat = "{0}<sprite=0>";
    public Color onActiveColor = new(1f, 1f, 1f, 1f);
    public Color onInactiveColor = new(1f, 0f, 0f, 1f);
    public Color onActiveIconColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color onInactiveIconColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Image[] imagesToChangeColor = [];
    public string failText = "";
    public FeedbackPlayer? onButtonClick;
    public FeedbackPlayer? onButtonClickFail;
    public GameData? gameData;
    public bool isCanPay;
    public bool isButtonCanActive;

    readonly Action<int> coinsChanged;
    readonly Action correct, canNotPlay;
    StoredValue<int>? coins;

    public PriceAndRWButton()
    {
        coinsChanged = DetectIsCanPay;
        correct = OnButtonClickCorrect;
        canNotPlay = OnCanNotPlayRewarded;
    }

    protected virtual bool isActive => isButtonCanActive;

    /// <summary>The action is possible now (the public face of <see cref="isActive"/>).</summary>
    public bool IsActionPossible => isActive;

    /// <summary>The video badge is showing.</summary>
    public bool IsVideoOffered => rvAttributes is not null && rvAttributes.ActiveSelf;

    int Coins => gameData?.Coins.Value ?? 0;

    protected override void Start()
    {
        gameData = SLS.Data.Game;
        button?.OnClick.AddListener(OnButtonClick);
        UpgradePrice(price);
        coins = gameData.Coins;
        coins.OnValueChanged += coinsChanged;
    }

    protected override void OnDestroy()
    {
        // The save outlives this scene; a reloaded level must not leave a dead button listening.
        if (coins is not null) coins.OnValueChanged -= coinsChanged;
        coins = null;
    }

    protected virtual void OnButtonClickCorrect() { }

    /// <summary>Pays the price; never takes the balance below zero.</summary>
    protected virtual void GetMoney()
    {
        if (gameData is null) return;
        StoredValue<int> c = gameData.Coins;
        if (c.Value >= price) c.Value -= price;
    }

    protected virtual void DetectIsCanPay(int coinsNow)
    {
        isCanPay = coinsNow >= price;
        SetStatusForRWAtributes(coinsNow < price && isActive);
        TryActiveButton();
    }

    protected virtual void TryActiveButton()
    {
        bool active = isActive;
        SetButtonStatus(active);
        SetTextColorPerStatus(active);
    }

    protected virtual void OnActive()
    {
        SetButtonStatus(true);
        SetTextColorPerStatus(true);
    }

    protected virtual void OnInactive()
    {
        SetButtonStatus(false);
        SetTextColorPerStatus(false);
    }

    public virtual void SetButtonCanActivity(bool canActive)
    {
        isButtonCanActive = canActive;
        DetectIsCanPay(Coins);
        TryActiveButton();
    }

    /// <summary>Tints the state images; the button keeps taking presses.</summary>
    protected virtual void SetButtonStatus(bool active)
    {
        Color tint = active ? onActiveIconColor : onInactiveIconColor;
        for (int i = 0; i < imagesToChangeColor.Length; i++)
            if (imagesToChangeColor[i] is { } image) image.Color = tint;
    }

    protected virtual void SetTextColorPerStatus(bool active)
    {
        if (costText is not null) costText.Color = active ? onActiveColor : onInactiveColor;
    }

    public void UpgradePrice(int newPrice)
    {
        price = newPrice;
        if (costText is not null)
            costText.Text = string.Format(CultureInfo.InvariantCulture, textFormat, KiloForemater.ToKiloFormat(newPrice));
        DetectIsCanPay(Coins);
    }

    public void OnButtonClick()
    {
        isCanPay = Coins >= price;
        GameC.Haptic();
        if (!isButtonCanActive)
        {
            onButtonClickFail?.Play();
            if (failText.Length > 0) ScreenNotice.ShowAtCentre(failText);
            return;
        }
        if (isCanPay || !isActive)
        {
            onButtonClick?.Play();
            GetMoney();
            DetectIsCanPay(Coins);
            OnButtonClickCorrect();
            return;
        }
        if (AddsManager.HasInstance) AddsManager.Instance!.TryGetRewarded(buttonName, correct, canNotPlay);
    }

    /// <summary>No video was ready; the ad manager has already told the player.</summary>
    public void OnCanNotPlayRewarded() { }

    public void SetStatusForRWAtributes(bool show)
    {
        if (show) ActiveRWAtributes();
        else InactiveRWAtributes();
    }

    public void ActiveRWAtributes() => rvAttributes?.SetActive(true);

    public void InactiveRWAtributes() => rvAttributes?.SetActive(false);
}
