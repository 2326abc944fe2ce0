using System.Globalization;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>
/// Sells the loaded trucks. Shows what they will pay with the income bonus and the temporary multiplier;
/// tinted while nothing can be sold, when a press only floats <see cref="noTruckSellText"/>.
/// </summary>
public sealed class SellButton : SingletonComponent<SellButton>
{
    public Button? button;
    public Image? image;
    public TextLabel? totalMoneyText;
    public string textFormat = "{0}<sprite=0>";
    public FeedbackPlayer? onUpgradeText;
    public FeedbackPlayer? onButtonClicked;
    public Color inactiveColor = new(0.55f, 0.55f, 0.55f, 1f);
    public string noTruckSellText = "ALL TRUCKS ARE EMPTY";
    public int totalMoney;
    public float incomeMultiplier;
    public float financeMultiplayer = 1f;
    public bool isHasTrackToSell;

    readonly Action<float> incomeChanged;
    readonly Action<int> financeChanged;
    bool subscribed;

    public SellButton()
    {
        incomeChanged = OnUpgradeIncomeMultiplier;
        financeChanged = OnFinanceMultiplayerChange;
    }

    /// <summary>The value shown: multiplier × (bonus × total + total), halves to even.</summary>
    public int DisplayedMoney =>
        (int)MathF.Round(financeMultiplayer * (incomeMultiplier * totalMoney + totalMoney), MidpointRounding.ToEven);

    protected override void Start()
    {
        button?.OnClick.AddListener(OnButtonClick);
        GameEvents.OnUpgradeIncomeMultiplier += incomeChanged;
        GameEvents.OnFinanceMultiplayerChange += financeChanged;
        subscribed = true;
        SetText();
        OnSellStatusChanged(isHasTrackToSell);
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        GameEvents.OnUpgradeIncomeMultiplier -= incomeChanged;
        GameEvents.OnFinanceMultiplayerChange -= financeChanged;
        subscribed = false;
    }

    void OnUpgradeIncomeMultiplier(float value)
    {
        incomeMultiplier = value;
        onUpgradeText?.Play();
        SetText();
    }

    void OnFinanceMultiplayerChange(int value)
    {
        financeMultiplayer = value;
        onUpgradeText?.Play();
        SetText();
    }

    /// <summary>From the current hall: whether a truck can be sold.</summary>
    public void OnSellStatusChanged(bool isCanSell)
    {
        isHasTrackToSell = isCanSell;
        if (image is not null) image.Color = isCanSell ? Color.White : inactiveColor;
    }

    /// <summary>From the current hall: the base value of the trucks waiting.</summary>
    public void OnTruckGetMoney(int moneyToGet)
    {
        totalMoney = moneyToGet;
        onUpgradeText?.Play();
        SetText();
    }

    public void OnButtonClick()
    {
        GameC.Haptic();
        if (!isHasTrackToSell)
        {
            ScreenNotice.ShowAtCentre(noTruckSellText);
            return;
        }
        GameEvents.SendSellFullTruck();
        totalMoney = 0;
        SetText();
        onButtonClicked?.Play();
    }

    void SetText()
    {
        if (totalMoneyText is null) return;
        totalMoneyText.Text = string.Format(CultureInfo.InvariantCulture, textFormat, KiloForemater.ToKiloFormat(DisplayedMoney));
    }
}
