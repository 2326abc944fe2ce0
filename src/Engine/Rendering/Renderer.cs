namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// Something drawn in the 3-D views. <see cref="SharedMaterial"/> may be shared by many renderers;
/// reading <see cref="Material"/> gives this renderer its own copy the first time, so changing it
/// changes this renderer alone.
/// </summary>
public abstract class Renderer : Component
{
    internal int registryIndex = -1;
    Material? material;
    bool ownsMaterial;

    private protected Renderer() { }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial || material is null)
            {
                material = material is null ? new Material() : new Material(material);
                material.Name = material.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? material.Name : material.Name + " (Instance)";
                ownsMaterial = true;
            }
            return material;
        }
        set
        {
            material = value;
            ownsMaterial = value is not null;
        }
    }

    /// <summary>The material as assigned, without copying; null draws plain white.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    /// <summary>True once this renderer has its own material instance.</summary>
    public bool HasMaterialInstance => ownsMaterial && material is not null;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected override void OnEnable() => RenderWorld.For(GameObject.host).Add(this);
    protected override void OnDisable() => RenderWorld.For(GameObject.host).Remove(this);
}
