using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.UI.Panels;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>The game screen's action buttons, found in one place (by the autoplayer and tools).</summary>
public sealed class BottomBar : SingletonComponent<BottomBar>
{
    public AddMachineButton? addMachine;
    public MergeMachineButton? merge;
    public UpgradeIncomeButton? income;
    public SellButton? sell;
    public AddSpecialMachineButton? goldMachine;
    public ChangeWorkSpaceButtons? arrows;
    public ClosePagePanel? hallPanel;
    public VipCargoPanel? vipPanel;
    public GiftPanel? giftPanel;

    /// <summary>What the scene controller talks to: the sell button and the hall panel.</summary>
    public WorkSpaceUI? workSpaceUI;

    /// <summary>The centre of a control's rectangle in screen pixels (origin bottom-left).</summary>
    public static Vector2 ScreenCentre(Component control)
    {
        RectTransform? rt = control.GetComponent<RectTransform>();
        if (rt is null) return Vector2.Zero;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }
}
