/*
 * Turns the level table's JSON into the settings that machines are created from, stopping with an
 * error at the first bad row. LoadShipped fetches the text and passes it to Parse, which reads the
 * ordinary levels first and the optional special machines second, because a special machine's
 * level is bounded by the number of the top level. Both kinds of row share ReadSettings, and Parse
 * adds the level and the name itself.
 */
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Data;

namespace Crumbleworks.Game.Production;

/// <summary>
/// Reads the machine level table and the special machines from "Data/MachineLevels.json". Rows are
/// numbered and named by the settings tool's rule; the per-piece value is derived, never written by hand.
/// </summary>
public static class MachineLevelTable
{
    public const string ResourcePath = "Data/MachineLevels.json";

    static readonly string[] levelMembers =
        ["asset", "ColorForConveyor", "SpawnSpeed", "ConveyorSpeed", "DestructionWorkSpeed", "ObjectVariationToSpawn", "IncomeAtLevel"];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// levelMembers, which it copies.
    /// </summary>
    static readonly string[] specialMembers = [.. levelMembers, "name", "Level"];

    /// <summary>Shredding needs its half-second grab plus some time for the shake steps.</summary>
    public const float MinDestructionWorkSpeed = 0.6f;

    public static MachineTotalSettings LoadShipped(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string text = resources.LoadText(ResourcePath) ?? throw new DesignerDataException($"{ResourcePath}: the file is missing from the shipped resources");
        return Parse(text, ResourcePath);
    }

    public static MachineTotalSettings Parse(string json, string file = ResourcePath)
    {
        DataNode root = DataNode.Parse(json, file);
        root.CheckMembers("levels", "specialMachines");
        DataNode levels = root["levels"];
        if (levels.Count == 0) throw levels.Error("must hold at least one level");

        var total = new MachineTotalSettings();
        var assets = new List<string?>(levels.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < levels.Count; i++)
        {
            DataNode row = levels.At(i);
            row.CheckMembers(levelMembers);
            string asset = row["asset"].String();
            // The second test refuses an asset that is the bare prefix with no level named after
            // it.
            if (!asset.StartsWith(MachineUpgradesTotal.SettingsPrefix, StringComparison.Ordinal) || asset.Length == MachineUpgradesTotal.SettingsPrefix.Length)
                throw row["asset"].Error($"must start with \"{MachineUpgradesTotal.SettingsPrefix}\" and name the level, not \"{asset}\"");
            if (!seen.Add(asset)) throw row["asset"].Error($"repeats \"{asset}\"");
            MachineUpgradeSettings s = ReadSettings(row);
            // The level comes from the row's position, starting at 1. Moving or inserting a row
            // therefore changes what the levels in existing saves refer to.
            s.Level = i + 1;
            total.MachineUpgradesTotal.MachineUpgradesPerLevels.Add(new MachineUpgradesPerLevel { MachineUpgradeSetting = s });
            assets.Add(asset);
        }
        // Each asset name sits at the same index as its row, and the renumbering runs once all
        // rows are in.
        total.MachineUpgradesTotal.RenumberEntries(assets);

        if (root.Has("specialMachines"))
        {
            DataNode specials = root["specialMachines"];
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < specials.Count; i++)
            {
                DataNode row = specials.At(i);
                row.CheckMembers(specialMembers);
                string name = row["name"].String();
                if (name.Length == 0) throw row["name"].Error("must not be empty");
                // Names are compared by exact case and must differ, since a special machine is
                // looked up by its name.
                if (!names.Add(name)) throw row["name"].Error($"repeats \"{name}\"");
                MachineUpgradeSettings s = ReadSettings(row);
                s.SpecialName = name;
                // Level may be left out and is then 0; if given, it is read with bounds of 0 and
                // the top level.
                s.Level = row.Has("Level") ? row["Level"].Int(0, total.MaxUpgradeLevel) : 0;
                total.specialMachineSettings.Add(new SpecialMachineSettings { name = name, MachineSettings = s });
            }
        }
        return total;
    }

    /// <summary>
    /// Leaves Level and SpecialName for the caller to set. The income is read once and used twice,
    /// so the piece cost can't drift from it.
    /// </summary>
    static MachineUpgradeSettings ReadSettings(DataNode row)
    {
        float income = row["IncomeAtLevel"].Float(0f);
        return new MachineUpgradeSettings
        {
            ColorForConveyor = row["ColorForConveyor"].Color(),
            SpawnSpeed = row["SpawnSpeed"].Float(0.05f, 60f),
            ConveyorSpeed = row["ConveyorSpeed"].Float(0.05f, 20f),
            DestructionWorkSpeed = row["DestructionWorkSpeed"].Float(MinDestructionWorkSpeed, 60f),
            ObjectVariationToSpawn = row["ObjectVariationToSpawn"].Int(),
            IncomeAtLevel = income,
            OneCrashedPieceCost = MachineUpgradeSettings.PieceCostFor(income),
        };
    }
}
