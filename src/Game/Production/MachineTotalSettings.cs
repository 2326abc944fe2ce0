namespace Crumbleworks.Game.Production;

/// <summary>The level table and the special machines, as the machine controller reads them.</summary>
public sealed class MachineTotalSettings
{
    public List<SpecialMachineSettings> specialMachineSettings = new();
    public MachineUpgradesTotal MachineUpgradesTotal = new();

    public int MaxUpgradeLevel => MachineUpgradesTotal.MaxUpgradeLevel;

    public MachineUpgradeSettings? GetSettingForLevel(int level) => MachineUpgradesTotal.GetSettingForLevel(level);

    /// <summary>The first row's settings: what a bought machine starts at.</summary>
    public MachineUpgradeSettings? GetDefaultSettings() =>
        MachineUpgradesTotal.MachineUpgradesPerLevels.Count == 0 ? null : MachineUpgradesTotal.MachineUpgradesPerLevels[0].MachineUpgradeSetting;

    public MachineUpgradeSettings? GetSpecialMachineSettings(string name)
    {
        for (int i = 0; i < specialMachineSettings.Count; i++)
            if (specialMachineSettings[i].name == name) return specialMachineSettings[i].MachineSettings;
        return null;
    }
}
