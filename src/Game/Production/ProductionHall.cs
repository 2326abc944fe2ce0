/*
 * Assembles one workspace's production area as a tree of objects under a single "Machines" root.
 * The controller sits on that root and receives the level settings, a normal and a special machine
 * template, and a holder object. Each loading group then becomes a child with its slots and truck
 * stop, and its points are added to the controller. The arguments are checked before the first
 * object is made, so a null one leaves no half-built hall behind.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.Production;

/// <summary>
/// Builds the production side of a workspace: its machine controller, the loading groups with their slots
/// and truck stops, and the machine templates. The workspace wiring calls it and then binds the save record
/// through <see cref="MachineController.Init"/>.
/// </summary>
public static class ProductionHall
{
    public static MachineController Build(Transform parent, ProductionTemplates templates, MachineTotalSettings levels,
        IReadOnlyList<MachineSlotGroup> groups, Canvas? labels)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(groups);
        var go = new GameObject("Machines");
        go.Transform.SetParent(parent, worldPositionStays: false);
        MachineController controller = go.AddComponent<MachineController>();
        controller.machineUpgradesTotal = levels;
        controller.machineTemplate = MachineBuilder.Template(templates, labels);
        controller.machineTemplateGold = MachineBuilder.Template(templates, labels, special: true);
        controller.machineHolder = ProductionArt.Empty(go.Transform, "Machine holder", Vector3.Zero);
        // Groups are added in list order, while their object names count from 1: groups[0] becomes
        // "Loading group 1".
        for (int g = 0; g < groups.Count; g++)
        {
            MachineSlotGroup data = groups[g];
            // The group sits at zero, so slot and truck positions are in effect measured from the
            // "Machines" root.
            Transform groupT = ProductionArt.Empty(go.Transform, "Loading group " + (g + 1), Vector3.Zero);
            MachinePoints points = groupT.GameObject.AddComponent<MachinePoints>();
            points.IsFirstPoint = data.IsFirstPoint;
            points.machinePoints = new Transform[data.Slots.Count];
            for (int s = 0; s < data.Slots.Count; s++) points.machinePoints[s] = ProductionArt.Empty(groupT, "Slot " + s, data.Slots[s]);
            points.truckPoint = ProductionArt.Empty(groupT, "Truck stop", data.TruckPoint);
            controller.machineSpawnPoints.Add(points);
        }
        controller.addMachineParticle = MachineBuilder.Sparkle(go.Transform, new Color(0.6f, 0.95f, 1f), 40);
        return controller;
    }
}
