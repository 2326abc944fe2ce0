/*
 * Holds a scene object's components, flags and tag, and answers component lookups on it, below it
 * and above it. Construction binds the object to the current host and makes it a root of a scene;
 * both AddComponent forms then go through Attach, which hands the component to the host to be
 * woken or deferred. Activity is two values: the object's own flag, and a cached result for the
 * whole parent chain that GameHost.RefreshActive rewrites. Lookups skip destroyed components, and
 * the subtree searches follow Transform's child order.
 */
namespace Crumbleworks.Engine;

/// <summary>A named object in a scene: a transform, an active flag, a layer and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal readonly GameHost host;
    internal Scene scene;
    bool activeSelf = true;
    /// <summary>
    /// Cached, not computed on read. True matches a new root whose own flag is set; afterwards
    /// RefreshActive compares against it to decide whether the subtree needs any callbacks.
    /// </summary>
    internal bool activeInHierarchy = true;
    int layer;

    public GameObject(string name = "GameObject")
    {
        host = GameHost.RequireCurrent();
        Name = name;
        Transform = new Transform(this);
        scene = host.Scenes.SceneForNewObjects;
        scene.AddRoot(this);
    }

    /// <summary>
    /// Components attach in array order. Outside a DeferAwake scope each one wakes before the next
    /// exists, so an Awake cannot find types listed after its own.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (Type t in componentTypes) AddComponent(t);
    }

    public Transform Transform { get; }

    public Scene Scene => scene;

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // The unsigned cast turns negatives into huge numbers, so one comparison covers both
            // ends: -1 becomes 4294967295 and is rejected.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, so physics can refresh its filters.</summary>
    internal static event Action<GameObject>? LayerChanged;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Under an inactive parent only the flag changes: RefreshActive computes the same inactive
    /// result and returns before any callback runs. The flag then counts once the parent becomes
    /// active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        Transform? parent = Transform.Parent;
        GameHost.RefreshActive(this, parent is null || parent.GameObject.activeInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Checked before construction so that a wrong type gives a clear argument error. The type
        // also needs a public parameterless constructor for CreateInstance.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        // Owner and list entry come before ComponentAdded, because that call reads the owner's
        // active state and may run Awake at once, where the component can already look itself up.
        c.owner = this;
        components.Add(c);
        host.ComponentAdded(c);
    }

    /// <summary>
    /// Returns the earliest attached match. T is only constrained to be a class type, so an
    /// interface works too.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        List<Component> list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    /// <summary>
    /// Appends without clearing the list; the subtree search relies on this to gather results
    /// across objects.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first, this object before its children. Without includeInactive, an inactive object
    /// ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            T? found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts at this object itself and ignores active state on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>An active object by name, or by a path of names such as "Canvas/Panel/Button".</summary>
    public static GameObject? Find(string name) => GameHost.RequireCurrent().Scenes.FindByName(name);

    /// <summary>Every active object with the tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        GameHost.RequireCurrent().Scenes.FindWithTag(tag, list);
        return list.ToArray();
    }

    internal IReadOnlyList<Component> Components => components;
}
