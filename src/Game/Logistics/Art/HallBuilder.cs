using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Paths;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// Fills one hall root with its production line, trucks, building and roads, and wires them to the
/// hall's <see cref="WorkSpaceManager"/>.
/// </summary>
public static class HallBuilder
{
    /// <summary>Where blocks that fell beside a truck are cleared away.</summary>
    public const float KillZoneTop = 0.15f;

    /// <summary>How far behind the machines spilled objects are swept up: past the hoppers, short of the trucks' road.</summary>
    public const float SpillRearZ = 9.5f;

    static readonly Color road = new(0.24f, 0.25f, 0.28f);
    static readonly Color roadLine = new(0.93f, 0.82f, 0.3f);

    public static void Build(WorkSpaceManager manager, HallLayoutData layout, LogisticsTables tables, ProductionTemplates templates,
        MachineTotalSettings levels, IReadOnlyList<MachineSlotGroup> groups, Canvas? labels)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(layout);
        Transform hall = manager.Transform;

        MachineController machines = ProductionHall.Build(hall, templates, levels, groups, labels);
        float blockSize = templates.Layout.BlockSize;
        BuildingModelData model = tables.Buildings[layout.BuildingModel];
        BuildingController building = BuildingFactory.Build(hall, model, blockSize, templates.Textures,
            layout.BuildingPosition, layout.BuildingYaw, layout.TriggerCenter, layout.TriggerSize, layout.DeliveryPath);

        Transform trucksT = ProductionArt.Empty(hall, "Trucks", Vector3.Zero);
        TrucksController trucks = trucksT.GameObject.AddComponent<TrucksController>();
        trucks.machineController = machines;
        trucks.buildingController = building;
        trucks.truckTemplate = TruckFactory.Template(tables.Trucks[layout.Truck], blockSize);
        trucks.goldTruckTemplate = TruckFactory.Template(tables.Trucks[layout.GoldTruck], blockSize, templates.Textures, templates.UpgradeParticle);
        trucks.spawnPoint = ProductionArt.Empty(hall, "Truck spawn", layout.TruckSpawn);

        manager.machineController = machines;
        manager.trucksController = trucks;
        manager.buildingController = building;
        manager.floorColor = layout.FloorColor;
        manager.cameraPos = ProductionArt.Empty(hall, "Camera point", layout.CameraPoint);
        manager.modelName = model.Name;

        BuildGround(hall, groups, layout);
    }

    // A floor to land on, the kill zones under the loading bays and around the machines, and the roads.
    static void BuildGround(Transform hall, IReadOnlyList<MachineSlotGroup> groups, HallLayoutData layout)
    {
        float minX = float.MaxValue, maxX = float.MinValue, stopZ = 0f;
        foreach (MachineSlotGroup g in groups)
        {
            foreach (Vector3 s in g.Slots)
            {
                minX = MathF.Min(minX, s.X);
                maxX = MathF.Max(maxX, s.X);
            }
            stopZ = g.TruckPoint.Z;
        }
        var floor = new GameObject("Hall floor");
        floor.Transform.SetParent(hall, worldPositionStays: false);
        floor.Transform.LocalPosition = new Vector3((minX + maxX) * 0.5f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(maxX - minX + 30f, 1f, 40f);

        // The spill sweep starts where the loading bays' zone ends.
        float midX = (minX + maxX) * 0.5f, width = maxX - minX + 8f, frontZ = stopZ + 3f;
        KillZone(hall, "Dropped blocks", new Vector3(midX, 0f, stopZ + 0.5f), new Vector2(width, 5f), ProductionLayers.CompressedObjectMask);
        // Whatever spills off a belt around the machines (whole objects, scrap, stray blocks) would lie on the
        // floor for good, piling up and weighing on the physics; it goes the way of a dropped block.
        KillZone(hall, "Spilled objects", new Vector3(midX, 0f, (frontZ + SpillRearZ) * 0.5f), new Vector2(width, SpillRearZ - frontZ),
            ProductionLayers.PooledObjectsMask);

        Transform roads = ProductionArt.Empty(hall, "Roads", Vector3.Zero);
        // The loading bay: a strip along the truck stops.
        ProductionArt.Part(roads, "Loading bay", PrimitiveShape.Cube, new Vector3((minX + maxX) * 0.5f, 0.01f, stopZ),
            new Vector3(maxX - minX + 6f, 0.02f, 3.2f), Vector3.Zero, ProductionArt.Shared(road));
        foreach (MachineSlotGroup g in groups)
            ProductionArt.Part(roads, "Bay mark", PrimitiveShape.Cube, g.TruckPoint + new Vector3(0f, 0.025f, -1.45f),
                new Vector3(4.4f, 0.01f, 0.12f), Vector3.Zero, ProductionArt.Shared(roadLine));

        var route = new List<Vector3>(layout.DeliveryPath.Count + 1) { groups[^1].TruckPoint };
        route.AddRange(layout.DeliveryPath);
        Strip(roads, "Delivery road", route, 2.6f);
        var arrival = new List<Vector3> { layout.TruckSpawn, groups[0].TruckPoint };
        Strip(roads, "Arrival road", arrival, 2.4f);
    }

    /// <summary>A flat trigger on the floor, up to <see cref="KillZoneTop"/>, that returns what lands in it to its pool.</summary>
    static void KillZone(Transform hall, string name, Vector3 centre, Vector2 sizeXZ, int mask)
    {
        var zone = new GameObject(name) { Layer = ProductionLayers.CompressedObject };
        zone.Transform.SetParent(hall, worldPositionStays: false);
        zone.Transform.LocalPosition = centre with { Y = KillZoneTop * 0.5f - 0.2f };
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(sizeXZ.X, KillZoneTop + 0.4f, sizeXZ.Y);
        zone.AddComponent<ItemDestructionZone>().triggerMask = mask;
    }

    /// <summary>A flat road along a bezier path through the points, laid as short tiles.</summary>
    static void Strip(Transform parent, string name, List<Vector3> points, float width)
    {
        if (points.Count < 2) return;
        var path = new BezierPath(points);
        Transform root = ProductionArt.Empty(parent, name, Vector3.Zero);
        Material paint = ProductionArt.Shared(road);
        const float step = 1.2f;
        for (float d = 0f; d < path.Length; d += step)
        {
            Vector3 at = path.GetPointAtDistance(d + step * 0.5f, EndOfPathInstruction.Stop);
            Vector3 dir = path.GetDirectionAtDistance(d + step * 0.5f, EndOfPathInstruction.Stop);
            float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            ProductionArt.Part(root, "Tile", PrimitiveShape.Cube, new Vector3(at.X, 0.008f, at.Z), new Vector3(width, 0.016f, step + 0.08f), new Vector3(0f, yaw, 0f), paint);
        }
    }
}
