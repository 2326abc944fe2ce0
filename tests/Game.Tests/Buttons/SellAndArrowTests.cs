using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.Game.Tests.Buttons;

public class SellAndArrowTests : BarFixture
{
    [Fact]
    public void Sell_value_with_100_waiting_income_level_5_and_the_x2_boost_is_220()
    {
        BuildBar(before: () => SLS.Data.Game.IncomeUpgradeLevel.Value = 5);
        SellButton sell = Bar.sell!;
        FinanceManager.ChangeMultiplayer(2);
        sell.OnTruckGetMoney(100);
        Assert.Equal(220, sell.DisplayedMoney);
        Assert.Equal("220<sprite=0>", sell.totalMoneyText!.Text);
    }

    [Fact]
    public void Selling_with_no_loaded_truck_only_floats_the_notice()
    {
        BuildBar();
        var sold = new Counter();
        GameEvents.OnSellFullTruck += sold.Hit;
        try
        {
            Bar.sell!.OnSellStatusChanged(false);
            Press(Bar.sell.button!);
            Assert.Equal(0, sold.Count);
            Assert.Equal(["ALL TRUCKS ARE EMPTY"], Notices);
            Assert.True(NoticeBoard.Instance!.Showing.ContainsKey("ALL TRUCKS ARE EMPTY"));

            Press(Bar.sell.button!);                            // the same notice does not stack
            Assert.Single(NoticeBoard.Instance.Showing);
            Run(1.2);
            Assert.Empty(NoticeBoard.Instance.Showing);

            Bar.sell.OnSellStatusChanged(true);
            Bar.sell.OnTruckGetMoney(40);
            Press(Bar.sell.button!);
        }
        finally
        {
            GameEvents.OnSellFullTruck -= sold.Hit;
        }
        Assert.Equal(1, sold.Count);
        Assert.Equal(0, Bar.sell.totalMoney);
        Assert.Equal("0<sprite=0>", Bar.sell.totalMoneyText!.Text);
    }

    [Fact]
    public void The_sell_button_is_tinted_while_nothing_can_be_sold()
    {
        BuildBar();
        Bar.sell!.OnSellStatusChanged(false);
        Assert.Equal(Bar.sell.inactiveColor, Bar.sell.image!.Color);
        Bar.sell.OnSellStatusChanged(true);
        Assert.Equal(Engine.Rendering.Color.White, Bar.sell.image.Color);
    }

    [Fact]
    public void Arrows_move_only_where_a_hall_is_and_show_it_by_their_sprite_and_mark()
    {
        BuildBar();
        ChangeWorkSpaceButtons arrows = Bar.arrows!;
        var next = new Counter();
        var back = new Counter();
        GameEvents.OnMoveNextWorkSpace += next.Hit;
        GameEvents.OnMoveBackWorkSpace += back.Hit;
        try
        {
            GameEvents.SendIsCanMoveNextWorkSpace(true);
            GameEvents.SendIsCanMoveBackWorkSpace(false);
            GameEvents.SendIsCanOpenNextWorkSpace(true);
            Press(arrows.moveNext!);
            Press(arrows.moveBack!);
        }
        finally
        {
            GameEvents.OnMoveNextWorkSpace -= next.Hit;
            GameEvents.OnMoveBackWorkSpace -= back.Hit;
        }
        Assert.Equal((1, 0), (next.Count, back.Count));
        Assert.Same(arrows.activeSprite, ((Image)arrows.moveNext!.TargetGraphic!).Sprite);
        Assert.Same(arrows.inactiveSprite, ((Image)arrows.moveBack!.TargetGraphic!).Sprite);
        Assert.True(arrows.canOpenNextImage!.GameObject.ActiveSelf);
        Assert.False(arrows.canOpenBackImage!.GameObject.ActiveSelf);
    }
}
