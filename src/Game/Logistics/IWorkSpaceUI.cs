using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// What switching halls asks of the interface: the sell button's state, the opening panel of a closed
/// hall, the offline-income claim of a completed one and the gift of a finished building. The interface
/// layer implements it; without one the halls still switch and play.
/// </summary>
public interface IWorkSpaceUI
{
    /// <summary>The opening panel opened the current hall.</summary>
    event Action? OnWorkSpaceOpened;

    void SetSellStatus(bool isCanSell);
    void SetSellMoney(int coins);

    /// <summary>The opening panel of a closed hall; the buy button shows only when <paramref name="canBuy"/>.</summary>
    void ShowClosedPage(WorkSpaceData record, Sprite? icon, string modelName, bool canBuy);
    void HideClosedPage();

    /// <summary>Offers the income earned since <paramref name="since"/>.</summary>
    void OfferOfflineIncome(DateTime since);
    void HideClaim();

    void ShowGift(int giftPrice);
}
