/*
 * Checks the designer data: machine levels, block textures, whole objects and machine slots. The
 * shipped tables are loaded through Host.Resources and held to rules of game balance and layout,
 * so a changed data file can fail here without any change in code. Malformed tables are passed as
 * text to the same classes' Parse methods, which must throw a DesignerDataException that names the
 * field. The remaining tests build small tables in memory for rounding, numbering and the edge
 * cases of random picks.
 */
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Production;

public class DesignerTableTests : GameTestBase
{
    [Fact]
    public void Shipped_level_table_has_ten_or_more_distinct_levels_numbered_in_order_and_a_merge_always_pays()
    {
        MachineTotalSettings table = MachineLevelTable.LoadShipped(Host.Resources);
        List<MachineUpgradesPerLevel> rows = table.MachineUpgradesTotal.MachineUpgradesPerLevels;
        Assert.True(rows.Count >= 10, $"{rows.Count} levels");
        // Levels are numbered from 1 without gaps, so the highest level equals the row count.
        Assert.Equal(rows.Count, table.MaxUpgradeLevel);
        var colours = new HashSet<Color>();
        var templateModels = MachineTemplateData.LoadShipped(Host.Resources).ShredderModels;
        Assert.True(templateModels.Count >= rows.Count, "every level has a shredder model of its own");
        for (int i = 0; i < rows.Count; i++)
        {
            MachineUpgradeSettings s = rows[i].MachineUpgradeSetting!;
            Assert.Equal(i + 1, rows[i].level);
            Assert.Equal(i + 1, s.Level);
            Assert.False(string.IsNullOrEmpty(rows[i].name));
            Assert.DoesNotContain(MachineUpgradesTotal.SettingsPrefix, rows[i].name);
            // Add returns false for a colour already in the set, which is how a repeat is caught.
            Assert.True(colours.Add(s.ColorForConveyor), $"level {i + 1} repeats a belt colour");
            // The piece price is derived from the block price by the game's own formula, so the
            // two cannot drift apart in the table.
            Assert.Equal(MachineUpgradeSettings.PieceCostFor(s.IncomeAtLevel), s.OneCrashedPieceCost);
            // Truck money rounds each block half to even: a block below 1.5 could pay nothing or less than shown.
            Assert.True(s.IncomeAtLevel >= 1f && s.IncomeAtLevel == MathF.Floor(s.IncomeAtLevel), $"level {i + 1} block value {s.IncomeAtLevel}");
            // The first level has no row below it to compare with.
            if (i == 0) continue;
            MachineUpgradeSettings prev = rows[i - 1].MachineUpgradeSetting!;
            // SpawnSpeed is a time between objects, so a higher level needs a smaller or equal
            // value, while conveyor speed must not fall and block value must strictly rise.
            Assert.True(s.IncomeAtLevel > prev.IncomeAtLevel && s.SpawnSpeed <= prev.SpawnSpeed && s.ConveyorSpeed >= prev.ConveyorSpeed,
                $"level {i + 1} is not above level {i}");
            // Coins a second from one machine: a block per two objects. One machine of the next level earns at least what the pair did.
            float rate = s.IncomeAtLevel / (2f * s.SpawnSpeed), prevRate = prev.IncomeAtLevel / (2f * prev.SpawnSpeed);
            Assert.True(rate >= 2f * prevRate, $"merging into level {i + 1} earns {rate:0.00}/s against {2 * prevRate:0.00}/s for the pair");
        }
        // The gold machine is looked up by name, apart from the numbered levels, and the default
        // settings are those of level 1.
        MachineUpgradeSettings gold = table.GetSpecialMachineSettings("GoldMachine")!;
        Assert.Equal("GoldMachine", gold.SpecialName);
        Assert.Same(rows[0].MachineUpgradeSetting, table.GetDefaultSettings());
    }

    /// <summary>
    /// Each row pairs a table with the part of the message it must produce. The row with
    /// "ColourForConveyor" also lacks the real member, yet the message must name the unknown one,
    /// which points the designer at the misspelling. The last row is cut off in the middle, so it
    /// fails as JSON before any field is looked at.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { """{ "levels": [] }""", "levels must hold at least one level" },
        { """{ "levels": [ { "asset": "Rust", "ColorForConveyor": "#112233", "SpawnSpeed": 1, "ConveyorSpeed": 1, "DestructionWorkSpeed": 2, "ObjectVariationToSpawn": 1, "IncomeAtLevel": 1 } ] }""", "levels[0].asset must start with \"MachineUpgradeSettings_\"" },
        { """{ "levels": [ { "asset": "MachineUpgradeSettings_A", "ColorForConveyor": "red", "SpawnSpeed": 1, "ConveyorSpeed": 1, "DestructionWorkSpeed": 2, "ObjectVariationToSpawn": 1, "IncomeAtLevel": 1 } ] }""", "levels[0].ColorForConveyor must be a colour" },
        { """{ "levels": [ { "asset": "MachineUpgradeSettings_A", "ColorForConveyor": "#112233", "SpawnSpeed": 0, "ConveyorSpeed": 1, "DestructionWorkSpeed": 2, "ObjectVariationToSpawn": 1, "IncomeAtLevel": 1 } ] }""", "levels[0].SpawnSpeed must be at least 0.05" },
        { """{ "levels": [ { "asset": "MachineUpgradeSettings_A", "ColorForConveyor": "#112233", "SpawnSpeed": 1, "ConveyorSpeed": 1, "DestructionWorkSpeed": 0.4, "ObjectVariationToSpawn": 1, "IncomeAtLevel": 1 } ] }""", "levels[0].DestructionWorkSpeed must be at least 0.6" },
        { """{ "levels": [ { "asset": "MachineUpgradeSettings_A", "ColorForConveyor": "#112233", "SpawnSpeed": 1, "ConveyorSpeed": 1, "DestructionWorkSpeed": 2, "ObjectVariationToSpawn": 1 } ] }""", "levels[0].IncomeAtLevel is missing" },
        { """{ "levels": [ { "asset": "MachineUpgradeSettings_A", "ColourForConveyor": "#112233", "SpawnSpeed": 1, "ConveyorSpeed": 1, "DestructionWorkSpeed": 2, "ObjectVariationToSpawn": 1, "IncomeAtLevel": 1 } ] }""", "levels[0] has an unknown member \"ColourForConveyor\"" },
        { """{ "levels": [ """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_malformed_level_table_is_refused_naming_the_field(string json, string expected)
    {
        var e = Assert.Throws<DesignerDataException>(() => MachineLevelTable.Parse(json, "t.json"));
        // The name passed to Parse must open the message, so the designer knows which table to
        // correct.
        Assert.StartsWith("t.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// 100 / 6 = 16.67 gives 16.7, the plain case beside the two ties. Comparing to four decimals
    /// absorbs the error of single precision.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.2f)]   // 0.25 is a tie: to even
    [InlineData(4.5f, 0.8f)]   // 0.75 is a tie: to even
    [InlineData(6f, 1f)]
    [InlineData(100f, 16.7f)]
    public void Piece_value_is_a_sixth_of_the_block_value_to_one_decimal_ties_to_even(float income, float expected) =>
        Assert.Equal(expected, MachineUpgradeSettings.PieceCostFor(income), 4);

    /// <summary>
    /// The three rows cover a setting with a prefixed asset, no setting at all, and a setting whose
    /// asset lacks the prefix. The old level numbers, even the duplicate 9, are overwritten by
    /// position. The second row becomes "!EMPTY!" although an asset name is passed for it, because
    /// the missing setting decides.
    /// </summary>
    [Fact]
    public void Settings_tool_numbers_rows_in_order_and_names_them_after_their_assets()
    {
        var total = new MachineUpgradesTotal();
        total.MachineUpgradesPerLevels.Add(new MachineUpgradesPerLevel { level = 9, MachineUpgradeSetting = new MachineUpgradeSettings() });
        total.MachineUpgradesPerLevels.Add(new MachineUpgradesPerLevel { level = 9 });
        total.MachineUpgradesPerLevels.Add(new MachineUpgradesPerLevel { MachineUpgradeSetting = new MachineUpgradeSettings { Level = 3 } });
        total.RenumberEntries(["MachineUpgradeSettings_Rust", "MachineUpgradeSettings_Gone", "Plain"]);
        Assert.Equal([1, 2, 3], total.MachineUpgradesPerLevels.Select(r => r.level));
        Assert.Equal(["Rust", "!EMPTY!", "Plain"], total.MachineUpgradesPerLevels.Select(r => r.name));
        Assert.Equal(3, total.MaxUpgradeLevel);
        Assert.Same(total.MachineUpgradesPerLevels[2].MachineUpgradeSetting, total.GetSettingForLevel(3));
        // Level 2 exists but has no setting, and level 7 is past the end; both give null and do
        // not throw.
        Assert.Null(total.GetSettingForLevel(2));
        Assert.Null(total.GetSettingForLevel(7));
    }

    [Fact]
    public void Every_workspace_texture_table_keeps_its_reserved_entries_last_and_never_draws_them()
    {
        IReadOnlyList<TextureHolder> tables = BlockTextureTable.LoadShipped(Host.Resources);
        Assert.NotEmpty(tables);
        foreach (TextureHolder table in tables)
        {
            Assert.True(table.ReservedCount >= 2);
            int count = table.TotalTextureData.Count;
            // Reserved entries sit at the end, so the drawable ones are exactly the indexes below
            // this count. With 10 entries and 2 reserved, a draw gives 0 to 7.
            int drawable = count - table.ReservedCount;
            Assert.Equal(count - 2, table.IndexOf("gold"));
            Assert.Equal(count - 1, table.IndexOf("building"));
            for (int i = 0; i < count; i++)
            {
                // The ID has to equal the position, since the range check on drawn IDs below
                // relies on it.
                Assert.Equal(i, table.TotalTextureData[i].TextureID);
                Assert.NotNull(table.TotalTextureData[i].Texture);
            }
            // A fixed seed makes the draws the same on each run, so the test cannot fail by
            // chance.
            table.Random = new Random(5);
            var seen = new HashSet<int>();
            for (int n = 0; n < 2000; n++)
            {
                int id = table.GetRandomTexture(table.ReservedCount).TextureID;
                Assert.InRange(id, 0, drawable - 1);
                seen.Add(id);
            }
            // Reaching the full count shows that no drawable texture is left out; the range check
            // alone would pass if one were never drawn.
            Assert.Equal(drawable, seen.Count);
            // IDs outside the table are held to its ends: past the last gives the last entry, and
            // a negative one gives the first.
            Assert.Same(table.TotalTextureData[^1], table.GetTextureWithID(count + 7));
            Assert.Same(table.TotalTextureData[0], table.GetTextureWithID(-3));
        }
    }

    /// <summary>
    /// The table is loaded twice and compared byte by byte, so painting must not depend on an
    /// unseeded random source or on state left by the first load.
    /// </summary>
    [Fact]
    public void Block_textures_are_painted_the_same_every_time_and_differ_from_each_other()
    {
        TextureHolder first = BlockTextureTable.LoadShipped(Host.Resources)[0];
        TextureHolder again = BlockTextureTable.LoadShipped(Host.Resources)[0];
        var prints = new HashSet<string>();
        for (int i = 0; i < first.TotalTextureData.Count; i++)
        {
            byte[] a = first.TotalTextureData[i].Texture!.RawData.ToArray();
            Assert.Equal(a, again.TotalTextureData[i].Texture!.RawData.ToArray());
            // The hash is kept as text because a set compares byte arrays by reference, so two
            // equal arrays would both be accepted.
            Assert.True(prints.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(a))), $"texture {i} repeats another");
            // A painted face, not a flat fill: many distinct pixels.
            var distinct = new HashSet<int>();
            // Pixels are four bytes each. The first three are packed into one number and the
            // fourth is left out: bytes 1, 2, 3 give 1 + 512 + 196608 = 197121.
            for (int p = 0; p < a.Length; p += 4) distinct.Add(a[p] | a[p + 1] << 8 | a[p + 2] << 16);
            Assert.True(distinct.Count > 20, $"texture {i} has {distinct.Count} colours");
        }
    }

    [Fact]
    public void A_table_whose_entries_are_all_reserved_still_hands_out_its_first_texture()
    {
        var table = new TextureHolder { ReservedCount = 2 };
        table.TotalTextureData.Add(new TextureData { TextureID = 0 });
        table.TotalTextureData.Add(new TextureData { TextureID = 1 });
        // Two entries minus 2 reserved leaves 0 to draw from, and minus 5 leaves -3. Both fall
        // back to the first texture, so a caller still gets an entry.
        Assert.Equal(0, table.GetRandomTexture(2).TextureID);
        Assert.Equal(0, table.GetRandomTexture(5).TextureID);
    }

    /// <summary>
    /// The third row shows that plain and reserved textures share one set of names: "a" is used
    /// once in each list and still counts as a repeat.
    /// </summary>
    [Theory]
    [InlineData("""{ "size": 64, "workspaces": [ { "textures": [ { "name": "a", "pattern": "zigzag", "base": "#000000", "accent": "#FFFFFF" } ], "reserved": [] } ] }""", "pattern must be one of")]
    [InlineData("""{ "size": 64, "workspaces": [ { "textures": [], "reserved": [] } ] }""", "textures must hold at least one texture")]
    [InlineData("""{ "size": 64, "workspaces": [ { "textures": [ { "name": "a", "pattern": "bricks", "base": "#000000", "accent": "#FFFFFF" } ], "reserved": [ { "name": "a", "pattern": "ingot", "base": "#000000", "accent": "#FFFFFF" } ] } ] }""", "repeats \"a\"")]
    [InlineData("""{ "size": 4, "workspaces": [] }""", "size must be from 8 to 512")]
    public void A_malformed_texture_table_is_refused_naming_the_field(string json, string expected)
    {
        var e = Assert.Throws<DesignerDataException>(() => BlockTextureTable.Parse(json, "x.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Shipped_whole_objects_and_slot_layout_load()
    {
        List<WholeObjectKind> kinds = WholeObjectCatalog.LoadShipped(Host.Resources);
        MachineTotalSettings table = MachineLevelTable.LoadShipped(Host.Resources);
        // The largest number of kinds that a level asks for. The catalogue must hold at least as
        // many, or that level could not show its full variety.
        int widest = table.MachineUpgradesTotal.MachineUpgradesPerLevels.Max(r => r.MachineUpgradeSetting!.ObjectVariationToSpawn);
        Assert.True(kinds.Count >= widest, "the top levels can show every kind they name");
        Assert.All(kinds, k => Assert.True(k.Variants >= 3 && k.Parts.Count >= 2, k.Name));
        var hall = MachineSlotTable.LoadShipped(Host.Resources)[0];
        // The first slot layout has three groups of 2, 3 and 3 slots, and its opening group must
        // be the one marked as the first point.
        Assert.Equal([2, 3, 3], hall.Select(g => g.Slots.Count));
        Assert.True(hall[0].IsFirstPoint);
    }
}
