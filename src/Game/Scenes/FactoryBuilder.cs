/*
 * Fills a level whose hall roots already stand in the scene controller's list. Build loads the
 * tables first, then builds each hall from its layout, templates and machine slots, and after that
 * adds the floor, camera, light and touch input shared by the halls. The floor and camera steps
 * read the colour, camera point and position of halls in that list, so the list must be complete
 * before the call. The floor's controller is left on the scene controller, where
 * FactoryHallBuilder later looks for it.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.UI;

namespace Crumbleworks.Game.Scenes;

/// <summary>
/// The factory's working parts around the hall roots: each hall's machines, trucks and building; the
/// camera rig with its presets and the aspect fitter; the floor; the light; the touch input, swipes and
/// the tap speed-up.
/// </summary>
public static class FactoryBuilder
{
    /// <summary>
    /// Below the price labels at 0 and the ad countdown at 900, so the full-screen touch receiver
    /// lies behind both.
    /// </summary>
    public const int TouchCanvasOrder = -100;

    public static void Build(Transform level, SceneController controller, ResourceStore? resources = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(controller);
        // The current host is consulted just when no store is passed in.
        ResourceStore store = resources ?? GameHost.RequireCurrent().Resources;
        LogisticsTables tables = LogisticsTables.LoadShipped(store);
        MachineTotalSettings levels = MachineLevelTable.LoadShipped(store);
        IReadOnlyList<IReadOnlyList<MachineSlotGroup>> slots = MachineSlotTable.LoadShipped(store);
        MachineTemplateData layout = MachineTemplateData.LoadShipped(store);
        List<WholeObjectKind> kinds = WholeObjectCatalog.LoadShipped(store);
        IReadOnlyList<TextureHolder> textures = BlockTextureTable.LoadShipped(store);

        List<WorkSpaceManager> halls = controller.workSpaceManagers;
        // Extra layouts are allowed, missing ones are not, and the check runs before anything is
        // created, so bad data leaves no half-built level.
        if (tables.Halls.Count < halls.Count)
            throw new DesignerDataException($"{LogisticsTables.ResourcePath}: halls has {tables.Halls.Count} entries for {halls.Count} workspaces; every workspace needs its layout.");

        Canvas labels = GameCanvas.Create("Price labels", 0);
        for (int i = 0; i < halls.Count; i++)
        {
            // Textures and slot groups, unlike layouts, may be shorter than the hall list: the
            // last entry is reused. With 3 textures, halls 3 and 4 both get texture 2. Each list
            // needs at least one entry, since an empty one gives index -1.
            ProductionTemplates templates = ProductionTemplates.Create(layout, kinds, textures[Math.Min(i, textures.Count - 1)]);
            IReadOnlyList<MachineSlotGroup> groups = slots[Math.Min(i, slots.Count - 1)];
            HallBuilder.Build(halls[i], tables.Halls[i], tables, templates, levels, groups, labels);
        }

        BuildFloor(level, controller, tables, halls);
        BuildCamera(level, tables, halls);
        BuildLight(level);
        BuildInput();
    }

    static void BuildFloor(Transform level, SceneController controller, LogisticsTables tables, List<WorkSpaceManager> halls)
    {
        // Assumes the first hall stands at x = 0 and the last one furthest along +X. With the last
        // at 160, the centre is 80 and the width 240, so the floor runs from -40 to 200, 40 units
        // past each end. Being 0.1 thick and centred at -0.05, its top lies at y = 0.
        float last = halls.Count > 0 ? halls[^1].Transform.Position.X : 0f;
        var floor = ProductionArt.Part(level, "Factory floor", PrimitiveShape.Cube, new Vector3(last * 0.5f, -0.05f, 0f),
            new Vector3(last + 80f, 0.1f, 90f), Vector3.Zero, new Material(Color.White) { Name = "Floor" });
        EnvironmentController env = floor.AddComponent<EnvironmentController>();
        env.floorRenderer = floor.GetComponent<MeshRenderer>();
        env.changeFloorColorTime = tables.FloorColorTime;
        if (halls.Count > 0) env.floorRenderer!.Material.SetColor(EnvironmentController.BaseColorProperty, halls[0].floorColor);
        // FactoryHallBuilder reaches the floor renderer through this field to lay the tiles; if it
        // is still null then, the tiling is skipped without an error.
        controller.environmentController = env;
    }

    static void BuildCamera(Transform level, LogisticsTables tables, List<WorkSpaceManager> halls)
    {
        var rigGo = new GameObject("Camera rig");
        rigGo.Transform.SetParent(level, worldPositionStays: false);
        // With no halls, or no camera point on the first one, the rig stays at the level's origin.
        if (halls.Count > 0 && halls[0].cameraPos is { } first) rigGo.Transform.Position = first.Position;
        CameraController rig = rigGo.AddComponent<CameraController>();
        rig.cameraMoveTime = tables.CameraMoveTime;
        for (int i = 0; i < tables.CameraPresets.Count; i++)
        {
            CameraPresetData p = tables.CameraPresets[i];
            // Presets are children of the rig, so they travel with it from hall to hall.
            Transform preset = ProductionArt.Empty(rigGo.Transform, $"Preset below {p.MachineCame}", p.Position);
            preset.LocalEulerAngles = p.Euler;
            rig.cameraPosPresets.Add(new CameraPosPreset { machineCame = p.MachineCame, posToMove = preset });
        }

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(rigGo.Transform, worldPositionStays: false);
        // The first preset doubles as the opening pose, so the table needs at least one. The pose
        // is local to the rig, like the presets themselves.
        CameraPresetData start = tables.CameraPresets[0];
        camGo.Transform.LocalPosition = start.Position;
        camGo.Transform.LocalEulerAngles = start.Euler;
        Camera cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = tables.CameraFieldOfView;
        // FactoryHallBuilder's linear fog is complete at 190 units, so geometry cut off at 400 has
        // already faded into the fog colour.
        cam.FarClipPlane = 400f;
        camGo.AddComponent<CameraConstantWidth>();
        rig.camera = camGo.Transform;

        ParticleSystem lines = SpeedLines(camGo.Transform);
        var speed = new GameObject("Time scale").AddComponent<TimeScaleController>();
        // Copied field by field: a setting added to the table has no effect until it gets a line
        // here too.
        LogisticsTables.TapSpeedSettings t = tables.TapSpeed;
        speed.minCPS = t.minCPS;
        speed.maxCPS = t.maxCPS;
        speed.cpsLerp = t.cpsLerp;
        speed.cooldownDuration = t.cooldownDuration;
        speed.minInterval = t.minInterval;
        speed.lowTimeScaleMultiplier = t.lowTimeScaleMultiplier;
        speed.maxTimeScale = t.maxTimeScale;
        speed.minEmission = t.minEmission;
        speed.maxEmission = t.maxEmission;
        speed.difficultyCurve = t.curve;
        speed.machineMask = ProductionLayers.MachineMask;
        speed.speedLines = lines;
        // The hall has no first-run tutorial yet to hand the taps over at its end.
        speed.activeWithoutTutorial = true;
        speed.Transform.SetParent(level, worldPositionStays: false);
    }

    /// <summary>Streaks flying past the edges of the view, toward the camera; the tap rate sets how many.</summary>
    static ParticleSystem SpeedLines(Transform camera)
    {
        var go = new GameObject("Speed lines");
        go.Transform.SetParent(camera, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, 9f);
        // The half turn points the cone back at the camera from 9 units ahead. Speeds of 14 to 22
        // over lifetimes of 0.25 to 0.45 give paths of 3.5 to 9.9 units, so the longest just reach
        // past the camera.
        go.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.PlayOnAwake = true;
        // The system plays from the start but emits nothing until its rate is raised; the time
        // scale controller receives it together with the emission limits.
        ps.EmissionRate = 0f;
        ps.MaxParticles = 200;
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 38f;
        ps.ShapeRadius = 2.2f;
        ps.StartSpeed = new FloatRange(14f, 22f);
        ps.StartLifetime = new FloatRange(0.25f, 0.45f);
        ps.StartSize = new FloatRange(0.03f, 0.06f);
        ps.StartColor = new Color(1f, 1f, 1f, 0.8f);
        // Same white as the start with zero alpha, so streaks fade out without changing hue.
        ps.EndColor = new Color(1f, 1f, 1f, 0f);
        // Local space keeps the streaks fixed to the view while the camera moves.
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        return ps;
    }

    static void BuildLight(Transform level)
    {
        var go = new GameObject("Sun");
        go.Transform.SetParent(level, worldPositionStays: false);
        go.Transform.LocalEulerAngles = new Vector3(52f, -35f, 0f);
        Light sun = go.AddComponent<Light>();
        sun.Intensity = 1.05f;
        sun.Color = new Color(1f, 0.97f, 0.92f);
    }

    static void BuildInput()
    {
        // Adds an event system just when none is found, so the scene does not end up with two.
        if (EngineObject.FindObjectOfType<UiEventSystem>() is null) new GameObject("Event system").AddComponent<UiEventSystem>();
        Canvas canvas = GameCanvas.Create("Touch", TouchCanvasOrder);
        // Invisible and created with no size; stretching it over the canvas gives it the area in
        // which the two components below receive touches.
        Image back = UiFactory.CreateImage("Touch receiver", canvas.Transform, Vector2.Zero, Color.Clear);
        back.RectTransform.Stretch();
        back.GameObject.AddComponent<InputSystem>();
        back.GameObject.AddComponent<SwipeSystem>();
    }
}
