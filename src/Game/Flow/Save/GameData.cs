/*
 * Holds the game-progress branch of the save tree; the initial values here are what SaveDataJson
 * leaves in place for members a save text lacks.
 */
namespace Crumbleworks.Game.Flow;

public sealed class GameData
{
    public StoredValue<int> Level = new(1);
    public StoredValue<int> Coins = new(5);
    public StoredValue<int> IncomeUpgradeLevel = new(0);
    public StoredValue<int> MergeMachineCount = new(0);
    public StoredValue<bool> IsTutorialFinish = new(false);
    public StoredValue<int> TutorialStage = new(0);
    public StoredValue<bool> IsAutoClickButtonShowed = new(false);
    /// <summary>
    /// Starts true, unlike the Showed flags, so a save lacking it loads as true.
    /// </summary>
    public StoredValue<bool> IsAutoClickButtonFree = new(true);
    public StoredValue<bool> IsX2SpeedButtonShowed = new(false);
    public StoredValue<bool> IsX2SpeedButtonFree = new(true);
    public StoredValue<bool> IsNextZoneWasShowed = new(false);
    public WorkSpaceTotalData WorkSpaceTotalData = new();
}
