/*
 * Joins the hall table with the building and truck models it names into one checked object.
 * LoadShipped reads the hall text and both model sets and passes them to Parse, which needs no
 * resources of its own. Parse indexes the buildings by name, walks the camera presets and then the
 * halls, and rejects a hall whose truck, gold truck or building is not among the given models.
 * Names in a parsed hall can therefore be looked up in Trucks and Buildings without a miss.
 * ParseTap runs last, so a mistake in the tap settings shows up only once the halls are right.
 */
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// "Data/Halls.json" with the models it names: per hall the floor, camera point, trucks, building and
/// delivery path; the camera presets; the tap speed-up. Checked at load, so a bad table stops the game
/// with the file and member in the message.
/// </summary>
public sealed class LogisticsTables
{
    public const string ResourcePath = "Data/Halls.json";

    public required IReadOnlyList<HallLayoutData> Halls { get; init; }
    /// <summary>
    /// Keyed by model name with ordinal comparison, so a hall must spell the name in the same case.
    /// </summary>
    public required IReadOnlyDictionary<string, BuildingModelData> Buildings { get; init; }
    public required IReadOnlyDictionary<string, TruckModelData> Trucks { get; init; }
    /// <summary>
    /// Parse fills this with at least one preset, in strictly rising MachineCame order, so no two
    /// presets share a bound.
    /// </summary>
    public required IReadOnlyList<CameraPresetData> CameraPresets { get; init; }
    public float CameraFieldOfView { get; init; } = 60f;
    public float CameraMoveTime { get; init; } = 0.5f;
    public float FloorColorTime { get; init; } = 0.6f;
    public required TapSpeedSettings TapSpeed { get; init; }

    /// <summary>
    /// ParseTap overwrites each of these fields from the table, so the defaults count only for an
    /// instance made directly.
    /// </summary>
    public sealed class TapSpeedSettings
    {
        public float minCPS = 3f, maxCPS = 7f, cpsLerp = 0.5f, cooldownDuration = 5f, minInterval = 0.001f;
        public float lowTimeScaleMultiplier = 2f, maxTimeScale = 2f, minEmission = 5f, maxEmission = 50f;
        public ValueCurve curve = ValueCurve.Linear();
    }

    public static LogisticsTables LoadShipped(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string text = resources.LoadText(ResourcePath) ?? throw new DesignerDataException($"{ResourcePath}: the file is missing from the shipped resources");
        IReadOnlyList<BuildingModelData> buildings = BuildingModelTable.LoadShipped(resources);
        IReadOnlyDictionary<string, TruckModelData> trucks = TruckModelTable.LoadShipped(resources);
        return Parse(text, buildings, trucks, ResourcePath);
    }

    /// <summary>
    /// Builds the tables from text and models already in memory; the file name is handed on to
    /// DataNode for its messages. The first broken rule throws, so no half-filled result is
    /// returned.
    /// </summary>
    public static LogisticsTables Parse(string json, IReadOnlyList<BuildingModelData> buildings, IReadOnlyDictionary<string, TruckModelData> trucks, string file = ResourcePath)
    {
        var models = new Dictionary<string, BuildingModelData>(StringComparer.Ordinal);
        // The indexer is used instead of Add, so a name that occurs twice keeps its last model.
        foreach (BuildingModelData b in buildings) models[b.Name] = b;

        DataNode root = DataNode.Parse(json, file);
        root.CheckMembers("camera", "tapSpeed", "floorColorTime", "halls");

        DataNode camera = root["camera"];
        camera.CheckMembers("fieldOfView", "moveTime", "presets");
        DataNode presetList = camera["presets"];
        if (presetList.Count == 0) throw presetList.Error("must hold at least one preset");
        var presets = new List<CameraPresetData>(presetList.Count);
        for (int i = 0; i < presetList.Count; i++)
        {
            DataNode p = presetList.At(i);
            p.CheckMembers("machineCame", "position", "rotation");
            int bound = p["machineCame"].Int(1, 1000);
            // Compares with the last preset added, so equal bounds fail too: 10, 20, 20 throws at
            // the third because 20 <= 20. The first preset has no predecessor and only has to lie
            // in 1 to 1000.
            if (presets.Count > 0 && bound <= presets[^1].MachineCame)
                throw p["machineCame"].Error($"is {bound}; the bounds must grow from preset to preset");
            presets.Add(new CameraPresetData(bound, p["position"].Vector3(), p["rotation"].Vector3()));
        }

        var halls = new List<HallLayoutData>();
        DataNode hallList = root["halls"];
        if (hallList.Count == 0) throw hallList.Error("must hold at least one hall");
        for (int i = 0; i < hallList.Count; i++)
        {
            DataNode h = hallList.At(i);
            h.CheckMembers("floorColor", "camera", "truck", "goldTruck", "spawn", "building", "path");
            string truck = h["truck"].String(), gold = h["goldTruck"].String();
            if (!trucks.ContainsKey(truck)) throw h["truck"].Error($"'{truck}' is not a truck of {TruckModelTable.ResourcePath}");
            // Fetches the model instead of only testing the key, because the next check reads its
            // Gold flag. TruckFactory.Build adds a GoldTruck only when that flag is set.
            if (!trucks.TryGetValue(gold, out TruckModelData? goldModel)) throw h["goldTruck"].Error($"'{gold}' is not a truck of {TruckModelTable.ResourcePath}");
            if (!goldModel.Gold) throw h["goldTruck"].Error($"'{gold}' is not a gold truck");
            DataNode b = h["building"];
            b.CheckMembers("model", "position", "yaw", "trigger");
            string model = b["model"].String();
            if (!models.ContainsKey(model)) throw b["model"].Error($"'{model}' is not a model of {BuildingModelTable.ResourcePath}");
            DataNode trigger = b["trigger"];
            trigger.CheckMembers("center", "size");
            DataNode path = h["path"];
            // The truck's own position is not counted here, so the shortest accepted route has
            // three points: the start and two waypoints.
            if (path.Count < 2) throw path.Error("needs at least two waypoints");
            var points = new System.Numerics.Vector3[path.Count];
            for (int k = 0; k < points.Length; k++) points[k] = path.At(k).Vector3();
            // Of the values read here only the yaw may be absent, and it then becomes 0. The
            // trigger size is read from the table each time, so the default in HallLayoutData does
            // not apply to parsed halls.
            halls.Add(new HallLayoutData
            {
                FloorColor = h["floorColor"].Color(),
                CameraPoint = h["camera"].Vector3(),
                Truck = truck,
                GoldTruck = gold,
                TruckSpawn = h["spawn"].Vector3(),
                BuildingModel = model,
                BuildingPosition = b["position"].Vector3(),
                BuildingYaw = b.Has("yaw") ? b["yaw"].Float(-360f, 360f) : 0f,
                TriggerCenter = trigger["center"].Vector3(),
                TriggerSize = trigger["size"].Vector3(),
                DeliveryPath = points,
            });
        }

        return new LogisticsTables
        {
            Halls = halls,
            Buildings = models,
            Trucks = trucks,
            CameraPresets = presets,
            CameraFieldOfView = camera["fieldOfView"].Float(10f, 120f),
            CameraMoveTime = camera["moveTime"].Float(0f, 10f),
            FloorColorTime = root["floorColorTime"].Float(0f, 10f),
            TapSpeed = ParseTap(root["tapSpeed"]),
        };
    }

    static TapSpeedSettings ParseTap(DataNode t)
    {
        t.CheckMembers("minCPS", "maxCPS", "cpsLerp", "cooldownDuration", "minInterval", "lowTimeScaleMultiplier", "maxTimeScale", "minEmission", "maxEmission", "curve");
        var s = new TapSpeedSettings
        {
            minCPS = t["minCPS"].Float(0f, 100f),
            maxCPS = t["maxCPS"].Float(0.1f, 100f),
            cpsLerp = t["cpsLerp"].Float(0f, 1f),
            cooldownDuration = t["cooldownDuration"].Float(0f, 60f),
            minInterval = t["minInterval"].Float(0.0001f, 1f),
            lowTimeScaleMultiplier = t["lowTimeScaleMultiplier"].Float(1f, 10f),
            maxTimeScale = t["maxTimeScale"].Float(1f, 10f),
            minEmission = t["minEmission"].Float(0f, 1000f),
            maxEmission = t["maxEmission"].Float(0f, 1000f),
        };
        // Equal rates pass, for example 3 and 3, while 3 and 2.5 throws. As maxCPS starts at 0.1,
        // the upper rate stays above zero even when minCPS is 0.
        if (s.maxCPS < s.minCPS) throw t["maxCPS"].Error("must not be below minCPS");
        DataNode curve = t["curve"];
        // Each curve point is a pair, X first and then Y, kept in table order.
        var keys = new (float, float)[curve.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            System.Numerics.Vector2 k = curve.At(i).Vector2();
            keys[i] = (k.X, k.Y);
        }
        // ValueCurve judges the keys itself. Its ArgumentException knows nothing of the table, so
        // the message is raised again as an error of the curve node, which ties it to the place in
        // the file.
        try
        {
            s.curve = new ValueCurve(keys);
        }
        catch (ArgumentException e)
        {
            throw curve.Error(e.Message);
        }
        return s;
    }
}
