/*
 * Drives the scene fader through the game's real start scene and checks the order of cover, load
 * and uncover. The constructor loads that scene, looks up the live objects and logs the game's
 * events as text in a shared list; the tests then step the host frame by frame and compare that
 * log with the cover's alpha, the blocking flag and the scene count. The caption test stands
 * apart, with its own host and manual clock.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Scenes;
using Crumbleworks.Game.Tests.Support;
using Orvik.SceneFaders;

namespace Crumbleworks.Game.Tests.UI;

public class SceneFaderTests : GameTestBase
{
    readonly List<string> flow = new();
    readonly GameC game;
    readonly SceneFaderContoller fader;
    readonly FaderBlackScreenAnimation cover;

    /// <summary>
    /// Handlers are attached after the scene load, which creates the objects looked up here, but
    /// before any frame is stepped. The show request comes only in the second step, so the log
    /// catches it. Times are unscaled, so they keep advancing at a time scale of zero.
    /// </summary>
    public SceneFaderTests()
    {
        GameScenes.Register(Host, Tables.Shipped());
        Host.Scenes.LoadScene(GameScenes.StartSceneIndex);
        game = GameC.Instance!;
        fader = EngineObject.FindObjectOfType<SceneFaderContoller>()!;
        cover = EngineObject.FindObjectOfType<FaderBlackScreenAnimation>()!;
        game.OnShowFadeUI += () => flow.Add($"show at {Time.UnscaledTime:0.00}");
        game.OnLevelStartLoading += n => flow.Add($"start loading {n} at {Time.UnscaledTime:0.00}");
        game.OnLevelLoaded += id => flow.Add($"loaded {id}");
    }

    float CoverAlpha => cover.fadeImage!.Alpha;

    /// <summary>Where the pointer lands in the middle of the screen: the cover while it blocks, nothing of the fader otherwise.</summary>
    bool CoverCatchesThePointer => UiRaycaster.RaycastTop(new Vector2(540, 400))?.GameObject == cover.GameObject;

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. If it still
    /// fails after the frame limit, the assertion prints the event log.
    /// </summary>
    void StepUntil(Func<bool> done, int frames = 240)
    {
        for (int i = 0; i < frames && !done(); i++) Host.Step();
        Assert.True(done(), string.Join(", ", flow));
    }

    [Fact]
    public void The_game_starts_covered_loads_the_level_once_covered_and_uncovers_when_it_has_loaded()
    {
        Host.Step();
        Assert.Equal(1f, CoverAlpha);
        Assert.True(fader.IsBlocking);
        Assert.True(CoverCatchesThePointer);

        Host.Step();                                   // the game controller's late start asks for the cover
        Assert.Equal(["show at 0.03"], flow);
        // The show fade runs its half second even from a covered screen; only then does loading start.
        Host.StepFrames(28);
        // 30 frames have run, about 0.50 s, just short of the 0.53 s at which loading starts.
        Assert.DoesNotContain(flow, f => f.StartsWith("start loading"));
        StepUntil(() => flow.Any(f => f.StartsWith("loaded")));
        Assert.Equal(["show at 0.03", "start loading 1 at 0.53", "loaded 1"], flow);
        // The start scene stays loaded beside the level.
        Assert.Equal(2, SceneManager.SceneCount);

        Assert.True(fader.IsBlocking);                 // blocked until the hide has finished
        Host.StepFrames(15);
        Assert.InRange(CoverAlpha, 0.05f, 0.95f);
        StepUntil(() => !fader.IsBlocking);
        Assert.Equal(0f, CoverAlpha);
        Assert.False(CoverCatchesThePointer);
    }

    [Fact]
    public void A_restart_covers_the_screen_again_reloads_the_level_and_uncovers()
    {
        StepUntil(() => flow.Any(f => f.StartsWith("loaded")) && !fader.IsBlocking);
        // Without this, the "loaded" entry from the first load would satisfy the waits below at
        // once.
        flow.Clear();

        game.RestartLevel();
        Assert.True(fader.IsBlocking);                 // blocks from the start of the cover
        Host.StepFrames(15);
        Assert.InRange(CoverAlpha, 0.05f, 0.95f);
        Assert.Equal(2, SceneManager.SceneCount);      // the old level stays until the screen is covered

        StepUntil(() => flow.Any(f => f.StartsWith("start loading")));
        // The wait stops on the frame that logged the start of loading, so this shows the cover
        // was already opaque by then.
        Assert.Equal(1f, CoverAlpha);
        StepUntil(() => flow.Any(f => f.StartsWith("loaded")) && !fader.IsBlocking);
        Assert.Equal(0f, CoverAlpha);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Single(EngineObject.FindObjectsOfType<SceneController>());
    }

    [Fact]
    public void The_cover_still_lifts_while_the_game_is_paused()
    {
        Time.TimeScale = 0f;
        StepUntil(() => flow.Any(f => f.StartsWith("loaded")) && !fader.IsBlocking);
        Assert.Equal(0f, CoverAlpha);
    }

    [Fact]
    public void Without_an_animation_the_fader_never_starts_loading()
    {
        // Cleared before the first step, so the show request is still raised but nothing carries
        // it on to loading. The 120 further frames far exceed the usual half-second fade.
        fader.fader = null;
        StepUntil(() => flow.Count > 0);
        Host.StepFrames(120);
        Assert.Equal(["show at 0.03"], flow);
        Assert.Equal(1, SceneManager.SceneCount);
    }

    // Frames of 1/64 s, exact in binary: 64 frames are one second.
    [Theory]
    [InlineData(0, "Loading")]
    [InlineData(63, "Loading")]
    [InlineData(64, "Loading.")]
    [InlineData(160, "Loading..")]
    [InlineData(192, "Loading...")]
    [InlineData(255, "Loading...")]
    [InlineData(269, "Loading")]
    public void The_loading_caption_cycles_its_dots_every_four_seconds(int frames, string caption)
    {
        // The dot count is the whole seconds elapsed, modulo four: 160 frames are 2.5 s and give
        // two dots, while 269 are about 4.2 s and wrap round to none.
        var clock = new ManualClock();
        using var host = new GameHost(clock);
        FaderBlackScreenAnimation animation;
        TextLabel label;
        // The label is assigned inside this scope so that the animation has it before its deferred
        // Awake runs.
        using (host.DeferAwake())
        {
            animation = new GameObject("Cover").AddComponent<FaderBlackScreenAnimation>();
            label = new GameObject("Text").AddComponent<TextLabel>();
            animation.loadingText = label;
        }
        host.StepFrames(frames, 1.0 / 64.0);
        animation.UpdateLoadingText();
        Assert.Equal(caption, label.Text);
    }
}
