/*
 * Assembles the object tree of one building under a hall and hands its pieces to a
 * BuildingController and a ModelController. Build first sets up the root, trigger and delivery
 * path, then measures the footprint, because the cell positions, ground plate and finish effect
 * are all sized from it. The block positions, the outline and the finished meshes place their
 * cells through the same local function At, which keeps the three looks aligned. Box meshes for
 * the block positions come from a static cache shared between buildings.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// Builds a hall's building from its model: a position with its own renderer for every cell (hidden until
/// a block lands there), a faint outline of the whole building, the finished building in its palette, a
/// ground plate, the unloading trigger and the effects.
/// </summary>
public static class BuildingFactory
{
    static readonly Dictionary<float, Mesh> cellMeshes = new();

    public static BuildingController Build(Transform parent, BuildingModelData model, float blockSize, TextureHolder? textures,
        Vector3 position, float yaw, Vector3 triggerCenter, Vector3 triggerSize, IReadOnlyList<Vector3> deliveryPath)
    {
        ArgumentNullException.ThrowIfNull(model);
        var go = new GameObject("Building " + model.Name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        BuildingController building = go.AddComponent<BuildingController>();
        building.textureHolder = textures;
        // The finish texture is set only when the holder has an entry named "gold"; otherwise the
        // controller keeps its own default.
        if (textures is not null && textures.IndexOf("gold") is int gold and >= 0) building.finishTextureID = gold;

        BoxCollider trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = triggerCenter;
        trigger.Size = triggerSize;

        var pathPoints = new Transform[deliveryPath.Count];
        // The waypoints hang under the hall, not under the building, so the building's position
        // and yaw do not move or turn them.
        Transform pathRoot = ProductionArt.Empty(parent, "Delivery path", Vector3.Zero);
        for (int i = 0; i < pathPoints.Length; i++) pathPoints[i] = ProductionArt.Empty(pathRoot, "Waypoint " + i, deliveryPath[i]);
        building.truckCamePath = pathPoints;

        float cell = model.Cell;
        // Cell indices start at 0, so the size is the highest index plus one; a model with cells
        // at X 0 to 2 is 3 wide.
        int sizeX = 0, sizeZ = 0;
        foreach (BuildingCell c in model.Cells)
        {
            sizeX = Math.Max(sizeX, c.X + 1);
            sizeZ = Math.Max(sizeZ, c.Z + 1);
        }
        // The footprint is centred on the building's origin; cell (0, 0, 0) is its front-left-bottom corner.
        var origin = new Vector3(-sizeX * cell * 0.5f + cell * 0.5f, cell * 0.5f + 0.06f, -sizeZ * cell * 0.5f + cell * 0.5f);
        // Returns the centre of a cell in the building's local space. With 3 cells of edge 1 along
        // x the origin is -1.5 + 0.5 = -1, so the centres fall at -1, 0 and 1. The 0.06 in y rests
        // the bottom layer on top of the ground plate.
        Vector3 At(BuildingCell c) => origin + new Vector3(c.X * cell, c.Y * cell, c.Z * cell);

        // The plate is 0.06 thick and centred at 0.03, so it fills y from 0 to 0.06, and it
        // reaches 0.6 past the footprint on each side.
        ProductionArt.Part(go.Transform, "Ground", PrimitiveShape.Cube, new Vector3(0f, 0.03f, 0f),
            new Vector3(sizeX * cell + 1.2f, 0.06f, sizeZ * cell + 1.2f), Vector3.Zero, ProductionArt.Shared(model.Ground));

        Transform modelT = ProductionArt.Empty(go.Transform, "Model " + model.Name, Vector3.Zero);
        ModelController controller = modelT.GameObject.AddComponent<ModelController>();
        controller.modelName = model.Name;
        controller.modelIcon = BuildingIcon.Draw(model);

        // Holds the cells of the whole model regardless of colour, so the outline and the finished
        // meshes below drop the same inner faces.
        var occupied = new HashSet<(int, int, int)>();
        foreach (BuildingCell c in model.Cells) occupied.Add((c.X, c.Y, c.Z));
        bool Covered(int x, int y, int z) => occupied.Contains((x, y, z));

        // Positions: one renderer each, scaled so a delivered block exactly fills its cell.
        Transform blocks = ProductionArt.Empty(modelT, "Blocks", Vector3.Zero);
        controller.blocksParent = blocks.GameObject;
        Mesh blockMesh = CellMesh(blockSize);
        // The mesh has the edge of a delivered block and the scale brings it to the cell: a block
        // of 0.5 in a cell of 0.25 gives 0.5.
        float pointScale = cell / blockSize;
        for (int i = 0; i < model.Cells.Count; i++)
        {
            BuildingCell c = model.Cells[i];
            var p = new GameObject("Position " + i);
            p.Transform.SetParent(blocks, worldPositionStays: false);
            p.Transform.LocalPosition = At(c);
            p.Transform.LocalScale = new Vector3(pointScale);
            p.AddComponent<MeshFilter>().Mesh = blockMesh;
            MeshRenderer r = p.AddComponent<MeshRenderer>();
            // A new Material per position lets one block change its look without touching the
            // others.
            r.Material = new Material(Color.White) { Name = "Building block" };
            r.Enabled = false;
            // Points are added in the order of model.Cells, so index i here is cell i and the
            // model's build order carries over.
            controller.buildingPoints.Add(new BuildingBlock { point = p.Transform, Renderer = r });
        }

        // The outline: the building's hull, faint, a little inside the cells so built blocks cover it.
        var outline = new BlockMeshBuilder(model.Name + " outline");
        // The cubes keep their cell centres, and the 0.97 edge draws each face in by 1.5% of a
        // cell.
        foreach (BuildingCell c in model.Cells) outline.AddCube(At(c), cell * 0.97f, c.X, c.Y, c.Z, Covered);
        Transform outlineT = ProductionArt.Empty(modelT, "Outline", Vector3.Zero);
        var ghost = new Material(new Color(0.92f, 0.96f, 1f, 0.28f)) { Name = "Outline" };
        foreach (Mesh m in outline.Build()) AddMesh(outlineT, m, ghost);
        controller.outline = outlineT.GameObject;

        // The finished building: one merged mesh per palette colour.
        Transform full = ProductionArt.Empty(modelT, "Finished", Vector3.Zero);
        var byMaterial = new Dictionary<string, BlockMeshBuilder>(StringComparer.Ordinal);
        foreach (BuildingCell c in model.Cells)
        {
            if (!byMaterial.TryGetValue(c.Material, out BlockMeshBuilder? b))
                byMaterial[c.Material] = b = new BlockMeshBuilder(model.Name + " " + c.Material);
            // Covered looks at cells of every colour, so where two colours meet neither mesh gets
            // the hidden face.
            b.AddCube(At(c), cell, c.X, c.Y, c.Z, Covered);
        }
        foreach (KeyValuePair<string, BlockMeshBuilder> kv in byMaterial)
            foreach (Mesh m in kv.Value.Build()) AddMesh(full, m, ProductionArt.Shared(model.Palette[kv.Key]));
        controller.fullMesh = full.GameObject;
        full.GameObject.SetActive(false);

        building.modelController = controller;

        ParticleSystem poof = MachineBuilder.Sparkle(go.Transform, new Color(1f, 0.97f, 0.85f), 10);
        // Drops any bursts that came with the effect; the finish effect below keeps its own.
        poof.Bursts.Clear();
        poof.StartSpeed = new FloatRange(0.6f, 1.6f);
        poof.ShapeRadius = cell * 0.4f;
        building.onObjectAtPosPoof = poof;

        ParticleSystem finish = MachineBuilder.Sparkle(go.Transform, new Color(1f, 0.85f, 0.2f), 160);
        finish.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        finish.ShapeRadius = MathF.Max(sizeX, sizeZ) * cell * 0.5f;
        finish.StartSpeed = new FloatRange(2f, 6f);
        building.buildingFinishParticle = finish;
        return building;
    }

    /// <summary>
    /// Meshes split from one builder are given the same Material object through SharedMaterial,
    /// unlike the block positions, which each have their own.
    /// </summary>
    static void AddMesh(Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject(mesh.Name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// Creating the mesh inside the lock gives one mesh per exact size even when buildings are made
    /// on several threads. The result is shared, so changing it would alter the blocks of other
    /// buildings.
    /// </summary>
    static Mesh CellMesh(float size)
    {
        lock (cellMeshes)
        {
            if (!cellMeshes.TryGetValue(size, out Mesh? m))
                cellMeshes[size] = m = PrimitiveMeshes.CreateBox(new Vector3(size));
            return m;
        }
    }
}
