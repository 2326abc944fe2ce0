/*
 * Checks what happens across several halls: which one is current, what pauses or resumes on a
 * switch, when a hall counts as complete, and what the interface is told. A test may fill Records
 * first, then BuildFactory creates the halls from them, and hub events, finished buildings or a
 * changed Coins balance drive the rest. Results are read from the halls, from the records, from
 * UI.Calls as an ordered log of text entries, and from the goals and canOpenNext lists fed by the
 * static hub. Tests clear UI.Calls just before the step they examine.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Tests.Logistics;

public class WorkSpaceTests : FactoryFixture
{
    readonly List<(int Goal, int Shown)> goals = new();
    readonly List<bool> canOpenNext = new();

    public WorkSpaceTests()
    {
        // Subscribed before a test calls BuildFactory, so announcements made during the first
        // start are recorded too.
        GameEvents.OnMoneyAmountAtWorkSpaceChange += Goal;
        GameEvents.OnCanOpenNextWorkSpace += canOpenNext.Add;
    }

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can detach the same handler.
    /// </summary>
    void Goal(int goal, int shown) => goals.Add((goal, shown));

    public override void Dispose()
    {
        GameEvents.OnMoneyAmountAtWorkSpaceChange -= Goal;
        // Delegates with the same target and method are equal, so this removes the handler added
        // in the constructor although the expression makes a new one.
        GameEvents.OnCanOpenNextWorkSpace -= canOpenNext.Add;
        base.Dispose();
    }

    /// <summary>
    /// Both helpers need all machines to agree, so a hall with a mix is neither producing nor
    /// paused. TrueForAll is also true for an empty list, so a hall without machines would pass
    /// both.
    /// </summary>
    static bool Producing(WorkSpaceManager hall) => hall.machineController!.machines.TrueForAll(m => !m.IsStopped);
    static bool Paused(WorkSpaceManager hall) => hall.machineController!.machines.TrueForAll(m => m.IsStopped);

    [Fact]
    public void First_start_makes_every_record_opens_the_first_and_plays_there()
    {
        BuildFactory(3);
        Assert.Equal([0, 1, 2], Records.Keys);
        Assert.Equal([true, false, false], Records.Values.Select(r => r.IsOpen));
        Assert.Equal(0, Scene.CurrentManagerIndex);
        Assert.True(Producing(Hall(0)));
        Assert.True(Paused(Hall(1)) && Paused(Hall(2)));
        // Only the current hall sends a truck at the start; the others get none until they are
        // played.
        Assert.Single(Hall(0).trucksController!.trucks);
        Assert.Empty(Hall(1).trucksController!.trucks);
        // Cleared on the switch, then the hall's trucks re-announce: nothing to sell yet.
        Assert.Equal(["money 0", "sell False", "sell False", "money 0", "hide closed", "hide claim"], UI.Calls.Take(6));
        Assert.Equal((100, 0), goals[^1]);
        // The camera needs time to travel, and 0.6 s is enough for it to stand exactly on the
        // hall's camera position.
        Run(0.6);
        Assert.Equal(Hall(0).CameraPos!.Position, Rig.Transform.Position);
    }

    [Fact]
    public void Switching_halls_pauses_the_old_machines_resumes_the_new_and_the_belt_boost_reaches_every_hall()
    {
        // Records written before BuildFactory are used as they stand. Record 1 is opened by hand
        // so that the switch leads to a hall that can produce; with both halls open and neither
        // complete, play starts in hall 0.
        Records[0] = WorkSpaceData.CreateWorkSpaceData(0, 0);
        Records[1] = WorkSpaceData.CreateWorkSpaceData(1, 100);
        Records[1].IsOpen = true;
        BuildFactory(2);
        Assert.True(Producing(Hall(0)));
        GameEvents.SendMoveNextWorkSpace();
        Assert.Equal(1, Scene.CurrentManagerIndex);
        Assert.True(Paused(Hall(0)));
        Assert.True(Producing(Hall(1)));
        Run(0.6);
        Assert.Equal(Hall(1).CameraPos!.Position, Rig.Transform.Position);

        // The boost is sent while hall 0 is paused and must reach it anyway, or its belts would
        // run at the old speed on return.
        GameEvents.SendStart2xConveyorSpeed();
        Assert.True(Hall(0).machineController!.isSpeedUpConveyors);
        Assert.True(Hall(1).machineController!.isSpeedUpConveyors);
        GameEvents.SendStop2xConveyorSpeed();
        Assert.False(Hall(0).machineController!.isSpeedUpConveyors);
    }

    /// <summary>
    /// The full call list is compared, so an extra or reordered interface call fails as well. The
    /// panel opens in both cases; only the buy flag depends on whether the previous hall's building
    /// is finished.
    /// </summary>
    [Fact]
    public void A_closed_hall_behind_an_unbuilt_one_shows_its_opening_panel_without_the_buy_button()
    {
        BuildFactory(3);
        UI.Calls.Clear();
        GameEvents.SendMoveNextWorkSpace();
        Assert.Equal(["money 0", "sell False", "hide claim", "closed 1 Shed buy False icon True"], UI.Calls);
        Assert.True(Paused(Hall(1)));

        // Behind a finished building the buy button shows.
        GameEvents.SendMoveBackWorkSpace();
        FinishBuilding(0);
        // Cleared after the finish, so the panel entry checked below can only come from this move.
        UI.Calls.Clear();
        GameEvents.SendMoveNextWorkSpace();
        Assert.Contains("closed 1 Shed buy True icon True", UI.Calls);
    }

    /// <summary>
    /// Hall 0's goal is 100, the figure record 1 is created with. The last hall has no successor to
    /// take a goal from and falls back to the fixed 1,000,000.
    /// </summary>
    [Fact]
    public void The_last_halls_goal_is_a_million()
    {
        Records[0] = WorkSpaceData.CreateWorkSpaceData(0, 0);
        Records[1] = WorkSpaceData.CreateWorkSpaceData(1, 100);
        Records[1].IsOpen = true;
        BuildFactory(2);
        Assert.Equal(100, Scene.GoalOf(0));
        Assert.Equal(GameResources.InfinityWorkSpaceCost, Scene.GoalOf(1));
        Assert.Equal(1_000_000, GameResources.InfinityWorkSpaceCost);

        GameEvents.SendMoveNextWorkSpace();
        // The balance is followed only once the building is finished, so this must come before the
        // coins are set.
        FinishBuilding(1);
        Assert.True(Hall(1).isNeedSellDetection);
        // One coin short: the shown amount equals the balance and the hall stays incomplete. The
        // next coin completes it, and the camera has no further hall to go to.
        Coins = 999_999;
        Assert.Equal((1_000_000, 999_999), goals[^1]);
        Assert.False(Records[1].IsTotalFinish);
        Coins = 1_000_000;
        Assert.True(Records[1].IsTotalFinish);
        Assert.Equal((1_000_000, 1_000_000), goals[^1]);
        Assert.Equal(1, Scene.CurrentManagerIndex);
    }

    /// <summary>
    /// Hall 0's goal is 100, so a balance of 99 leaves it open and 100 completes it. The jump to
    /// the next hall hangs on the saved IsNextZoneWasShowed flag, which the first completion sets
    /// and which then holds the camera still at the second.
    /// </summary>
    [Fact]
    public void Reaching_the_goal_completes_the_hall_and_shows_the_next_hall_only_the_first_time_in_the_game()
    {
        BuildFactory(3);
        FinishBuilding(0);
        Assert.Contains("gift 50", UI.Calls);
        Assert.Equal((100, Coins), goals[^1]);
        Coins = 99;
        Assert.False(Records[0].IsTotalFinish);
        UI.Calls.Clear();
        Coins = 100;
        Assert.True(Records[0].IsTotalFinish);
        Assert.True(SLS.Data.Game.IsNextZoneWasShowed.Value);
        Assert.Equal(1, Scene.CurrentManagerIndex);
        Assert.Contains("closed 1 Shed buy True icon True", UI.Calls);
        Assert.Contains(true, canOpenNext);
        Assert.Contains(Infos, m => m == "Zone_Hall 0_Complete");
        Run(0.6);
        Assert.Equal(Hall(1).CameraPos!.Position, Rig.Transform.Position);

        // Open hall 1 and complete it too: this time the camera stays.
        Records[1].IsOpen = true;
        // The record must be open before this call, after which hall 1 is expected to produce.
        UI.Open();
        Assert.True(Producing(Hall(1)));
        FinishBuilding(1);
        // 250 is above hall 1's goal of 200, and the amount shown stops at the goal: (200, 200)
        // and not (200, 250).
        Coins = 250;
        Assert.True(Records[1].IsTotalFinish);
        Assert.Equal(1, Scene.CurrentManagerIndex);
        Assert.Equal((200, 200), goals[^1]);

        // A completed hall is goal-complete even when the balance falls again.
        Coins = 10;
        Assert.Equal((200, 200), goals[^1]);
    }

    [Fact]
    public void A_finished_building_stops_production_records_the_finish_and_follows_the_balance()
    {
        BuildFactory(2);
        MachineController machines = Hall(0).machineController!;
        // Makes sure there was production data to begin with, so that finding it empty after the
        // finish means something.
        Assert.NotEmpty(machines.machineData);
        FinishBuilding(0);
        Assert.True(Records[0].IsBuildingFinish);
        Assert.Empty(machines.machineData);
        // The finish is written to storage right away, so it does not depend on a later save.
        Assert.Contains(Prefs.Writes, w => w.Key == SaveLoadSystem.DataKey);
        Assert.Contains(Infos, m => m == "Build_Shed_Finished");
        Assert.True(Hall(0).isNeedSellDetection);

        // Following the balance stops when the hall is left and starts again on return.
        GameEvents.SendMoveNextWorkSpace();
        Assert.False(Hall(0).isNeedSellDetection);
        GameEvents.SendMoveBackWorkSpace();
        Assert.True(Hall(0).isNeedSellDetection);
    }

    [Fact]
    public void A_complete_hall_offers_its_offline_income_when_visited()
    {
        // Built field by field to start from a hall that is already complete. Play then begins in
        // hall 1, the first open hall that is not complete, and moving back is what counts as the
        // visit.
        Records[0] = new WorkSpaceData { Index = 0, IsOpen = true, IsBuildingFinish = true, IsTotalFinish = true };
        Records[1] = new WorkSpaceData { Index = 1, IsOpen = true, Cost = 100 };
        BuildFactory(2);
        Assert.Equal(1, Scene.CurrentManagerIndex);
        UI.Calls.Clear();
        GameEvents.SendMoveBackWorkSpace();
        Assert.Contains("claim", UI.Calls);
        Assert.DoesNotContain("hide claim", UI.Calls);
    }

    [Fact]
    public void Hub_events_act_on_the_current_hall_and_the_income_bonus_reaches_every_hall()
    {
        Records[0] = WorkSpaceData.CreateWorkSpaceData(0, 0);
        Records[1] = WorkSpaceData.CreateWorkSpaceData(1, 100);
        Records[1].IsOpen = true;
        BuildFactory(2);
        // The bonus goes to both halls, unlike a new machine, which goes only to the hall being
        // played. After the move hall 0 must keep its count while hall 1 grows from one machine to
        // two.
        GameEvents.SendUpgradeIncomeMultiplier(0.3f);
        Assert.Equal(0.3f, Hall(0).trucksController!.incomeMultiplier);
        Assert.Equal(0.3f, Hall(1).trucksController!.incomeMultiplier);

        int before = Hall(0).machineController!.machines.Count;
        GameEvents.SendOnNeedCreateNewMachine();
        Assert.Equal(before + 1, Hall(0).machineController!.machines.Count);
        Assert.Single(Hall(1).machineController!.machines);

        GameEvents.SendMoveNextWorkSpace();
        GameEvents.SendOnNeedCreateNewMachine();
        Assert.Equal(before + 1, Hall(0).machineController!.machines.Count);
        Assert.Equal(2, Hall(1).machineController!.machines.Count);
    }

    [Fact]
    public void The_hall_forwards_what_its_trucks_have_to_sell_to_the_sell_button_while_current()
    {
        BuildFactory(2);
        TrucksController trucks = Hall(0).trucksController!;
        Truck truck = trucks.trucks[0];
        // Waits for the truck to arrive, but for at most 200 frames, so a truck that never docks
        // leads to a failed check and not to an endless loop.
        for (int i = 0; i < 200 && !truck.isCanGetItem; i++) Host.Step(Frame);
        UI.Calls.Clear();
        // Spawned far above the hall, so nothing there touches it before it is handed to the truck
        // directly.
        CompressedObject block = ProductionTemplates.FromShipped(Host.Resources).Block.Spawn(new Vector3(0, 100, 0), Quaternion.Identity, null);
        block.blockCost = 3f;
        truck.AddCompressedObject(block);
        Run(0.6);
        Assert.Equal(["sell True", "money 3"], UI.Calls);
    }
}
