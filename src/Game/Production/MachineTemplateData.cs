/*
 * Reads the measurements, speeds, ratios and colours of a machine's spawner, belts, shredder,
 * press, block and tap box. LoadShipped fetches the text and Parse goes through it section by
 * section, checking member names before reading values and giving ranges to most single numbers.
 * The first error throws, so a caller gets either a filled layout or none.
 */
using System.Numerics;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Data;

namespace Crumbleworks.Game.Production;

/// <summary>The layout of the machine template, read from "Data/MachineTemplate.json".</summary>
public sealed class MachineTemplateData
{
    public const string ResourcePath = "Data/MachineTemplate.json";

    public readonly record struct Belt(Vector3 Position, Vector3 Size, Vector3 Direction, float Speed);
    public readonly record struct ShredderModel(Color Housing, Color Rollers, int Teeth);

    /// <summary>
    /// Parse assigns all of these fields, so the initial values matter just for an instance built
    /// without it.
    /// </summary>
    public Vector3 SpawnerPosition;
    public Vector3 SpawnOffset;
    public float TrackSpeed = 0.5f;
    /// <summary>
    /// Order matters: the last belt is the one that delivers the blocks.
    /// </summary>
    public List<Belt> Belts = new();

    public Vector3 ShredderPosition;
    public Vector3 ShredderTriggerOffset;
    public Vector3 ShredderTriggerSize;
    public Vector3 ShredderSpawnOffset;
    /// <summary>
    /// X is the smaller offset and Y the larger, which Parse enforces.
    /// </summary>
    public Vector2 ShredderSpawnXOffset;
    public int DestructRatio = 5;
    public float SpawnRate = 0.1f;
    public List<ShredderModel> ShredderModels = new();

    public Vector3 PressPosition;
    public Vector3 PressTriggerOffset;
    public Vector3 PressTriggerSize;
    public Vector3 PressSpawnOffset;
    public int CompressionRatio = 10;
    public Color PressFrame = Color.Gray;
    public Color PressHead = Color.Yellow;

    public float BlockSize = 0.5f;
    public Vector3 TapBoxCenter;
    public Vector3 TapBoxSize = Vector3.One;

    public static MachineTemplateData LoadShipped(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string text = resources.LoadText(ResourcePath) ?? throw new DesignerDataException($"{ResourcePath}: the file is missing from the shipped resources");
        return Parse(text, ResourcePath);
    }

    public static MachineTemplateData Parse(string json, string file = ResourcePath)
    {
        DataNode root = DataNode.Parse(json, file);
        root.CheckMembers("spawner", "trackSpeed", "belts", "shredder", "press", "block", "tapBox");
        var d = new MachineTemplateData();

        DataNode spawner = root["spawner"];
        spawner.CheckMembers("position", "spawnOffset");
        d.SpawnerPosition = spawner["position"].Vector3();
        d.SpawnOffset = spawner["spawnOffset"].Vector3();
        d.TrackSpeed = root["trackSpeed"].Float(0f, 10f);

        DataNode belts = root["belts"];
        if (belts.Count == 0) throw belts.Error("must hold at least one belt (the last one delivers the blocks)");
        for (int i = 0; i < belts.Count; i++)
        {
            DataNode b = belts.At(i);
            b.CheckMembers("position", "size", "direction", "speed");
            d.Belts.Add(new Belt(b["position"].Vector3(), Size(b["size"]), b["direction"].Vector3(), b["speed"].Float(0f, 20f)));
        }

        DataNode s = root["shredder"];
        s.CheckMembers("position", "triggerOffset", "triggerSize", "spawnOffset", "spawnXOffset", "destructRatio", "spawnRate", "models");
        d.ShredderPosition = s["position"].Vector3();
        d.ShredderTriggerOffset = s["triggerOffset"].Vector3();
        d.ShredderTriggerSize = Size(s["triggerSize"]);
        d.ShredderSpawnOffset = s["spawnOffset"].Vector3();
        d.ShredderSpawnXOffset = s["spawnXOffset"].Vector2();
        // A range such as −0.2 to 0.3 passes and 0.3 to −0.2 is refused. Equal ends are accepted
        // and leave no spread.
        if (d.ShredderSpawnXOffset.X > d.ShredderSpawnXOffset.Y) throw s["spawnXOffset"].Error("must run from the smaller offset to the larger");
        d.DestructRatio = s["destructRatio"].Int(1, 50);
        d.SpawnRate = s["spawnRate"].Float(0.01f, 5f);
        DataNode models = s["models"];
        // At least one model is required, so code that picks from ShredderModels has something to
        // pick.
        if (models.Count == 0) throw models.Error("must hold at least one shredder model");
        for (int i = 0; i < models.Count; i++)
        {
            DataNode m = models.At(i);
            m.CheckMembers("housing", "rollers", "teeth");
            d.ShredderModels.Add(new ShredderModel(m["housing"].Color(), m["rollers"].Color(), m["teeth"].Int(2, 24)));
        }

        DataNode p = root["press"];
        p.CheckMembers("position", "triggerOffset", "triggerSize", "spawnOffset", "compressionRatio", "frame", "head");
        d.PressPosition = p["position"].Vector3();
        d.PressTriggerOffset = p["triggerOffset"].Vector3();
        d.PressTriggerSize = Size(p["triggerSize"]);
        d.PressSpawnOffset = p["spawnOffset"].Vector3();
        d.CompressionRatio = p["compressionRatio"].Int(1, 1000);
        d.PressFrame = p["frame"].Color();
        d.PressHead = p["head"].Color();

        DataNode block = root["block"];
        block.CheckMembers("size");
        d.BlockSize = block["size"].Float(0.05f, 3f);

        DataNode tap = root["tapBox"];
        tap.CheckMembers("center", "size");
        d.TapBoxCenter = tap["center"].Vector3();
        d.TapBoxSize = Size(tap["size"]);
        return d;
    }

    /// <summary>
    /// Used for belts, both triggers and the tap box, which need a real extent on all three axes.
    /// </summary>
    static Vector3 Size(DataNode node)
    {
        Vector3 v = node.Vector3();
        // Written as a negated "all above 0" so that NaN is refused too: a comparison with NaN is
        // false, and testing for "0 or less" would let it through. A size of (1, 0, 2) fails on Y.
        if (!(v.X > 0f && v.Y > 0f && v.Z > 0f)) throw node.Error("must be three sizes above 0");
        return v;
    }
}
