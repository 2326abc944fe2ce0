using BenchmarkDotNet.Attributes;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Scenes;

namespace Crumbleworks.Bench;

/// <summary>
/// One frame (1/60 s) of the whole factory scene headless, as the player sees it mid-game: the first hall
/// full of machines of mixed levels, its trucks loading at every point and driving to the cottage, three
/// more halls standing paused with their buildings. A few sales run while it warms up, so the truck and
/// block pools are at their steady size. <see cref="Playing"/> keeps selling every 20 s of game time, so the
/// hall never stands still with full trucks; what a sale makes (a path per truck, its routine) is spread
/// over the frames between sales.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FactoryBench
{
    const double Frame = 1.0 / 60.0;
    GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        host = new GameHost(new ManualClock());
        var data = new SaveLoadData();
        data.Game.IsTutorialFinish.Value = true;
        WorkSpaceData hall = WorkSpaceData.CreateWorkSpaceData(0, 0);
        for (int i = 0; i < 8; i++) hall.MachineData.Add(new MachineSaveData(1 + i % 4));
        data.Game.WorkSpaceTotalData.WorkSpaceData[0] = hall;
        host.Preferences.SetString(SaveLoadSystem.DataKey, SaveDataJson.Write(data));

        GameScenes.Register(host, GameTables.Load(host.Resources));
        host.Scenes.LoadScene(GameScenes.StartSceneIndex);
        GameC game = GameC.Instance!;
        game.OnShowFadeUI += game.InvokeOnStartLevelLoading;
        GameEvents.OnVipTruckWaiting += () => GameEvents.SendIsGetVipTruck(true);
        for (int i = 0; i < 60 * 90; i++)
        {
            if (i % (60 * 20) == 60 * 19) GameEvents.SendSellFullTruck();
            host.Step(Frame);
        }
        if (EngineObject.FindObjectOfType<SceneController>()?.CurrentManager?.trucksController is not { trucks.Count: > 0 })
            throw new InvalidOperationException("The factory did not come up with its trucks.");
    }

    int frame;

    [Benchmark]
    public void Playing()
    {
        if (++frame % (60 * 20) == 0) GameEvents.SendSellFullTruck();
        host.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
