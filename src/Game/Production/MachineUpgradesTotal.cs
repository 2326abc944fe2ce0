namespace Crumbleworks.Game.Production;

/// <summary>The machine level table, in level order.</summary>
public sealed class MachineUpgradesTotal
{
    public const string SettingsPrefix = "MachineUpgradeSettings_";
    public const string EmptyEntryName = "!EMPTY!";

    public List<MachineUpgradesPerLevel> MachineUpgradesPerLevels = new();

    /// <summary>The level of the last row; 0 for an empty table.</summary>
    public int MaxUpgradeLevel => MachineUpgradesPerLevels.Count == 0 ? 0 : MachineUpgradesPerLevels[^1].level;

    /// <summary>The settings of the first row with that level, or null.</summary>
    public MachineUpgradeSettings? GetSettingForLevel(int newLevel)
    {
        List<MachineUpgradesPerLevel> rows = MachineUpgradesPerLevels;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].level == newLevel) return rows[i].MachineUpgradeSetting;
        return null;
    }

    /// <summary>
    /// The settings tool: numbers the rows 1, 2, 3 … in list order and names each after its settings
    /// asset without <see cref="SettingsPrefix"/>, or <see cref="EmptyEntryName"/> for a row without settings.
    /// </summary>
    public void RenumberEntries(IReadOnlyList<string?> assetNames)
    {
        ArgumentNullException.ThrowIfNull(assetNames);
        if (assetNames.Count != MachineUpgradesPerLevels.Count)
            throw new ArgumentException("One asset name is needed per row.", nameof(assetNames));
        for (int i = 0; i < MachineUpgradesPerLevels.Count; i++)
        {
            MachineUpgradesPerLevel row = MachineUpgradesPerLevels[i];
            row.level = i + 1;
            string? asset = assetNames[i];
            row.name = row.MachineUpgradeSetting is null || asset is null
                ? EmptyEntryName
                : asset.StartsWith(SettingsPrefix, StringComparison.Ordinal) ? asset[SettingsPrefix.Length..] : asset;
        }
    }
}
