namespace Crumbleworks.Game.Logistics;

/// <summary>How far a building has come, as reported to analytics.</summary>
public enum BuildingLogStage
{
    None = -1,
    Quarter = 0,
    Half = 1,
    QuarterToOneHundred = 2,
}
