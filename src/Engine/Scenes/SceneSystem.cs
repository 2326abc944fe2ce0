/*
 * Tracks the loaded scenes and carries out loading, unloading and object lookup for them. The
 * async methods only queue a request stamped with the current frame; RunPendingOperations later
 * passes it to CompleteLoad or CompleteUnload and then finishes its AsyncOperation, while
 * LoadScene calls CompleteLoad directly. Two scenes exist from construction and stay outside the
 * loaded list: the bootstrap scene, active whenever nothing else can be, and the persistent scene,
 * whose objects survive a Single load. Lookups walk all of these scenes in one fixed order.
 */
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine;

/// <summary>
/// The build list and the loaded scenes of one host. Loads and unloads requested in one frame complete in
/// the SceneOperations phase of a later frame.
/// </summary>
public sealed class SceneSystem
{
    readonly GameHost host;
    readonly List<Scene> loaded = new();
    readonly List<PendingOperation> pending = new();
    /// <summary>
    /// Holds the batch being run, apart from the pending list, so a callback that requests another
    /// load appends to the pending list without disturbing the loop over this one.
    /// </summary>
    readonly List<PendingOperation> due = new();
    readonly Scene bootstrap;
    readonly Scene persistent;
    Scene active;
    /// <summary>
    /// The scene whose builder is running, or null outside a build; while set, it takes precedence
    /// over the active scene for new objects.
    /// </summary>
    Scene? building;

    internal SceneSystem(GameHost host)
    {
        this.host = host;
        bootstrap = new Scene("Bootstrap", -1) { IsLoaded = true };
        persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        active = bootstrap;
    }

    public List<SceneDefinition> BuildList { get; } = new();

    /// <summary>Raised after a scene has been built and its objects have woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene ActiveScene => active;

    /// <summary>Loaded build-list scenes, in load order (the bootstrap and persistent scenes are not counted).</summary>
    public int SceneCount => loaded.Count;
    public Scene GetSceneAt(int index) => loaded[index];

    /// <summary>
    /// Additive loads can put the same build index in the list twice; the one loaded first is
    /// returned.
    /// </summary>
    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (Scene s in loaded)
            if (s.BuildIndex == buildIndex) return s;
        return null;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (Scene s in loaded)
            if (s.Name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        // The persistent scene is refused because it is neither in the loaded list nor the
        // bootstrap. A scene still being built is refused too, since its IsLoaded flag is set only
        // afterwards.
        if (!scene.IsLoaded || (!loaded.Contains(scene) && scene != bootstrap)) return false;
        if (scene == active) return true;
        Scene old = active;
        active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    internal Scene SceneForNewObjects => building ?? active;

    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // The unsigned casts turn a negative index into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)buildIndex >= (uint)BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene {buildIndex} is not in the build list ({BuildList.Count} scenes).");
        var op = new AsyncOperation();
        pending.Add(new PendingOperation(op, buildIndex, mode, null, host.Time.FrameCount));
        return op;
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = BuildList.FindIndex(d => d.Name == name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}' in the build list.", nameof(name));
        return LoadSceneAsync(index, mode);
    }

    /// <summary>Builds the scene now, inside this call; for start-up before the first frame.</summary>
    public Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if ((uint)buildIndex >= (uint)BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex));
        return CompleteLoad(buildIndex, mode);
    }

    public AsyncOperation? UnloadSceneAsync(int buildIndex)
    {
        Scene? scene = GetSceneByBuildIndex(buildIndex);
        if (scene is null)
        {
            EngineLog.Warning($"Scene {buildIndex} is not loaded; nothing to unload.");
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    public AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        // Bootstrap and persistent scenes are never in this list, so a request to unload them
        // returns null.
        if (!loaded.Contains(scene)) return null;
        var op = new AsyncOperation();
        pending.Add(new PendingOperation(op, scene.BuildIndex, LoadSceneMode.Additive, scene, host.Time.FrameCount));
        return op;
    }

    internal void RunPendingOperations()
    {
        if (pending.Count == 0) return;
        int frame = host.Time.FrameCount;
        due.Clear();
        for (int i = 0; i < pending.Count; i++)
        {
            // The strict comparison keeps a request made in frame 10 waiting until frame 11 at the
            // earliest, even if it was made before this phase ran.
            if (pending[i].RequestedFrame < frame)
            {
                due.Add(pending[i]);
                // Stepping back after the removal makes the loop visit the entry that slid into
                // this slot, so the batch keeps request order.
                pending.RemoveAt(i--);
            }
        }
        foreach (PendingOperation p in due)
        {
            if (p.Unload is not null) CompleteUnload(p.Unload);
            else CompleteLoad(p.BuildIndex, p.Mode);
            // Finishing comes after the work, so Completed handlers already see the scene loaded
            // or gone.
            p.Operation.Finish();
        }
        due.Clear();
    }

    Scene CompleteLoad(int buildIndex, LoadSceneMode mode)
    {
        SceneDefinition def = BuildList[buildIndex];
        if (mode == LoadSceneMode.Single)
        {
            // Runs backwards because CompleteUnload removes from this list. The active scene may
            // change on the way: with A and B loaded and B active, it goes from B to A, then to
            // the bootstrap, and the new scene follows below, raising ActiveSceneChanged each
            // time.
            for (int i = loaded.Count - 1; i >= 0; i--) CompleteUnload(loaded[i]);
            DestroyRoots(bootstrap);
        }

        var scene = new Scene(def.Name, buildIndex);
        loaded.Add(scene);
        // Saved and restored so that a builder which itself calls LoadScene goes on filling its
        // own scene afterwards.
        Scene? outer = building;
        building = scene;
        try
        {
            using (host.DeferAwake())
                def.Build(scene);
        }
        catch (Exception e)
        {
            // The exception stops here: the scene still counts as loaded with whatever was built
            // before the failure, the events below are raised and the operation finishes.
            EngineLog.Error($"Building scene '{def.Name}' failed: {e}");
        }
        finally
        {
            building = outer;
        }
        scene.IsLoaded = true;
        // An additive load also becomes active when only the bootstrap was, so the first real
        // scene takes over whatever its mode.
        if (mode == LoadSceneMode.Single || active == bootstrap) SetActiveScene(scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>
    /// The roots are destroyed while the scene is still listed and flagged as loaded. Only then is
    /// it removed, the active scene replaced by the oldest remaining one or the bootstrap, and
    /// SceneUnloaded raised.
    /// </summary>
    void CompleteUnload(Scene scene)
    {
        DestroyRoots(scene);
        loaded.Remove(scene);
        scene.IsLoaded = false;
        if (active == scene)
        {
            Scene old = active;
            active = loaded.Count > 0 ? loaded[0] : bootstrap;
            ActiveSceneChanged?.Invoke(old, active);
        }
        SceneUnloaded?.Invoke(scene);
    }

    static void DestroyRoots(Scene scene)
    {
        for (int i = scene.roots.Count - 1; i >= 0; i--)
        {
            // Destroying one root can take others out of the list. If five roots drop to two after
            // the first step, indices 3 and 2 are skipped and the loop resumes at 1.
            if (i >= scene.roots.Count) continue;
            GameHost.DestroyNow(scene.roots[i]);
        }
    }

    internal void MoveToPersistent(GameObject go)
    {
        // Only parentless objects belong in a root list, so the object is detached before it
        // changes lists. Its children follow through SetSceneRecursive.
        if (go.Transform.Parent is not null) go.Transform.SetParent(null);
        if (go.scene == persistent) return;
        go.scene.RemoveRoot(go);
        persistent.AddRoot(go);
        GameHost.SetSceneRecursive(go, persistent);
    }

    /// <summary>Every scene with objects: bootstrap, loaded build-list scenes, then the persistent one.</summary>
    internal IEnumerable<Scene> AllScenes()
    {
        yield return bootstrap;
        foreach (Scene s in loaded) yield return s;
        yield return persistent;
    }

    /// <summary>
    /// Persistent objects go last, so they still exist while the other scenes are torn down and
    /// raise their unload events.
    /// </summary>
    internal void DestroyEverything()
    {
        for (int i = loaded.Count - 1; i >= 0; i--) CompleteUnload(loaded[i]);
        DestroyRoots(bootstrap);
        DestroyRoots(persistent);
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (Scene s in AllScenes())
            foreach (GameObject root in s.roots)
            {
                T? found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    internal void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (Scene s in AllScenes())
            foreach (GameObject root in s.roots)
                root.GetComponentsInChildren(results, includeInactive);
    }

    internal GameObject? FindByName(string name)
    {
        // A plain name is searched at any depth, but a path is anchored at a root: "Ship/Gun/Tip"
        // needs a root named Ship, which then looks up "Gun/Tip" below itself. A root without a
        // match does not end the search.
        int slash = name.IndexOf('/');
        string first = slash < 0 ? name : name[..slash];
        foreach (Scene s in AllScenes())
            foreach (GameObject root in s.roots)
            {
                GameObject? hit = slash < 0 ? FindInTree(root, first) : root.Name == first ? root.Transform.Find(name[(slash + 1)..])?.GameObject : null;
                if (hit is not null && hit.ActiveInHierarchy) return hit;
            }
        return null;
    }

    /// <summary>
    /// Depth first, parent before children, in sibling order. An inactive object ends the descent,
    /// since nothing below it can be active in the hierarchy.
    /// </summary>
    static GameObject? FindInTree(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject? hit = FindInTree(t.GetChild(i).GameObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    internal void FindWithTag(string tag, List<GameObject> results)
    {
        foreach (Scene s in AllScenes())
            foreach (GameObject root in s.roots)
                CollectTag(root, tag, results);
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) results.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) CollectTag(go.Transform.GetChild(i).GameObject, tag, results);
    }

    /// <summary>
    /// A non-null Unload marks an unload request, for which BuildIndex and Mode are not read.
    /// </summary>
    readonly record struct PendingOperation(AsyncOperation Operation, int BuildIndex, LoadSceneMode Mode, Scene? Unload, int RequestedFrame);
}
