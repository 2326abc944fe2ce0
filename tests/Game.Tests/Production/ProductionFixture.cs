using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Production;

/// <summary>
/// A headless hall on a manual clock with the shipped designer tables: a save component, the production
/// templates and a machine controller over the given slot groups, with a kill zone past every delivery
/// belt's end standing in for the trucks.
/// </summary>
public abstract class ProductionFixture : GameTestBase
{
    protected const double Frame = 1.0 / 60.0;
    protected readonly SaveLoadSystem Save;
    protected readonly MachineTotalSettings Levels;
    protected ProductionTemplates Templates = null!;
    protected MachineController Controller = null!;

    protected ProductionFixture()
    {
        Save = AddSaveSystem();
        Levels = MachineLevelTable.LoadShipped(Host.Resources);
    }

    /// <summary>Builds the hall; call <see cref="MachineController.Init"/> afterwards (or <see cref="BuildAndInit"/>).</summary>
    protected MachineController BuildHall(params int[] slotsPerGroup)
    {
        Templates = ProductionTemplates.FromShipped(Host.Resources);
        var groups = new List<MachineSlotGroup>();
        float x = 0f;
        foreach (int n in slotsPerGroup)
        {
            var slots = new Vector3[n];
            // Right to left within a group, as in the shipped layout: machines fill the hall left to right.
            for (int s = 0; s < n; s++) slots[s] = new Vector3(x + (n - 1 - s) * 2f, 0f, 0f);
            groups.Add(new MachineSlotGroup(groups.Count == 0, slots, new Vector3(x + (n - 1), 0f, -5.4f)));
            x += n * 2f + 1f;
        }
        var root = new GameObject("Hall");
        Controller = ProductionHall.Build(root.Transform, Templates, Levels, groups, labels: null);
        var zone = new GameObject("Kill zone");
        zone.Transform.Position = new Vector3(x * 0.5f, -1f, -5f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(x + 10f, 1f, 3f);
        box.IsTrigger = true;
        zone.AddComponent<ItemDestructionZone>();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(x * 0.5f, -2f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(x + 20f, 1f, 30f);
        return Controller;
    }

    protected MachineController BuildAndInit(StoredCollection<MachineSaveData>? saved = null, params int[] slotsPerGroup)
    {
        BuildHall(slotsPerGroup);
        Controller.Init(saved ?? new StoredCollection<MachineSaveData>(), new MachineZoneData());
        return Controller;
    }

    protected void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        Host.StepFrames(frames, Frame);
    }

    protected MachineUpgradeSettings Level(int level) => Levels.GetSettingForLevel(level)!;
}
