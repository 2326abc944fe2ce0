namespace Crumbleworks.Game.Economy;

/// <summary>One workspace's price table. The defaults hold where the designer table leaves a field out.</summary>
public sealed class BalanceSystemData
{
    public int shredderStartCost = 5;
    public int shredderCostStep = 5;
    public int shredderStepMultiplier = 3;
    public int mergeStartCost = 10;
    public int mergeCostStep = 5;
    public int mergeStepMultiplier = 2;

    /// <summary>Coins of the gift offered when the building is finished.</summary>
    public int GiftPrice = 150;

    /// <summary>Coins to open this workspace; copied into its save record when the record is made.</summary>
    public int ZoneCost = 150;
}
