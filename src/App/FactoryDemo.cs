using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.App;

/// <summary>
/// Prepared factory states for looking at the game (and for screenshots): a first hall with seven machines
/// whose trucks are filling, or the same hall after a few sales with its cottage half built. The state is
/// played forward on a fixed step before the window opens, then the window shows it live.
/// </summary>
public static class FactoryDemo
{
    const double WarmStep = 1.0 / 30.0;
    const double WindowStep = 1.0 / 60.0;

    /// <summary>The save the demo starts from: the tutorial done and seven machines in the first hall.</summary>
    public static void Seed(GameHost host)
    {
        var data = new SaveLoadData();
        data.Game.IsTutorialFinish.Value = true;
        data.Game.Coins.Value = 120;
        WorkSpaceData hall = WorkSpaceData.CreateWorkSpaceData(0, 0);
        foreach (int level in new[] { 3, 2, 2, 1, 2, 1, 1 }) hall.MachineData.Add(new MachineSaveData(level));
        data.Game.WorkSpaceTotalData.WorkSpaceData[0] = hall;
        host.Preferences.SetString(SaveLoadSystem.DataKey, SaveDataJson.Write(data));
    }

    /// <summary>Plays the demo forward to its state; false when the factory scene did not come up.</summary>
    public static bool Prepare(GameHost host, ManualClock clock, string demo)
    {
        GameC? game = GameC.Instance;
        if (game is null) return false;
        // No fader is drawn yet: the screen counts as covered at once.
        game.OnShowFadeUI += game.InvokeOnStartLevelLoading;

        double warm = demo == "building" ? 150.0 : 42.0;
        double[] sales = demo == "building" ? [45.0, 85.0, 125.0, warm - 9.0] : [];
        int nextSale = 0;
        for (double t = 0; t < warm; t += WarmStep)
        {
            if (nextSale < sales.Length && t >= sales[nextSale])
            {
                GameEvents.SendSellFullTruck();
                nextSale++;
            }
            clock.Advance(WarmStep);
            host.RunFrame();
        }
        if (EngineObject.FindObjectOfType<SceneController>() is not { CurrentManager: not null })
        {
            Console.Error.WriteLine("crumbleworks: the factory scene did not start for the demo.");
            return false;
        }
        host.FrameEnded += () => clock.Advance(WindowStep);
        return true;
    }
}
