using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Bench;

/// <summary>
/// One frame (1/60 s) of a full first hall simulated headless: every slot filled, machines of mixed levels
/// spawning, shredding, pressing and carrying blocks, with a kill zone over the whole floor standing in for
/// the trucks and for the hall's sweep of spilled objects. The hall runs a simulated minute first, so the
/// pools and lists are at their steady size.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HallBench
{
    const double Frame = 1.0 / 60.0;
    GameHost host = null!;
    MachineController controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        host = new GameHost(new ManualClock());
        using (host.DeferAwake()) new GameObject("Save").AddComponent<SaveLoadSystem>();
        var templates = ProductionTemplates.FromShipped(host.Resources);
        MachineTotalSettings levels = MachineLevelTable.LoadShipped(host.Resources);
        IReadOnlyList<MachineSlotGroup> groups = MachineSlotTable.LoadShipped(host.Resources)[0];
        controller = ProductionHall.Build(new GameObject("Hall").Transform, templates, levels, groups, labels: null);
        var kill = new GameObject("Kill zone");
        kill.Transform.Position = new Vector3(0f, -1f, 1f);
        var box = kill.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 30f);
        box.IsTrigger = true;
        kill.AddComponent<ItemDestructionZone>();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -2f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 40f);

        controller.Init(new StoredCollection<MachineSaveData>(), new MachineZoneData());
        while (controller.machines.Count < controller.maxMachineCanSpawn) controller.CreateNewMachine();
        for (int i = 0; i < controller.machines.Count; i++)
            controller.machines[i].UpgradeToLevel(levels.GetSettingForLevel(1 + i % levels.MaxUpgradeLevel)!, true);
        for (int i = 0; i < 3600; i++) host.Step(Frame);
        if (controller.machines[0].objectCompressor!.BlockCount == 0) throw new InvalidOperationException("The hall produced nothing while warming up.");
    }

    [Benchmark]
    public void OneFrame() => host.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
