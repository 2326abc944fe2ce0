/*
 * Tests how LevelsController turns level numbers into build indices and swaps level scenes.
 * BuildList fills the host with a start scene at index 0 and level scenes from index 1, and must
 * run before a level is loaded. Controller then makes the object, with or without the
 * SceneLevelsProvider that supplies the levels.
 */
using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Flow;

public class LevelsControllerTests : GameTestBase
{
    void BuildList(int levelScenes)
    {
        Host.Scenes.BuildList.Add(new SceneDefinition("Start", _ => { }));
        for (int i = 1; i <= levelScenes; i++)
        {
            // The lambda runs later, when the scene loads. Without this copy every scene would see
            // the loop variable's final value and name its root alike.
            int index = i;
            Host.Scenes.BuildList.Add(new SceneDefinition("Level" + i, _ => new GameObject("level-root-" + index)));
        }
        Host.Scenes.LoadScene(0);
    }

    LevelsController Controller(int levelOffset, bool withProvider = true)
    {
        // Provider, controller and levelOffset are all set up inside this scope, which closes as
        // the method returns.
        using (Host.DeferAwake())
        {
            var go = new GameObject("Levels");
            if (withProvider) go.AddComponent<SceneLevelsProvider>();
            var c = go.AddComponent<LevelsController>();
            c.levelOffset = levelOffset;
            return c;
        }
    }

    /// <summary>
    /// Past the last level the numbers cycle through the levels after the offset. With 5 levels and
    /// offset 2 that cycle is 5 − 2 = 3 long, so 6, 7 and 8 give 3, 4 and 5, and 9 gives 3 again.
    /// </summary>
    [Theory]
    // one level scene: everything is build index 1
    [InlineData(1, 0, 1, 1)]
    [InlineData(1, 0, 2, 1)]
    [InlineData(1, 0, 37, 1)]
    // five levels, no offset: wrap over the whole range
    [InlineData(5, 0, 1, 1)]
    [InlineData(5, 0, 5, 5)]
    [InlineData(5, 0, 6, 1)]
    [InlineData(5, 0, 12, 2)]
    // five levels, offset 2: after the last, levels 3 … 5 repeat
    [InlineData(5, 2, 2, 2)]
    [InlineData(5, 2, 5, 5)]
    [InlineData(5, 2, 6, 3)]
    [InlineData(5, 2, 7, 4)]
    [InlineData(5, 2, 8, 5)]
    [InlineData(5, 2, 9, 3)]
    // an offset past the last level is clamped to LevelsCount − 1
    [InlineData(3, 9, 4, 3)]
    [InlineData(3, 9, 5, 3)]
    // a level number below 1 still maps to a level scene, never to the start scene
    [InlineData(5, 0, 0, 5)]
    [InlineData(5, 0, -1, 4)]
    public void Level_numbers_map_to_build_indices(int levels, int offset, int level, int buildIndex)
    {
        BuildList(levels);
        LevelsController c = Controller(offset);
        // The start scene isn't counted: five level scenes make six build entries and a count of
        // 5.
        Assert.Equal(levels, c.LevelsCount);
        Assert.Equal(buildIndex, c.AdjustLevelNumber(level));
    }

    [Fact]
    public void Without_a_provider_there_are_no_levels_and_a_modulus_by_zero_keeps_the_number()
    {
        BuildList(2);
        LevelsController c = Controller(0, withProvider: false);
        Assert.Equal(0, c.LevelsCount);
        Assert.Equal(4, c.AdjustLevelNumber(4));
    }

    [Fact]
    public void Without_a_provider_it_warns_and_loads_nothing()
    {
        BuildList(2);
        LevelsController c = Controller(0, withProvider: false);
        int starts = 0;
        c.OnLevelLoadingStart += () => starts++;

        c.LoadLevel(1);
        Host.StepFrames(5);

        // Counts the warnings from making the controller and from LoadLevel together.
        Assert.Equal(2, Warnings.Count(w => w == LevelsController.NoProviderWarning));
        Assert.Equal(0, starts);
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void Loading_a_level_unloads_every_scene_above_the_start_scene_first()
    {
        BuildList(3);
        // Two levels are opened beside the start scene, so there is more than one scene to unload.
        SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);
        Host.Step();
        Assert.Equal(3, SceneManager.SceneCount);

        LevelsController c = Controller(0);
        // Needed for the check below that the new level is the active scene.
        c.GetComponent<SceneLevelsProvider>()!.activateNewScene = true;
        var loaded = new List<int>();
        c.OnLevelLoaded += loaded.Add;
        c.LoadLevel(3);
        Host.StepFrames(10);

        Assert.Equal([3], loaded);
        Assert.Equal(2, SceneManager.SceneCount);
        // The start scene keeps position 0, so the only level left sits at position 1.
        Assert.Equal(3, SceneManager.GetSceneAt(1).BuildIndex);
        Assert.Same(SceneManager.GetSceneAt(1), SceneManager.GetActiveScene());
        Assert.Null(GameObject.Find("level-root-1"));
        Assert.Null(GameObject.Find("level-root-2"));
    }
}
