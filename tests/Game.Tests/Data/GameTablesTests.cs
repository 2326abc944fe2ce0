/*
 * Checks that the game's data tables load and that broken ones are refused with a useful message.
 * Most tests go through GameTables.Load on a resource root: the shipped one, or a throwaway folder
 * in which one table is bad or missing. Load reads from disk, so each throwaway folder has a GUID
 * in its name and is deleted in a finally block, whether the assertions hold or not. One test
 * calls GameTables.Parse directly and needs no files.
 */
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Data;

public class GameTablesTests
{
    [Fact]
    public void The_shipped_tables_load_and_pass_their_checks()
    {
        GameTables t = Tables.Shipped();
        Assert.InRange(t.Settings.saveDelay, 0.1f, 5f);
        Assert.True(t.Workspaces.workspaces.Count >= 2);
        // The first hall is free. The loop below therefore starts by comparing index 2 with index
        // 1 and leaves the free hall out.
        Assert.Equal(0, t.Workspaces.workspaces[0].balance.ZoneCost);
        // Each further hall costs more than the one before: the coin goals grow.
        for (int i = 2; i < t.Workspaces.workspaces.Count; i++)
            Assert.True(t.Workspaces.workspaces[i].balance.ZoneCost > t.Workspaces.workspaces[i - 1].balance.ZoneCost);
    }

    [Fact]
    public void Fields_a_table_leaves_out_keep_their_defaults()
    {
        // Only ZoneCost is given, so 5 and 150 below can come only from the defaults of the
        // balance type. The callback does nothing because its calls play no part here.
        WorkspaceTable t = GameTables.Parse<WorkspaceTable>("w.json", """{"workspaces":[{"name":"A","modelName":"M","balance":{"ZoneCost":9}}]}""", (_, _) => { });
        Assert.Equal(9, t.workspaces[0].balance.ZoneCost);
        Assert.Equal(5, t.workspaces[0].balance.shredderStartCost);
        Assert.Equal(150, t.workspaces[0].balance.GiftPrice);
    }

    /// <summary>
    /// Each row pairs a table with a fragment the message must contain. An index path such as
    /// workspaces[0].balance.ZoneCost leads a designer to the exact entry, and a misspelled member
    /// like ZoneKost is an error instead of being ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"workspaces":[]}""", "1 to 16")]
    [InlineData("""{"workspaces":[{"name":"A"},{"name":"A"}]}""", "'A' is used twice")]
    [InlineData("""{"workspaces":[{"name":""}]}""", "workspaces[0].name is empty")]
    [InlineData("""{"workspaces":[{"name":"A","balance":{"ZoneCost":-1}}]}""", "workspaces[0].balance.ZoneCost is -1")]
    [InlineData("""{"workspaces":[{"name":"A","balance":{"ZoneKost":5}}]}""", "ZoneKost")]
    [InlineData("""{"workspaces":[{"name":"A","balance":{"ZoneCost":"lots"}}]}""", "ZoneCost")]
    [InlineData("""{"workspaces":[{"name":"A","balance":null}]}""", "workspaces[0].balance is null")]
    [InlineData("null", "holds null")]
    public void Bad_workspace_tables_fail_with_a_message_naming_the_file_and_member(string text, string expected)
    {
        var e = Assert.Throws<DesignerDataException>(() => LoadWorkspaces(text));
        Assert.StartsWith("Data/workspaces.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("""{"saveDelay":-1}""", "saveDelay is -1")]
    [InlineData("""{"fader":{"fadeTime":0}}""", "fader.fadeTime is 0")]
    [InlineData("""{"coins":{"moveSpeed":0}}""", "coins.moveSpeed is 0")]
    [InlineData("""{"levelOffset":-2}""", "levelOffset is -2")]
    public void Bad_settings_fail_with_a_message_naming_the_member(string text, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cw-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Data"));
            File.WriteAllText(Path.Combine(dir, GameTables.SettingsPath), text);
            // The shipped workspaces table is valid, which leaves the settings text as the one
            // cause of failure.
            File.Copy(Path.Combine(Tables.ResourcesRoot, GameTables.WorkspacesPath), Path.Combine(dir, GameTables.WorkspacesPath));
            var e = Assert.Throws<DesignerDataException>(() => GameTables.Load(new Crumbleworks.Engine.Platform.ResourceStore(dir)));
            Assert.Contains(expected, e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_missing_table_names_the_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cw-tables-" + Guid.NewGuid().ToString("N"));
        // The folder stays empty, so both tables are missing; the message expected below names the
        // settings table.
        Directory.CreateDirectory(dir);
        try
        {
            var e = Assert.Throws<DesignerDataException>(() => GameTables.Load(new Crumbleworks.Engine.Platform.ResourceStore(dir)));
            Assert.Contains("Data/game.json: the file is missing", e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Loads the given workspaces text beside the shipped settings, so a failure comes from the
    /// workspaces. The exception passes through to the caller after the folder is deleted.
    /// </summary>
    static void LoadWorkspaces(string text)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cw-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Data"));
            File.Copy(Path.Combine(Tables.ResourcesRoot, GameTables.SettingsPath), Path.Combine(dir, GameTables.SettingsPath));
            File.WriteAllText(Path.Combine(dir, GameTables.WorkspacesPath), text);
            GameTables.Load(new Crumbleworks.Engine.Platform.ResourceStore(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
