using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Production;

/// <summary>A block pressed from scrap, worth the machine level's income. Pooled.</summary>
public class CompressedObject : InteractiveObject
{
    public MeshRenderer? renderer;

    /// <summary>The block's value; the press sets it at spawn.</summary>
    public float blockCost = 10f;

    public int TextureID;
    public Texture2D? Texture;

    public void SetTexture(Texture2D? texture, int textureID)
    {
        Texture = texture;
        TextureID = textureID;
        if (renderer is not null) renderer.Material.SetTexture("_BaseMap", texture);
    }

    protected override void OnObjectSpawn()
    {
        if (myRigidbody is not null) myRigidbody.IsKinematic = false;
    }

    protected override void OnObjectDespawn()
    {
        if (myRigidbody is not null) GameEvents.DespawnRigidbody(myRigidbody);
        StopBody();
    }
}
