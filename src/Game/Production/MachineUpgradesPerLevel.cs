namespace Crumbleworks.Game.Production;

/// <summary>One row of the level table.</summary>
public sealed class MachineUpgradesPerLevel
{
    public string name = "";
    public int level;
    public MachineUpgradeSettings? MachineUpgradeSetting;
}
