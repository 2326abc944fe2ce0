using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>
/// Raises the stored income level, which adds <see cref="incomeMultiplierPercent"/> a level to truck sales.
/// Always possible. The next price grows from the price shown, so a run's prices build on each other
/// while a restart prices the stored level from the editor price.
/// </summary>
public sealed class UpgradeIncomeButton : PriceAndRWButton
{
    public int maxUpgradesCount = 100;
    public int costStep = 5;
    public int costStepMultiplier = 10;
    public float incomeMultiplierPercent = 0.02f;
    public StoredValue<int>? IncomeUpgradeLevel;

    protected override void Start()
    {
        isButtonCanActive = true;
        base.Start();
        IncomeUpgradeLevel = gameData!.IncomeUpgradeLevel;
        SetNewPrice();
    }

    public int Level => IncomeUpgradeLevel?.Value ?? 0;

    void SetNewPrice()
    {
        int level = Level;
        int cost = BalanceSystemController.CalculateCost(level, price, costStep, costStepMultiplier);
        UpgradePrice(Math.Max(cost, price));
        GameEvents.SendUpgradeIncomeMultiplier(incomeMultiplierPercent * level);
    }

    protected override void OnButtonClickCorrect()
    {
        if (IncomeUpgradeLevel is null) return;
        IncomeUpgradeLevel.Value += 1;
        SetNewPrice();
    }
}
