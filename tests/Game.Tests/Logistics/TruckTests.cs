/*
 * Checks how trucks dock, load, fill up, sell and make way for each other in a single hall, which
 * the constructor builds anew for each test. Tests that need a truck in place call DockTrucks,
 * hand it blocks through Load or directly, then step simulated time with Run or RunUntil, because
 * driving, filling and selling play out over frames. The sellStatus and money lists record what
 * the truck controller announces, so a test can read the latest announcement from the end.
 * FreePoint listens on the static event hub to release a departing truck's point, and Dispose must
 * detach it again.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Tests.Logistics;

public class TruckTests : HallFixture
{
    readonly List<bool> sellStatus = new();
    readonly List<int> money = new();

    public TruckTests()
    {
        BuildHall(Box(10, 4, 10));
        Trucks.OnSellStatusChanged += sellStatus.Add;
        Trucks.OnTruckGetMoney += money.Add;
        GameEvents.OnTruckFulledAndOut += FreePoint;
    }

    // What the scene controller does for the current hall.
    void FreePoint(Truck truck) => Machines.OnTruckFulledAndOut(truck);

    public override void Dispose()
    {
        // The hub event is static, so a handler left on it would keep this fixture alive and act
        // on its old hall during later tests. It is detached before the base class tears down.
        GameEvents.OnTruckFulledAndOut -= FreePoint;
        base.Dispose();
    }

    /// <summary>
    /// Looks the truck up afresh on each use, so after a sale it can be a different one; tests that
    /// follow one truck keep it in a local. The point must already hold a truck, or this yields
    /// null despite the "!".
    /// </summary>
    Truck FirstTruck => Machines.GetActiveTruckPoints()[0].truckWhichState!;

    [Fact]
    public void A_fresh_hall_sends_a_truck_to_its_one_usable_point_and_it_becomes_able_to_load_on_arrival()
    {
        Assert.Single(Machines.GetActiveTruckPoints());
        Trucks.ActiveAllTrucks();
        Truck truck = Assert.Single(Trucks.trucks);
        // The point counts as taken as soon as the truck is sent, while loading has to wait for
        // the arrival.
        Assert.False(truck.isCanGetItem);
        Assert.True(Machines.GetActiveTruckPoints()[0].IsHasTruck);
        RunUntil(() => truck.isCanGetItem);
        Vector3 stop = Machines.GetActiveTruckPoints()[0].truckPoint!.Position;
        // One more second shows that the truck stays at the stop and does not roll past it once it
        // can load.
        Run(1.0);
        Assert.True(Vector3.Distance(stop, truck.Transform.Position) < 0.01f, $"at {truck.Transform.Position}, stop {stop}");
        Assert.Equal(90f, truck.Transform.EulerAngles.Y, 1);
        Assert.Empty(Trucks.waitingTrucks);
    }

    /// <summary>
    /// Fullness is read straight after the 54th block, but the event count and the paused machine
    /// only 0.6 s later. Later reads still expect one event, so a truck must not report itself full
    /// twice.
    /// </summary>
    [Fact]
    public void The_54th_block_fills_the_truck_which_then_pauses_its_machines_and_a_55th_is_ignored()
    {
        DockTrucks();
        Truck truck = FirstTruck;
        Machine machine = Machines.machines[0];
        machine.BackToWorkComponents();
        int fulled = 0;
        truck.OnTruckFulled += _ => fulled++;

        // One block short of full, so the next add is the one that tips it over.
        Load(truck, 53);
        Assert.False(truck.isFull);
        Assert.False(machine.IsStopped);
        truck.AddCompressedObject(NewBlock());
        Assert.True(truck.isFull);
        Run(0.6);
        Assert.Equal(1, fulled);
        Assert.True(machine.IsStopped);
        Assert.Equal(54, truck.compressedObjects.Count);
        Assert.Equal(54, truck.GetMoney());

        // The 55th goes through TryGetBlock, the catching path, and not through
        // AddCompressedObject. A null parent shows the block was not attached to the truck, which
        // an unchanged count alone would not prove.
        CompressedObject extra = NewBlock();
        truck.TryGetBlock(extra.GetComponent<Collider>()!);
        Run(0.6);
        Assert.Equal(54, truck.compressedObjects.Count);
        Assert.Null(extra.Transform.Parent);
        Assert.Equal(1, fulled);
    }

    /// <summary>
    /// Columns count from 1, rows and layers from 0. With 6 blocks to a row and 3 rows to a layer,
    /// block index 6 opens the second row at (1, 1, 0) and index 18 opens the second layer at (1,
    /// 0, 1). A load of 54 is therefore three layers of 18.
    /// </summary>
    [Fact]
    public void Blocks_stack_in_the_grid_cells_from_the_front_corner_layer_by_layer()
    {
        DockTrucks();
        Truck truck = FirstTruck;
        // 19 is the smallest load that reaches the second layer.
        Load(truck, 19);
        Transform grid = truck.starGenBlock!;
        Assert.Equal(truck.CellPosition(1, 0, 0), truck.compressedObjects[0].Transform.LocalPosition);
        Assert.Equal(truck.CellPosition(6, 0, 0), truck.compressedObjects[5].Transform.LocalPosition);
        Assert.Equal(truck.CellPosition(1, 1, 0), truck.compressedObjects[6].Transform.LocalPosition);
        Assert.Equal(truck.CellPosition(1, 0, 1), truck.compressedObjects[18].Transform.LocalPosition);
        Assert.All(truck.compressedObjects, b => Assert.Same(grid, b.Transform.Parent));
        // Cells are one block apart in the world: the grid is scaled to the block.
        Vector3 a = truck.compressedObjects[0].Transform.Position, b = truck.compressedObjects[1].Transform.Position;
        Assert.Equal(0.5f, Vector3.Distance(a, b), 3);
        Assert.Equal(0.5f, truck.compressedObjects[18].Transform.Position.Y - a.Y, 3);
    }

    /// <summary>
    /// Rounding happens per block, before the sum. Three blocks at 2.5 pay 2 + 2 + 2 = 6, while
    /// rounding their sum of 7.5 would pay 8. At 0.5 each they pay nothing at all.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(4.4f, 4)]
    public void Each_block_is_rounded_half_to_even_on_its_own(float cost, int perBlock)
    {
        DockTrucks();
        Truck truck = FirstTruck;
        Load(truck, 3, cost);
        Assert.Equal(3 * perBlock, truck.GetMoney());
        // The last announcement carries the running total and not the last block's share: 6 and
        // not 2 for the 2.5 row.
        Assert.Equal(3 * perBlock, money[^1]);
    }

    /// <summary>
    /// The two ties tell half-to-even from other roundings: 5 × 1.5 = 7.5 would be cut to 7 by
    /// truncation, and 3 × 1.5 = 4.5 would become 5 if halves went up.
    /// </summary>
    [Theory]
    [InlineData(100, 0f, 100)]
    [InlineData(100, 0.25f, 125)]
    [InlineData(5, 0.5f, 8)]   // 7.5 goes to the even 8
    [InlineData(3, 0.5f, 4)]   // 4.5 goes to the even 4
    [InlineData(7, 0.1f, 8)]   // 7.7 in single precision
    public void A_sale_pays_the_money_with_the_income_bonus_rounded_half_to_even(int truckMoney, float bonus, int coins) =>
        Assert.Equal(coins, TrucksController.SaleCoins(truckMoney, bonus));

    [Fact]
    public void Two_loaded_trucks_sell_one_a_second_each_with_the_bonus_and_the_one_behind_moves_up()
    {
        // Opens a second point before docking, so that two trucks are sent.
        Machines.machineSpawnPoints[1].SetCanUse();
        DockTrucks();
        Assert.Equal(2, Trucks.notSellsTrucks.Count);
        Truck front = Trucks.notSellsTrucks[0], second = Trucks.notSellsTrucks[1];
        // 10 blocks at 2 make 20 and 6 blocks at 1 make 6, which gives the total of 26. With the
        // 0.5 bonus set below, the sales pay 30 and 9.
        Load(front, 10, 2f);
        Load(second, 6, 1f);
        Assert.Equal([front, second], Trucks.truckWhichCanSell);
        Assert.Equal(26, Trucks.totalMoney);
        Trucks.incomeMultiplier = 0.5f;
        int start = Coins;
        var sold = new List<(Truck, double)>();
        GameEvents.OnTruckFulledAndOut += t => sold.Add((t, Time.TimeAsDouble));

        // Whichever of these two calls starts the sale, the front truck is paid once and at once:
        // 20 × 1.5 = 30. Nothing has been stepped between the press and the check.
        GameEvents.SendSellFullTruck();
        Trucks.SellFullTruck();
        Assert.Equal(start + 30, Coins);
        // The sell status drops as soon as the sale begins, although the second truck still has
        // its load.
        Assert.Equal(false, sellStatus[^1]);
        // The balance is read at 0.5 s and at 1.1 s, on either side of the one-second gap between
        // two sales.
        Run(0.5);
        Assert.Equal(start + 30, Coins);
        Run(0.6);
        Assert.Equal(start + 30 + 9, Coins);
        Assert.Equal(2, sold.Count);
        Assert.Same(front, sold[0].Item1);
        Assert.Same(second, sold[1].Item1);
        Assert.InRange(sold[1].Item2 - sold[0].Item2, 0.99, 1.05);
        Assert.Equal(0, Trucks.totalMoney);

        // After the sale new trucks fill both points again, a second apart, and the sold two are on the delivery road.
        RunUntil(() => !Trucks.IsSelling);
        Run(1.1);
        Assert.False(Trucks.IsSelling);
        Assert.Equal(2, Trucks.notSellsTrucks.Count);
        Assert.DoesNotContain(front, Trucks.notSellsTrucks);
        // Both sold trucks are still driving, so they have left the list of trucks to sell without
        // having vanished from the scene.
        Assert.True(front.isNeedMove && second.isNeedMove);
    }

    [Fact]
    public void A_second_press_during_a_sale_starts_nothing_and_nothing_loaded_sells_nothing()
    {
        DockTrucks();
        // With nothing loaded the call must not enter the selling state, or the real sale below
        // could not start.
        Trucks.SellFullTruck();
        Assert.False(Trucks.IsSelling);
        Load(FirstTruck, 2);
        Trucks.SellFullTruck();
        Assert.True(Trucks.IsSelling);
        // The first truck is paid inside the call that starts the sale, so this balance already
        // holds the payout. Any coin added in the next two seconds would come from the second
        // press.
        int after = Coins;
        Trucks.SellFullTruck();
        Run(2);
        Assert.Equal(after, Coins);
    }

    /// <summary>
    /// Only the front truck is loaded, so only it leaves. The second must then take over both index
    /// 0 in the list and the first point's truck reference; if the two disagreed, later loading and
    /// selling would address different trucks.
    /// </summary>
    [Fact]
    public void Trucks_behind_a_sold_one_move_up_to_the_front_points()
    {
        Machines.machineSpawnPoints[1].SetCanUse();
        DockTrucks();
        Truck front = Trucks.notSellsTrucks[0], second = Trucks.notSellsTrucks[1];
        Load(front, 3);
        Trucks.SellFullTruck();
        RunUntil(() => !Trucks.IsSelling);
        Assert.Same(second, Trucks.notSellsTrucks[0]);
        MachinePoints firstPoint = Machines.GetActiveTruckPoints()[0];
        Assert.Same(second, firstPoint.truckWhichState);
        RunUntil(() => second.isCanGetItem && !second.isNeedMove, 20);
        // The position is read the moment the truck is ready, without the settling second of the
        // fresh-hall test, and the tolerance is about one unit instead of 0.01.
        Assert.True(Vector3.Distance(firstPoint.truckPoint!.Position, second.Transform.Position) < 1.01f);
    }

    [Fact]
    public void The_sale_passes_over_a_front_truck_that_has_nothing_to_sell()
    {
        Machines.machineSpawnPoints[1].SetCanUse();
        DockTrucks();
        Truck front = Trucks.notSellsTrucks[0], second = Trucks.notSellsTrucks[1];
        Load(second, 4);
        int start = Coins;
        Trucks.SellFullTruck();
        Run(1.1);
        // Waiting for the empty front truck could hold this sale, and every later one, for good.
        Assert.Equal(start + 4, Coins);
        // The sale must also end by itself, with the empty truck still first in line and the
        // loaded one gone.
        Run(1.1);
        Assert.False(Trucks.IsSelling);
        Assert.Same(front, Trucks.notSellsTrucks[0]);
        Assert.DoesNotContain(second, Trucks.notSellsTrucks);
    }

    /// <summary>
    /// Each pass empties the point and reopens it, so one more truck is sent. Gold ones are
    /// expected at indexes 15 and 31, the 16th and 32nd trucks; 33 passes cover two full cycles and
    /// the first truck after them, so the count has to start over after each gold truck.
    /// </summary>
    [Fact]
    public void Every_sixteenth_truck_is_gold_with_the_default_frequency()
    {
        Assert.Equal(WorkSpaceManager.DefaultVipTruckDisplayFrequency, Trucks.truckAfterShowVipTruck);
        var kinds = new List<bool>();
        for (int i = 0; i < 33; i++)
        {
            Machines.machineSpawnPoints[0].SetCanNotUse();
            Trucks.OnMachinePointStatusChange(Machines.machineSpawnPoints[0]);
            Machines.machineSpawnPoints[0].SetCanUse();
            // Drops the truck that was just sent to wait. Left in the queue, it could be sent back
            // to the point in place of a new one, and the count would not advance.
            Trucks.waitingTrucks.Clear();
            Trucks.OnMachinePointStatusChange(Machines.machineSpawnPoints[0]);
            kinds.Add(Trucks.trucks[^1] is GoldTruck);
        }
        Assert.Equal([15, 31], Enumerable.Range(0, kinds.Count).Where(i => kinds[i]));
    }

    [Fact]
    public void The_remote_setting_sets_the_gold_truck_frequency_when_the_hall_binds_its_record()
    {
        // Answers only the one key and gives null for others. It is set before Init because the
        // hall takes the frequency when it binds its record, and the constructor has already bound
        // it once without this value.
        WorkSpaceManager.RemoteIntValue = key => key == "VipTruckDisplayFrequency" ? 2 : null;
        try
        {
            Hall.Init(Record);
            // The delegate is static, so the finally block below clears it even when this check
            // fails; otherwise later tests would get 2 as well.
            Assert.Equal(2, Trucks.truckAfterShowVipTruck);
        }
        finally { WorkSpaceManager.RemoteIntValue = null; }
    }

    /// <summary>
    /// The order is the point of the test: both blocks touch the zone first, and only then does the
    /// truck catch one. The other is the control, since its despawn proves that the zone was
    /// working and that 1.5 s is long enough.
    /// </summary>
    [Fact]
    public void A_block_the_truck_catches_just_after_it_touched_the_drop_zone_stays_on_the_truck()
    {
        DockTrucks();
        Truck truck = FirstTruck;
        var zone = new GameObject("Dropped blocks").AddComponent<ItemDestructionZone>();
        zone.triggerMask = ProductionLayers.CompressedObjectMask;
        CompressedObject caught = NewBlock(), dropped = NewBlock();
        // The zone is given a mask for this layer, so the blocks are put on it explicitly. The
        // trigger handlers are then called directly, without waiting for physics contacts.
        caught.GameObject.Layer = dropped.GameObject.Layer = ProductionLayers.CompressedObject;

        zone.OnTriggerEnter(caught.GetComponent<Collider>()!);
        zone.OnTriggerEnter(dropped.GetComponent<Collider>()!);
        truck.TryGetBlock(caught.GetComponent<Collider>()!);
        Run(1.5);

        // Lost, it would also have left a stale entry that made the truck ignore the same pooled block later.
        Assert.True(caught.IsSpawned);
        Assert.Same(caught, Assert.Single(truck.compressedObjects));
        Assert.Equal(1, truck.GetMoney());
        Assert.False(dropped.IsSpawned);
    }

    [Fact]
    public void Trucks_passing_each_other_do_not_take_each_others_cargo()
    {
        Machines.machineSpawnPoints[1].SetCanUse();
        DockTrucks();
        Truck front = Trucks.notSellsTrucks[0], second = Trucks.notSellsTrucks[1];
        Load(front, 5);
        // Offers the second truck blocks that already ride on the first, as would happen when
        // their loading areas overlap in passing. A block's owner must not change, or one truck
        // would lose money that the other gains.
        foreach (CompressedObject b in front.compressedObjects) second.TryGetBlock(b.GetComponent<Collider>()!);
        Run(0.6);
        Assert.Equal(5, front.compressedObjects.Count);
        Assert.Empty(second.compressedObjects);
    }

    [Fact]
    public void A_point_taken_out_of_use_sends_its_truck_to_wait_and_releases_the_point()
    {
        Machines.machineSpawnPoints[1].SetCanUse();
        DockTrucks();
        MachinePoints point = Machines.machineSpawnPoints[1];
        // Taken before the point is closed, because the change clears the point's own reference to
        // the truck.
        Truck truck = point.truckWhichState!;
        // Closing the point only changes its state; the controller is told separately and then
        // moves the truck and releases the point.
        point.SetCanNotUse();
        Trucks.OnMachinePointStatusChange(point);
        Assert.Contains(truck, Trucks.waitingTrucks);
        Assert.False(point.IsHasTruck);
        Assert.Null(point.truckWhichState);
    }

    [Fact]
    public void A_point_of_another_hall_is_ignored()
    {
        DockTrucks();
        var stranger = new GameObject("Other hall point").AddComponent<MachinePoints>();
        // The foreign point is given the very state that sends a truck away: occupied by a truck
        // of this hall and out of use. Only its not belonging to the hall is left as a reason to
        // ignore it.
        stranger.truckWhichState = FirstTruck;
        stranger.IsHasTruck = true;
        stranger.IsCanUse = false;
        Trucks.OnMachinePointStatusChange(stranger);
        Assert.Empty(Trucks.waitingTrucks);
        Assert.True(stranger.IsHasTruck);
    }
}
