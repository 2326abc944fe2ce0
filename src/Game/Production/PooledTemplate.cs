using System.Numerics;
using Crumbleworks.Engine;

namespace Crumbleworks.Game.Production;

/// <summary>
/// A pooled template of the production line: builds instances with its factory the first time and reuses
/// returned ones after. Spawning places the instance and then runs its spawn hook; despawning runs the
/// despawn hook and then parks the instance, inactive, under the pool's root.
/// </summary>
public sealed class PooledTemplate<T> : IPoolOrigin where T : Component
{
    readonly Func<T> build;
    readonly Stack<T> free = new();
    readonly List<T> all = new();
    readonly HashSet<T> parked = new(ReferenceEqualityComparer.Instance);
    GameObject? root;

    public PooledTemplate(string name, Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Instances built so far.</summary>
    public int CountAll => all.Count;

    /// <summary>Instances waiting in the pool.</summary>
    public int CountInactive => free.Count;

    public int CountActive => all.Count - free.Count;

    /// <summary>Builds <paramref name="count"/> instances up front, so play does not build them.</summary>
    public void Prewarm(int count)
    {
        while (all.Count < count)
        {
            T made = Build();
            Park(made);
        }
    }

    public T Spawn(Vector3 position, Quaternion rotation, Transform? parent)
    {
        T item;
        if (free.Count > 0)
        {
            item = free.Pop();
            parked.Remove(item);
        }
        else
        {
            item = Build();
        }
        Transform t = item.Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.SetPositionAndRotation(position, rotation);
        item.GameObject.SetActive(true);
        if (item is IPoolHooks hooks) hooks.OnSpawn();
        return item;
    }

    /// <summary>Returns an instance; one already back in the pool is left alone, so it is never handed out twice.</summary>
    public void Despawn(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!item || parked.Contains(item)) return;
        if (item is IPoolHooks hooks) hooks.OnDespawn();
        Park(item);
    }

    void IPoolOrigin.Return(Component item)
    {
        if (item is T typed) Despawn(typed);
    }

    public bool IsInPool(T item) => parked.Contains(item);

    T Build()
    {
        T made;
        using (GameHost.RequireCurrent().DeferAwake()) made = build();
        all.Add(made);
        if (made is InteractiveObject interactive) interactive.origin = this;
        else if (made is Machine machine) machine.origin = this;
        return made;
    }

    void Park(T item)
    {
        if (root is null || !root)
        {
            root = new GameObject("Pool " + Name);
            root.SetActive(false);
        }
        item.GameObject.SetActive(false);
        item.Transform.SetParent(root.Transform, worldPositionStays: false);
        parked.Add(item);
        free.Push(item);
    }
}
