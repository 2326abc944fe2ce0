namespace Crumbleworks.Game.Production;

/// <summary>The procedural looks of block faces.</summary>
public enum BlockPattern
{
    Bricks,
    Planks,
    Tiles,
    Stripes,
    Rivets,
    Marble,
    Cobbles,
    Ingot,
}
