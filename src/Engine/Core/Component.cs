using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine;

/// <summary>
/// A behaviour attached to a game object. Callback order over a component's life:
/// Awake (once, when its object is first active) → OnEnable → Start (once, before its first frame) →
/// every frame: FixedUpdate (per physics step), Update, LateUpdate → OnDisable → OnDestroy.
/// OnEnable/OnDisable come in pairs: whatever one subscribes, the other unsubscribes.
/// Only components that override Update, LateUpdate or FixedUpdate are put in those lists.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? owner;
    bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool live;          // enabled and its object active: OnEnable ran, OnDisable not yet
    internal bool startQueued;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal List<Routine>? routines;
    internal readonly CallbackMask callbacks;

    protected Component()
    {
        callbacks = CallbackMaskOf(GetType());
    }

    public GameObject GameObject => owner ?? throw new InvalidOperationException("Component is not attached to a game object.");
    public Transform Transform => GameObject.Transform;

    public new string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is null || destroyed || !owner.ActiveInHierarchy || !awoken) return;
            if (value) GameHost.RunEnable(this);
            else GameHost.RunDisable(this, stopRoutines: false);
        }
    }

    /// <summary>True between OnEnable and OnDisable.</summary>
    public bool IsActiveAndEnabled => live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    // The frame loop calls through these; subclasses override the protected hooks above.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Runs before Awake, for base classes that must register whatever a subclass does in Awake.</summary>
    internal virtual void BeforeAwake() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => GameObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>
    /// Starts a routine; it runs at once up to its first wait. Routines stop when their object is
    /// deactivated or destroyed (not when only this component is disabled).
    /// </summary>
    public Routine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner is null || destroyed || !owner.ActiveInHierarchy)
        {
            EngineLog.Warning($"Routine on '{owner?.Name}' not started: its object is inactive or destroyed.", this);
            return null;
        }
        return GameHost.RequireCurrent().Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
        routines?.Remove(routine);
    }

    public void StopAllCoroutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    [Flags]
    internal enum CallbackMask : byte { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    static readonly ConcurrentDictionary<Type, CallbackMask> masks = new();

    static CallbackMask CallbackMaskOf(Type type) => masks.GetOrAdd(type, static t =>
    {
        var mask = CallbackMask.None;
        if (Overrides(t, nameof(Update))) mask |= CallbackMask.Update;
        if (Overrides(t, nameof(LateUpdate))) mask |= CallbackMask.LateUpdate;
        if (Overrides(t, nameof(FixedUpdate))) mask |= CallbackMask.FixedUpdate;
        return mask;
    });

    static bool Overrides(Type t, string method)
    {
        MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
