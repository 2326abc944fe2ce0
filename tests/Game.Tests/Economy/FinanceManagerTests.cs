/*
 * Checks how coins reach the saved balance, either directly or by a flight of coin objects across
 * the screen. The constructor builds a save system, a finance manager and a coin animator before
 * each test, and the tests then act through the static FinanceManager methods and read the balance
 * from the save data. A new save holds 5 coins, which is why the expected totals start from 5.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Pooling;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Tests.Support;
using Crumbleworks.Game.UI;

namespace Crumbleworks.Game.Tests.Economy;

public class FinanceManagerTests : GameTestBase
{
    readonly SaveLoadSystem save;
    readonly FinanceManager finance;
    readonly CoinsAnimator coins;
    readonly GameObject counter;

    public FinanceManagerTests()
    {
        // Waking is held back until the block ends, so the animator wakes with its target,
        // template and random source already set.
        using (Host.DeferAwake())
        {
            save = AddSaveSystem(saveDelay: 0f);
            var root = new GameObject("Finance");
            finance = root.AddComponent<FinanceManager>();
            coins = root.AddComponent<CoinsAnimator>();
            counter = new GameObject("Counter");
            counter.Transform.Position = new Vector3(900, 1800, 0);
            coins.target = counter.Transform;
            Pools.RegisterTemplate("Coin", () => new GameObject("Coin"));
            coins.coinTemplate = "Coin";
            // A fixed seed makes the flights repeat from run to run.
            coins.random = new Random(3);
        }
        Host.Step();
    }

    int Balance => save.Data.Game.Coins.Value;

    /// <summary>
    /// The third row shows that a negative amount is scaled too: 5 + 3 * -1 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 7, 12)]
    [InlineData(2, 7, 19)]
    [InlineData(3, -1, 2)]
    public void Coins_with_the_multiplier_are_scaled_and_without_it_are_not(int multiplier, int add, int expected)
    {
        FinanceManager.ChangeMultiplayer(multiplier);
        FinanceManager.AddCoinsWithMultiplayer(add);
        Assert.Equal(expected, Balance);
        FinanceManager.AddCoinsWithoutMultiplayer(add);
        Assert.Equal(expected + add, Balance);
    }

    [Fact]
    public void Balance_stops_at_the_largest_coin_amount_instead_of_wrapping()
    {
        FinanceManager.ChangeMultiplayer(2);
        // Twice this amount already exceeds an int before the 5 coins are added, so both the
        // product and the sum must be held at the limit.
        FinanceManager.AddCoinsWithMultiplayer(int.MaxValue - 3);
        Assert.Equal(int.MaxValue, Balance);
    }

    [Fact]
    public void Changing_the_multiplier_announces_the_new_value_then_stores_it()
    {
        var heard = new List<(int Arg, int Field)>();
        // Records the announced value beside the field as it stands at that moment. The pairs (2,
        // 1) and (1, 2) show that listeners run while the field still holds the old multiplier.
        void Listen(int v) => heard.Add((v, finance.multiplayerToCoinsAdd));
        GameEvents.OnFinanceMultiplayerChange += Listen;
        try
        {
            FinanceManager.ChangeMultiplayer(2);
            FinanceManager.SetDefaultMultiplayer();
        }
        finally { GameEvents.OnFinanceMultiplayerChange -= Listen; }
        Assert.Equal([(2, 1), (1, 2)], heard);
        Assert.Equal(1, finance.multiplayerToCoinsAdd);
    }

    /// <summary>
    /// The rows change the multiplier in mid-flight. Launching 40 coins at 2 and landing at 1
    /// credits 40; launching at 1 and landing at 3 credits 120.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 40)]
    [InlineData(1, 3, 120)]
    public void A_coin_flight_credits_the_multiplier_in_force_when_it_lands(int atLaunch, int atLanding, int credited)
    {
        FinanceManager.ChangeMultiplayer(atLaunch);
        bool landed = false;
        FinanceManager.MoveCoinsUI(new Vector2(540, 960), 40, addMultiplayer: true, () => landed = true);

        Host.StepFrames(5);
        Assert.False(landed);
        // Nothing is credited while the coins are still flying.
        Assert.Equal(5, Balance);
        FinanceManager.ChangeMultiplayer(atLanding);

        Host.StepFrames(300);
        Assert.True(landed);
        Assert.Equal(5 + credited, Balance);
    }

    [Fact]
    public void An_interface_flight_without_the_multiplier_credits_the_plain_amount_before_its_callback()
    {
        FinanceManager.ChangeMultiplayer(2);
        // Starts at -1, a value the balance cannot show here, so a callback that never runs fails
        // the test.
        int balanceInCallback = -1;
        FinanceManager.MoveCoinsUI(new Vector2(100, 100), 30, addMultiplayer: false, () => balanceInCallback = Balance);
        Host.StepFrames(300);
        Assert.Equal(35, balanceInCallback);
    }
}
