/*
 * Drives the object pool through spawning, delayed and repeated despawns, counts, failing hooks
 * and scene changes. The constructor registers a "crate" template whose builder counts its runs
 * and puts a Probe on the root and on a child lid. The probes write their lifecycle and pool hooks
 * to one shared log, so tests can compare the exact call order, while builds tells a reused
 * instance from a new one and warnings holds what the engine complained about.
 */
using System.Numerics;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Pooling;

namespace Crumbleworks.Engine.Tests.Pooling;

public class ObjectPoolTests : HostFixture
{
    readonly List<string> log = new();
    readonly List<string> warnings = new();
    int builds;

    public ObjectPoolTests()
    {
        EngineLog.MessageLogged += OnWarning;
        Pools.RegisterTemplate("crate", BuildCrate);
    }

    void OnWarning(LogLevel level, string message, object? context)
    {
        if (level == LogLevel.Warning) warnings.Add(message);
    }

    public override void Dispose()
    {
        // EngineLog is static, so without this the handler would stay attached and keep this
        // instance alive after its test.
        EngineLog.MessageLogged -= OnWarning;
        base.Dispose();
    }

    /// <summary>
    /// Init follows AddComponent, so Awake must not run while a template is being built: the
    /// probe's log is still null then and Awake would throw. The pool has to hold activation back
    /// until the builder returns.
    /// </summary>
    GameObject BuildCrate()
    {
        builds++;
        var root = new GameObject("crate");
        root.AddComponent<Probe>().Init(log, "root");
        var lid = new GameObject("lid");
        lid.Transform.SetParent(root.Transform);
        lid.AddComponent<Probe>().Init(log, "lid");
        return root;
    }

    /// <summary>Logs its lifecycle and hooks, with what it sees of its object at the time.</summary>
    sealed class Probe : Component, IPoolable
    {
        List<string> log = null!;
        string id = "";

        public void Init(List<string> target, string name)
        {
            log = target;
            id = name;
        }

        /// <summary>
        /// Climbs to the object named "crate", so that the lid's probe reports on the root as well.
        /// It needs such an ancestor; without one, Parent ends in null and the loop throws.
        /// </summary>
        Transform Crate()
        {
            Transform t = Transform;
            while (t.GameObject.Name != "crate") t = t.Parent!;
            return t;
        }

        // Both probes active in the hierarchy: the whole crate is there when either wakes.
        protected override void Awake() => log.Add($"{id}.Awake sees both: {Crate().GameObject.GetComponentsInChildren<Probe>().Length == 2}");
        protected override void OnEnable() => log.Add($"{id}.OnEnable");
        protected override void OnDisable() => log.Add($"{id}.OnDisable");

        public void OnSpawned()
        {
            Transform crate = Crate();
            log.Add($"{id}.OnSpawned active {GameObject.ActiveInHierarchy} at {crate.Position} under {crate.Parent?.GameObject.Name ?? "-"}");
        }

        public void OnDespawned() => log.Add($"{id}.OnDespawned active {GameObject.ActiveInHierarchy}");
    }

    [Fact]
    public void Spawn_places_and_activates_before_OnSpawned_and_despawn_tells_before_deactivating()
    {
        var holder = new GameObject("holder").Transform;
        holder.Position = new Vector3(10, 0, 0);
        // With the holder at x = 10, a crate reading <1, 2, 3> shows that the position is taken as
        // world space; its local x is -9.
        GameObject crate = Pools.Spawn("crate", new Vector3(1, 2, 3), Quaternion.Identity, holder);

        // Activation goes object by object, Awake then OnEnable, and the first OnSpawned waits
        // until the lid is enabled too. A hook can therefore rely on the whole hierarchy being
        // awake and in place.
        Assert.Equal(new[]
        {
            "root.Awake sees both: True", "root.OnEnable", "lid.Awake sees both: True", "lid.OnEnable",
            "root.OnSpawned active True at <1, 2, 3> under holder", "lid.OnSpawned active True at <1, 2, 3> under holder",
        }, log);
        Assert.Same(holder, crate.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), crate.Transform.Position);
        Assert.True(Pools.IsSpawned(crate));

        log.Clear();
        Pools.Despawn(crate);
        Assert.Equal(new[]
        {
            "root.OnDespawned active True", "lid.OnDespawned active True", "root.OnDisable", "lid.OnDisable",
        }, log);
        Assert.False(crate.ActiveSelf);
        Assert.False(Pools.IsSpawned(crate));
        Assert.Equal("[Pool]", crate.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void A_despawned_instance_is_reused_not_rebuilt()
    {
        GameObject first = Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(first);
        log.Clear();
        Quaternion turn = Euler.ToQuaternion(0, 90, 0);
        GameObject second = Pools.Spawn("crate", new Vector3(0, 5, 0), turn);

        Assert.Same(first, second);
        Assert.Equal(1, builds);
        Assert.DoesNotContain(log, l => l.Contains("Awake"));
        // The log was cleared after the despawn, so entries 0 and 1 are the two OnEnable lines and
        // entry 2 is the root's OnSpawned.
        Assert.Equal("root.OnSpawned active True at <0, 5, 0> under -", log[2]);
        // With no parent given, the instance has to leave the pool's own root and join the active
        // scene.
        Assert.Null(second.Transform.Parent);
        Assert.Same(SceneManager.GetActiveScene(), second.Scene);
        // The dot product of two unit quaternions is close to 1 when they stand for the same
        // rotation, which leaves room for rounding.
        Assert.True(Quaternion.Dot(turn, second.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void Delayed_despawn_waits_for_game_time()
    {
        GameObject crate = Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(crate, 1f);
        Host.Time.TimeScale = 0.5f;
        Host.StepFrames(7, 0.25); // 0.875 s of game time
        Assert.True(Pools.IsSpawned(crate));
        // The eighth frame brings game time to 8 x 0.25 x 0.5 = 1 s, which reaches the delay.
        Host.Step(0.25);
        Assert.False(Pools.IsSpawned(crate));
        Assert.Equal(1, Pools.CountAvailable("crate"));
    }

    [Fact]
    public void A_delayed_despawn_from_an_earlier_life_does_not_end_the_next_one()
    {
        GameObject crate = Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(crate, 0.5f);
        Host.Step(0.25);
        Pools.Despawn(crate);
        GameObject again = Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity);
        Assert.Same(crate, again);

        // The first timer had 0.25 s left at the manual despawn. These four frames add 1 s, so a
        // timer tied to the object and not to that one life would end the new life here.
        Host.StepFrames(4, 0.25);
        Assert.True(Pools.IsSpawned(again));

        Pools.Despawn(again, 0.5f);
        Host.StepFrames(2, 0.25);
        Assert.False(Pools.IsSpawned(again));
    }

    [Fact]
    public void Counts_follow_preload_spawn_and_despawn()
    {
        Pools.Preload("crate", 3);
        Assert.Equal(3, builds);
        Assert.Equal(0, Pools.CountSpawned("crate"));
        Assert.Equal(3, Pools.CountAvailable("crate"));
        Assert.Empty(log); // preloaded instances have not woken

        var out_ = new List<GameObject>();
        // Three of the five come from the preload and two are built on demand, so builds ends at
        // 5.
        for (int i = 0; i < 5; i++) out_.Add(Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(5, builds);
        Assert.Equal(5, Pools.CountSpawned("crate"));
        Assert.Equal(0, Pools.CountAvailable("crate"));

        Pools.Despawn(out_[0]);
        Pools.Despawn(out_[1]);
        // Preload fills up to the given number and does not add that many: two crates are already
        // available, so nothing is built.
        Pools.Preload("crate", 2);
        Assert.Equal(5, builds);
        Assert.Equal(3, Pools.CountSpawned("crate"));
        Assert.Equal(2, Pools.CountAvailable("crate"));
    }

    [Fact]
    public void Despawning_twice_is_ignored_and_a_foreign_object_is_destroyed_with_a_warning()
    {
        GameObject crate = Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(crate);
        log.Clear();
        Pools.Despawn(crate);
        Pools.Despawn(crate, 1f);
        // Eight frames make 2 s, well past the 1 s delay, so a despawn queued for the parked crate
        // would have shown up by now.
        Host.StepFrames(8, 0.25);
        Assert.Empty(log);
        Assert.Equal(1, Pools.CountAvailable("crate"));
        Assert.Empty(warnings);

        var stranger = new GameObject("stranger");
        Pools.Despawn(stranger);
        Assert.Single(warnings);
        // Destruction need not be immediate; the step gives it a frame to take effect.
        Host.Step();
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void Spawn_of_a_component_type_returns_it_and_a_missing_one_leaks_nothing()
    {
        Probe probe = Pools.Spawn<Probe>("crate", Vector3.Zero, Quaternion.Identity);
        Assert.Equal("crate", probe.GameObject.Name);
        Assert.Throws<InvalidOperationException>(() => Pools.Spawn<Rigid>("crate", Vector3.Zero, Quaternion.Identity));
        // The one counted is the probe's crate. The crate template has no Rigid, and the instance
        // tried for it must not remain counted as spawned.
        Assert.Equal(1, Pools.CountSpawned("crate"));
        Assert.Throws<ArgumentException>(() => Pools.Spawn("nothing", Vector3.Zero, Quaternion.Identity));
    }

    sealed class Rigid : Component { }

    sealed class Faulty : Component, IPoolable
    {
        public void OnSpawned() => throw new InvalidOperationException("boom");
        public void OnDespawned() { }
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        Pools.RegisterTemplate("faulty", () =>
        {
            GameObject go = BuildCrate();
            // Faulty sits on the root, so its OnSpawned throws before the lid's turn comes; the
            // lid's log line then shows that the remaining hooks were still called.
            go.AddComponent<Faulty>();
            return go;
        });
        GameObject go = Pools.Spawn("faulty", Vector3.Zero, Quaternion.Identity);
        Assert.Single(Errors);
        Assert.Contains(log, l => l.StartsWith("lid.OnSpawned"));
        Assert.True(Pools.IsSpawned(go));
    }

    [Fact]
    public void The_pool_keeps_working_across_a_scene_change()
    {
        Transform? holder = null;
        Host.Scenes.BuildList.Add(new SceneDefinition("A", _ => holder = new GameObject("holder").Transform));
        Host.Scenes.BuildList.Add(new SceneDefinition("B", _ => new GameObject("b-root")));
        // Scene A's callback assigns holder, so the scene has to be loaded before the spawn that
        // uses it.
        Host.Scenes.LoadScene(0);

        GameObject underHolder = Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity, holder);
        GameObject loose = Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity);
        GameObject parked = Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(parked);

        // The two spawned crates belong to scene A and go down with it, and must leave the spawned
        // count without a Despawn call. The parked one hangs under the pool's root, which outlives
        // the change.
        SceneManager.LoadSceneAsync(1);
        Host.Step();
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
        Assert.True(underHolder.IsDestroyed);
        Assert.True(loose.IsDestroyed);
        Assert.False(parked.IsDestroyed);
        Assert.Equal(0, Pools.CountSpawned("crate"));
        Assert.Equal(1, Pools.CountAvailable("crate"));

        GameObject again = Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity);
        Assert.Same(parked, again);
        Assert.Same(SceneManager.GetActiveScene(), again.Scene);
        Assert.Equal(3, builds);

        // Even a destroyed pool root is made again.
        Pools.Despawn(again);
        // If Find gives null, the parent of the parked crate leads to the pool's root. Destroying
        // it takes the parked crate along, so the next spawn has to build a fourth one.
        EngineObject.DestroyImmediate(GameObject.Find("[Pool]") ?? again.Transform.Parent!.GameObject);
        GameObject fresh = Pools.Spawn("crate", Vector3.Zero, Quaternion.Identity);
        Assert.Equal(4, builds);
        Pools.Despawn(fresh);
        Assert.False(fresh.Transform.Parent!.GameObject.IsDestroyed);
        Assert.Equal(1, Pools.CountAvailable("crate"));
    }
}
