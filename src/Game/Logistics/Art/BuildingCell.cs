namespace Crumbleworks.Game.Logistics;

/// <summary>One block position of a building model, in grid cells, with the palette entry of its finished look.</summary>
public readonly record struct BuildingCell(int X, int Y, int Z, string Material);
