using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Production;

/// <summary>A scrap piece cut from a whole object. Pooled.</summary>
public class DestructObject : InteractiveObject
{
    /// <summary>Kept for designers; the pipeline does not read it.</summary>
    public Color blockIcon = Color.White;

    /// <summary>Kept for designers; the pipeline does not read it.</summary>
    public float blockCost = 0.5f;

    protected override void OnObjectDespawn()
    {
        GameEvents.DespawnDestructObject(this);
        if (myRigidbody is not null) GameEvents.DespawnRigidbody(myRigidbody);
        StopBody();
    }
}
