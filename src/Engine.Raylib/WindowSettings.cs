namespace Crumbleworks.Engine.Raylib;

/// <summary>How the game window opens. Portrait 540 × 960 by default; the game scales to any size.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Crumbleworks";
    public bool Resizable { get; init; } = true;
}
