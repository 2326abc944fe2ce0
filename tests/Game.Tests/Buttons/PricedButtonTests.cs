/*
 * Checks what the add, merge and income buttons charge, show and announce. Each test builds the
 * whole bar through BarFixture, sets the coins and the hall status, presses a button by pointer,
 * and reads the coins, the notices and the event counters. Two conditions decide the outcome:
 * whether the hall allows the action, which arrives as a static event, and whether the coins cover
 * the price. Handlers on static events are removed in finally blocks so that a failed check does
 * not leave them behind.
 */
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.Game.Tests.Buttons;

public class PricedButtonTests : BarFixture
{
    static readonly Engine.Rendering.Color Red = new(1f, 0f, 0f, 1f);

    [Fact]
    public void Coins_exactly_equal_to_the_price_pay_buy_the_machine_and_then_the_video_is_offered()
    {
        BuildBar();
        AddMachineButton add = Bar.addMachine!;
        // Tells the button that the hall has room.
        GameEvents.SendMachineAddStatusChanged(true);
        // The border case: the price must be payable with nothing left over.
        Coins = add.price;
        Assert.False(add.IsVideoOffered);
        Assert.Equal(Engine.Rendering.Color.White, add.costText!.Color);

        var bought = new Counter();
        GameEvents.OnNeedCreateNewMachine += bought.Hit;
        try
        {
            Press(add.button!);
        }
        finally
        {
            GameEvents.OnNeedCreateNewMachine -= bought.Hit;
        }

        Assert.Equal(1, bought.Count);
        Assert.Equal(0, Coins);
        // The purchase emptied the purse, so the same button now falls short of its price and
        // switches to the video.
        Assert.True(add.IsVideoOffered);
        Assert.Empty(Notices);
    }

    /// <summary>
    /// The amounts run from none to plenty, to show that the hall's refusal outranks the coins: no
    /// video is offered at 0 and nothing is sold at 100000.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(100000)]
    public void An_impossible_merge_shows_a_red_price_no_badge_and_refuses_the_press_whatever_the_coins(int coins)
    {
        BuildBar();
        MergeMachineButton merge = Bar.merge!;
        Coins = coins;
        GameEvents.SendOnMachineMergeStatusChange(false);

        Assert.Equal(Red, merge.costText!.Color);
        Assert.False(merge.IsVideoOffered);

        var merged = new Counter();
        GameEvents.OnTryMergeMachines += merged.Hit;
        try
        {
            Press(merge.button!);
        }
        finally
        {
            GameEvents.OnTryMergeMachines -= merged.Hit;
        }
        Assert.Equal(0, merged.Count);
        Assert.Equal(coins, Coins);
        Assert.Equal([merge.failText], Notices);
        // Guards the check above, which an empty text on both sides would also satisfy.
        Assert.NotEqual("", merge.failText);
    }

    [Fact]
    public void A_possible_action_without_the_coins_offers_the_video_and_takes_nothing_when_none_can_play()
    {
        BuildBar();
        AddMachineButton add = Bar.addMachine!;
        GameEvents.SendMachineAddStatusChanged(true);
        // One coin short is enough to switch from paying to the video.
        Coins = add.price - 1;
        Assert.True(add.IsVideoOffered);
        Assert.Equal(Engine.Rendering.Color.White, add.costText!.Color);     // possible: the price is not red

        var bought = new Counter();
        GameEvents.OnNeedCreateNewMachine += bought.Hit;
        try
        {
            Press(add.button!);
        }
        finally
        {
            GameEvents.OnNeedCreateNewMachine -= bought.Hit;
        }
        Assert.Equal(0, bought.Count);
        // The press went to the video, which could not play, so neither the machine nor a partial
        // payment may result.
        Assert.Equal(add.price - 1, Coins);
    }

    [Fact]
    public void The_add_and_merge_prices_follow_the_hall_counts_through_the_price_table()
    {
        BuildBar();
        // The first rise is the step less the multiplier, and each later rise is larger by the
        // multiplier. Machines: 5 - 3 = 2, then 5, 8, 11, 14, giving 5, 7, 12, 20, 31, 45. Merges:
        // 5 - 2 = 3, then 5, 7, 9, giving 10, 13, 18, 25, 34.
        var data = new BalanceSystemData { shredderStartCost = 5, shredderCostStep = 5, shredderStepMultiplier = 3, mergeStartCost = 10, mergeCostStep = 5, mergeStepMultiplier = 2 };
        BalanceSystemController.Instance!.SetCurrentBalanceData(data);
        int[] machine = new int[6], merge = new int[5];
        for (int n = 0; n < 6; n++)
        {
            // The count sent is the input of the price, and the button has its new price when the
            // call returns.
            GameEvents.SendMachineZoneAddMachine(n);
            machine[n] = Bar.addMachine!.price;
        }
        for (int n = 0; n < 5; n++)
        {
            GameEvents.SendMachineZoneMergedMachines(n);
            merge[n] = Bar.merge!.price;
        }
        Assert.Equal([5, 7, 12, 20, 31, 45], machine);
        Assert.Equal([10, 13, 18, 25, 34], merge);
        Assert.Equal("34<sprite=0>", Bar.merge!.costText!.Text);
    }

    [Fact]
    public void Income_prices_run_P_P_P_P15_P55_and_each_purchase_announces_the_bonus()
    {
        var bonus = new List<float>();
        void Heard(float v) => bonus.Add(v);
        // Subscribed before the bar is built, because the first expected value, 0, is announced
        // during the build and not by a purchase.
        GameEvents.OnUpgradeIncomeMultiplier += Heard;
        var prices = new List<int>();
        try
        {
            BuildBar();
            UpgradeIncomeButton income = Bar.income!;
            // P is read from the shipped table, so changing the price there does not break the
            // test.
            int p = ButtonsTable.LoadShipped(Host.Resources).income.price;
            prices.Add(income.price);
            for (int i = 0; i < 4; i++)
            {
                // Gives exactly the current price each time, so the coins end at 0 only if each
                // purchase charged the price shown.
                Coins = income.price;
                Press(income.button!);
                prices.Add(income.price);
            }
            Assert.Equal([p, p, p, p + 15, p + 55], prices);
            Assert.Equal(4, SLS.Data.Game.IncomeUpgradeLevel.Value);
            Assert.Equal(0, Coins);
        }
        finally
        {
            GameEvents.OnUpgradeIncomeMultiplier -= Heard;
        }
        // Rounding to four places removes float noise from the 0.02 steps. Five values: one from
        // the start and one for each of the four purchases.
        Assert.Equal([0f, 0.02f, 0.04f, 0.06f, 0.08f], bonus.Select(b => MathF.Round(b, 4)));
    }

    [Fact]
    public void After_a_restart_at_income_level_4_the_price_is_P40()
    {
        // The level is written before the bar's components start, as if loaded from a save.
        BuildBar(before: () => SLS.Data.Game.IncomeUpgradeLevel.Value = 4);
        int p = ButtonsTable.LoadShipped(Host.Resources).income.price;
        // Buying up to level 4 in one session ends at P + 55, as the test above shows, because the
        // rises of 15 and 40 add up. After a restart only the 40 is added to P, so the price
        // depends on more than the level.
        Assert.Equal(p + 40, Bar.income!.price);
        Assert.True(Bar.income.IsActionPossible);
    }
}
