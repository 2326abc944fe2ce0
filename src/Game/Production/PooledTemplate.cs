using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Pooling;

namespace Crumbleworks.Game.Production;

/// <summary>
/// A typed pool template of the production line over the game's object pool: the factory builds an
/// instance the first time, returned instances are reused after. Each template registers under a name of
/// its own, so two halls never share or replace each other's templates.
/// </summary>
public sealed class PooledTemplate<T> : IPoolOrigin where T : Component
{
    static int nextId;
    readonly Func<T> build;
    readonly string key;
    readonly List<T> built = new();
    ObjectPool? pool;

    public PooledTemplate(string name, Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        this.build = build;
        key = name + " #" + Interlocked.Increment(ref nextId);
    }

    public string Name { get; }

    /// <summary>Instances built so far (destroyed ones included).</summary>
    public int CountAll => built.Count;

    /// <summary>Instances out in the world.</summary>
    public int CountActive => pool is null ? 0 : pool.CountSpawned(key);

    /// <summary>Instances parked in the pool.</summary>
    public int CountInactive => pool is null ? 0 : pool.CountAvailable(key);

    /// <summary>Builds instances up front until <paramref name="count"/> wait in the pool.</summary>
    public void Prewarm(int count) => Pool.Preload(key, count);

    public T Spawn(Vector3 position, Quaternion rotation, Transform? parent) => Pool.Spawn<T>(key, position, rotation, parent);

    /// <summary>Returns an instance now; one already back in the pool is left alone.</summary>
    public void Despawn(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Pool.Despawn(item.GameObject);
    }

    public bool IsInPool(T item) => !Pool.IsSpawned(item.GameObject);

    void IPoolOrigin.Return(Component item)
    {
        if (item is T typed) Despawn(typed);
    }

    ObjectPool Pool
    {
        get
        {
            ObjectPool current = Pools.Current;
            if (!ReferenceEquals(current, pool) || !current.HasTemplate(key))
            {
                pool = current;
                current.RegisterTemplate(key, Build);
            }
            return current;
        }
    }

    GameObject Build()
    {
        T made = build();
        built.Add(made);
        if (made is InteractiveObject interactive) interactive.origin = this;
        else if (made is Machine machine) machine.origin = this;
        return made.GameObject;
    }
}
