/*
 * Checks how coroutines start, wait, resume and end. The tests start small enumerators on a Runner
 * component, advance the host, and read a shared log in which Body writes "start" on entry and its
 * tag after the wait. Each kind of wait has its own point in the frame or its own clock, so the
 * number and length of the steps decide what may be logged. The later tests cover stopping, the
 * object's lifetime, failures and waiting for a scene load.
 */
using System.Collections;

namespace Crumbleworks.Engine.Tests.Core;

public class RoutineTests : HostFixture
{
    sealed class Runner : Component { }

    readonly Runner runner;
    readonly List<string> log = new();

    /// <summary>
    /// The test framework creates a new instance for each test, so the runner and the log start
    /// fresh. The fixture's constructor runs before this one.
    /// </summary>
    public RoutineTests() => runner = new GameObject("r").AddComponent<Runner>();

    IEnumerator Body(object? wait, string tag = "done")
    {
        // An enumerator body does not run when Body is called, only when StartCoroutine first
        // advances it. An empty log therefore proves that the routine never started.
        log.Add("start");
        yield return wait;
        log.Add(tag);
    }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_and_a_null_wait_resumes_next_frame()
    {
        runner.StartCoroutine(Body(null));
        Assert.Equal(new[] { "start" }, log);
        Host.Step();
        Assert.Equal(new[] { "start", "done" }, log);
    }

    [Fact]
    public void Null_wait_started_during_update_does_not_resume_in_the_same_frame()
    {
        var starter = new GameObject("s").AddComponent<StartsInUpdate>();
        starter.Make = () => Body(null);
        // Null waits resume after Update in the same frame, so a routine started in Update must be
        // held back until the next one.
        Host.Step();
        Assert.Equal(new[] { "start" }, log);
        Host.Step();
        Assert.Equal(new[] { "start", "done" }, log);
    }

    sealed class StartsInUpdate : Component
    {
        public Func<IEnumerator> Make = null!;
        bool once;

        protected override void Update()
        {
            // Without this guard each frame would start another routine and add further "start"
            // entries.
            if (once) return;
            once = true;
            StartCoroutine(Make());
        }
    }

    [Fact]
    public void Game_time_wait_follows_the_time_scale_and_real_time_wait_ignores_it()
    {
        Host.Time.TimeScale = 0.5f;
        runner.StartCoroutine(Body(new WaitForSeconds(1f), "game"));
        runner.StartCoroutine(Body(new WaitForSecondsRealtime(1f), "real"));
        // 61 frames give about 1.02 s of real time but only 0.51 s of game time at half speed. The
        // next 60 bring game time to about 1.01 s, just past the wait.
        Host.StepFrames(61, 1.0 / 60); // just over one real second = half a game second
        Assert.Contains("real", log);
        Assert.DoesNotContain("game", log);
        Host.StepFrames(60, 1.0 / 60);
        Assert.Contains("game", log);
    }

    [Fact]
    public void Real_time_wait_runs_while_the_game_is_paused()
    {
        Host.Time.TimeScale = 0f;
        runner.StartCoroutine(Body(new WaitForSecondsRealtime(0.5f)));
        runner.StartCoroutine(Body(new WaitForSeconds(0.1f), "never"));
        // 40 frames are about 0.67 s of real time, enough for the 0.5 s wait. Game time stands
        // still at scale 0, so even a 0.1 s wait cannot end.
        Host.StepFrames(40, 1.0 / 60);
        Assert.Contains("done", log);
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void Until_and_while_conditions_are_checked_each_frame()
    {
        bool flag = false;
        // Both lambdas capture the variable itself, so the later assignment is seen at the next
        // check. They then resume in the order they were started.
        runner.StartCoroutine(Body(new WaitUntil(() => flag), "until"));
        runner.StartCoroutine(Body(new WaitWhile(() => !flag), "while"));
        Host.StepFrames(3);
        Assert.Equal(new[] { "start", "start" }, log);
        flag = true;
        Host.Step();
        Assert.Equal(new[] { "start", "start", "until", "while" }, log);
    }

    [Fact]
    public void End_of_frame_wait_resumes_in_the_same_frame_after_update()
    {
        var starter = new GameObject("s").AddComponent<StartsInUpdate>();
        starter.Make = () => Body(Wait.EndOfFrame);
        Host.Step();
        Assert.Equal(new[] { "start", "done" }, log);
    }

    [Fact]
    public void Fixed_step_wait_resumes_only_after_a_physics_step()
    {
        runner.StartCoroutine(Body(Wait.FixedStep));
        Host.Step(0.01);
        Assert.Equal(new[] { "start" }, log);
        // Two frames of 0.01 add up to one fixed step of 0.02, so the wait ends in the second
        // frame and not the first.
        Host.Step(0.01);
        Assert.Equal(new[] { "start", "done" }, log);
    }

    [Fact]
    public void Nested_enumerator_and_yielded_routine_complete_before_the_outer_one_goes_on()
    {
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        IEnumerator Outer()
        {
            // A yielded enumerator runs as part of the outer routine, with its first part executed
            // straight away. Yielding a Routine, as below, waits for one that was already started
            // on its own.
            yield return Inner();
            log.Add("after-nested");
            Routine? r = runner.StartCoroutine(Inner());
            yield return r;
            log.Add("after-routine");
        }
        runner.StartCoroutine(Outer());
        Host.StepFrames(5);
        Assert.Equal(new[] { "inner", "inner-end", "after-nested", "inner", "inner-end", "after-routine" }, log);
    }

    [Fact]
    public void Stopping_a_routine_ends_it_and_stop_all_ends_every_routine_of_the_component()
    {
        Routine? a = runner.StartCoroutine(Body(new WaitForSeconds(0.1f), "a"));
        runner.StartCoroutine(Body(new WaitForSeconds(0.1f), "b"));
        runner.StartCoroutine(Body(new WaitForSeconds(0.1f), "c"));
        // Stopping takes effect at once: IsRunning is false before any frame has run, and the
        // other two waits are untouched.
        runner.StopCoroutine(a);
        Assert.False(a!.IsRunning);
        Host.StepFrames(10);
        Assert.DoesNotContain("a", log);
        Assert.Contains("b", log);

        log.Clear();
        runner.StartCoroutine(Body(null, "x"));
        runner.StopAllCoroutines();
        Host.StepFrames(2);
        Assert.Equal(new[] { "start" }, log);
        // Stopped routines must also leave the host's waiting count, not merely stay silent.
        Assert.Equal(0, Host.WaitingRoutines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routine_dies_with_its_object_when_deactivated_or_destroyed(bool destroy)
    {
        Routine? r = runner.StartCoroutine(Body(new WaitForSeconds(0.1f)));
        // Deactivation acts at once and Destroy at the end of the frame, but both come before the
        // 0.1 s wait is over.
        if (destroy) EngineObject.Destroy(runner.GameObject);
        else runner.GameObject.SetActive(false);
        Host.StepFrames(20);
        Assert.False(r!.IsRunning);
        Assert.DoesNotContain("done", log);
        if (!destroy)
        {
            // Activating the object again must not revive a routine that ended when it was
            // deactivated.
            runner.GameObject.SetActive(true);
            Host.StepFrames(20);
            Assert.DoesNotContain("done", log);
        }
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines_running()
    {
        runner.StartCoroutine(Body(null));
        // Unlike deactivating the object, this leaves the routine alive, and it resumes as usual.
        runner.Enabled = false;
        Host.Step();
        Assert.Contains("done", log);
    }

    [Fact]
    public void Routine_cannot_start_on_an_inactive_object()
    {
        runner.GameObject.SetActive(false);
        // The refusal shows as a null result, and the body is not entered, so not even "start" is
        // logged.
        Assert.Null(runner.StartCoroutine(Body(null)));
        Assert.Empty(log);
    }

    [Fact]
    public void Throwing_routine_is_logged_and_stopped()
    {
        // The throw comes after the first yield, so it happens while the host is resuming routines
        // and not inside StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        Routine? r = runner.StartCoroutine(Bad());
        Host.StepFrames(2);
        Assert.False(r!.IsRunning);
        Assert.Contains(Errors, e => e.Contains("bad routine"));
    }

    [Fact]
    public void Scene_load_operation_can_be_awaited()
    {
        Host.Scenes.BuildList.Add(new SceneDefinition("Level", _ => new GameObject("level-root")));
        IEnumerator Load()
        {
            // The operation itself serves as the wait. Resuming before the scene is built would
            // log "missing".
            yield return SceneManager.LoadSceneAsync(0, LoadSceneMode.Additive);
            log.Add(GameObject.Find("level-root") is null ? "missing" : "loaded");
        }
        runner.StartCoroutine(Load());
        Host.StepFrames(3);
        Assert.Equal(new[] { "loaded" }, log);
    }
}
