/*
 * Runs a workspace's machines from one ordered list, where a machine's position in the list
 * decides the slot it stands in; the loading groups, the per-level merge lists and the save
 * collection are kept in step with it. Init has to run first, because it counts the slots that
 * placements are checked against. Purchases, restores and special machines all pass through the
 * long CreateNewMachine and end in Shown. A merge goes from TryMergeMachines through MergeMachines
 * and, after an animation, MergeFinished. Removals end in RefreshPositions, which closes the gap,
 * and GameEvents carries the new state to listeners.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;

namespace Crumbleworks.Game.Production;

/// <summary>
/// The machines of one workspace: restores them from the save record, buys and places new ones, merges
/// two of a level into one of the next, hosts the special machine, pauses a group whose truck is full and
/// stops production when the building is finished.
/// </summary>
public class MachineController : Component
{
    public MachineTotalSettings machineUpgradesTotal = new();
    public PooledTemplate<Machine>? machineTemplate;
    public PooledTemplate<Machine>? machineTemplateGold;
    public Transform? machineHolder;
    /// <summary>
    /// The order matters: the machine at index k − 1 is machine number k, and GroupOfSlot turns
    /// that number into a slot. The special machine is in here too and takes up a slot like the
    /// others.
    /// </summary>
    public readonly List<Machine> machines = new();
    public readonly List<MachinePoints> machineSpawnPoints = new();
    public ParticleSystem? addMachineParticle;
    public FeedbackPlayer? bounceAllMachines;

    /// <summary>Ordinary machines by level; levels keep the order they were first seen in, and emptied lists stay.</summary>
    public OrderedDictionary<int, List<Machine>> machinesWithID = new();

    /// <summary>
    /// The sum of the slots of all groups, worked out in Init; it stays 0 until then, so nothing
    /// can be placed earlier.
    /// </summary>
    public int maxMachineCanSpawn;
    /// <summary>
    /// Remembered so that Shown and MergeFinished can pass a running boost on to machines that
    /// arrive or change level while it lasts.
    /// </summary>
    public bool isSpeedUpConveyors;
    public StoredCollection<MachineSaveData> machineData = new();
    public MachineZoneData machineZoneData = new();
    public SpecialMachine? specialMachine;

    public int MachineCount => machines.Count;

    /// <summary>
    /// Needs machineSpawnPoints to be filled already. An empty store means a fresh start with one
    /// machine at the default level, which is saved at once; otherwise one machine is placed per
    /// saved entry.
    /// </summary>
    public void Init(StoredCollection<MachineSaveData> machineData, MachineZoneData machineZoneData)
    {
        ArgumentNullException.ThrowIfNull(machineData);
        ArgumentNullException.ThrowIfNull(machineZoneData);
        this.machineData = machineData;
        this.machineZoneData = machineZoneData;
        machinesWithID = new OrderedDictionary<int, List<Machine>>();
        maxMachineCanSpawn = 0;
        for (int i = 0; i < machineSpawnPoints.Count; i++) maxMachineCanSpawn += machineSpawnPoints[i].machinePoints.Length;

        if (machineData.Count > 0)
        {
            // The loop runs over a copy, so a change to the store while machines are being placed
            // can't upset the iteration. Entries beyond the number of slots get no machine, but
            // they stay in the store.
            var saved = new MachineSaveData[machineData.Count];
            machineData.CopyTo(saved, 0);
            foreach (MachineSaveData entry in saved)
                CreateNewMachine(entry, SettingsForSavedLevel(entry.Level), isNeedSave: false, isNeedAnimate: false, isNeedMerge: true, null);
        }
        else
        {
            CreateNewMachine(new MachineSaveData(), DefaultSettings(), isNeedSave: true, isNeedAnimate: false, isNeedMerge: true, null);
        }
    }

    /// <summary>Buys a machine at the first level; the purchase counts even when no slot was free.</summary>
    public void CreateNewMachine()
    {
        CreateNewMachine(new MachineSaveData(), DefaultSettings(), isNeedSave: true, isNeedAnimate: true, isNeedMerge: true, null);
        machineZoneData.machineBought += 1;
        SaveLoadSystem.RequestForceSave();
        GameEvents.SendMachineZoneAddMachine(machineZoneData.machineBought);
    }

    /// <summary>
    /// The special machine is neither saved nor entered in a level list, so it isn't restored by
    /// Init and can't be picked for a merge.
    /// </summary>
    public void CreateNewSpecialMachine(string name)
    {
        MachineUpgradeSettings? settings = machineUpgradesTotal.GetSpecialMachineSettings(name);
        if (settings is null)
        {
            EngineLog.Warning($"No special machine is named \"{name}\"; nothing was placed.", this);
        }
        else
        {
            CreateNewMachine(new MachineSaveData(), settings, isNeedSave: false, isNeedAnimate: true, isNeedMerge: false, machineTemplateGold);
        }
        GameEvents.SendSpawnSpecialMachine(name);
    }

    public void DestroySpecialMachine(string name)
    {
        Machine? found = null;
        for (int i = 0; i < machines.Count; i++)
        {
            if (machines[i].SpecialName == name)
            {
                found = machines[i];
                break;
            }
        }
        if (found is null) return;
        specialMachine = null;
        // The machine leaves the list and its group before it goes back to the pool; otherwise a
        // truck event could still pause or resume a pooled machine. RefreshPositions comes after
        // that, so the machines behind it each move down one number. The save store isn't touched,
        // as special machines are placed without an entry.
        machines.Remove(found);
        found.StopComponents();
        RemoveFromGroups(found);
        found.ReturnToPool();
        RefreshPositions();
        IsHasMachineToMerge();
        GameEvents.SendMachineCountChange(machines.Count);
        GameEvents.SendDespawnSpecialMachine(name);
        GameEvents.SendSpecialMachineStatus(null);
    }

    /// <summary>Places a machine in the next slot. Returns it, or null when every slot is taken.</summary>
    public Machine? CreateNewMachine(MachineSaveData machineSaveData, MachineUpgradeSettings machineUpgradeSettings,
        bool isNeedSave, bool isNeedAnimate, bool isNeedMerge, PooledTemplate<Machine>? template)
    {
        // The new machine's number is Count + 1, which is why the machine joins the list only
        // after its slot has been worked out.
        if (machines.Count + 1 > maxMachineCanSpawn) return null;
        MachinePoints? group = GetPointData(machines.Count + 1, out int pointsCount, isNeedInactiveOtherPoints: false);
        if (group is null) return null;
        // Slots fill from the last index down. With groups of 3 and 2 slots, machine 4 falls in
        // the second group with a running total of 5, so it takes index 5 − 4 = 1, and machine 5
        // takes index 0.
        Transform slot = group.machinePoints[pointsCount - (machines.Count + 1)];
        Vector3 position = slot.Position;
        if (isNeedSave && addMachineParticle is not null)
        {
            addMachineParticle.Transform.Position = position;
            addMachineParticle.Play();
        }
        // Passing a template is what marks a placement as special; callers placing ordinary
        // machines pass null and get machineTemplate.
        bool isSpecial = template is not null;
        PooledTemplate<Machine> from = template ?? machineTemplate ?? throw new InvalidOperationException("The machine controller has no machine template.");
        Machine machine = from.Spawn(position, Quaternion.Identity, machineHolder);
        machine.Init(this, machineSaveData, machineUpgradeSettings);
        if (isSpecial && machine is SpecialMachine special)
        {
            specialMachine = special;
            GameEvents.SendSpecialMachineStatus(special);
        }
        // Level is read after Init has handed the machine its settings, so the machine is filed
        // under the level it was given.
        if (isNeedMerge) LevelList(machine.Level).Add(machine);
        machines.Add(machine);
        // Restored machines come with isNeedSave false because their entries are in the store
        // already; adding them again would double them at the next start.
        if (isNeedSave && machine.MachineSavedData is { } entry) machineData.Add(entry, forceSave: true);
        group.machines.Add(machine);

        // Bought and special machines start work as soon as they are shown. Restored ones wait for
        // ActiveAllMachines.
        bool resume = isNeedSave || isSpecial;
        if (isNeedAnimate)
        {
            // The machine is already in the lists and its group here, so its slot counts as taken
            // while it animates; starting work and the announcements are left to the callback.
            machine.AnimateMachineShows(() => Shown(machine, resume));
        }
        else
        {
            Shown(machine, resume);
            machine.SetDefaultPos();
        }
        return machine;
    }

    /// <summary>
    /// The shared last step of a placement, run directly or as the animation's callback. A machine
    /// placed during a conveyor boost gets the boost here, since OnStart2xConveyorSpeed reached
    /// only the machines present at that moment.
    /// </summary>
    void Shown(Machine machine, bool resume)
    {
        if (resume) machine.BackToWorkComponents();
        if (isSpeedUpConveyors) machine.OnStart2xConveyorSpeed();
        GameEvents.SendMachineCountChange(machines.Count);
        GameEvents.SendMachineAddStatusChanged(machines.Count < maxMachineCanSpawn);
        IsHasMachineToMerge();
    }

    /// <summary>True when some level below the top has two machines; announces the answer every time.</summary>
    public bool IsHasMachineToMerge()
    {
        bool result = FindMergeLevel(out _);
        GameEvents.SendOnMachineMergeStatusChange(result);
        return result;
    }

    /// <summary>
    /// Takes the first level that qualifies in the order levels were first seen, not the lowest. If
    /// a save listed level 3 before level 1 and both have two machines, level 3 is merged first.
    /// The top level is skipped because nothing lies above it. When the result is false, list is
    /// null and must not be used.
    /// </summary>
    bool FindMergeLevel(out List<Machine> list)
    {
        int max = machineUpgradesTotal.MaxUpgradeLevel;
        foreach (KeyValuePair<int, List<Machine>> pair in machinesWithID)
        {
            if (pair.Key == max || pair.Value.Count < 2) continue;
            list = pair.Value;
            return true;
        }
        list = null!;
        return false;
    }

    /// <summary>
    /// The first lookup announces whether a merge is possible and the second fetches the list; the
    /// two machines that have been in that list longest are merged.
    /// </summary>
    public void TryMergeMachines()
    {
        if (!IsHasMachineToMerge() || !FindMergeLevel(out List<Machine> list)) return;
        MergeMachines(list[0], list[1]);
    }

    /// <summary>
    /// The bookkeeping is done before the animation starts. Both machines leave their level list,
    /// so another merge request can't pick them again, while machine1 keeps its place in machines
    /// and its save entry. The object of machine2 lives on for the animation and is pooled in
    /// MergeFinished.
    /// </summary>
    void MergeMachines(Machine machine1, Machine machine2)
    {
        List<Machine> list = LevelList(machine1.Level);
        list.Remove(machine1);
        list.Remove(machine2);
        RemoveFromGroups(machine2);
        machines.Remove(machine2);
        if (machine2.MachineSavedData is { } entry) machineData.Remove(entry, forceSave: true);
        new MergeAnimation(this, machine1, machine2).Start();
        GameEvents.SendMachineCountChange(machines.Count);
        GameEvents.SendMachineAddStatusChanged(machines.Count < maxMachineCanSpawn);
        machineZoneData.machineMerged += 1;
        SaveLoadSystem.RequestForceSave();
        GameEvents.SendMachineZoneMergedMachines(machineZoneData.machineMerged);
    }

    /// <summary>The end of the merge animation: machine 1 rises a level, machine 2 goes back to the pool.</summary>
    internal void MergeFinished(Machine machine1, Machine machine2, MachineUpgradeSettings target)
    {
        // The upgrade has to come before LevelList below, which files the machine under its new
        // level.
        machine1.UpgradeToLevel(target, false);
        AnalyticsHelper.OnOpenNewMachineLevel(target.Level);
        if (machine1.MachineSavedData is { } entry)
        {
            int index = machineData.IndexOf(entry);
            // Writing the entry back at its own index stores the new state. The index is negative
            // when the entry has left the store, as after OnBuildingFinish clears it, and then
            // nothing is written.
            if (index >= 0) machineData.SetValue(entry, index, forceSave: true);
        }
        // From here the machine can be merged again, so the check that follows may already find a
        // pair: if a level 2 machine was waiting, two level 1 machines merging into another give
        // level 2 its second.
        LevelList(machine1.Level).Add(machine1);
        IsHasMachineToMerge();
        machine2.ReturnToPool();
        RefreshPositions();
        GameEvents.SendMachineCountChange(machines.Count);
        if (SaveLoadSystem.HasInstance) SLS.Data.Game.MergeMachineCount.Value += 1;
        if (isSpeedUpConveyors) machine1.OnStart2xConveyorSpeed();
    }

    /// <summary>The settings one level above <paramref name="level"/>, or the top level's.</summary>
    internal MachineUpgradeSettings NextLevelSettings(int level) =>
        machineUpgradesTotal.GetSettingForLevel(level + 1) ?? SettingsForSavedLevel(level + 1);

    /// <summary>Every machine moves up to fill the lowest slots; groups past the last occupied one fall out of use.</summary>
    public void RefreshPositions()
    {
        // With groups of 3 and 2 slots and four machines, removing number 2 turns number 4 into
        // number 3: it changes from the second group to index 0 of the first, and the second group
        // then falls out of use.
        for (int k = 1; k <= machines.Count; k++)
        {
            Machine machine = machines[k - 1];
            MachinePoints? group = GroupOfSlot(k, out int pointsCount);
            if (group is null) continue;
            if (!group.machines.Contains(machine))
            {
                // Group membership decides which truck event pauses or resumes a machine, so it
                // has to follow the machine to its new slot.
                RemoveFromGroups(machine);
                group.machines.Add(machine);
            }
            machine.Transform.DOMove(group.machinePoints[pointsCount - k].Position, 0.25f);
        }
        // With no machines left the first group still stays usable, because its running total
        // already reaches 0.
        GetPointData(machines.Count, out _, isNeedInactiveOtherPoints: true);
    }

    /// <summary>
    /// The group where the running total of slots first reaches <paramref name="machineCount"/>; it becomes
    /// usable, and with <paramref name="isNeedInactiveOtherPoints"/> every later group stops being usable.
    /// <paramref name="pointsCount"/> is that running total: machine k stands at slot (total − k).
    /// </summary>
    public MachinePoints? GetPointData(int machineCount, out int pointsCount, bool isNeedInactiveOtherPoints)
    {
        MachinePoints? target = GroupOfSlot(machineCount, out pointsCount);
        if (target is null) return null;
        target.IsCanUse = true;
        if (isNeedInactiveOtherPoints)
        {
            for (int i = machineSpawnPoints.IndexOf(target) + 1; i < machineSpawnPoints.Count; i++) machineSpawnPoints[i].IsCanUse = false;
        }
        return target;
    }

    /// <summary>The slot for machine number <paramref name="machineCount"/>; its group becomes usable.</summary>
    public Transform? GetPointForSpawnMachine(int machineCount)
    {
        // Numbers count from 1; a number beyond the last slot gives null.
        MachinePoints? group = GetPointData(machineCount, out int pointsCount, isNeedInactiveOtherPoints: false);
        return group?.machinePoints[pointsCount - machineCount];
    }

    /// <summary>
    /// For groups of 3 and 2 slots, numbers 1 to 3 return the first group with a total of 3, and 4
    /// and 5 the second with a total of 5. Number 6 returns null.
    /// </summary>
    MachinePoints? GroupOfSlot(int machineCount, out int pointsCount)
    {
        pointsCount = 0;
        for (int i = 0; i < machineSpawnPoints.Count; i++)
        {
            pointsCount += machineSpawnPoints[i].machinePoints.Length;
            if (pointsCount >= machineCount) return machineSpawnPoints[i];
        }
        return null;
    }

    /// <summary>
    /// Only the group whose stop holds this truck is paused; it works again when
    /// OnTruckFulledAndOut releases the truck. A truck that stands at no group changes nothing.
    /// </summary>
    public void SetTruckFulled(Truck truck)
    {
        for (int i = 0; i < machineSpawnPoints.Count; i++)
        {
            MachinePoints group = machineSpawnPoints[i];
            if (group.truckWhichState != truck) continue;
            for (int m = 0; m < group.machines.Count; m++) group.machines[m].PauseComponents();
            return;
        }
    }

    public void OnTruckFulledAndOut(Truck truck)
    {
        for (int i = 0; i < machineSpawnPoints.Count; i++)
        {
            if (machineSpawnPoints[i].truckWhichState != truck) continue;
            // This also clears the group's truck, so a second call for the same truck finds no
            // group, and SetTruckFulled must come before it.
            machineSpawnPoints[i].SetTruckGoOut();
            return;
        }
    }

    /// <summary>The building is done: nothing more is bought, merged or made, and the hall starts afresh next run.</summary>
    public void OnBuildingFinish()
    {
        GameEvents.SendMachineAddStatusChanged(false);
        GameEvents.SendOnMachineMergeStatusChange(false);
        // The empty store is what makes the next Init take its fresh start branch. The machines
        // themselves stay in the list, stopped.
        machineData.Clear(forceSave: true);
        for (int i = 0; i < machines.Count; i++) machines[i].StopComponents();
    }

    /// <summary>The workspace became the current one: its machines work and every button hears its state.</summary>
    public void ActiveAllMachines()
    {
        for (int i = 0; i < machines.Count; i++) machines[i].BackToWorkComponents();
        GameEvents.SendMachineAddStatusChanged(machines.Count < maxMachineCanSpawn);
        GameEvents.SendMachineCountChange(machines.Count);
        GameEvents.SendSpecialMachineStatus(specialMachine);
        GameEvents.SendMachineZoneAddMachine(machineZoneData.machineBought);
        GameEvents.SendMachineZoneMergedMachines(machineZoneData.machineMerged);
        IsHasMachineToMerge();
    }

    public void StopAllMachines()
    {
        for (int i = 0; i < machines.Count; i++) machines[i].PauseComponents();
    }

    public void ChangeTimeWork(float workTime)
    {
        for (int i = 0; i < machines.Count; i++) machines[i].ChangeTimeWork(workTime);
    }

    public void OnStart2xConveyorSpeed()
    {
        isSpeedUpConveyors = true;
        for (int i = 0; i < machines.Count; i++) machines[i].OnStart2xConveyorSpeed();
    }

    public void OnStop2xConveyorSpeed()
    {
        isSpeedUpConveyors = false;
        for (int i = 0; i < machines.Count; i++) machines[i].OnStop2xConveyorSpeed();
    }

    /// <summary>The first group in use without a truck, or null.</summary>
    public MachinePoints? GetTruckPoint()
    {
        for (int i = 0; i < machineSpawnPoints.Count; i++)
            if (machineSpawnPoints[i].IsCanUse && !machineSpawnPoints[i].IsHasTruck) return machineSpawnPoints[i];
        return null;
    }

    /// <summary>
    /// Builds a new list on each call, in group order, so a caller may change the result without
    /// affecting the groups.
    /// </summary>
    public List<MachinePoints> GetActiveTruckPoints()
    {
        var list = new List<MachinePoints>();
        for (int i = 0; i < machineSpawnPoints.Count; i++)
            if (machineSpawnPoints[i].IsCanUse) list.Add(machineSpawnPoints[i]);
        return list;
    }

    public List<MachinePoints> GetAllFreeTruckPoints()
    {
        var list = new List<MachinePoints>();
        for (int i = 0; i < machineSpawnPoints.Count; i++)
            if (machineSpawnPoints[i].IsCanUse && !machineSpawnPoints[i].IsHasTruck) list.Add(machineSpawnPoints[i]);
        return list;
    }

    /// <summary>Plays the bounce of every machine (a tap on empty floor).</summary>
    public void BounceAll()
    {
        bounceAllMachines?.Play();
        for (int i = 0; i < machines.Count; i++) machines[i].Bounce();
    }

    /// <summary>
    /// Creates the list on first use. That moment fixes the level's place in the merge order, which
    /// is why emptied lists are kept.
    /// </summary>
    List<Machine> LevelList(int level)
    {
        if (!machinesWithID.TryGetValue(level, out List<Machine>? list))
        {
            list = new List<Machine>();
            machinesWithID.Add(level, list);
        }
        return list;
    }

    void RemoveFromGroups(Machine machine)
    {
        for (int i = 0; i < machineSpawnPoints.Count; i++) machineSpawnPoints[i].machines.Remove(machine);
    }

    MachineUpgradeSettings DefaultSettings() =>
        machineUpgradesTotal.GetDefaultSettings() ?? throw new InvalidOperationException("The machine level table is empty.");

    /// <summary>
    /// A saved level the table no longer has (an older table, an edited save) takes the nearest level the
    /// table does have, instead of leaving the machine without settings.
    /// </summary>
    MachineUpgradeSettings SettingsForSavedLevel(int level)
    {
        if (machineUpgradesTotal.GetSettingForLevel(level) is { } exact) return exact;
        List<MachineUpgradesPerLevel> rows = machineUpgradesTotal.MachineUpgradesTotal.MachineUpgradesPerLevels;
        MachineUpgradeSettings? best = null;
        int bestDistance = int.MaxValue;
        for (int i = 0; i < rows.Count; i++)
        {
            // Rows without settings can't be used and are passed over.
            if (rows[i].MachineUpgradeSetting is not { } s) continue;
            int distance = Math.Abs(rows[i].level - level);
            // The strict comparison leaves a tie with the earlier row. With levels 1 to 5 in the
            // table, a saved level 9 is 4 away from level 5 and takes that one.
            if (distance < bestDistance)
            {
                best = s;
                bestDistance = distance;
            }
        }
        if (best is null) throw new InvalidOperationException("The machine level table is empty.");
        EngineLog.Warning($"A saved machine of level {level} has no row in the level table; it stands at level {best.Level}.", this);
        return best;
    }
}
