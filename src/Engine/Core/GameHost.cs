using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Pooling;

namespace Crumbleworks.Engine;

/// <summary>
/// Runs one game: its scenes, clocks, input, routines and the frame loop. The newest host is
/// <see cref="Current"/>; the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/>)
/// read it. Everything here runs on the main thread.
/// </summary>
public sealed class GameHost : IDisposable
{
    static GameHost? current;

    readonly CallbackList updates = new(CallbackList.Slot.Update);
    readonly CallbackList lateUpdates = new(CallbackList.Slot.LateUpdate);
    readonly CallbackList fixedUpdates = new(CallbackList.Slot.FixedUpdate);
    readonly List<Component> pendingStarts = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    readonly List<Component> deferredAwake = new();
    // Ids of the awake scopes still open, so closing one twice cannot close another.
    readonly List<long> openScopes = new();
    long lastScopeId;
    int deferDepth;
    bool disposed;

    /// <param name="application">Paths and identity; by default a data folder under the temporary directory, which nothing creates until used.</param>
    public GameHost(IClock? clock = null, IPreferencesStore? preferences = null, ApplicationInfo? application = null)
    {
        Time = new TimeState(clock ?? new SystemClock());
        Scenes = new SceneSystem(this);
        Input = new InputState();
        Routines = new RoutineScheduler(Time);
        Preferences = preferences ?? new MemoryPreferencesStore();
        Application = application ?? new ApplicationInfo(Path.Combine(Path.GetTempPath(), "crumbleworks-" + Guid.NewGuid().ToString("N")));
        Resources = new ResourceStore(Application.ResourcesPath);
        current = this;
    }

    public static GameHost? Current => current;

    public static GameHost RequireCurrent() =>
        current ?? throw new InvalidOperationException("No game is running: create a GameHost first.");

    public TimeState Time { get; }
    public SceneSystem Scenes { get; }
    public InputState Input { get; }

    /// <summary>Typed characters for developer shortcuts; see <see cref="KeyFeed"/>.</summary>
    public KeyFeed Keys { get; } = new();
    internal RoutineScheduler Routines { get; }
    public IPreferencesStore Preferences { get; set; }
    public ApplicationInfo Application { get; }
    public ResourceStore Resources { get; set; }
    public Haptics Haptics { get; } = new();
    public UrlOpener UrlOpener { get; set; } = new();
    public IPhysicsSystem? Physics { get; set; }
    public ITweenSystem? Tweens { get; set; }

    /// <summary>The object pool; <see cref="Pools"/> makes one on first use.</summary>
    public ObjectPool? Pool { get; set; }

    /// <summary>Called in the Draw phase; the window host draws here.</summary>
    public Action? Draw { get; set; }

    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>Raised last in every frame.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised when the application is paused or resumed, after the components were told.</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>For tests: raised as each phase begins.</summary>
    internal event Action<FramePhase>? PhaseStarted;

    /// <summary>Routines waiting in any phase; for tests and diagnostics.</summary>
    public int WaitingRoutines => Routines.Waiting;

    /// <summary>Runs one frame. The order of phases is <see cref="FramePhase"/>.</summary>
    public void RunFrame()
    {
        if (disposed) throw new ObjectDisposedException(nameof(GameHost));
        current = this;
        Time.BeginFrame();

        Phase(FramePhase.Input);
        Input.Apply();
        Keys.Apply();

        Phase(FramePhase.Start);
        RunStarts();

        Phase(FramePhase.FixedSteps);
        RunFixedSteps();

        Phase(FramePhase.SceneOperations);
        Scenes.RunPendingOperations();
        RunStarts();

        Phase(FramePhase.Update);
        Walk(updates);

        Phase(FramePhase.Routines);
        Routines.RunFrame();

        Phase(FramePhase.Tweens);
        Tweens?.Update(Time);

        Phase(FramePhase.LateUpdate);
        Walk(lateUpdates);

        Phase(FramePhase.Draw);
        Draw?.Invoke();

        Phase(FramePhase.EndOfFrameRoutines);
        Routines.RunEndOfFrame();

        Phase(FramePhase.DestroyQueue);
        RunDestroyQueue();

        Phase(FramePhase.FrameEnded);
        Preferences.Flush();
        FrameEnded?.Invoke();
    }

    /// <summary>Advances a <see cref="ManualClock"/> by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60.0)
    {
        if (Time.Clock is not ManualClock manual)
            throw new InvalidOperationException("Step needs a host built on a ManualClock.");
        manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each on a manual clock.</summary>
    public void StepFrames(int frames, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    public void NotifyApplicationPause(bool paused)
    {
        var live = new List<Component>();
        foreach (Scene s in Scenes.AllScenes())
            foreach (GameObject root in s.roots)
                root.GetComponentsInChildren(live);
        foreach (Component c in live)
        {
            if (!c.live) continue;
            try { c.CallOnApplicationPause(paused); }
            catch (Exception e) { Report(e, c); }
        }
        Application.NotifyPause(paused);
        ApplicationPaused?.Invoke(paused);
    }

    /// <summary>
    /// While the scope is open, new components wait to wake until the whole batch is built. Scopes nest;
    /// what waited wakes when the last one closes. The scope is a value, so opening one costs no memory.
    /// </summary>
    public AwakeScope DeferAwake()
    {
        long id = ++lastScopeId;
        openScopes.Add(id);
        deferDepth++;
        return new AwakeScope(this, id);
    }

    internal void EndDeferAwake(long scopeId)
    {
        // Scopes close innermost first, so the search almost always stops at the last entry.
        int at = openScopes.LastIndexOf(scopeId);
        if (at < 0) return;
        openScopes.RemoveAt(at);
        if (--deferDepth > 0) return;
        for (int i = 0; i < deferredAwake.Count; i++)
        {
            Component c = deferredAwake[i];
            if (c.destroyed || c.owner is null || !c.owner.ActiveInHierarchy) continue;
            Wake(c);
        }
        deferredAwake.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        Scenes.DestroyEverything();
        (Physics as IDisposable)?.Dispose();
        disposed = true;
        if (current == this) current = null;
    }

    void Phase(FramePhase phase) => PhaseStarted?.Invoke(phase);

    void RunFixedSteps()
    {
        float dt = Time.FixedDeltaTime;
        int steps = 0;
        while (Time.FixedAccumulator >= dt - 1e-7)
        {
            if (steps == Time.MaxFixedStepsPerFrame)
            {
                // Too far behind: drop the whole steps still owed, keep the fraction.
                Time.FixedAccumulator %= dt;
                break;
            }
            Time.FixedAccumulator -= dt;
            steps++;
            Time.FixedTimeAsDouble += dt;
            Time.InFixedStep = true;
            try
            {
                Walk(fixedUpdates);
                if (Physics is not null)
                {
                    Physics.Step(dt);
                    Physics.DispatchEvents();
                }
                Routines.RunFixedStep();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    void Walk(CallbackList list)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Component? c = list[i];
            if (c is null || !c.started) continue;
            try
            {
                if (ReferenceEquals(list, updates)) c.CallUpdate();
                else if (ReferenceEquals(list, lateUpdates)) c.CallLateUpdate();
                else c.CallFixedUpdate();
            }
            catch (Exception e)
            {
                Report(e, c);
            }
        }
        list.Compact();
    }

    void RunStarts()
    {
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            Component c = pendingStarts[i];
            c.startQueued = false;
            if (c.destroyed || !c.live || c.started) continue;
            c.started = true;
            try { c.CallStart(); }
            catch (Exception e) { Report(e, c); }
        }
        pendingStarts.Clear();
    }

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.TimeAsDouble + delay));
            return;
        }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    void RunDestroyQueue()
    {
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            if (delayedDestroys[i].Due > Time.TimeAsDouble) continue;
            QueueDestroy(delayedDestroys[i].Target, 0f);
            delayedDestroys.RemoveAt(i--);
        }
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    // ---- lifecycle plumbing, shared by GameObject, Component, Transform and scenes ----

    internal void ComponentAdded(Component c)
    {
        if (deferDepth > 0) { deferredAwake.Add(c); return; }
        if (c.owner!.ActiveInHierarchy) Wake(c);
    }

    static void Wake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            try
            {
                c.BeforeAwake();
                c.CallAwake();
            }
            catch (Exception e) { Report(e, c); }
        }
        if (c.Enabled && !c.live && !c.destroyed && c.owner!.ActiveInHierarchy) RunEnable(c);
    }

    internal static void RunEnable(Component c)
    {
        GameHost host = c.owner!.host;
        c.live = true;
        if ((c.callbacks & Component.CallbackMask.Update) != 0) host.updates.Add(c);
        if ((c.callbacks & Component.CallbackMask.LateUpdate) != 0) host.lateUpdates.Add(c);
        if ((c.callbacks & Component.CallbackMask.FixedUpdate) != 0) host.fixedUpdates.Add(c);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            host.pendingStarts.Add(c);
        }
        try { c.CallOnEnable(); }
        catch (Exception e) { Report(e, c); }
    }

    internal static void RunDisable(Component c, bool stopRoutines)
    {
        GameHost host = c.owner!.host;
        c.live = false;
        host.updates.Remove(c);
        host.lateUpdates.Remove(c);
        host.fixedUpdates.Remove(c);
        if (stopRoutines) c.StopAllCoroutines();
        try { c.CallOnDisable(); }
        catch (Exception e) { Report(e, c); }
    }

    /// <summary>Brings an object's subtree in line with its own flag and its parent's state.</summary>
    internal static void RefreshActive(GameObject go, bool parentActive)
    {
        bool now = go.ActiveSelf && parentActive && !go.destroyed;
        if (now == go.activeInHierarchy) return;
        go.activeInHierarchy = now;
        GameHost host = go.host;
        List<Component> list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.destroyed) continue;
            if (now)
            {
                if (host.deferDepth > 0) host.deferredAwake.Add(c);
                else Wake(c);
            }
            else
            {
                if (c.live) RunDisable(c, stopRoutines: true);
                else c.StopAllCoroutines();
            }
        }
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) RefreshActive(t.GetChild(i).GameObject, now);
    }

    internal static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.scene = scene;
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetSceneRecursive(t.GetChild(i).GameObject, scene);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        if (obj is Component c)
        {
            if (c.owner is null) { c.destroyed = true; return; }
            if (c.live) RunDisable(c, stopRoutines: true);
            c.StopAllCoroutines();
            if (c.awoken)
            {
                try { c.CallOnDestroy(); }
                catch (Exception e) { Report(e, c); }
            }
            c.destroyed = true;
            c.owner.components.Remove(c);
            return;
        }

        var go = (GameObject)obj;
        // Everything below goes dark first, then is told it is destroyed, parents before children.
        RefreshActive(go, parentActive: false);
        DestroyTree(go);
        Transform? parent = go.Transform.Parent;
        if (parent is not null) parent.children.Remove(go.Transform);
        else go.scene.RemoveRoot(go);
    }

    static void DestroyTree(GameObject go)
    {
        List<Component> list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.destroyed) continue;
            c.StopAllCoroutines();
            if (c.awoken)
            {
                try { c.CallOnDestroy(); }
                catch (Exception e) { Report(e, c); }
            }
            c.destroyed = true;
        }
        go.destroyed = true;
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) DestroyTree(t.GetChild(i).GameObject);
    }

    static void Report(Exception e, Component c) =>
        EngineLog.Error($"{c.GetType().Name} on '{c.owner?.Name}': {e}", c);
}
