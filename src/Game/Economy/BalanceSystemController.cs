using Crumbleworks.Engine;

namespace Crumbleworks.Game.Economy;

/// <summary>Holds the price table of the current workspace; the scene controller swaps it on every workspace switch.</summary>
public sealed class BalanceSystemController : SingletonComponent<BalanceSystemController>
{
    public BalanceSystemData data = new();

    public void SetCurrentBalanceData(BalanceSystemData balanceData)
    {
        ArgumentNullException.ThrowIfNull(balanceData);
        data = balanceData;
    }

    public int GetShredderCost(int shredderBought) =>
        CalculateCost(shredderBought, data.shredderStartCost, data.shredderCostStep, data.shredderStepMultiplier);

    public int GetMergeCost(int shredderMerged) =>
        CalculateCost(shredderMerged, data.mergeStartCost, data.mergeCostStep, data.mergeStepMultiplier);

    /// <summary>
    /// cost(0) = startCost; cost(n) = R(cost(n − 1) + step + stepMultiplier × (n − 2)), where R rounds through a
    /// single-precision float, ties to even. Exact below 2^24, so the first step adds stepMultiplier × −1.
    /// Sums are taken in 64 bits and the result is capped at the largest coin amount.
    /// </summary>
    public static int CalculateCost(int count, int startCost, int step, int stepMultiplier)
    {
        long cost = startCost;
        for (int n = 1; n <= count; n++)
        {
            long sum = cost + step + (long)stepMultiplier * (n - 2);
            cost = (long)MathF.Round((float)sum, MidpointRounding.ToEven);
            if (cost >= int.MaxValue) return int.MaxValue;
            if (cost <= int.MinValue) return int.MinValue;
        }
        return (int)cost;
    }
}
