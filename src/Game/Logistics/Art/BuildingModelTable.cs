/*
 * Parses building models from JSON and stops with an error at the first rule a model breaks. Parse
 * reads the cell size shared by all models, then ParseModel reads each palette before its parts,
 * since a part may only use a colour already named there. The parts write into one dictionary
 * keyed by position through the BuildingShapes methods, and Order turns that dictionary into a
 * sorted list starting at cell 0. The factory and the icon depend on that order, that origin and
 * the palette check.
 */
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// Reads "Data/Buildings.json". A model is a list of shaped parts in grid cells; later parts repaint the
/// cells they share with earlier ones (windows in a wall), so the positions are the union of all parts.
/// </summary>
public static class BuildingModelTable
{
    public const string ResourcePath = "Data/Buildings.json";
    public const int MaxCells = 4000;
    const int MaxExtent = 200;

    public static IReadOnlyList<BuildingModelData> LoadShipped(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string text = resources.LoadText(ResourcePath) ?? throw new DesignerDataException($"{ResourcePath}: the file is missing from the shipped resources");
        return Parse(text, ResourcePath);
    }

    public static IReadOnlyList<BuildingModelData> Parse(string json, string file = ResourcePath)
    {
        DataNode root = DataNode.Parse(json, file);
        root.CheckMembers("cell", "models");
        float cell = root["cell"].Float(0.05f, 5f);
        DataNode models = root["models"];
        if (models.Count == 0) throw models.Error("must hold at least one model");
        var result = new List<BuildingModelData>(models.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int m = 0; m < models.Count; m++)
        {
            BuildingModelData model = ParseModel(models.At(m), cell);
            // Names are compared ordinally, so two that differ only in case count as different.
            if (!names.Add(model.Name)) throw models.At(m)["name"].Error($"'{model.Name}' is used twice; model names must differ");
            result.Add(model);
        }
        return result;
    }

    static BuildingModelData ParseModel(DataNode node, float cell)
    {
        node.CheckMembers("name", "palette", "ground", "parts");
        string name = node["name"].String();
        if (string.IsNullOrWhiteSpace(name)) throw node["name"].Error("must not be empty");

        DataNode paletteNode = node["palette"];
        var palette = new Dictionary<string, Color>(StringComparer.Ordinal);
        if (paletteNode.Count == 0) throw paletteNode.Error("must name at least one colour");
        for (int i = 0; i < paletteNode.Count; i++)
        {
            DataNode entry = paletteNode.At(i);
            entry.CheckMembers("mat", "color");
            string key = entry["mat"].String();
            if (!palette.TryAdd(key, entry["color"].Color())) throw entry["mat"].Error($"'{key}' is named twice");
        }

        // Keyed by position, so a cell exists once and the last part to write it decides its
        // material. The dictionary's own order does not matter, because Order sorts the result.
        var cells = new Dictionary<(int, int, int), string>();
        DataNode parts = node["parts"];
        if (parts.Count == 0) throw parts.Error("must hold at least one part");
        for (int p = 0; p < parts.Count; p++)
        {
            DataNode part = parts.At(p);
            part.CheckMembers("shape", "mat", "from", "size", "radius");
            string mat = part["mat"].String();
            // This check lets later code look up a cell's material in the palette directly,
            // without handling a missing key.
            if (!palette.ContainsKey(mat)) throw part["mat"].Error($"'{mat}' is not in the palette");
            string shape = part["shape"].String();
            (int x, int y, int z) from = Cells(part["from"]);
            (int w, int h, int d) size = part.Has("size") ? Cells(part["size"]) : (0, 0, 0);
            // A part without a size gets (0, 0, 0). A box then places nothing, while ring, disc
            // and cone still make one layer because they raise the height to at least 1.
            if (size.w < 0 || size.h < 0 || size.d < 0 || size.w > MaxExtent || size.h > MaxExtent || size.d > MaxExtent)
                throw part["size"].Error($"must lie between 0 and {MaxExtent} on each axis");
            float radius = part.Has("radius") ? part["radius"].Float(0.5f, MaxExtent) : 0f;
            // The shapes know nothing of materials; this delegate carries the part's colour and
            // overwrites what an earlier part put in the cell.
            Action<int, int, int> put = (x, y, z) => cells[(x, y, z)] = mat;
            switch (shape)
            {
                case "box": BuildingShapes.Box(from, size, put); break;
                case "shell": BuildingShapes.Shell(from, size, put); break;
                case "gable": BuildingShapes.Gable(from, size, put); break;
                case "hip": BuildingShapes.Hip(from, size, put); break;
                // For the round shapes "from" is the centre cell rather than a corner, and only
                // the height of the size is used.
                case "ring": BuildingShapes.Ring(from, size.h, radius, hollow: true, put); break;
                case "disc": BuildingShapes.Ring(from, size.h, radius, hollow: false, put); break;
                case "cone": BuildingShapes.Cone(from, size.h, radius, put); break;
                default: throw part["shape"].Error($"'{shape}' is not a shape; use box, shell, gable, hip, ring, disc or cone");
            }
            // Counts distinct positions after the part is placed, so repainting existing cells
            // does not use up the limit.
            if (cells.Count > MaxCells) throw part.Error($"makes the model larger than {MaxCells} cells");
        }

        // Ground is set for every parsed model, so this fallback applies here and not the default
        // in BuildingModelData; a change to one needs the same change in the other.
        Color ground = node.Has("ground") ? node["ground"].Color() : new Color(0.55f, 0.55f, 0.52f);
        return new BuildingModelData { Name = name, Cell = cell, Palette = palette, Cells = Order(cells), Ground = ground };
    }

    /// <summary>
    /// Reads a position or size and accepts whole numbers only: 2.5 rounds to 2, differs from the
    /// input and is refused. Negative values pass, since Order later shifts the model to start at
    /// 0.
    /// </summary>
    static (int, int, int) Cells(DataNode node)
    {
        System.Numerics.Vector3 v = node.Vector3();
        int x = (int)MathF.Round(v.X), y = (int)MathF.Round(v.Y), z = (int)MathF.Round(v.Z);
        if (x != v.X || y != v.Y || z != v.Z) throw node.Error("must be whole cells");
        if (Math.Abs(x) > MaxExtent || Math.Abs(y) > MaxExtent || Math.Abs(z) > MaxExtent) throw node.Error($"must lie within {MaxExtent} cells");
        return (x, y, z);
    }

    /// <summary>Bottom layer first, back rows first within a layer, then left to right; moved to start at cell 0 on every axis.</summary>
    static List<BuildingCell> Order(Dictionary<(int X, int Y, int Z), string> cells)
    {
        // The extreme starting values make the first cell set each bound. With no cells they stay
        // as they are, but then the loop below subtracts nothing and the list is empty.
        int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue, minY = int.MaxValue;
        foreach ((int X, int Y, int Z) k in cells.Keys)
        {
            minX = Math.Min(minX, k.X); maxX = Math.Max(maxX, k.X);
            minZ = Math.Min(minZ, k.Z); maxZ = Math.Max(maxZ, k.Z);
            minY = Math.Min(minY, k.Y);
        }
        var list = new List<BuildingCell>(cells.Count);
        foreach (KeyValuePair<(int X, int Y, int Z), string> kv in cells)
            list.Add(new BuildingCell(kv.Key.X - minX, kv.Key.Y - minY, kv.Key.Z - minZ, kv.Value));
        // Z is compared in reverse to put the back rows first: (0,0,0), (1,0,0), (0,0,1), (0,1,0)
        // become (0,0,1), (0,0,0), (1,0,0), (0,1,0). No two cells share a position, so the
        // unstable sort still gives one fixed order.
        list.Sort(static (a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z != b.Z ? b.Z.CompareTo(a.Z) : a.X.CompareTo(b.X));
        return list;
    }
}
