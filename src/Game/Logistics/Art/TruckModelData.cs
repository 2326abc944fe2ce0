using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Logistics;

/// <summary>A truck model from "Data/Trucks.json": its colours, size, load grid and speed.</summary>
public sealed class TruckModelData
{
    public required string Name { get; init; }
    public bool Gold { get; init; }
    public Color Cab { get; init; } = new(0.85f, 0.2f, 0.2f);
    public Color Trailer { get; init; } = new(0.35f, 0.4f, 0.45f);
    public Color Trim { get; init; } = new(0.95f, 0.95f, 0.95f);
    public Color Wheel { get; init; } = new(0.12f, 0.12f, 0.13f);
    public float RideSpeed { get; init; } = 6f;
    public int MaxItemsCount { get; init; } = 54;

    /// <summary>Cells along the trailer.</summary>
    public int MaxBlockAtWidth { get; init; } = 6;

    /// <summary>Cells across the trailer.</summary>
    public int MaxBlockAtHeight { get; init; } = 3;

    public float GoldMoneyMultiplier { get; init; } = 1.5f;
}
