using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Production;

/// <summary>A whole object dropped into a machine, before it is shredded. Pooled.</summary>
public class WholeObject : InteractiveObject
{
    /// <summary>The models from intact (first) to most broken; one shows at a time.</summary>
    public GameObject[] modelCrashVariants = [];

    /// <summary>The scrap this object yields.</summary>
    public PooledTemplate<DestructObject>? destructObjectToSpawn;

    public ParticleSystem? onCrashParticle;
    public ParticleSystem? crashParticle;
    public int crashIndex;

    /// <summary>The value shown per scrap piece; display only.</summary>
    public float OneDestructObjectCost;

    /// <summary>The callbacks of this object's shred sequence, made once for its pooled life.</summary>
    internal ShredJob? ShredJob;

    /// <summary>Breaks the object one step further: the next crash variant shows.</summary>
    public void Crash()
    {
        crashIndex += 1;
        if (onCrashParticle is not null) onCrashParticle.Play();
        if (crashIndex > modelCrashVariants.Length - 1) return;
        if (crashIndex > 0) modelCrashVariants[crashIndex - 1].SetActive(false);
        modelCrashVariants[crashIndex].SetActive(true);
    }

    protected override void OnObjectSpawn()
    {
        if (myRigidbody is not null) myRigidbody.IsKinematic = false;
        if (GetComponent<Collider>() is { } solid) solid.Enabled = true;
    }

    protected override void OnObjectDespawn()
    {
        crashIndex = 0;
        for (int i = 0; i < modelCrashVariants.Length; i++) modelCrashVariants[i].SetActive(i == 0);
        GameEvents.DespawnWholeObject(this);
        if (myRigidbody is not null) GameEvents.DespawnRigidbody(myRigidbody);
        StopBody();
    }
}
