/*
 * Steps the host by chosen amounts of time and checks the order of work inside a frame and the
 * time each part sees. Fake physics and tween systems, host hooks and probe components all append
 * to one shared log, so the order of entries is the order of execution. Further tests count
 * physics steps under time scaling and after a stall. A second class covers frame-end preference
 * flushing and the delivery of pause notices.
 */
using System.Collections;

namespace Crumbleworks.Engine.Tests.Core;

public class FrameOrderTests : HostFixture
{
    readonly List<string> log = new();

    sealed class FakePhysics(List<string> log) : IPhysicsSystem
    {
        public void Step(float dt) => log.Add("PhysicsStep");
        public void DispatchEvents() => log.Add("Contacts");
    }

    sealed class FakeTweens(List<string> log) : ITweenSystem
    {
        public void Update(TimeState time) => log.Add("Tweens");
    }

    sealed class Probe : Component
    {
        public List<string> Log = null!;

        protected override void Start()
        {
            // Each routine runs only to its first yield here, so it logs nothing until the host
            // resumes it. The loops never end, so each resume adds one entry and parks the routine
            // again.
            StartCoroutine(EveryFrame());
            StartCoroutine(EndOfFrame());
            StartCoroutine(AfterFixed());
        }

        IEnumerator EveryFrame() { while (true) { yield return null; Log.Add("Routine"); } }
        IEnumerator EndOfFrame() { while (true) { yield return Wait.EndOfFrame; Log.Add("EndOfFrameRoutine"); } }
        IEnumerator AfterFixed() { while (true) { yield return Wait.FixedStep; Log.Add("FixedRoutine"); } }

        protected override void FixedUpdate() => Log.Add("FixedUpdate");
        protected override void Update() => Log.Add("Update");
        protected override void LateUpdate() => Log.Add("LateUpdate");
        protected override void OnDestroy() => Log.Add("Destroyed");
    }

    sealed class Victim : Component
    {
        public List<string> Log = null!;
        protected override void OnDestroy() => Log.Add("Destroyed");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        Host.Physics = new FakePhysics(log);
        Host.Tweens = new FakeTweens(log);
        Host.Draw = () => log.Add("Draw");
        Host.FrameEnded += () => log.Add("FrameEnded");
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.Log = log;
        // A fixed step is 0.02, so this 0.01 frame runs no physics and carries 0.01 over into the
        // measured frame.
        Host.Step(0.01); // Start ran; routines parked
        log.Clear();

        var victim = new GameObject("v").AddComponent<Victim>();
        victim.Log = log;
        // Destruction is put off to the end of the frame, which is why "Destroyed" is expected
        // after drawing and the end-of-frame routine. Victim's Log must be set before the next
        // Step.
        EngineObject.Destroy(victim.GameObject);
        Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, new(1, 1)));
        // Subscribing after Enqueue still works, because queued events are only delivered during
        // the next Step.
        Host.Input.PointerDown += _ => log.Add("Input");
        Host.Step(0.02); // exactly one physics step due (0.01 carried + 0.02 = 0.03)

        Assert.Equal(new[]
        {
            "Input", "FixedUpdate", "PhysicsStep", "Contacts", "FixedRoutine",
            "Update", "Routine", "Tweens", "LateUpdate", "Draw", "EndOfFrameRoutine",
            "Destroyed", "FrameEnded",
        }, log);
    }

    [Fact]
    public void Phases_are_announced_in_enum_order()
    {
        var phases = new List<FramePhase>();
        Host.PhaseStarted += phases.Add;
        Host.Step();
        // Enum.GetValues returns the phases sorted by value, so a phase that is skipped, repeated
        // or out of order fails the comparison.
        Assert.Equal(Enum.GetValues<FramePhase>(), phases);
    }

    [Theory]
    [InlineData(1.0, 1f, 50)]     // one real second: 50 steps
    [InlineData(1.0, 2f, 100)]    // double speed
    [InlineData(1.0, 0f, 0)]      // paused
    public void Physics_steps_follow_scaled_time(double seconds, float scale, int expected)
    {
        Host.Time.TimeScale = scale;
        int steps = 0;
        Host.Physics = new CountingPhysics(() => steps++);
        // One second is split into 60 frames. At double speed that gives 2 s of game time, and 2 /
        // 0.02 = 100 steps.
        Host.StepFrames((int)Math.Round(seconds * 60), 1.0 / 60);
        // Adding up sixtieths can leave the last step just short of due, so one fewer is accepted.
        // For the paused case the range is -1 to 0, which means exactly no steps.
        Assert.InRange(steps, expected - 1, expected);
    }

    [Fact]
    public void A_long_stall_is_capped_and_owed_steps_are_dropped()
    {
        int steps = 0;
        Host.Physics = new CountingPhysics(() => steps++);
        Host.Step(5.0); // capped to a third of a second of game time
        // A third of a second divided by 0.02 is 16.7, so 16 whole steps are due; 17 is tolerated.
        Assert.InRange(steps, 16, 17);
        Assert.InRange(Host.Time.UnscaledDeltaTime, 0.33f, 0.34f);
        steps = 0;
        // If the time beyond the cap were still owed, about 4.67 s or more than 200 steps would
        // run here. Only the small remainder plus one sixtieth may count, which is at most one
        // step.
        Host.Step(1.0 / 60);
        Assert.InRange(steps, 0, 1);
    }

    sealed class CountingPhysics(Action onStep) : IPhysicsSystem
    {
        public void Step(float dt) => onStep();
        public void DispatchEvents() { }
    }

    sealed class DeltaProbe : Component
    {
        public float InFixed, InUpdate;
        /// <summary>
        /// The same property is read in both callbacks because its value depends on which one is
        /// running.
        /// </summary>
        protected override void FixedUpdate() => InFixed = Time.DeltaTime;
        protected override void Update() => InUpdate = Time.DeltaTime;
    }

    [Fact]
    public void Delta_time_is_the_fixed_step_inside_fixed_update_and_scaled_elsewhere()
    {
        var p = new GameObject("d").AddComponent<DeltaProbe>();
        Host.Time.TimeScale = 0.5f;
        // 0.1 s at half speed is 0.05 s of game time: two fixed steps of 0.02 run, Update sees
        // 0.05, and the unscaled delta stays 0.1.
        Host.Step(0.1);
        Assert.Equal(0.02f, p.InFixed, 5);
        Assert.Equal(0.05f, p.InUpdate, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05, Time.TimeAsDouble, 5);
    }
}

public class HostServicesTests : HostFixture
{
    [Fact]
    public void Preferences_are_handed_to_the_store_at_the_end_of_every_frame()
    {
        // The cast needs the fixture's host to use the in-memory store, since the flush counter is
        // read from it.
        var store = (Crumbleworks.Engine.Platform.MemoryPreferencesStore)Host.Preferences;
        // Counting from a baseline keeps flushes made before the three frames out of the result.
        int before = store.FlushCount;
        Host.StepFrames(3);
        Assert.Equal(before + 3, store.FlushCount);
    }

    sealed class PauseProbe : Component
    {
        public List<bool> Seen = new();
        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void Pause_reaches_live_components_and_the_application_info()
    {
        var probe = new GameObject("p").AddComponent<PauseProbe>();
        var off = new GameObject("off").AddComponent<PauseProbe>();
        // Deactivated before the notices go out, so this probe must record nothing while the live
        // one records both changes in order.
        off.GameObject.SetActive(false);
        Host.NotifyApplicationPause(true);
        Host.NotifyApplicationPause(false);
        Assert.Equal(new[] { true, false }, probe.Seen);
        Assert.Empty(off.Seen);
        Assert.False(Host.Application.IsPaused);
    }
}
