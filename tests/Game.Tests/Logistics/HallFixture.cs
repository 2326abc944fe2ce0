using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Logistics;

/// <summary>
/// A headless hall on a manual clock, built the way the factory scene builds it, from the shipped tables:
/// machines and loading groups, trucks and a building. The building model may be replaced by a small box of
/// cells. The hall's machines stay paused unless a test activates the hall, so blocks come only from
/// <see cref="NewBlock"/>.
/// </summary>
public abstract class HallFixture : GameTestBase
{
    protected const double Frame = 1.0 / 60.0;
    protected readonly SaveLoadSystem Save;
    protected LogisticsTables Tables = null!;
    protected ProductionTemplates Templates = null!;
    protected WorkSpaceManager Hall = null!;
    protected TrucksController Trucks = null!;
    protected BuildingController Building = null!;
    protected MachineController Machines = null!;
    protected WorkSpaceData Record = null!;
    protected readonly BlockMaker Maker = new();

    protected HallFixture()
    {
        Save = AddSaveSystem();
        new GameObject("Finance").AddComponent<FinanceManager>();
    }

    /// <summary>A building of <paramref name="w"/> × <paramref name="h"/> × <paramref name="d"/> cells, filled.</summary>
    public static BuildingModelData Box(int w, int h, int d, string name = "Test Box")
    {
        var cells = new List<BuildingCell>();
        for (int y = 0; y < h; y++)
            for (int z = d - 1; z >= 0; z--)
                for (int x = 0; x < w; x++) cells.Add(new BuildingCell(x, y, z, "wall"));
        return new BuildingModelData
        {
            Name = name,
            Cell = 0.5f,
            Palette = new Dictionary<string, Color> { ["wall"] = Color.White },
            Cells = cells,
        };
    }

    /// <summary>Builds hall 0 of the shipped layout, with <paramref name="model"/> as its building when given, and binds <paramref name="record"/>.</summary>
    protected void BuildHall(BuildingModelData? model = null, WorkSpaceData? record = null, int hallIndex = 0)
    {
        ResourceStoreTables(model, hallIndex, out HallLayoutData layout);
        IReadOnlyList<MachineSlotGroup> groups = MachineSlotTable.LoadShipped(Host.Resources)[hallIndex];
        Templates = ProductionTemplates.FromShipped(Host.Resources, hallIndex);
        MachineTotalSettings levels = MachineLevelTable.LoadShipped(Host.Resources);
        using (Host.DeferAwake())
        {
            var root = new GameObject("Hall");
            Hall = root.AddComponent<WorkSpaceManager>();
            HallBuilder.Build(Hall, layout, Tables, Templates, levels, groups, labels: null);
        }
        Trucks = Hall.trucksController!;
        Building = Hall.buildingController!;
        Machines = Hall.machineController!;
        Record = record ?? WorkSpaceData.CreateWorkSpaceData(0, 0);
        Save.Data.Game.WorkSpaceTotalData.WorkSpaceData[Record.Index] = Record;
        Hall.Init(Record);
    }

    void ResourceStoreTables(BuildingModelData? model, int hallIndex, out HallLayoutData layout)
    {
        LogisticsTables shipped = LogisticsTables.LoadShipped(Host.Resources);
        HallLayoutData hall = shipped.Halls[hallIndex];
        if (model is null)
        {
            Tables = shipped;
            layout = hall;
            return;
        }
        var buildings = new Dictionary<string, BuildingModelData>(shipped.Buildings) { [model.Name] = model };
        layout = new HallLayoutData
        {
            FloorColor = hall.FloorColor,
            CameraPoint = hall.CameraPoint,
            Truck = hall.Truck,
            GoldTruck = hall.GoldTruck,
            TruckSpawn = hall.TruckSpawn,
            BuildingModel = model.Name,
            BuildingPosition = hall.BuildingPosition,
            TriggerCenter = hall.TriggerCenter,
            TriggerSize = hall.TriggerSize,
            DeliveryPath = hall.DeliveryPath,
        };
        Tables = new LogisticsTables
        {
            Halls = [layout],
            Buildings = buildings,
            Trucks = shipped.Trucks,
            CameraPresets = shipped.CameraPresets,
            TapSpeed = shipped.TapSpeed,
        };
    }

    /// <summary>A pressed block worth <paramref name="cost"/>, high above the hall so nothing touches it by chance.</summary>
    protected CompressedObject NewBlock(float cost = 1f, int textureId = 0)
    {
        CompressedObject block = Templates.Block.Spawn(new Vector3(0f, 200f, 0f), Quaternion.Identity, null);
        block.objectCreator = Maker;
        block.blockCost = cost;
        TextureData t = Templates.Textures.GetTextureWithID(textureId);
        block.SetTexture(t.Texture, t.TextureID);
        return block;
    }

    /// <summary>Puts blocks into a truck as its trigger would, and lets them settle.</summary>
    protected void Load(Truck truck, int count, float cost = 1f)
    {
        for (int i = 0; i < count; i++) truck.AddCompressedObject(NewBlock(cost));
        Run(0.6);
    }

    protected void Run(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Frame - 1e-6);
        Host.StepFrames(frames, Frame);
    }

    protected void RunUntil(Func<bool> done, double maxSeconds = 60)
    {
        for (double t = 0; t < maxSeconds; t += Frame)
        {
            if (done()) return;
            Host.Step(Frame);
        }
        Assert.Fail($"Not reached within {maxSeconds} s of game time.");
    }

    /// <summary>Fills every usable loading point and waits until each truck stands there ready to load.</summary>
    protected void DockTrucks()
    {
        Trucks.ActiveAllTrucks();
        RunUntil(() => Trucks.notSellsTrucks.Count >= Machines.GetActiveTruckPoints().Count && AllDocked());
    }

    bool AllDocked()
    {
        List<MachinePoints> points = Machines.GetActiveTruckPoints();
        for (int i = 0; i < points.Count; i++)
            if (points[i].truckWhichState is not { isCanGetItem: true } && points[i].truckWhichState is not GoldTruck { isActived: true }) return false;
        return true;
    }

    protected int Coins => SLS.Data.Game.Coins.Value;

    /// <summary>The hall's record as the store holds it now.</summary>
    protected WorkSpaceData StoredRecord() =>
        SaveDataJson.Read(Prefs.GetString(SaveLoadSystem.DataKey)).Game.WorkSpaceTotalData.WorkSpaceData[Record.Index];

    /// <summary>Takes blocks back as their press would.</summary>
    protected sealed class BlockMaker : IObjectCreator
    {
        public int Returned { get; private set; }

        public void BackToPool(InteractiveObject interactiveObject)
        {
            Returned++;
            interactiveObject.ReturnToPool();
        }
    }
}
