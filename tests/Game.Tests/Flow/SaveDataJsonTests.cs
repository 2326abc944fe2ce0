/*
 * Pins down the JSON text of the save data and how SaveDataJson reads it back. Two literal trees
 * fix the written names, order and shapes, one for a new SaveLoadData and one for the object built
 * by Filled. The other tests read hand-written text: older or unknown content must load with
 * defaults, while text that is malformed, of the wrong type, too deep or too long must raise
 * SaveDataFormatException.
 */
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Flow;

public class SaveDataJsonTests
{
    /// <summary>
    /// Compared as text after Json.Compact, so member order counts as much as the values. A new
    /// saved member, or a changed default such as the 5 coins, has to be entered here too.
    /// </summary>
    const string DefaultTree = """
        {"Game":{
            "Level":{"Value":1},"Coins":{"Value":5},"IncomeUpgradeLevel":{"Value":0},"MergeMachineCount":{"Value":0},
            "IsTutorialFinish":{"Value":false},"TutorialStage":{"Value":0},
            "IsAutoClickButtonShowed":{"Value":false},"IsAutoClickButtonFree":{"Value":true},
            "IsX2SpeedButtonShowed":{"Value":false},"IsX2SpeedButtonFree":{"Value":true},
            "IsNextZoneWasShowed":{"Value":false},
            "WorkSpaceTotalData":{"WorkSpaceData":{}}},
         "Settings":{"SoundEnabled":{"Value":true},"VibrationEnabled":{"Value":true}},
         "DailyData":{"FirstLaunchDate":{"Value":0},"LastIncomeDate":{"Value":0},"ReceivedDailyBonuses":[]}}
        """;

    /// <summary>
    /// The expected text for Filled; the two must be changed together. Workspace keys are numbers
    /// written as strings, because JSON object keys can't be anything else.
    /// </summary>
    const string FilledTree = """
        {"Game":{
            "Level":{"Value":4},"Coins":{"Value":1234},"IncomeUpgradeLevel":{"Value":2},"MergeMachineCount":{"Value":7},
            "IsTutorialFinish":{"Value":true},"TutorialStage":{"Value":5},
            "IsAutoClickButtonShowed":{"Value":true},"IsAutoClickButtonFree":{"Value":false},
            "IsX2SpeedButtonShowed":{"Value":true},"IsX2SpeedButtonFree":{"Value":false},
            "IsNextZoneWasShowed":{"Value":true},
            "WorkSpaceTotalData":{"WorkSpaceData":{
                "0":{"Index":0,"Cost":0,"IsOpen":true,"IsBuildingFinish":true,"IsTotalFinish":false,
                     "MachineData":[{"Level":1,"SpecialName":null},{"Level":3,"SpecialName":"Golden Saw"}],
                     "MachineZoneData":{"machineBought":3,"machineMerged":1},
                     "BuildingData":[{"isBuilded":true,"isBuilding":true,"isWaiting":true,"textureID":2},
                                     {"isBuilded":false,"isBuilding":false,"isWaiting":true,"textureID":0}],
                     "RVSaw":0,"RVToOpen":3},
                "1":{"Index":1,"Cost":400,"IsOpen":false,"IsBuildingFinish":false,"IsTotalFinish":false,
                     "MachineData":[],"MachineZoneData":{"machineBought":0,"machineMerged":0},"BuildingData":[],
                     "RVSaw":2,"RVToOpen":3}}}},
         "Settings":{"SoundEnabled":{"Value":false},"VibrationEnabled":{"Value":true}},
         "DailyData":{"FirstLaunchDate":{"Value":1700006400},"LastIncomeDate":{"Value":1700092800},"ReceivedDailyBonuses":[1,2]}}
        """;

    /// <summary>
    /// Moves nearly all values away from their defaults, so a member that the writer or reader
    /// skipped would show as a difference.
    /// </summary>
    static SaveLoadData Filled()
    {
        var d = new SaveLoadData();
        GameData g = d.Game;
        g.Level.Value = 4;
        g.Coins.Value = 1234;
        g.IncomeUpgradeLevel.Value = 2;
        g.MergeMachineCount.Value = 7;
        g.IsTutorialFinish.Value = true;
        g.TutorialStage.Value = 5;
        g.IsAutoClickButtonShowed.Value = true;
        g.IsAutoClickButtonFree.Value = false;
        g.IsX2SpeedButtonShowed.Value = true;
        g.IsX2SpeedButtonFree.Value = false;
        g.IsNextZoneWasShowed.Value = true;
        // IsOpen isn't set here: the tree expects true for this workspace, made with index 0 and
        // cost 0, and false for the one made with index 1 and cost 400.
        WorkSpaceData first = WorkSpaceData.CreateWorkSpaceData(0, 0);
        first.IsBuildingFinish = true;
        first.MachineData.Add(new MachineSaveData(1));
        first.MachineData.Add(new MachineSaveData(3, "Golden Saw"));
        first.MachineZoneData.machineBought = 3;
        first.MachineZoneData.machineMerged = 1;
        first.BuildingData.Add(new BuildingBlockSaveData { isBuilded = true, isBuilding = true, isWaiting = true, textureID = 2 });
        // Sets one flag only; the tree shows the rest of the block written out as false and 0, not
        // left out.
        first.BuildingData.Add(new BuildingBlockSaveData { isWaiting = true });
        WorkSpaceData second = WorkSpaceData.CreateWorkSpaceData(1, 400);
        second.RVSaw = 2;
        g.WorkSpaceTotalData.WorkSpaceData[0] = first;
        g.WorkSpaceTotalData.WorkSpaceData[1] = second;
        d.Settings.SoundEnabled.Value = false;
        d.DailyData.FirstLaunchDate.Value = 1700006400;
        d.DailyData.LastIncomeDate.Value = 1700092800;
        d.DailyData.ReceivedDailyBonuses.AddRange([1, 2]);
        return d;
    }

    [Fact]
    public void Default_tree_is_written_with_the_exact_names_order_and_shapes()
    {
        Assert.Equal(Json.Compact(DefaultTree), SaveDataJson.Write(new SaveLoadData()));
    }

    [Fact]
    public void Filled_tree_is_written_exactly_and_reads_back_to_the_same_text()
    {
        string text = SaveDataJson.Write(Filled());
        Assert.Equal(Json.Compact(FilledTree), text);

        SaveLoadData back = SaveDataJson.Read(text);
        // Writing the result again compares the whole tree at once, so a value lost in reading
        // changes the text.
        Assert.Equal(text, SaveDataJson.Write(back));
        WorkSpaceData first = back.Game.WorkSpaceTotalData[0];
        Assert.Equal("Golden Saw", first.MachineData[1].SpecialName);
        // A missing special name must come back as null, not as an empty string.
        Assert.Null(first.MachineData[0].SpecialName);
        Assert.Equal(2, first.BuildingData[0].textureID);
        Assert.Equal(400, back.Game.WorkSpaceTotalData[1].Cost);
        Assert.Equal([1, 2], back.DailyData.ReceivedDailyBonuses);
    }

    [Fact]
    public void Text_from_before_newer_members_existed_loads_them_with_their_defaults()
    {
        // An early save: no tutorial or boost flags, a workspace without the video counters, no daily data.
        const string old = """
            {"Game":{"Level":{"Value":3},"Coins":{"Value":90},
                     "WorkSpaceTotalData":{"WorkSpaceData":{"0":{"Index":0,"IsOpen":true,"MachineData":[{"Level":2}]}}}},
             "Settings":{"SoundEnabled":{"Value":false}}}
            """;
        SaveLoadData d = SaveDataJson.Read(old);

        Assert.Equal(3, d.Game.Level.Value);
        Assert.Equal(90, d.Game.Coins.Value);
        Assert.False(d.Game.IsTutorialFinish.Value);
        // The flags with a default of true matter most here: a reader that filled absent members
        // with false or zero would pass the checks on IsTutorialFinish but fail on these.
        Assert.True(d.Game.IsAutoClickButtonFree.Value);
        Assert.True(d.Game.IsX2SpeedButtonFree.Value);
        Assert.False(d.Settings.SoundEnabled.Value);
        Assert.True(d.Settings.VibrationEnabled.Value);
        Assert.Equal(0, d.DailyData.FirstLaunchDate.Value);
        Assert.Empty(d.DailyData.ReceivedDailyBonuses);
        WorkSpaceData w = d.Game.WorkSpaceTotalData[0];
        // Defaults must also hold inside a workspace record read from the text: RVToOpen is absent
        // there and still comes out as 3.
        Assert.Equal(3, w.RVToOpen);
        Assert.Equal(0, w.RVSaw);
        Assert.Equal(2, Assert.Single(w.MachineData).Level);
        Assert.Null(w.MachineData[0].SpecialName);
        Assert.Empty(w.BuildingData);
    }

    [Fact]
    public void Unknown_members_at_any_depth_are_ignored_and_nulls_keep_defaults()
    {
        const string text = """
            {"Version":7,"Extra":{"deep":[1,{"x":null}]},
             "Game":{"Coins":{"Value":11,"Note":"x"},"Gems":{"Value":3},"Level":null,
                     "WorkSpaceTotalData":{"WorkSpaceData":{"0":{"Index":0,"Color":"red","MachineZoneData":{"machineBought":2,"future":1}}},"Other":1}},
             "Settings":null}
            """;
        SaveLoadData d = SaveDataJson.Read(text);

        Assert.Equal(11, d.Game.Coins.Value);
        // A null in place of an object leaves the default object standing, so Level is still 1
        // and, below, the settings can still be read.
        Assert.Equal(1, d.Game.Level.Value);
        Assert.True(d.Settings.SoundEnabled.Value);
        // The known value is read even though an unknown member follows it in the same object.
        Assert.Equal(2, d.Game.WorkSpaceTotalData[0].MachineZoneData.machineBought);
    }

    [Fact]
    public void Reading_fills_values_without_firing_their_events()
    {
        // A loaded tree is fresh, but its values must not have announced anything on the way in.
        SaveLoadData d = SaveDataJson.Read("""{"Game":{"Coins":{"Value":42}}}""");
        int fired = 0;
        d.Game.Coins.OnValueChanged += _ => fired++;
        // Assigns the value that is already stored. The count stays at 0 only if Read really put
        // 42 there and an equal assignment raises no event.
        d.Game.Coins.Value = 42;
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// Unlike unknown members, a known member of the wrong type makes the whole read fail. The
    /// cases include a fraction where a whole number belongs, 3000000000, which is above the int
    /// maximum of 2147483647, a workspace key that isn't a number, and an object where a list
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[]")]
    [InlineData("""{"Game":{"Coins":{"Value":"many"}}}""")]
    [InlineData("""{"Game":{"Coins":{"Value":1.5}}}""")]
    [InlineData("""{"Game":{"Coins":{"Value":3000000000}}}""")]
    [InlineData("""{"Game":{"Coins":7}}""")]
    [InlineData("""{"Game":{"WorkSpaceTotalData":{"WorkSpaceData":{"first":{}}}}}""")]
    [InlineData("""{"Game":{"WorkSpaceTotalData":{"WorkSpaceData":{"0":{"MachineData":{}}}}}}""")]
    [InlineData("""{"DailyData":{"ReceivedDailyBonuses":[1,"two"]}}""")]
    public void Text_of_the_wrong_shape_is_refused(string text)
    {
        Assert.Throws<SaveDataFormatException>(() => SaveDataJson.Read(text));
    }

    [Fact]
    public void Nesting_beyond_the_depth_limit_is_refused_even_inside_an_unknown_member()
    {
        // The 40 arrays inside the root object make 41 levels. All brackets are closed, so the
        // text is valid JSON and only its depth can be the reason for the refusal.
        string deep = "{\"Junk\":" + new string('[', 40) + new string(']', 40) + "}";
        Assert.Throws<SaveDataFormatException>(() => SaveDataJson.Read(deep));
    }

    [Fact]
    public void Text_over_the_size_limit_is_refused_before_parsing()
    {
        // The filler alone is as long as the limit, and the 11 characters around it push the text
        // over.
        string huge = "{\"Junk\":\"" + new string('x', SaveDataJson.MaxTextLength) + "\"}";
        SaveDataFormatException e = Assert.Throws<SaveDataFormatException>(() => SaveDataJson.Read(huge));
        // Format errors raise the same exception type, so the message is what shows that the
        // length check refused the text.
        Assert.Contains("characters long", e.Message);
    }
}
