/*
 * Checks loading, unloading and switching of scenes built from the two definitions added in the
 * constructor. Host.Scenes.LoadScene builds a scene during the call, while the asynchronous
 * requests of SceneManager are served by a later Step. The tests therefore look at the state once
 * before stepping and once after. The static manager and Host.Scenes work on the same set of
 * scenes.
 */
namespace Crumbleworks.Engine.Tests.Core;

public class SceneTests : HostFixture
{
    readonly List<string> log = new();

    public SceneTests()
    {
        // The position in BuildList is the build index used by the tests: 0 is Start and 1 is
        // Level.
        Host.Scenes.BuildList.Add(new SceneDefinition("Start", _ => new GameObject("start-root")));
        Host.Scenes.BuildList.Add(new SceneDefinition("Level", _ =>
        {
            var a = new GameObject("level-a").AddComponent<SeesB>();
            // Log is set after AddComponent, yet Awake uses it. This works because waking is held
            // back until the whole scene is built; otherwise Awake would find Log null.
            a.Log = log;
            new GameObject("level-b").AddComponent<Marker>();
        }));
    }

    sealed class Marker : Component { }

    /// <summary>Looks for an object built after it: only works because wake waits for the whole scene.</summary>
    sealed class SeesB : Component
    {
        public List<string> Log = null!;
        protected override void Awake() => Log.Add(FindObjectOfType<Marker>() is null ? "b-missing" : "b-found");
    }

    [Fact]
    public void Additive_load_completes_on_a_later_frame_and_keeps_the_active_scene()
    {
        Scene start = Host.Scenes.LoadScene(0);
        AsyncOperation op = SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        bool completedEvent = false;
        op.Completed += _ => completedEvent = true;
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("level-a"));

        Host.Step();
        Assert.True(op.IsDone);
        Assert.True(completedEvent);
        Assert.NotNull(GameObject.Find("level-a"));
        Assert.NotNull(GameObject.Find("start-root"));
        // An additive load adds a second scene without making it the active one.
        Assert.Same(start, SceneManager.GetActiveScene());
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal(1, SceneManager.GetSceneByBuildIndex(1)!.BuildIndex);
    }

    [Fact]
    public void Request_made_during_a_frame_is_not_served_in_that_same_frame()
    {
        Host.Scenes.LoadScene(0);
        var req = new GameObject("req").AddComponent<RequestsInUpdate>();
        Host.Step();
        Assert.NotNull(req.Op);
        // The request is made in Update of this frame, so it must still be pending when the frame
        // ends; the next Step serves it.
        Assert.False(req.Op!.IsDone);
        Host.Step();
        Assert.True(req.Op.IsDone);
    }

    sealed class RequestsInUpdate : Component
    {
        public AsyncOperation? Op;
        /// <summary>
        /// Keeps the first operation, so later frames do not ask for the scene again.
        /// </summary>
        protected override void Update() => Op ??= SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
    }

    [Fact]
    public void Objects_of_a_scene_wake_after_the_whole_scene_is_built()
    {
        Host.Scenes.LoadScene(1);
        Assert.Equal(new[] { "b-found" }, log);
    }

    [Fact]
    public void Unload_by_build_index_destroys_its_objects_on_a_later_frame()
    {
        Host.Scenes.LoadScene(0);
        SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        Host.Step();
        // The reference is taken before the unload so that the object's destruction can be checked
        // afterwards.
        GameObject a = GameObject.Find("level-a")!;

        AsyncOperation? op = SceneManager.UnloadSceneAsync(1);
        Assert.NotNull(op);
        Assert.False(a == null);
        Host.Step();
        Assert.True(op!.IsDone);
        Assert.True(a == null);
        Assert.Null(SceneManager.GetSceneByBuildIndex(1));
        Assert.NotNull(GameObject.Find("start-root"));
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_persistent_objects()
    {
        Host.Scenes.LoadScene(0);
        var keeper = new GameObject("keeper");
        // The keeper was created in the Start scene, so without this call the single load would
        // destroy it along with start-root.
        EngineObject.DontDestroyOnLoad(keeper);
        GameObject startRoot = GameObject.Find("start-root")!;

        SceneManager.LoadSceneAsync(1, LoadSceneMode.Single);
        Host.Step();
        Assert.True(startRoot == null);
        Assert.False(keeper == null);
        Assert.Equal("Level", SceneManager.GetActiveScene().Name);
        Assert.Same(keeper, GameObject.Find("keeper"));
    }

    [Fact]
    public void New_objects_go_to_the_active_scene()
    {
        Scene start = Host.Scenes.LoadScene(0);
        SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        Host.Step();
        Scene level = SceneManager.GetSceneByBuildIndex(1)!;
        // Having Level loaded is not enough: objects go to Start until SetActiveScene switches to
        // Level.
        Assert.Same(start, new GameObject("x").Scene);
        Assert.True(SceneManager.SetActiveScene(level));
        Assert.Same(level, new GameObject("y").Scene);
    }

    [Fact]
    public void Loading_an_index_outside_the_build_list_throws()
    {
        // The index is checked during the call itself, so no Step is needed to see the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadSceneAsync(7));
    }
}
