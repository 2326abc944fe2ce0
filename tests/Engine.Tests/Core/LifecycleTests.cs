/*
 * Checks when components receive their callbacks as objects are created, toggled, destroyed and
 * searched for. Most tests attach a Recorder, advance the host by small steps and compare its log
 * with an exact list. Awake and OnEnable run during AddComponent or activation, while Start and
 * the updates need a frame. Small private components at the end act from inside Update, to show
 * what is put off to a later point.
 */
namespace Crumbleworks.Engine.Tests.Core;

public class LifecycleTests : HostFixture
{
    [Fact]
    public void Component_gets_awake_enable_then_start_before_its_first_update()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);

        Host.Step(0.01); // below one physics step: no FixedUpdate yet
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Log);

        Host.Step(0.01);
        // The two frames add up to 0.02, so a physics step falls due in the second. Counting
        // single entries avoids depending on the whole list.
        Assert.Equal(1, r.Log.Count(x => x == "Start"));
        Assert.Equal(1, r.Log.Count(x => x == "Awake"));
    }

    [Fact]
    public void Component_on_inactive_object_wakes_only_when_activated()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Host.Step();
        Assert.Empty(r.Log);

        go.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);
        Host.Step(0.01);
        Assert.Contains("Start", r.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        Host.Step(0.01);
        r.Log.Clear();

        parent.SetActive(false);
        // The child's own flag stays on; only its effective state follows the parent. That is what
        // lets it come back when the parent does.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Host.Step(0.01);
        Assert.Equal(new[] { "OnDisable" }, r.Log);

        parent.SetActive(true);
        Host.Step(0.01);
        // No FixedUpdate is expected: of the three 0.01 frames, the physics step fell due in the
        // second, while the child was inactive. Start is absent because it already ran before the
        // log was cleared.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update", "LateUpdate" }, r.Log);
    }

    [Fact]
    public void Disabled_component_skips_updates_and_gets_paired_callbacks()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Host.Step(0.01);
        r.Log.Clear();
        r.Enabled = false;
        // Setting the value it already has must not produce a second OnDisable.
        r.Enabled = false;
        Host.Step(0.01);
        r.Enabled = true;
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, r.Log);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_the_object_then_equals_null()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        var killer = new GameObject("k").AddComponent<DestroyInUpdate>();
        killer.Target = go;
        Host.Step(0.01);

        Assert.True(killer.SawTargetAliveAfterDestroy);
        // The reference itself is still set; the engine's own equality reports a destroyed object
        // as null. The components of the object go with it.
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(go);
        // Destroy was called during Update, yet the target still got its LateUpdate. Only the
        // teardown callbacks may follow that entry.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Log.Skip(r.Log.IndexOf("LateUpdate") + 1));
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        // 20 frames of 0.02 make 0.4 s, short of the 0.5 s delay; six more make 0.52 s and pass
        // it.
        Host.StepFrames(20, 0.02); // 0.4 s
        Assert.False(go == null);
        Host.StepFrames(6, 0.02);
        Assert.True(go == null);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_with_their_callbacks()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        // No Step is needed here: the children and their callbacks are finished when this call
        // returns.
        EngineObject.DestroyImmediate(parent);
        Assert.True(child == null);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, r.Log);
    }

    [Fact]
    public void Component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        var spawner = new GameObject("s").AddComponent<SpawnInUpdate>();
        // Two frames of 0.005 stay below the fixed step of 0.02, so FixedUpdate cannot appear in
        // the exact lists below.
        Host.Step(0.005);
        Recorder added = spawner.Spawned!;
        Assert.Equal(new[] { "Awake", "OnEnable" }, added.Log);
        Host.Step(0.005);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, added.Log);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_others_still_update()
    {
        new GameObject("bad").AddComponent<Throws>();
        var r = new GameObject("good").AddComponent<Recorder>();
        // The exception must be caught for the failing component alone: Step returns normally, the
        // other component still updates, and the message ends up in Errors.
        Host.Step(0.01);
        Assert.Contains("Update", r.Log);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Find_by_name_path_and_type_skips_inactive_objects()
    {
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        var button = new GameObject("Button");
        button.Transform.SetParent(panel.Transform);
        var r = button.AddComponent<Recorder>();

        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button, GameObject.Find("Canvas/Panel/Button"));
        Assert.Same(r, EngineObject.FindObjectOfType<Recorder>());

        // Button's own flag stays on, but an inactive ancestor is enough to hide it from both
        // searches unless inactive objects are asked for.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Button"));
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.Same(r, EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
    }

    sealed class DestroyInUpdate : Component
    {
        public GameObject? Target;
        public bool SawTargetAliveAfterDestroy;

        protected override void Update()
        {
            if (Target == null) return;
            EngineObject.Destroy(Target);
            // Read straight after Destroy in the same Update, so it records that the target is
            // still alive at that moment.
            SawTargetAliveAfterDestroy = Target! != null;
        }
    }

    sealed class SpawnInUpdate : Component
    {
        public Recorder? Spawned;

        protected override void Update()
        {
            // Spawns only once, so the test can follow the same Recorder through the next frame.
            Spawned ??= new GameObject("late").AddComponent<Recorder>();
        }
    }

    sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
