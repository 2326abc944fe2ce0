/*
 * Checks how the machine controller fills the slots of a hall and keeps the saved list in step
 * through buying, restoring, merging, truck stops, special machines and the end of a building. A
 * test builds a hall from group sizes, so 2, 3, 3 means eight slots in three groups, hands over a
 * saved list and then drives the controller directly. Restored machines stay paused until
 * ActiveAllMachines, and a merge needs simulated seconds from Run before the survivor's new level
 * is read. Handlers on the shared game events are removed in finally blocks, so a failed assertion
 * leaves no listener for a later test.
 */
using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Tests.Production;

public class MachinePlacementTests : ProductionFixture
{
    /// <summary>
    /// The order of the levels matters because the controller pairs machine i with entry i.
    /// Saved(3, 1, 2) therefore puts a level 3 machine in the first slot taken, and tests may use
    /// one index for both lists.
    /// </summary>
    static StoredCollection<MachineSaveData> Saved(params int[] levels)
    {
        var list = new StoredCollection<MachineSaveData>();
        foreach (int level in levels) list.Load(new MachineSaveData(level));
        return list;
    }

    /// <summary>
    /// Groups are taken front to back, but the slots inside a group back to front. With sizes 2, 3,
    /// 3 the first three machines land in group 0 slot 1, group 0 slot 0 and group 1 slot 2.
    /// </summary>
    [Fact]
    public void Machines_fill_each_group_from_its_last_slot_and_the_third_opens_the_second_group()
    {
        var opened = new List<(MachinePoints Point, bool CanUse)>();
        // The flag is copied at the moment of the event, because p is a live object whose IsCanUse
        // may change again before the assertions run.
        void Heard(MachinePoints p) => opened.Add((p, p.IsCanUse));
        GameEvents.OnMachinePointStatusChange += Heard;
        try
        {
            // Even without a saved list the controller places one machine during the build, so
            // machines[0] exists before the first purchase.
            BuildAndInit(null, 2, 3, 3);
            List<MachinePoints> g = Controller.machineSpawnPoints;
            Assert.Equal(8, Controller.maxMachineCanSpawn);
            Assert.Equal(g[0].machinePoints[1].Position, Controller.machines[0].Transform.Position);

            Controller.CreateNewMachine();
            Assert.Equal(g[0].machinePoints[0].Position, Controller.machines[1].Transform.Position);
            // Two machines fill the first group exactly, yet that alone does not open the second:
            // a group comes into use when a machine stands in it.
            Assert.False(g[1].IsCanUse);

            // Drops the changes heard during the build and the second purchase, so the entry found
            // below can only come from the third machine.
            opened.Clear();
            Controller.CreateNewMachine();
            Assert.Equal(g[1].machinePoints[2].Position, Controller.machines[2].Transform.Position);
            Assert.True(g[1].IsCanUse);
            Assert.Contains((g[1], true), opened);   // the truck controller hears it and sends a truck
            Assert.False(g[2].IsCanUse);
            Assert.Equal([2, 1, 0], g.Select(p => p.machines.Count));
        }
        finally
        {
            GameEvents.OnMachinePointStatusChange -= Heard;
        }
    }

    /// <summary>
    /// With an empty list the controller creates the machine itself, adds its entry to the list it
    /// was given and leaves it running without a call to ActiveAllMachines. Restored machines
    /// behave differently and start paused.
    /// </summary>
    [Fact]
    public void A_fresh_hall_gets_one_saved_machine_at_the_first_level_which_works_at_once()
    {
        var saved = new StoredCollection<MachineSaveData>();
        BuildAndInit(saved, 2, 3, 3);
        Machine m = Assert.Single(Controller.machines);
        Assert.Equal(1, m.Level);
        // Checks identity, not equal values: the machine and the list must share one entry, or a
        // later change of level would not reach the saved list.
        Assert.Same(m.MachineSavedData, Assert.Single(saved));
        Assert.False(m.IsStopped);
        Assert.True(Prefs.WritesOf(SaveLoadSystem.DataKey) >= 1);
    }

    [Fact]
    public void Saved_machines_come_back_in_order_at_their_levels_paused_until_the_workspace_is_active()
    {
        StoredCollection<MachineSaveData> saved = Saved(3, 1, 2);
        // Taken before the build, so a write made while restoring would show as a difference.
        int writes = Prefs.WritesOf(SaveLoadSystem.DataKey);
        BuildAndInit(saved, 2, 3, 3);
        Assert.Equal([3, 1, 2], Controller.machines.Select(m => m.Level));
        Assert.Equal(3, saved.Count);                                   // not added again
        Assert.Equal(writes, Prefs.WritesOf(SaveLoadSystem.DataKey));   // restoring writes nothing
        Assert.All(Controller.machines, m => Assert.True(m.IsStopped));
        Assert.All(Controller.machines, (m, i) => Assert.Same(saved[i], m.MachineSavedData));

        var counts = new List<int>();
        void Count(int n) => counts.Add(n);
        GameEvents.OnMachineCountChange += Count;
        try
        {
            // One event carries the total, 3, instead of one event for each machine resumed.
            Controller.ActiveAllMachines();
        }
        finally
        {
            GameEvents.OnMachineCountChange -= Count;
        }
        Assert.All(Controller.machines, m => Assert.False(m.IsStopped));
        Assert.Equal([3], counts);
    }

    /// <summary>
    /// The level is clamped at both ends: 99 becomes the top level and 0 becomes 1. The saved entry
    /// is corrected along with the machine, so the two agree, while the warning still names the
    /// level that was asked for.
    /// </summary>
    [Fact]
    public void A_saved_level_missing_from_the_table_takes_the_nearest_level_instead_of_failing()
    {
        StoredCollection<MachineSaveData> saved = Saved(99, 0);
        BuildAndInit(saved, 2, 3, 3);
        Assert.Equal([Levels.MaxUpgradeLevel, 1], Controller.machines.Select(m => m.Level));
        Assert.Equal(Levels.MaxUpgradeLevel, saved[0].Level);
        Assert.Contains(Warnings, w => w.Contains("level 99"));
    }

    /// <summary>
    /// Traced for levels 1, 2, 1, 2, 1: level 1 is met first, so machines 0 and 2 pair up although
    /// level 2 also has a pair. Machine 2 leaves and machine 0 rises to level 2. The second merge
    /// then takes machines 1 and 3, which leaves machines 0, 1 and 4 at levels 2, 3 and 1.
    /// </summary>
    [Fact]
    public void Merging_takes_the_first_two_of_the_first_level_seen_and_the_survivor_rises_a_level()
    {
        StoredCollection<MachineSaveData> saved = Saved(1, 2, 1, 2, 1);
        BuildAndInit(saved, 2, 3, 3);
        Controller.ActiveAllMachines();
        // A snapshot, because the controller's own list shrinks during the merge and its indexes
        // shift; m[2] must still mean the machine that left.
        Machine[] m = Controller.machines.ToArray();
        var merged = new List<int>();
        void Merged(int n) => merged.Add(n);
        GameEvents.OnMachineZoneMergedMachines += Merged;
        try
        {
            Assert.True(Controller.IsHasMachineToMerge());
            Controller.TryMergeMachines();
            // Checked before time advances: the machine and its saved entry go in the call itself,
            // while the survivor's level is only read after the animation has run.
            Assert.Equal(4, Controller.machines.Count);          // machine 2 leaves at once
            Assert.DoesNotContain(m[2], Controller.machines);
            Assert.DoesNotContain(m[2].MachineSavedData!, saved);
            Assert.Equal([1], merged);
            Run(1.5);                                            // the merge animation
        }
        finally
        {
            GameEvents.OnMachineZoneMergedMachines -= Merged;
        }
        Assert.Equal(2, m[0].Level);
        // The saved list keeps its order and only loses the third entry, so the survivor's new
        // level shows at index 0.
        Assert.Equal([2, 2, 2, 1], saved.Select(e => e.Level));
        // The survivor joins the end of the list for its new level, behind machines 1 and 3. That
        // order decides which pair merges next.
        Assert.Equal(new[] { m[1], m[3], m[0] }, Controller.machinesWithID[2]);
        Assert.Equal(new[] { m[4] }, Controller.machinesWithID[1]);
        Assert.Equal(1, Controller.machineZoneData.machineMerged);
        Assert.Equal(1, SLS.Data.Game.MergeMachineCount.Value);
        Assert.False(m[2].GameObject.ActiveSelf);                // back in the pool

        // Level 1 now holds one machine, so the next pair comes from level 2: the first two of its list.
        Controller.TryMergeMachines();
        Run(1.5);
        Assert.Equal(3, m[1].Level);
        Assert.DoesNotContain(m[3], Controller.machines);
        Assert.Equal(new[] { m[0], m[1], m[4] }, Controller.machines);
    }

    /// <summary>
    /// A top level pair has no higher level to rise to, so the query, the status events and the
    /// merge call must all refuse it.
    /// </summary>
    [Fact]
    public void Two_machines_at_the_top_level_are_never_offered_nor_merged()
    {
        int top = Levels.MaxUpgradeLevel;
        StoredCollection<MachineSaveData> saved = Saved(top, top);
        BuildAndInit(saved, 2, 3, 3);
        var offers = new List<bool>();
        void Offer(bool can) => offers.Add(can);
        GameEvents.OnMachineMergeStatusChange += Offer;
        try
        {
            Assert.False(Controller.IsHasMachineToMerge());
            // Called in spite of the refusal above, to show that the merge checks the limit itself
            // and does not rely on callers asking first.
            Controller.TryMergeMachines();
            Run(1.0);
        }
        finally
        {
            GameEvents.OnMachineMergeStatusChange -= Offer;
        }
        Assert.Equal(2, Controller.machines.Count);
        Assert.All(Controller.machines, x => Assert.Equal(top, x.Level));
        // Assert.All passes on an empty list, so the check that follows proves something only if
        // an offer was raised.
        Assert.NotEmpty(offers);
        Assert.All(offers, Assert.False);
        Assert.Equal(0, Controller.machineZoneData.machineMerged);
    }

    /// <summary>
    /// With levels 1, 1, 2 the third machine starts alone in group 1. The merge removes machine 1
    /// and frees group 0 slot 0, the third machine moves there, and group 1, now empty, stops being
    /// usable.
    /// </summary>
    [Fact]
    public void After_a_merge_the_rest_close_up_into_the_lowest_slots_and_an_emptied_group_falls_out_of_use()
    {
        StoredCollection<MachineSaveData> saved = Saved(1, 1, 2);
        BuildAndInit(saved, 2, 3, 3);
        Controller.ActiveAllMachines();
        List<MachinePoints> g = Controller.machineSpawnPoints;
        // Held by reference because its index drops from 2 to 1 once the merged machine is gone.
        Machine third = Controller.machines[2];
        Assert.True(g[1].IsCanUse);
        Assert.Contains(third, g[1].machines);

        Controller.TryMergeMachines();
        Run(1.5);
        Assert.Equal(2, Controller.machines.Count);
        Assert.Equal(g[0].machinePoints[0].Position, third.Transform.Position);
        Assert.Contains(third, g[0].machines);
        Assert.Empty(g[1].machines);
        Assert.False(g[1].IsCanUse);
        Assert.False(g[2].IsCanUse);
        Assert.True(g[0].IsCanUse);
    }

    [Fact]
    public void Buying_with_every_slot_taken_places_nothing_but_still_counts_the_purchase()
    {
        // The hall's record inside the save tree, so the written text shows the count.
        WorkSpaceData hall = WorkSpaceData.CreateWorkSpaceData(0, 0);
        // Eight entries for 2 + 3 + 3 slots leave no room, and eight different levels leave no
        // pair to merge.
        foreach (int level in new[] { 1, 2, 3, 4, 5, 6, 7, 8 }) hall.MachineData.Load(new MachineSaveData(level));
        SLS.Data.Game.WorkSpaceTotalData.WorkSpaceData[0] = hall;
        // The hall is built and initialised in two steps so that the controller receives the very
        // records placed in the save tree. A purchase counted in a detached record would not
        // appear in the written text.
        BuildHall(2, 3, 3);
        Controller.Init(hall.MachineData, hall.MachineZoneData);
        var statuses = new List<bool>();
        var bought = new List<int>();
        void Status(bool can) => statuses.Add(can);
        void Bought(int n) => bought.Add(n);
        GameEvents.OnMachineAddStatusChanged += Status;
        GameEvents.OnMachineZoneAddMachine += Bought;
        int writes = Prefs.WritesOf(SaveLoadSystem.DataKey);
        try
        {
            Controller.ActiveAllMachines();
            Assert.Equal([false], statuses);
            // Discards anything heard while the machines were resumed, so the single 1 expected
            // below belongs to the purchase.
            bought.Clear();
            Controller.CreateNewMachine();
        }
        finally
        {
            GameEvents.OnMachineAddStatusChanged -= Status;
            GameEvents.OnMachineZoneAddMachine -= Bought;
        }
        Assert.Equal(8, Controller.machines.Count);
        Assert.Equal(1, Controller.machineZoneData.machineBought);
        Assert.Equal([1], bought);
        Assert.True(Prefs.WritesOf(SaveLoadSystem.DataKey) > writes, "the count is written at once");
        Assert.Contains("\"machineBought\":1", Prefs.GetString(SaveLoadSystem.DataKey));
    }

    /// <summary>
    /// Three machines put two in group 0 and one in group 1, so the test can show that a full truck
    /// stops its own group and leaves the neighbour running.
    /// </summary>
    [Fact]
    public void A_full_truck_pauses_its_group_and_its_leaving_resumes_it()
    {
        BuildAndInit(Saved(1, 1, 1), 2, 3, 3);
        Controller.ActiveAllMachines();
        List<MachinePoints> g = Controller.machineSpawnPoints;
        Truck truck = new GameObject("Truck").AddComponent<Truck>();
        // The link is set by hand, as no truck drives up here. The calls below pass only the
        // truck, so this field is what ties it to group 0.
        g[0].truckWhichState = truck;
        g[0].IsHasTruck = true;

        Controller.SetTruckFulled(truck);
        Assert.All(g[0].machines, m => Assert.True(m.IsStopped));
        Assert.All(g[1].machines, m => Assert.False(m.IsStopped));

        Controller.OnTruckFulledAndOut(truck);
        Assert.All(g[0].machines, m => Assert.False(m.IsStopped));
        // Leaving also clears the link, so the group counts as having no truck and holds no
        // reference to the one that left.
        Assert.False(g[0].IsHasTruck);
        Assert.Null(g[0].truckWhichState);
    }

    [Fact]
    public void A_finished_building_clears_the_saved_machines_and_stops_production()
    {
        StoredCollection<MachineSaveData> saved = Saved(1, 2);
        BuildAndInit(saved, 2, 3, 3);
        Controller.ActiveAllMachines();
        // Lets the machines put out some objects first; without them the later checks for
        // emptiness would pass without proving anything.
        Run(8);
        Assert.NotEmpty(Controller.machines[0].objectSpawner!.wholeObjects);
        var adds = new List<bool>();
        void Add(bool can) => adds.Add(can);
        GameEvents.OnMachineAddStatusChanged += Add;
        try
        {
            Controller.OnBuildingFinish();
        }
        finally
        {
            GameEvents.OnMachineAddStatusChanged -= Add;
        }
        Assert.Equal([false], adds);
        Assert.Empty(saved);
        Assert.Equal(2, Controller.machines.Count);              // they stay in the hall
        // The counter is read after the finish and compared again six seconds later, so a spawner
        // that was still running would show up.
        int spawned = Controller.machines.Sum(m => m.objectSpawner!.SpawnedCount);
        Run(6);
        Assert.Equal(spawned, Controller.machines.Sum(m => m.objectSpawner!.SpawnedCount));
        Assert.All(Controller.machines, m => Assert.Empty(m.objectSpawner!.wholeObjects));
        // Complements the check on the machines' own lists: an object dropped from a list but left
        // active would still be counted here.
        Assert.Equal(0, Templates.WholeCounts().Active);
    }

    /// <summary>
    /// The machine merged away goes to the pool with its save entry attached. The next purchase
    /// takes it out again, and that old entry, still at level 1, returns to the saved list in place
    /// of a new one.
    /// </summary>
    [Fact]
    public void A_pooled_machine_used_again_keeps_its_first_save_entry_and_runs_at_once()
    {
        StoredCollection<MachineSaveData> saved = Saved(1, 1);
        BuildAndInit(saved, 2, 3, 3);
        Controller.ActiveAllMachines();
        Machine second = Controller.machines[1];
        MachineSaveData firstEntry = second.MachineSavedData!;
        Controller.TryMergeMachines();
        Run(1.5);
        Assert.False(second.GameObject.ActiveSelf);

        Controller.CreateNewMachine();
        Run(1.0);
        Machine again = Controller.machines[1];
        Assert.Same(second, again);                              // the pool handed it back
        Assert.Same(firstEntry, again.MachineSavedData);         // the fresh entry passed in is ignored
        Assert.Equal(1, firstEntry.Level);
        Assert.Contains(firstEntry, saved);
        Assert.False(again.IsStopped);
        // Belt and compressor must be back at their starting pose, or a reused machine would
        // appear as the merge animation left it.
        Assert.Equal(again.conveyorsStartPosition[0], again.BeltParent(0).LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, again.ObjectCompressor!.LocalScale);
    }

    /// <summary>
    /// Three saved machines take group 0 and group 1 slot 2, so the special one gets slot 1 and the
    /// machine bought after it slot 0. When the special one leaves, the bought machine moves from
    /// slot 0 to slot 1 and becomes machines[3].
    /// </summary>
    [Fact]
    public void The_special_machine_takes_the_next_slot_unsaved_and_unmerged_and_its_leaving_closes_the_gap()
    {
        StoredCollection<MachineSaveData> saved = Saved(1, 2, 3);
        BuildAndInit(saved, 2, 3, 3);
        Controller.ActiveAllMachines();
        var status = new List<SpecialMachine?>();
        var spawned = new List<string>();
        var gone = new List<string>();
        void Status(SpecialMachine? m) => status.Add(m);
        void Spawned(string n) => spawned.Add(n);
        void Gone(string n) => gone.Add(n);
        GameEvents.OnSpecialMachineStatus += Status;
        GameEvents.OnSpawnSpecialMachine += Spawned;
        GameEvents.OnDespawnSpecialMachine += Gone;
        try
        {
            Controller.CreateNewSpecialMachine("GoldMachine");
            SpecialMachine gold = Assert.IsType<SpecialMachine>(Controller.machines[3]);
            Assert.Same(gold, Controller.specialMachine);
            Assert.Equal([gold], status);
            Assert.Equal(["GoldMachine"], spawned);
            Assert.Equal("GoldMachine", gold.SpecialName);
            Assert.Equal(3, saved.Count);                                   // never saved
            // Staying out of the lists by level is what keeps it from being picked for a merge.
            Assert.DoesNotContain(Controller.machinesWithID.Values, list => list.Contains(gold));
            Run(1.0);
            Assert.False(gold.IsStopped);                                   // special machines always work

            Controller.CreateNewMachine();                                  // one more after it
            Run(1.0);
            Controller.DestroySpecialMachine("GoldMachine");
            Run(0.5);
        }
        finally
        {
            GameEvents.OnSpecialMachineStatus -= Status;
            GameEvents.OnSpawnSpecialMachine -= Spawned;
            GameEvents.OnDespawnSpecialMachine -= Gone;
        }
        Assert.Null(Controller.specialMachine);
        Assert.Equal(["GoldMachine"], gone);
        // The status event carries the special machine on arrival and null on departure, so a
        // listener must accept null.
        Assert.Null(status[^1]);
        Assert.Equal(4, Controller.machines.Count);
        Assert.DoesNotContain(Controller.machines, m => m is SpecialMachine);
        // The bought machine closes up into the fourth slot: the second group's middle one.
        Assert.Equal(Controller.machineSpawnPoints[1].machinePoints[1].Position, Controller.machines[3].Transform.Position);
        Assert.Contains(Controller.machines[3], Controller.machineSpawnPoints[1].machines);
    }

    /// <summary>
    /// The spawn event reports the request, not a placement: with two machines in a hall of two
    /// slots it is still raised while specialMachine stays null.
    /// </summary>
    [Fact]
    public void A_special_machine_with_no_free_slot_places_nothing_but_is_still_announced()
    {
        BuildAndInit(Saved(1, 2), 2);
        var spawned = new List<string>();
        void Spawned(string n) => spawned.Add(n);
        GameEvents.OnSpawnSpecialMachine += Spawned;
        try
        {
            Controller.CreateNewSpecialMachine("GoldMachine");
        }
        finally
        {
            GameEvents.OnSpawnSpecialMachine -= Spawned;
        }
        Assert.Equal(2, Controller.machines.Count);
        Assert.Null(Controller.specialMachine);
        Assert.Equal(["GoldMachine"], spawned);
    }
}
