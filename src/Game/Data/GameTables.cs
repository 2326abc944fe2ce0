/*
 * Loads the two designer tables and refuses bad ones before the game can use them. Load fetches
 * each text through Require, and Parse deserialises it and runs the table's check method, which
 * relies on the small NotNull, AtLeast and Range helpers. Problems found on the way surface as a
 * DesignerDataException, and the first one ends the load, so a faulty settings file is reported
 * before the workspaces file is even read.
 */
using System.Globalization;
using System.Text.Json;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Economy;

namespace Crumbleworks.Game.Data;

/// <summary>The designer tables under "Data/", read once at start and checked, so a bad table stops the game with a clear message.</summary>
public sealed class GameTables
{
    public const string SettingsPath = "Data/game.json";
    public const string WorkspacesPath = "Data/workspaces.json";
    public const int MaxWorkspaces = 16;

    /// <summary>
    /// The tables expose public fields, which the serializer skips unless IncludeFields is set.
    /// Disallowing unmapped members turns a misspelt key into an error; otherwise the default would
    /// silently stay in force. Comments and trailing commas are accepted because people edit these
    /// files by hand.
    /// </summary>
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>
    /// Checks nothing itself; the rules are applied in Parse, so tables passed in directly are
    /// taken as they are.
    /// </summary>
    public GameTables(GameSettingsTable settings, WorkspaceTable workspaces)
    {
        Settings = settings;
        Workspaces = workspaces;
    }

    public GameSettingsTable Settings { get; }
    public WorkspaceTable Workspaces { get; }

    public static GameTables Load(ResourceStore resources) => new(
        Parse<GameSettingsTable>(SettingsPath, Require(resources, SettingsPath), CheckSettings),
        Parse<WorkspaceTable>(WorkspacesPath, Require(resources, WorkspacesPath), CheckWorkspaces));

    static string Require(ResourceStore resources, string path) =>
        resources.LoadText(path) ?? throw new DesignerDataException($"{path}: the file is missing from the resources folder '{resources.RootPath}'.");

    /// <summary>
    /// The path only labels messages; the content comes from the text. The check must throw to
    /// reject a table, as its return carries no result.
    /// </summary>
    public static T Parse<T>(string path, string text, Action<string, T> check) where T : class
    {
        T? table;
        try
        {
            table = JsonSerializer.Deserialize<T>(text, options);
        }
        catch (JsonException e)
        {
            throw new DesignerDataException($"{path}: {e.Message}", e);
        }
        // The JSON literal null is valid and deserialises to a null reference without an
        // exception, so it needs its own test.
        if (table is null) throw new DesignerDataException($"{path}: the file holds null instead of a table.");
        check(path, table);
        return table;
    }

    static void CheckSettings(string path, GameSettingsTable t)
    {
        Range(path, "saveDelay", t.saveDelay, 0f, 60f);
        AtLeast(path, "levelOffset", t.levelOffset, 0);
        // An explicit null in the file overwrites the field's default object, so both sections are
        // tested before their members are read below.
        NotNull(path, "fader", t.fader);
        NotNull(path, "coins", t.coins);
        Range(path, "fader.fadeTime", t.fader.fadeTime, 0.01f, 10f);
        Range(path, "fader.dotsSpeed", t.fader.dotsSpeed, 0f, 100f);
        NotNull(path, "fader.loadingText", t.fader.loadingText);
        Range(path, "coins.radius", t.coins.radius, 0f, 2000f);
        Range(path, "coins.delayTime", t.coins.delayTime, 0f, 10f);
        Range(path, "coins.popUpTime", t.coins.popUpTime, 0f, 10f);
        Range(path, "coins.moveDelay", t.coins.moveDelay, 0f, 10f);
        Range(path, "coins.moveSpeed", t.coins.moveSpeed, 1f, 100000f);
    }

    static void CheckWorkspaces(string path, WorkspaceTable t)
    {
        NotNull(path, "workspaces", t.workspaces);
        if (t.workspaces.Count == 0 || t.workspaces.Count > MaxWorkspaces)
            throw new DesignerDataException($"{path}: workspaces has {t.workspaces.Count} entries; it needs 1 to {MaxWorkspaces}.");
        // Names are compared exactly, so "Hall" and "hall" count as different.
        var names = new HashSet<string>();
        for (int i = 0; i < t.workspaces.Count; i++)
        {
            // Gives messages the position of the entry, counted from zero: a ZoneCost of -5 in the
            // first entry reads "workspaces[0].balance.ZoneCost is -5; it must be 0 or more."
            string at = $"workspaces[{i}]";
            WorkspaceTable.Entry? e = t.workspaces[i];
            NotNull(path, at, e);
            if (string.IsNullOrWhiteSpace(e!.name)) throw new DesignerDataException($"{path}: {at}.name is empty.");
            if (!names.Add(e.name)) throw new DesignerDataException($"{path}: {at}.name '{e.name}' is used twice; hall names must differ.");
            NotNull(path, at + ".modelName", e.modelName);
            NotNull(path, at + ".balance", e.balance);
            BalanceSystemData b = e.balance;
            AtLeast(path, at + ".balance.shredderStartCost", b.shredderStartCost, 0);
            AtLeast(path, at + ".balance.shredderCostStep", b.shredderCostStep, 0);
            AtLeast(path, at + ".balance.shredderStepMultiplier", b.shredderStepMultiplier, 0);
            AtLeast(path, at + ".balance.mergeStartCost", b.mergeStartCost, 0);
            AtLeast(path, at + ".balance.mergeCostStep", b.mergeCostStep, 0);
            AtLeast(path, at + ".balance.mergeStepMultiplier", b.mergeStepMultiplier, 0);
            AtLeast(path, at + ".balance.GiftPrice", b.GiftPrice, 0);
            AtLeast(path, at + ".balance.ZoneCost", b.ZoneCost, 0);
        }
    }

    static void NotNull(string path, string member, object? value)
    {
        if (value is null) throw new DesignerDataException($"{path}: {member} is null; it must be given.");
    }

    static void AtLeast(string path, string member, int value, int min)
    {
        if (value < min) throw new DesignerDataException($"{path}: {member} is {value}; it must be {min} or more.");
    }

    static void Range(string path, string member, float value, float min, float max)
    {
        // Both bounds are allowed values. The test is negated as a whole because comparisons with
        // NaN are false: NaN is rejected here, but "value < min || value > max" would let it pass.
        if (!(value >= min && value <= max))
            throw new DesignerDataException(string.Create(CultureInfo.InvariantCulture, $"{path}: {member} is {value}; it must lie between {min} and {max}."));
    }
}
