using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Logistics;

/// <summary>A building model from "Data/Buildings.json": its block positions in build order and its finished colours.</summary>
public sealed class BuildingModelData
{
    public required string Name { get; init; }

    /// <summary>Edge of one grid cell in world units; a delivered block fills one cell.</summary>
    public required float Cell { get; init; }

    public required IReadOnlyDictionary<string, Color> Palette { get; init; }

    /// <summary>Bottom layer first; within a layer the back rows first, then left to right.</summary>
    public required IReadOnlyList<BuildingCell> Cells { get; init; }

    /// <summary>The ground plate under the building.</summary>
    public Color Ground { get; init; } = new(0.55f, 0.55f, 0.52f);

    public int Count => Cells.Count;
}
