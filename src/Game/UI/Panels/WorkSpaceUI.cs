using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.Game.UI.Panels;

/// <summary>
/// What the scene controller asks of the interface, passed to the sell button and the hall panels. Panels
/// the scene does not have are left out quietly.
/// </summary>
public sealed class WorkSpaceUI : Component, IWorkSpaceUI
{
    public SellButton? sellButton;
    public ClosePagePanel? closePagePanel;
    public GiftPanel? giftPanel;

    readonly Action opened;
    bool subscribed;

    public WorkSpaceUI() => opened = () => OnWorkSpaceOpened?.Invoke();

    public event Action? OnWorkSpaceOpened;

    protected override void Awake()
    {
        if (closePagePanel is null) return;
        closePagePanel.OnWorkSpaceOpened += opened;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed && closePagePanel is not null) closePagePanel.OnWorkSpaceOpened -= opened;
        subscribed = false;
    }

    public void SetSellStatus(bool isCanSell) => sellButton?.OnSellStatusChanged(isCanSell);

    public void SetSellMoney(int coins) => sellButton?.OnTruckGetMoney(coins);

    public void ShowClosedPage(WorkSpaceData record, Sprite? icon, string modelName, bool canBuy) =>
        closePagePanel?.Show(record, icon, modelName, canBuy);

    public void HideClosedPage() => closePagePanel?.Hide();

    // The offline-income claim panel is not part of this interface yet.
    public void OfferOfflineIncome(DateTime since) { }

    public void HideClaim() { }

    public void ShowGift(int giftPrice) => giftPanel?.Show(giftPrice);
}
