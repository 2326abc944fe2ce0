/*
 * Builds a hall that runs by itself and plays a short script in it. Register only adds the scene
 * to the host's build list; Build does the work when the scene is made. It sets up the stage, the
 * hall and one bin per slot group inside a DeferAwake scope, then gives the controller a save made
 * from Levels and starts the machines. After that the nested Director counts game time in its
 * Update and asks the same controller for a merge and then a purchase.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Production;

/// <summary>
/// A demonstration of the first hall: every slot filled with machines of different levels at work, a
/// merge of the two first-level machines after a few seconds and a purchase into the freed slot. Bins at
/// the truck stops stand in for the trucks and swallow the blocks.
/// </summary>
public static class HallDemoScene
{
    public const string SceneName = "Hall demo";

    /// <summary>The levels of the slots, in placement order: a pair to merge, then a climb to the top.</summary>
    public static readonly int[] Levels = [1, 1, 3, 4, 6, 8, 10, 12];

    /// <summary>
    /// The camera stands 20.7 above its target and 8.9 in front of the hall from it, so it looks
    /// down at about 67 degrees.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 21f, -8.5f);
    public static readonly Vector3 CameraTarget = new(0f, 0.3f, 0.4f);

    public static void Register(GameHost host) => host.Scenes.BuildList.Add(new SceneDefinition(SceneName, Build));

    static void Build(Scene scene)
    {
        GameHost host = GameHost.RequireCurrent();
        MachineController controller;
        using (host.DeferAwake())
        {
            new GameObject("Save").AddComponent<SaveLoadSystem>();
            Stage();
            var templates = ProductionTemplates.FromShipped(host.Resources);
            MachineTotalSettings levels = MachineLevelTable.LoadShipped(host.Resources);
            // Entry 0 holds the slot groups of the hall shown here. The same list goes to
            // ProductionHall.Build and to the bins, so each bin stands at the truck point its
            // group delivers to.
            IReadOnlyList<MachineSlotGroup> groups = MachineSlotTable.LoadShipped(host.Resources)[0];
            var canvasGo = new GameObject("Price labels");
            Canvas canvas = canvasGo.AddComponent<Canvas>();
            controller = ProductionHall.Build(new GameObject("Hall").Transform, templates, levels, groups, canvas);
            foreach (MachineSlotGroup group in groups) Bin(group.TruckPoint);
            controller.GameObject.AddComponent<Director>().controller = controller;
        }
        // Each level gets its own MachineSaveData, in slot order. A machine keeps the entry and
        // writes its new level into it on an upgrade, so sharing one entry would tie machines
        // together; the Levels array itself stays unchanged.
        var saved = new StoredCollection<MachineSaveData>();
        foreach (int level in Levels) saved.Load(new MachineSaveData(level));
        controller.Init(saved, new MachineZoneData());
        // A new machine is paused until its controller resumes it, so without this call the hall
        // would stand still.
        controller.ActiveAllMachines();
    }

    static void Stage()
    {
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
        RenderSettings.SkyColor = Color.FromHex("#5F8FC4");
        RenderSettings.HorizonColor = Color.FromHex("#D5E2F0");

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 72f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromHex("#2B3440");
        // The position must be set before LookAt, which works out the rotation from where the
        // camera stands.
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget);

        var sun = new GameObject("Sun");
        Light light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF2DD");
        light.Intensity = 0.9f;
        sun.Transform.EulerAngles = new Vector3(58f, -30f, 0f);

        Transform stage = new GameObject("Stage").Transform;
        // The slabs are stacked to keep their surfaces apart: the floor's top is at 0, the hall
        // floor and the lane end at 0.015, and the lane marks at 0.03. Equal heights would flicker
        // where they overlap.
        ProductionArt.Part(stage, "Floor", PrimitiveShape.Cube, new Vector3(0f, -0.05f, -1f), new Vector3(30f, 0.1f, 22f), Color.FromHex("#8A929C"));
        ProductionArt.Part(stage, "Hall floor", PrimitiveShape.Cube, new Vector3(0f, 0.005f, 0.6f), new Vector3(18.5f, 0.02f, 10.4f), Color.FromHex("#A7AEB7"));
        ProductionArt.Part(stage, "Lane", PrimitiveShape.Cube, new Vector3(0f, 0.005f, -6.2f), new Vector3(30f, 0.02f, 2.6f), Color.FromHex("#4B525B"));
        for (int i = -7; i <= 7; i++)
            ProductionArt.Part(stage, "Lane mark", PrimitiveShape.Cube, new Vector3(i * 2f, 0.02f, -6.2f), new Vector3(0.9f, 0.02f, 0.12f), Color.FromHex("#F2C230"));
        ProductionArt.Part(stage, "Back wall", PrimitiveShape.Cube, new Vector3(0f, 2.5f, 6.2f), new Vector3(30f, 5f, 0.3f), Color.FromHex("#6E7B8B"));

        // The ground under everything holds what falls, and a kill volume there clears it.
        var ground = new GameObject("Ground");
        // The collider's top is at -0.6 + 0.5 = -0.1. The sweeper's trigger spans -0.15 to 0.15,
        // so whatever comes to rest on the ground lies inside it.
        ground.Transform.Position = new Vector3(0f, -0.6f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var sweep = new GameObject("Sweeper");
        sweep.Transform.Position = new Vector3(0f, 0f, 0f);
        var sweepBox = sweep.AddComponent<BoxCollider>();
        sweepBox.Size = new Vector3(40f, 0.3f, 40f);
        sweepBox.IsTrigger = true;
        sweep.AddComponent<ItemDestructionZone>();
    }

    /// <summary>An open bin at a truck stop, wide enough for its group's delivery belts; blocks in it vanish a second later.</summary>
    static void Bin(Vector3 stop)
    {
        Transform bin = new GameObject("Bin").Transform;
        bin.Position = stop + new Vector3(0f, 0f, 0.5f);
        Color wall = Color.FromHex("#C9772B");
        ProductionArt.Part(bin, "Floor", PrimitiveShape.Cube, new Vector3(0f, 0.05f, 0f), new Vector3(6.6f, 0.1f, 2.2f), Color.FromHex("#8C5220"));
        ProductionArt.Part(bin, "Front", PrimitiveShape.Cube, new Vector3(0f, 0.4f, -1.1f), new Vector3(6.6f, 0.8f, 0.1f), wall);
        // The wall on the hall side is 0.5 high against 0.8 for the others, which leaves the
        // blocks a lower edge to pass over.
        ProductionArt.Part(bin, "Back", PrimitiveShape.Cube, new Vector3(0f, 0.25f, 1.1f), new Vector3(6.6f, 0.5f, 0.1f), wall);
        ProductionArt.Part(bin, "Left", PrimitiveShape.Cube, new Vector3(-3.3f, 0.4f, 0f), new Vector3(0.1f, 0.8f, 2.2f), wall);
        ProductionArt.Part(bin, "Right", PrimitiveShape.Cube, new Vector3(3.3f, 0.4f, 0f), new Vector3(0.1f, 0.8f, 2.2f), wall);
        var inside = new GameObject("Bin volume");
        inside.Transform.SetParent(bin, worldPositionStays: false);
        inside.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var box = inside.AddComponent<BoxCollider>();
        // Slightly smaller than the space between the walls (3.2 against 3.25 on each side), but 1
        // high, so it reaches above the walls and catches a block before it settles.
        box.Size = new Vector3(6.4f, 1f, 2f);
        box.IsTrigger = true;
        inside.AddComponent<ItemDestructionZone>();
    }

    /// <summary>Plays the demonstration: a merge of the first pair, then a purchase into the freed slot.</summary>
    sealed class Director : Component
    {
        public MachineController? controller;
        float clock;
        int step;

        protected override void Update()
        {
            if (controller is null) return;
            clock += Time.DeltaTime;
            // The step counter lets each action run once. Because of the else, one very long frame
            // that passes both times still merges in this Update and buys in the next.
            if (step == 0 && clock > 4f)
            {
                step = 1;
                controller.TryMergeMachines();
            }
            else if (step == 1 && clock > 7f)
            {
                step = 2;
                // The purchase follows the clock and does not check how the merge went; the three
                // seconds between them leave time for the merge to free a slot.
                controller.CreateNewMachine();
            }
        }
    }
}
