/*
 * Builds a factory of several halls in memory and lets a test drive it frame by frame. The
 * constructor creates only the save, balance and finance objects; a test then calls BuildFactory,
 * which fills Scene and Rig, so Hall and FinishBuilding work only after that call. The halls share
 * one box model, while each gets its own layout object, prices and templates. Run advances the
 * manual clock in fixed frames, and RecordingUI turns calls on the interface into strings that a
 * test can compare in order.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Logistics;

/// <summary>
/// A factory of several halls side by side under a scene controller, built by the hall builder from the
/// shipped layouts with small box buildings, with a camera rig and a recording stand-in for the interface.
/// </summary>
public abstract class FactoryFixture : GameTestBase
{
    protected const double Frame = 1.0 / 60.0;
    protected readonly SaveLoadSystem Save;
    protected readonly BalanceSystemController Balance;
    protected readonly RecordingUI UI = new();
    protected SceneController Scene = null!;
    protected CameraController Rig = null!;

    protected FactoryFixture()
    {
        Save = AddSaveSystem();
        Balance = new GameObject("Balance").AddComponent<BalanceSystemController>();
        new GameObject("Finance").AddComponent<FinanceManager>();
    }

    /// <summary>
    /// Reads through to the live save data, keyed by the record's Index, so it follows whatever the
    /// save system holds now.
    /// </summary>
    protected Dictionary<int, WorkSpaceData> Records => Save.Data.Game.WorkSpaceTotalData.WorkSpaceData;

    /// <summary>Builds <paramref name="halls"/> halls with buildings of <paramref name="cells"/> cells each and costs 0, 100, 200, …</summary>
    protected void BuildFactory(int halls, int cells = 8)
    {
        LogisticsTables shipped = LogisticsTables.LoadShipped(Host.Resources);
        IReadOnlyList<IReadOnlyList<MachineSlotGroup>> slots = MachineSlotTable.LoadShipped(Host.Resources);
        MachineTotalSettings levels = MachineLevelTable.LoadShipped(Host.Resources);
        // A single row of cells, so the number of blocks needed to finish a building equals the
        // cells argument.
        var model = HallFixture.Box(cells, 1, 1, "Shed");
        var buildings = new Dictionary<string, BuildingModelData> { [model.Name] = model };
        // AddComponent comes before the wiring here. The scope holds Awake back until workSpaceUI,
        // balanceData, the hall list and the rig's camera are set; otherwise components would wake
        // with those fields still empty.
        using (Host.DeferAwake())
        {
            var level = new GameObject("Level");
            Scene = level.AddComponent<SceneController>();
            Scene.workSpaceUI = UI;
            for (int i = 0; i < halls; i++)
            {
                var hall = new GameObject("Hall " + i);
                hall.Transform.SetParent(level.Transform);
                hall.Transform.LocalPosition = new Vector3(i * 40f, 0f, 0f);
                WorkSpaceManager m = hall.AddComponent<WorkSpaceManager>();
                // Prices follow from the index, so a test can tell halls apart by them: hall 0 is
                // free with a gift of 50, hall 2 costs 200 with a gift of 52.
                m.balanceData = new BalanceSystemData { ZoneCost = 100 * i, GiftPrice = 50 + i };
                // Asking for more halls than are shipped reuses the last layout: with 4 shipped,
                // hall 5 takes index 3. The slot groups below are clamped the same way.
                HallLayoutData shippedHall = shipped.Halls[Math.Min(i, shipped.Halls.Count - 1)];
                // A fresh object rather than a change to the shipped one, because only
                // BuildingModel differs; truck stops, trigger and delivery path keep their shipped
                // values.
                var layout = new HallLayoutData
                {
                    FloorColor = shippedHall.FloorColor,
                    CameraPoint = shippedHall.CameraPoint,
                    Truck = shippedHall.Truck,
                    GoldTruck = shippedHall.GoldTruck,
                    TruckSpawn = shippedHall.TruckSpawn,
                    BuildingModel = model.Name,
                    BuildingPosition = shippedHall.BuildingPosition,
                    TriggerCenter = shippedHall.TriggerCenter,
                    TriggerSize = shippedHall.TriggerSize,
                    DeliveryPath = shippedHall.DeliveryPath,
                };
                var tables = new LogisticsTables
                {
                    Halls = [layout],
                    Buildings = buildings,
                    Trucks = shipped.Trucks,
                    CameraPresets = shipped.CameraPresets,
                    TapSpeed = shipped.TapSpeed,
                };
                ProductionTemplates templates = ProductionTemplates.FromShipped(Host.Resources, i);
                HallBuilder.Build(m, layout, tables, templates, levels, slots[Math.Min(i, slots.Count - 1)], labels: null);
                // Added in loop order, which is what makes Hall(i) return the hall built with
                // index i.
                Scene.workSpaceManagers.Add(m);
            }
            var rig = new GameObject("Rig");
            Rig = rig.AddComponent<CameraController>();
            var cam = new GameObject("Camera");
            cam.Transform.SetParent(rig.Transform, worldPositionStays: false);
            Rig.camera = cam.Transform;
        }
        // Runs after the scope has closed, so this first frame sees the complete hierarchy.
        Host.Step();
    }

    protected WorkSpaceManager Hall(int i) => Scene.workSpaceManagers[i];

    /// <summary>
    /// Rounds up to whole frames: 0.6 s gives 36 and 0.61 s gives 37. The small subtraction keeps
    /// floating-point noise just above a whole number from adding a frame.
    /// </summary>
    protected void Run(double seconds) => Host.StepFrames((int)Math.Ceiling(seconds / Frame - 1e-6), Frame);

    protected int Coins
    {
        get => SLS.Data.Game.Coins.Value;
        set => SLS.Data.Game.Coins.Value = value;
    }

    /// <summary>Finishes a hall's building the way its last landing block would.</summary>
    protected void FinishBuilding(int hall)
    {
        BuildingController b = Hall(hall).buildingController!;
        // Both flags are set on every cell before the finish is sent, so the building counts as
        // complete without a block being delivered.
        for (int i = 0; i < b.buildingData.Count; i++) b.buildingData[i].isWaiting = b.buildingData[i].isBuilding = true;
        Hall(hall).SendBuildingFinish();
    }

    protected sealed class RecordingUI : IWorkSpaceUI
    {
        public readonly List<string> Calls = new();

        public event Action? OnWorkSpaceOpened;

        /// <summary>
        /// Plays the player opening the panel; with no subscriber it does nothing.
        /// </summary>
        public void Open() => OnWorkSpaceOpened?.Invoke();

        public void SetSellStatus(bool isCanSell) => Calls.Add("sell " + isCanSell);
        public void SetSellMoney(int coins) => Calls.Add("money " + coins);
        /// <summary>
        /// The icon is reduced to whether one was given. Booleans print capitalised, so expected
        /// text looks like "closed 1 Shed buy True icon False".
        /// </summary>
        public void ShowClosedPage(WorkSpaceData record, Sprite? icon, string modelName, bool canBuy) =>
            Calls.Add($"closed {record.Index} {modelName} buy {canBuy} icon {icon is not null}");
        public void HideClosedPage() => Calls.Add("hide closed");
        public void OfferOfflineIncome(DateTime since) => Calls.Add("claim");
        public void HideClaim() => Calls.Add("hide claim");
        public void ShowGift(int giftPrice) => Calls.Add("gift " + giftPrice);
    }
}
