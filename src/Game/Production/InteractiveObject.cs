using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Pooling;

namespace Crumbleworks.Game.Production;

/// <summary>
/// The base of the pooled objects of the production line. The station that spawned an object takes it
/// back; the pool's hooks call <see cref="OnObjectSpawn"/> and <see cref="OnObjectDespawn"/>.
/// </summary>
public abstract class InteractiveObject : Component, IPoolable
{
    public Rigidbody? myRigidbody;
    public IObjectCreator? objectCreator;

    internal IPoolOrigin? origin;

    // Bumped on every spawn and despawn, so a delayed return meant for an earlier life does nothing.
    int life;
    bool spawned;

    /// <summary>Out in the world (spawned and not yet returned).</summary>
    public bool IsSpawned => spawned;

    internal int Life => life;

    /// <summary>Hands the object to its creator, which returns it to the pool at once.</summary>
    public void BackToPool()
    {
        if (!spawned) return;
        objectCreator?.BackToPool(this);
    }

    /// <summary>Sends the object back to the pool it came from; its creator calls this.</summary>
    public void ReturnToPool()
    {
        if (!spawned) return;
        origin?.Return(this);
    }

    /// <summary>The same, <paramref name="waitTime"/> seconds of game time from now.</summary>
    public void BackToPool(float waitTime)
    {
        if (!spawned) return;
        if (waitTime <= 0f)
        {
            BackToPool();
            return;
        }
        DelayedPoolReturns.Instance.Add(this, waitTime);
    }

    void IPoolable.OnSpawned()
    {
        life++;
        spawned = true;
        OnObjectSpawn();
    }

    void IPoolable.OnDespawned()
    {
        life++;
        spawned = false;
        OnObjectDespawn();
    }

    protected virtual void OnObjectSpawn() { }
    protected virtual void OnObjectDespawn() { }

    /// <summary>Clears both velocities, so the next life starts at rest.</summary>
    protected void StopBody()
    {
        if (myRigidbody is null) return;
        myRigidbody.Velocity = default;
        myRigidbody.AngularVelocity = default;
    }
}
