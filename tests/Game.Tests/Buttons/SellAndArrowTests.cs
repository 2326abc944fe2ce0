/*
 * Checks the sell button, the arrows between halls and the layout of the bar in different window
 * shapes. The tests build the bar through BarFixture, feed it hall and truck states by direct
 * calls or static events, and press controls at their screen positions. Since presses go by
 * position, a control that is covered or off the screen could not be pressed reliably, which is
 * what the layout test rules out.
 */
using System.Numerics;
using Crumbleworks.Engine;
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
        // Level 5 adds 5 × 0.02 = 0.10 to the income, so the value is 100 × 1.1 × 2 = 220.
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
        // Watches the sale event over the whole test, so the final count of 1 also proves that
        // neither of the refused presses sold anything.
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
            // Long enough for the notice to disappear, so the board must remove it by itself.
            Run(1.2);
            Assert.Empty(NoticeBoard.Instance.Showing);

            // From here the button is allowed to sell and has 40 waiting, so the next press must
            // sell and bring the total back to 0.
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
            // The three events set up unequal sides: next is open and marked, back is closed.
            // Pressing both arrows then shows that each follows its own state.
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
        // Compared as a pair, so a failure shows both counts at once.
        Assert.Equal((1, 0), (next.Count, back.Count));
        Assert.Same(arrows.activeSprite, ((Image)arrows.moveNext!.TargetGraphic!).Sprite);
        Assert.Same(arrows.inactiveSprite, ((Image)arrows.moveBack!.TargetGraphic!).Sprite);
        Assert.True(arrows.canOpenNextImage!.GameObject.ActiveSelf);
        // No event announced a hall to open on the back side, so its mark stays hidden.
        Assert.False(arrows.canOpenBackImage!.GameObject.ActiveSelf);
    }
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1000, 700)]
    [InlineData(1920, 1080)]
    public void In_any_window_shape_the_bar_arrows_and_golden_button_stay_on_screen_apart(int width, int height)
    {
        // The size is set before the bar is built, so that the layout is worked out for this
        // window.
        Host.ScreenWidth = width;
        Host.ScreenHeight = height;
        BuildBar();
        Component[] controls = [Bar.addMachine!, Bar.merge!, Bar.income!, Bar.sell!, Bar.goldMachine!, Bar.arrows!.moveBack!, Bar.arrows.moveNext!];
        var rects = controls.Select(ScreenRect).ToArray();
        // Half a pixel of slack on each edge absorbs rounding in the layout.
        foreach (var (min, max) in rects)
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= width + 0.5f && max.Y <= height + 0.5f, $"{min}..{max} leaves the {width}x{height} screen");
        // Starting b after a compares each pair once and no control with itself: 21 pairs for the
        // 7 controls.
        for (int a = 0; a < rects.Length; a++)
            for (int b = a + 1; b < rects.Length; b++)
                Assert.False(Overlap(rects[a], rects[b]), $"{controls[a].GameObject.Name} overlaps {controls[b].GameObject.Name} at {width}x{height}");
    }

    static (Vector2 Min, Vector2 Max) ScreenRect(Component c)
    {
        // Corners 0 and 2 are diagonally opposite, so they alone give the minimum and maximum;
        // this holds as long as the controls are not rotated.
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>
    /// Shared strips of up to half a pixel count as apart: if a ends at 100 and b starts at 99.7,
    /// then 99.7 &lt; 99.5 is false and there is no overlap.
    /// </summary>
    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;
}
