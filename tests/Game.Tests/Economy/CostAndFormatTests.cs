/*
 * Pins the price curve for machines and merges, and the short text form of coin amounts. The
 * prices come from a recurrence that runs once per purchase, so the tests check it by table,
 * against a closed formula, and at the two places where number types matter: the float precision
 * limit and the largest int.
 */
using Crumbleworks.Game.Economy;

namespace Crumbleworks.Game.Tests.Economy;

public class CostAndFormatTests
{
    /// <summary>
    /// With start 5, the steps between rows are 2, 5, 8, 11 and 14: each one is 3 larger than the
    /// last.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 7)]
    [InlineData(2, 12)]
    [InlineData(3, 20)]
    [InlineData(4, 31)]
    [InlineData(5, 45)]
    public void Machine_prices_with_the_default_table(int bought, int price)
    {
        var d = new BalanceSystemData();
        Assert.Equal(price, BalanceSystemController.CalculateCost(bought, d.shredderStartCost, d.shredderCostStep, d.shredderStepMultiplier));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 13)]
    [InlineData(2, 18)]
    [InlineData(3, 25)]
    [InlineData(4, 34)]
    public void Merge_prices_with_the_default_table(int merged, int price)
    {
        var d = new BalanceSystemData();
        Assert.Equal(price, BalanceSystemController.CalculateCost(merged, d.mergeStartCost, d.mergeCostStep, d.mergeStepMultiplier));
    }

    /// <summary>
    /// Purchase k adds step + mult * (k - 2), which sums to the formula below. For 5, 5, 3 and n =
    /// 3 that is 15 + 5 + 0 = 20. The largest price reached here is 239,039, far below 16,777,216.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 3)]
    [InlineData(10, 5, 2)]
    [InlineData(40, 25, 12)]
    public void The_recurrence_matches_its_closed_form_below_the_float_limit(int start, int step, int mult)
    {
        for (int n = 0; n < 200; n++)
        {
            // One of n and n - 3 is even, so the halving is exact. The long arithmetic keeps the
            // expected value clear of int overflow.
            long closed = start + (long)n * step + (long)mult * n * (n - 3) / 2;
            Assert.Equal(closed, BalanceSystemController.CalculateCost(n, start, step, mult));
        }
    }

    [Fact]
    public void The_first_step_adds_one_less_multiplier()
    {
        Assert.True(BalanceSystemController.CalculateCost(1, 100, 20, 7) < 100 + 20);
        Assert.Equal(113, BalanceSystemController.CalculateCost(1, 100, 20, 7));
    }

    [Fact]
    public void Above_the_float_limit_each_step_rounds_through_single_precision()
    {
        // 16,777,216 + 1 is not a float: the step rounds back to even.
        Assert.Equal(16777216, BalanceSystemController.CalculateCost(1, 16777216, 2, 1));
        // 16,777,216 + 3 - 1 is 16,777,218, which a float can hold, so nothing is lost.
        Assert.Equal(16777218, BalanceSystemController.CalculateCost(1, 16777216, 3, 1));
    }

    [Fact]
    public void Prices_that_would_pass_the_largest_coin_amount_stop_there()
    {
        // The exact sum would be about 15 trillion.
        Assert.Equal(int.MaxValue, BalanceSystemController.CalculateCost(100000, 5, 5, 3000));
    }

    /// <summary>
    /// Decimals are cut, not rounded: 999999 gives 999.9K where rounding would give 1000K. Amounts
    /// below 10000 stay plain, a zero decimal is dropped, and exactly one million still reads as
    /// 1000K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-250, "-250")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10K")]
    [InlineData(10100, "10.1K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1000K")]
    [InlineData(1001000, "1M")]
    [InlineData(1234567, "1.2M")]
    [InlineData(1500000, "1.5M")]
    [InlineData(int.MaxValue, "2.1G")]
    public void Short_number_form(int value, string text)
    {
        Assert.Equal(text, KiloForemater.ToKiloFormat(value));
    }
}
