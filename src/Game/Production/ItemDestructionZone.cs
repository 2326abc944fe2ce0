using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;

namespace Crumbleworks.Game.Production;

/// <summary>A kill volume: a pooled object of a masked layer that enters it goes back to its pool a second later.</summary>
public class ItemDestructionZone : Component, ITriggerHandler
{
    public int triggerMask = ProductionLayers.PooledObjectsMask;

    public void OnTriggerEnter(Collider other)
    {
        if ((triggerMask & (1 << other.GameObject.Layer)) == 0) return;
        InteractiveObject? item = other.GetComponentInParent<InteractiveObject>();
        if (item is not null) item.BackToPool(1f);
    }

    public void OnTriggerExit(Collider other) { }
}
