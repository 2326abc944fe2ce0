/*
 * Plays the shipped scenes through a game host and checks results that depend on several systems
 * together. Start loads the start scene and steps until a hall is current; the tests then act
 * through game events, pointer input or objects spawned in the hall. Run steps a fixed time, while
 * RunUntil steps until a condition holds or fails the test. The longest test follows one truck
 * from docking to delivery, then starts a second host on the same preferences and compares the two
 * buildings through Look.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Scenes;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Logistics;

/// <summary>
/// The whole game from a fresh save, headless with physics: the shipped start and factory scenes, real
/// machines pressing blocks onto their belts, trucks, the sale, the delivery and a restart.
/// </summary>
public class EndToEndTests : GameTestBase
{
    /// <summary>
    /// One step is a thirtieth of a second of game time; both run helpers and the start-up wait use
    /// it.
    /// </summary>
    const double Frame = 1.0 / 30.0;

    static void Start(GameHost host)
    {
        GameScenes.Register(host, Tables.Shipped());
        host.Scenes.LoadScene(GameScenes.StartSceneIndex);
        GameC game = GameC.Instance!;
        // Stands in for the fader: the screen counts as covered at once.
        game.OnShowFadeUI += game.InvokeOnStartLevelLoading;
        // Gives the level at most 30 frames, one second, to load. It waits for CurrentManager and
        // not just for the controller, because callers use the current hall straight away. The
        // loop does not report running out of frames.
        for (int i = 0; i < 30 && EngineObject.FindObjectOfType<SceneController>() is not { CurrentManager: not null }; i++) host.Step(Frame);
    }

    static void RunUntil(GameHost host, Func<bool> done, double maxSeconds, string what)
    {
        // The condition is tested before stepping, so one that already holds costs no frame. The
        // limit is in game time and does not depend on how fast the test runs.
        for (double t = 0; t < maxSeconds; t += Frame)
        {
            if (done()) return;
            host.Step(Frame);
        }
        Assert.Fail($"{what}: not reached within {maxSeconds} s of game time.");
    }

    [Fact]
    public void Objects_that_spill_off_the_belts_onto_the_floor_go_back_to_their_pools()
    {
        Start(Host);
        MachineController machines = EngineObject.FindObjectOfType<SceneController>()!.CurrentManager!.machineController!;
        // Stopped, so the spawner does not take the same pooled objects out again.
        machines.StopAllMachines();
        ObjectSpawner spawner = machines.machines[0].objectSpawner!;
        Vector3 at = machines.machines[0].Transform.Position;
        // Beside the machine, and behind its hopper; both at rest on the hall floor.
        WholeObject beside = Spill(spawner, at + new Vector3(1.4f, 0.3f, 2f));
        WholeObject behind = Spill(spawner, at + new Vector3(0f, 0.3f, 7f));
        Run(0.5);
        Assert.True(beside.IsSpawned && behind.IsSpawned, "swept a second after they touch the floor, not at once");
        // By now 2 s have passed since the spawn, enough for the short fall and the second on the
        // floor.
        Run(1.5);
        Assert.False(beside.IsSpawned, $"still at {beside.Transform.Position}");
        Assert.False(behind.IsSpawned, $"still at {behind.Transform.Position}");
    }

    static WholeObject Spill(ObjectSpawner spawner, Vector3 at)
    {
        WholeObject w = spawner.wholeObjectTemplate[0].Spawn(at, Quaternion.Identity, null);
        // The object is taken from its template and not through the spawner, so the link to the
        // spawner is set by hand.
        w.objectCreator = spawner;
        return w;
    }

    [Fact]
    public void Machines_fill_a_truck_its_sale_pays_with_the_bonus_its_blocks_build_the_building_and_a_restart_restores_it()
    {
        Start(Host);
        SceneController scene = EngineObject.FindObjectOfType<SceneController>()!;
        WorkSpaceManager hall = scene.CurrentManager!;
        Assert.Equal(0, scene.CurrentManagerIndex);
        MachineController machines = hall.machineController!;
        TrucksController trucks = hall.trucksController!;
        BuildingController building = hall.buildingController!;
        Assert.Equal("Cottage", building.ModelName);
        Assert.Equal(1, machines.MachineCount);

        // A second machine in the first loading group; both load the one truck there.
        GameEvents.SendOnNeedCreateNewMachine();
        Assert.Equal(2, machines.MachineCount);
        MachinePoints point = machines.machineSpawnPoints[0];
        // A truck object may be at the point before it can be loaded, so the wait is for
        // isCanGetItem and not only for a truck.
        RunUntil(Host, () => point.truckWhichState is { isCanGetItem: true }, 20, "the first truck docks");
        Truck truck = point.truckWhichState!;

        // The count is checked along with isFull, so the checks below see the complete load.
        RunUntil(Host, () => truck.isFull && truck.compressedObjects.Count == truck.maxItemsCount, 400, "the machines fill the truck");
        Run(1.0);
        Assert.All(point.machines, m => Assert.True(m.IsStopped, "a full truck pauses its machines"));
        Assert.Equal(54, truck.compressedObjects.Count);
        int money = truck.GetMoney();
        int expectedMoney = 0;
        // Coins are rounded block by block and then added; rounding the sum instead could give
        // another amount.
        foreach (CompressedObject b in truck.compressedObjects) expectedMoney += Truck.RoundCoins(b.blockCost);
        Assert.Equal(expectedMoney, money);
        Assert.Equal(54, money);   // level one blocks are worth one coin each
        Assert.Contains(truck, trucks.truckWhichCanSell);

        GameEvents.SendUpgradeIncomeMultiplier(0.2f);
        // Read after the upgrade and before the sale, so the difference is the sale alone.
        int before = SLS.Data.Game.Coins.Value;
        GameEvents.SendSellFullTruck();
        // The wait ends at the first change of the coins, so the exact sum below also shows that
        // the payment arrives in one step.
        RunUntil(Host, () => SLS.Data.Game.Coins.Value != before, 10, "the coins land");
        Assert.Equal(before + 65, SLS.Data.Game.Coins.Value);   // 54 + 54 × 0.2 = 64.8, to 65
        Assert.DoesNotContain(truck, trucks.notSellsTrucks);
        Run(1.0);
        Assert.All(point.machines, m => Assert.False(m.IsStopped, "the point's machines work again"));

        // Copied while the blocks are aboard, because unloading empties the truck's list and the
        // loading order is needed below.
        List<CompressedObject> cargo = [.. truck.compressedObjects];
        RunUntil(Host, () => building.currentBuilded >= 54, 60, "the truck's blocks land in the building");
        Assert.Empty(truck.compressedObjects);
        Assert.Equal(54, building.currentBuilded);

        WorkSpaceData stored = SaveDataJson.Read(Prefs.GetString(SaveLoadSystem.DataKey)).Game.WorkSpaceTotalData.WorkSpaceData[0];
        Assert.Equal(building.totalBlockCount, stored.BuildingData.Count);
        // Both marks are required: a block still in flight would be waiting but not yet building.
        Assert.Equal(54, stored.BuildingData.Count(e => e.isBuilding && e.isWaiting));
        Assert.All(stored.BuildingData.Take(54), e => Assert.True(e.isBuilding));
        // The last block loaded went to the first position.
        Assert.Equal(cargo[^1].TextureID, stored.BuildingData[0].textureID);
        // The first block loaded flies last, to position 53, the end of the 54 filled positions
        // numbered from 0.
        Assert.Equal(cargo[0].TextureID, stored.BuildingData[53].textureID);
        // Taken as plain text while the first host is alive, so it can be compared after that host
        // is gone.
        var look = Look(building);
        RunUntil(Host, () => !truck.GameObject.ActiveInHierarchy, 60, "the empty truck leaves");

        // The game stops and starts again on the same preferences.
        Host.Dispose();
        // The second host has its own clock but the same Prefs, so the progress it shows has to
        // come from the stored text.
        using var again = new GameHost(new ManualClock(), Prefs, Host.Application);
        Start(again);
        SceneController scene2 = EngineObject.FindObjectOfType<SceneController>()!;
        BuildingController building2 = scene2.CurrentManager!.buildingController!;
        Assert.NotSame(building, building2);
        Assert.Equal(54, building2.currentBuilded);
        // Compares visibility and texture name position by position, so a right count with blocks
        // in the wrong places would fail.
        Assert.Equal(look, Look(building2));
        Assert.Equal(2, scene2.CurrentManager.machineController!.MachineCount);
    }

    [Fact]
    public void In_the_factory_a_tap_on_a_machine_bounces_and_speeds_it_and_a_floor_tap_bounces_all()
    {
        // Has to come before Start, because the save is read when the game wakes.
        SLS_TutorialDone();
        Start(Host);
        SceneController scene = EngineObject.FindObjectOfType<SceneController>()!;
        MachineController machines = scene.CurrentManager!.machineController!;
        GameEvents.SendOnNeedCreateNewMachine();
        Run(1.0);
        Machine tapped = machines.machines[0], other = machines.machines[1];
        Camera camera = Camera.Main!;
        Run(1.0);
        // Aims above and in front of the machine's origin, then turns that world point into the
        // screen position a finger would touch.
        System.Numerics.Vector3 at = camera.WorldToScreenPoint(tapped.Transform.Position + new System.Numerics.Vector3(0f, 1.6f, 1f));
        int before = tapped.bounceFeel!.PlayCount, otherBefore = other.bounceFeel!.PlayCount;
        // Ten taps, with down and up queued together for the same step, spread over one second.
        for (int i = 0; i < 10; i++)
        {
            Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, new System.Numerics.Vector2(at.X, at.Y)));
            Host.Input.Enqueue(new PointerEvent(PointerPhase.Up, new System.Numerics.Vector2(at.X, at.Y)));
            Host.Step(0.1);
        }
        Assert.Equal(before + 10, tapped.bounceFeel.PlayCount);
        Assert.Equal(otherBefore, other.bounceFeel.PlayCount);
        ObjectSpawner s = tapped.objectSpawner!, o = other.objectSpawner!;
        // spawnSpeed is the interval between spawns, so smaller is faster: after ten taps it must
        // be under 80 % of the normal one. The other machine must still be exactly at its normal
        // interval.
        Assert.True(s.spawnSpeed < s.mainSpawnSpeed * 0.8f, $"tapped machine interval {s.spawnSpeed} of {s.mainSpawnSpeed}");
        Assert.Equal(o.mainSpawnSpeed, o.spawnSpeed);

        // A tap on empty floor, below the machines and above the bottom bar, bounces every machine and speeds them all.
        var floor = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.28f);
        for (int i = 0; i < 10; i++)
        {
            Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, floor));
            Host.Input.Enqueue(new PointerEvent(PointerPhase.Up, floor));
            Host.Step(0.1);
        }
        // At least ten and not exactly ten, unlike the count for the tapped machine. The interval
        // limit is looser here too, 90 % against 80 %.
        Assert.True(other.bounceFeel.PlayCount >= otherBefore + 10);
        Assert.True(o.spawnSpeed < o.mainSpawnSpeed * 0.9f, $"other machine interval {o.spawnSpeed} of {o.mainSpawnSpeed}");
    }

    void SLS_TutorialDone()
    {
        // This tree is built with no save component loaded, so setting the flag writes nothing;
        // the text is made and seeded explicitly.
        var data = new SaveLoadData();
        data.Game.IsTutorialFinish.Value = true;
        Prefs.Seed(SaveLoadSystem.DataKey, SaveDataJson.Write(data));
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.05 s is 1.5 frames and
    /// becomes 2.
    /// </summary>
    void Run(double seconds) => Host.StepFrames((int)Math.Ceiling(seconds / Frame), Frame);

    /// <summary>What every position shows: hidden, or the name of its texture.</summary>
    static List<string> Look(BuildingController b)
    {
        var list = new List<string>();
        foreach (BuildingBlock p in b.modelController!.buildingPoints)
        {
            MeshRenderer r = p.Renderer!;
            // A hidden position gives "-" and a visible one without a texture gives "none", so the
            // two cannot be mistaken for each other.
            list.Add(r.Enabled ? r.Material.GetTexture("_BaseMap")?.Name ?? "none" : "-");
        }
        return list;
    }
}
