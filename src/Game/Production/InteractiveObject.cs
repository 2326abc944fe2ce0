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

    // Bumped on every spawn and despawn and when a pending delayed return is called off, so a delayed
    // return meant for an earlier life, or called off, does nothing.
    int returnTicket;
    bool spawned;

    /// <summary>Out in the world (spawned and not yet returned).</summary>
    public bool IsSpawned => spawned;

    internal int ReturnTicket => returnTicket;

    /// <summary>
    /// Calls off any delayed return already asked for. A dropped block that a truck catches in the
    /// second before the floor would take it is cargo now, not litter.
    /// </summary>
    public void CancelDelayedReturn() => returnTicket++;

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
        returnTicket++;
        spawned = true;
        OnObjectSpawn();
    }

    void IPoolable.OnDespawned()
    {
        returnTicket++;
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
