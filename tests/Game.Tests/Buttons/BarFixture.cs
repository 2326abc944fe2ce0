using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Tests.Support;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.Game.Tests.Buttons;

/// <summary>
/// The shipped bottom bar on a headless 1080 × 1920 screen, with the save, the price table and the coin
/// manager, pressed the way a player does: pointer down and up at a control's screen rectangle.
/// </summary>
public abstract class BarFixture : GameTestBase
{
    protected const double Frame = 1.0 / 60.0;
    protected readonly SaveLoadSystem Save;
    protected BottomBar Bar = null!;
    protected readonly List<string> Notices = new();
    readonly Action<string> notice;

    protected BarFixture()
    {
        Save = AddSaveSystem();
        notice = Notices.Add;
        ScreenNotice.Shown += notice;
    }

    /// <summary>Builds the bar; <paramref name="before"/> runs on the save before anything starts.</summary>
    protected void BuildBar(ButtonsTable? table = null, Action? before = null)
    {
        Host.Step();
        before?.Invoke();
        using (Host.DeferAwake())
        {
            new GameObject("Balance").AddComponent<BalanceSystemController>();
            new GameObject("Finance").AddComponent<FinanceManager>();
            new GameObject("Events").AddComponent<UiEventSystem>();
            ButtonsTable t = table ?? ButtonsTable.LoadShipped(Host.Resources);
            Bar = BottomBarBuilder.Build(new GameObject("Level").Transform, t);
            BottomBarBuilder.BuildIncomeButton(Bar, t);
        }
        Host.Step();
    }

    protected int Coins
    {
        get => SLS.Data.Game.Coins.Value;
        set => SLS.Data.Game.Coins.Value = value;
    }

    protected void Press(Component control)
    {
        Vector2 at = BottomBar.ScreenCentre(control);
        Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, at));
        Host.Step(Frame);
        Host.Input.Enqueue(new PointerEvent(PointerPhase.Up, at));
        Host.Step(Frame);
    }

    protected void Run(double seconds) => Host.StepFrames((int)Math.Round(seconds / Frame), Frame);

    /// <summary>Counts raises of a hub event for the test's length.</summary>
    protected sealed class Counter
    {
        public int Count;
        public void Hit() => Count++;
    }

    public override void Dispose()
    {
        ScreenNotice.Shown -= notice;
        base.Dispose();
    }
}
