using System.Numerics;
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Pooling;

/// <summary>
/// Reusable object hierarchies by template name. A template is a factory that builds one hierarchy; a
/// despawned instance is deactivated and parked under a hidden root that survives scene loads, and the next
/// spawn of its template takes it back instead of building anew. Spawning sets the parent, position, rotation
/// and active state only; anything else an instance changed during its life is its hooks' to reset.
/// Spawned instances belong to their parent's scene (without a parent, the scene new objects go to) and go
/// with it.
/// </summary>
public sealed class ObjectPool
{
    sealed class Template(string name, Func<GameObject> build)
    {
        public readonly string Name = name;
        public Func<GameObject> Build = build;
        public readonly Stack<Instance> Available = new();
        public readonly List<Instance> All = new();
    }

    sealed class Instance(GameObject go, Template template)
    {
        public readonly GameObject Go = go;
        public readonly Template Template = template;
        // Bumped at every spawn, so a despawn timed in an earlier life cannot end this one.
        public int Generation;
        public bool Spawned;
    }

    readonly record struct TimedDespawn(Instance Instance, int Generation, double Due);

    readonly GameHost host;
    readonly Dictionary<string, Template> templates = new();
    readonly Dictionary<GameObject, Instance> instances = new(ReferenceEqualityComparer.Instance);
    List<TimedDespawn> timed = new(), timedSpare = new();
    readonly List<IPoolable> hooks = new();
    GameObject? root;

    public ObjectPool(GameHost host)
    {
        this.host = host;
        host.FrameEnded += RunTimedDespawns;
        host.Scenes.SceneUnloaded += _ => ForgetDestroyed();
    }

    /// <summary>Registers (or replaces) the factory of a template. Instances already built stay in use.</summary>
    public void RegisterTemplate(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (templates.TryGetValue(name, out Template? t)) t.Build = build;
        else templates[name] = new Template(name, build);
    }

    public bool HasTemplate(string name) => templates.ContainsKey(name);

    /// <summary>
    /// An instance of the template under <paramref name="parent"/> at the given world position and
    /// rotation, active, its hooks told.
    /// </summary>
    public GameObject Spawn(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Template template = Find(name);
        Instance inst = TakeAvailable(template) ?? Build(template);
        inst.Spawned = true;
        inst.Generation++;
        GameObject go = inst.Go;
        Transform tr = go.Transform;
        tr.SetParent(parent, worldPositionStays: false);
        if (parent is null) MoveToSceneForNewObjects(go);
        tr.SetPositionAndRotation(position, rotation);
        // The whole hierarchy is active before any of it wakes.
        using (host.DeferAwake()) go.SetActive(true);
        CallHooks(go, spawned: true);
        return go;
    }

    /// <summary>Spawns and returns the component of type T on the instance's root object.</summary>
    public T Spawn<T>(string name, Vector3 position, Quaternion rotation, Transform? parent = null) where T : class
    {
        GameObject go = Spawn(name, position, rotation, parent);
        if (go.GetComponent<T>() is { } component) return component;
        Despawn(go);
        throw new InvalidOperationException($"Pool template '{name}' has no {typeof(T).Name} on its root object.");
    }

    /// <summary>
    /// Puts a spawned instance away now, or after <paramref name="delay"/> seconds of game time (unless it
    /// was despawned and spawned again meanwhile). Despawning twice is ignored; an object that did not come
    /// from the pool is destroyed instead, with a warning.
    /// </summary>
    public void Despawn(GameObject? go, float delay = 0f)
    {
        if (go is null || go.IsDestroyed) return;
        if (!instances.TryGetValue(go, out Instance? inst))
        {
            EngineLog.Warning($"'{go.Name}' did not come from the pool; destroyed instead of despawned.", go);
            EngineObject.Destroy(go, delay);
            return;
        }
        if (!inst.Spawned) return;
        if (delay > 0f)
        {
            timed.Add(new TimedDespawn(inst, inst.Generation, host.Time.TimeAsDouble + delay));
            return;
        }
        DespawnNow(inst);
    }

    public void Despawn(Component? component, float delay = 0f) => Despawn(component?.GameObject, delay);

    public bool IsSpawned(GameObject? go)
        => go is not null && !go.IsDestroyed && instances.TryGetValue(go, out Instance? inst) && inst.Spawned;

    /// <summary>Builds parked instances until at least <paramref name="count"/> wait in the template's pool.</summary>
    public void Preload(string name, int count)
    {
        Template template = Find(name);
        for (int i = CountAvailable(name); i < count; i++)
        {
            Instance inst = Build(template);
            inst.Go.Transform.SetParent(Root, worldPositionStays: false);
            template.Available.Push(inst);
        }
    }

    /// <summary>Instances of the template out in the world (destroyed ones are not counted).</summary>
    public int CountSpawned(string name) => Count(Find(name), spawned: true);

    /// <summary>Instances of the template parked and ready to be spawned.</summary>
    public int CountAvailable(string name) => Count(Find(name), spawned: false);

    static int Count(Template template, bool spawned)
    {
        int n = 0;
        foreach (Instance inst in template.All)
            if (inst.Spawned == spawned && !inst.Go.IsDestroyed) n++;
        return n;
    }

    Template Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return templates.TryGetValue(name, out Template? t) ? t : throw new ArgumentException($"No pool template named '{name}'.", nameof(name));
    }

    Instance? TakeAvailable(Template template)
    {
        while (template.Available.TryPop(out Instance? inst))
        {
            if (!inst.Go.IsDestroyed && !inst.Spawned) return inst;
            Forget(inst);
        }
        return null;
    }

    Instance Build(Template template)
    {
        ForgetDestroyed(template);
        GameObject go;
        using (host.DeferAwake())
        {
            go = template.Build() ?? throw new InvalidOperationException($"Pool template '{template.Name}' built nothing.");
            // Nothing wakes yet: the instance first wakes where it is spawned.
            go.SetActive(false);
        }
        if (instances.ContainsKey(go)) throw new InvalidOperationException($"Pool template '{template.Name}' returned an object the pool already holds.");
        var inst = new Instance(go, template);
        template.All.Add(inst);
        instances.Add(go, inst);
        return inst;
    }

    void DespawnNow(Instance inst)
    {
        inst.Spawned = false;
        GameObject go = inst.Go;
        CallHooks(go, spawned: false);
        if (go.IsDestroyed) return; // a hook destroyed it outright
        go.SetActive(false);
        go.Transform.SetParent(Root, worldPositionStays: false);
        inst.Template.Available.Push(inst);
    }

    void CallHooks(GameObject go, bool spawned)
    {
        // A hook may spawn or despawn others; each call works on its own slice of the shared list.
        int start = hooks.Count;
        go.GetComponentsInChildren(hooks, includeInactive: true);
        int end = hooks.Count;
        for (int i = start; i < end; i++)
        {
            IPoolable hook = hooks[i];
            if (hook is EngineObject { IsDestroyed: true }) continue;
            try
            {
                if (spawned) hook.OnSpawned();
                else hook.OnDespawned();
            }
            catch (Exception e)
            {
                EngineLog.Error($"{hook.GetType().Name}.{(spawned ? "OnSpawned" : "OnDespawned")} on '{go.Name}' failed: {e}", hook);
            }
        }
        hooks.RemoveRange(start, end - start);
    }

    void RunTimedDespawns()
    {
        if (timed.Count == 0) return;
        List<TimedDespawn> current = timed;
        timed = timedSpare;
        timedSpare = current;
        double now = host.Time.TimeAsDouble;
        foreach (TimedDespawn d in current)
        {
            if (d.Due > now)
            {
                timed.Add(d);
                continue;
            }
            Instance inst = d.Instance;
            if (inst.Generation == d.Generation && inst.Spawned && !inst.Go.IsDestroyed) DespawnNow(inst);
        }
        current.Clear();
    }

    /// <summary>The hidden parent of parked instances, made again if something destroyed it.</summary>
    Transform Root
    {
        get
        {
            if (root is null || root.IsDestroyed)
            {
                root = new GameObject("[Pool]");
                EngineObject.DontDestroyOnLoad(root);
            }
            return root.Transform;
        }
    }

    // Where a new object would go: the scene being built, else the active one.
    void MoveToSceneForNewObjects(GameObject go)
    {
        Scene active = host.Scenes.SceneForNewObjects;
        if (go.scene == active) return;
        go.scene.RemoveRoot(go);
        active.AddRoot(go);
        GameHost.SetSceneRecursive(go, active);
    }

    void ForgetDestroyed()
    {
        foreach (Template t in templates.Values) ForgetDestroyed(t);
    }

    void ForgetDestroyed(Template template)
    {
        for (int i = template.All.Count - 1; i >= 0; i--)
        {
            Instance inst = template.All[i];
            if (!inst.Go.IsDestroyed) continue;
            template.All.RemoveAt(i);
            instances.Remove(inst.Go);
        }
    }

    void Forget(Instance inst)
    {
        inst.Template.All.Remove(inst);
        instances.Remove(inst.Go);
    }
}
