namespace Crumbleworks.Game.Logistics;

/// <summary>How far a building has come, as reported to analytics.</summary>
public enum BuildingLogStage
{
    None,
    Quarter,
    Half,
    QuarterToOneHundred,
}
