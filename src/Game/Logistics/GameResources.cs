namespace Crumbleworks.Game.Logistics;

/// <summary>Fixed numbers of the game.</summary>
public static class GameResources
{
    /// <summary>The coin goal of the last hall, which has no next hall to pay for.</summary>
    public const int InfinityWorkSpaceCost = 1_000_000;
}
