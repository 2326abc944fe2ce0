/*
 * Runs the game from its start scene on the test host and checks start-up, restart, next level and
 * level end. The constructor registers the shipped scenes, loads the start scene and subscribes to
 * the events of GameC, which add readable entries to flow. Tests step the host, usually through
 * RunUntilLoaded, then compare flow with the expected order and look at scenes, save data and
 * haptics.
 */
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Scenes;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Flow;

public class GameStartTests : GameTestBase
{
    /// <summary>
    /// Event log in order of arrival. A fade entry also holds the number of save writes made up to
    /// that moment, which proves that the save came before the cover.
    /// </summary>
    readonly List<string> flow = new();
    readonly GameC game;

    public GameStartTests()
    {
        GameScenes.Register(Host, Tables.Shipped());
        Host.Scenes.LoadScene(GameScenes.StartSceneIndex);
        game = GameC.Instance!;
        game.OnInitCompleted += () => flow.Add("init");
        // The start scene's fader asks for the level once its cover is up.
        game.OnShowFadeUI += () => flow.Add($"fade (writes {Prefs.WritesOf(SaveLoadSystem.DataKey)})");
        game.OnLevelStartLoading += n => flow.Add($"start loading {n}");
        game.OnLevelLoaded += id => flow.Add($"loaded {id}");
    }

    SceneController[] Controllers => EngineObject.FindObjectsOfType<SceneController>();

    /// <summary>
    /// Steps until flow holds the wanted number of "loaded" entries, counted from the last Clear.
    /// After 120 steps it gives up silently, so the caller's own asserts must catch a load that
    /// never came.
    /// </summary>
    void RunUntilLoaded(int loads = 1)
    {
        for (int i = 0; i < 120 && flow.Count(f => f.StartsWith("loaded")) < loads; i++) Host.Step();
    }

    [Fact]
    public void A_first_run_writes_the_save_covers_the_screen_and_loads_the_factory_scene()
    {
        Host.Step();
        Assert.Empty(flow);               // the late start waits one frame
        Host.Step();
        Assert.Equal(["init", "fade (writes 1)"], flow);
        Assert.False(Input.MultiTouchEnabled);
        Assert.Equal(60, Application.TargetFrameRate);

        RunUntilLoaded();
        Assert.Equal(["init", "fade (writes 1)", "start loading 1", "loaded 1"], flow);
        // The start scene stays loaded and the level scene is added beside it.
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal(GameScenes.LevelSceneIndex, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(HapticType.Light, Host.Haptics.Recorded[^1]);

        Host.Step();   // the level scene's controller starts
        Dictionary<int, WorkSpaceData> records = SLS.Data.Game.WorkSpaceTotalData.WorkSpaceData;
        List<Crumbleworks.Game.Data.WorkspaceTable.Entry> halls = Tables.Shipped().Workspaces.workspaces;
        Assert.Equal(halls.Count, records.Count);
        // Only the hall at index 0 starts open.
        Assert.Equal(halls.Select((_, i) => i == 0), records.Values.Select(r => r.IsOpen));
        Assert.Equal(halls.Select(h => h.balance.ZoneCost), records.Values.Select(r => r.Cost));
        Assert.Equal(0, Assert.Single(Controllers).CurrentManagerIndex);
    }

    [Fact]
    public void A_restart_writes_the_save_before_the_cover_and_reloads_with_the_same_records()
    {
        RunUntilLoaded();
        Host.Step();
        // This reference is kept to check later that the restart goes on with the same object in
        // memory, not with a copy read back from the save.
        WorkSpaceData first = SLS.Data.Game.WorkSpaceTotalData[0];
        first.MachineData.Add(new MachineSaveData(2));
        // Changes a second record as well, so a restart that rebuilt the records would show up
        // there too.
        SLS.Data.Game.WorkSpaceTotalData[1].IsOpen = true;
        int writes = Prefs.WritesOf(SaveLoadSystem.DataKey);

        flow.Clear();
        game.RestartLevel();
        // No step lies between the restart and this check: the save and the request for the cover
        // both happen inside RestartLevel.
        Assert.Equal($"fade (writes {writes + 1})", flow[0]);

        RunUntilLoaded();
        Host.Step();
        Assert.Equal(2, SceneManager.SceneCount);
        // Single also proves that the controller of the unloaded scene is gone.
        SceneController controller = Assert.Single(Controllers);
        Assert.Same(first, controller.workSpaceManagers[0].WorkSpaceData);
        // The first hall's starting machine and the one added are both kept; nothing new is made.
        Assert.Equal(2, first.MachineData.Count);
        Assert.True(SLS.Data.Game.WorkSpaceTotalData[1].IsOpen);
        Assert.Equal(Tables.Shipped().Workspaces.workspaces.Count, SLS.Data.Game.WorkSpaceTotalData.WorkSpaceData.Count);
    }

    [Fact]
    public void After_a_reload_hub_events_reach_only_the_new_scene_controller()
    {
        RunUntilLoaded();
        Host.Step();
        game.RestartLevel();
        // flow isn't cleared here and still holds the first "loaded" entry, so the wait has to ask
        // for two.
        RunUntilLoaded(2);
        Host.Step();

        var moves = new List<bool>();
        GameEvents.OnCanMoveBackWorkSpace += moves.Add;
        try { GameEvents.SendMoveNextWorkSpace(); }
        finally { GameEvents.OnCanMoveBackWorkSpace -= moves.Add; }

        // A controller left over from the first load that still answered the hub would add another
        // entry.
        Assert.Equal([true], moves);
        Assert.Equal(1, Assert.Single(Controllers).CurrentManagerIndex);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Next_level_raises_the_level_asks_for_an_interstitial_and_loads_when_it_closes()
    {
        RunUntilLoaded();
        (string Placement, Action Close)? asked = null;
        // Stands in for the advert: it stores the callback instead of calling it, so the test
        // decides when the interstitial closes.
        game.interstitialGate = (placement, close) => asked = (placement, close);
        flow.Clear();
        int writes = Prefs.WritesOf(SaveLoadSystem.DataKey);

        game.NextLevel();
        Assert.Equal(2, SLS.Data.Game.Level.Value);
        Assert.Equal("move_next_level", asked!.Value.Placement);
        // The level number is already raised, but no cover or load may begin while the
        // interstitial is open.
        Assert.Empty(flow);

        asked.Value.Close();
        Assert.Equal([$"fade (writes {writes + 1})"], flow);
        // The start event carries the level number and the loaded event carries the build index,
        // which is why the two numbers below differ.
        RunUntilLoaded();
        // One level scene: level 2 wraps to build index 1.
        Assert.Equal([$"fade (writes {writes + 1})", "start loading 2", "loaded 1"], flow);
    }

    [Fact]
    public void Level_end_pulses_by_outcome_and_respects_the_vibration_switch()
    {
        Host.Step();
        var ends = new List<bool>();
        game.OnLevelEnd += ends.Add;
        game.LevelEnd(true);
        game.LevelEnd(false);
        // Looks at the last two pulses only, since start-up may have recorded others before them.
        Assert.Equal([HapticType.Success, HapticType.Failure], Host.Haptics.Recorded.TakeLast(2));

        SLS.Data.Settings.VibrationEnabled.Value = false;
        long before = Host.Haptics.TotalPulses;
        // With the switch off, OnBuildingFinish still reports a won level, the third entry in
        // ends; only the pulses are held back.
        game.OnBuildingFinish();
        GameC.Haptic();
        Assert.Equal(before, Host.Haptics.TotalPulses);
        Assert.Equal([true, false, true], ends);
    }

    [Fact]
    public void A_win_plays_the_celebration_and_shows_the_win_screen_two_seconds_later()
    {
        var winScreen = new GameObject("Win");
        winScreen.SetActive(false);
        MenuUI.Instance!.winUI = winScreen;
        Host.StepFrames(2);   // init completed: the menu listens for level ends now

        game.LevelEnd(false);
        Assert.Equal(0, MenuUI.Instance.ParticlesPlayed);
        game.LevelEnd(true);
        Assert.Equal(1, MenuUI.Instance.ParticlesPlayed);
        // 19 steps of 0.1 make 1.9 seconds, just short of the delay; two more make 2.1 and pass it
        // without resting on an exact sum of fractions.
        Host.StepFrames(19, 0.1);
        Assert.False(winScreen.ActiveSelf);
        Host.StepFrames(2, 0.1);
        Assert.True(winScreen.ActiveSelf);
    }
}
