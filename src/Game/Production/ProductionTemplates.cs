/*
 * Gathers the pool templates that machines draw on, together with the machine layout and the block
 * textures. FromShipped reads the designer tables and hands them to Create, which can also be
 * called directly with other data. Creating a template only stores its factory; objects are built
 * when a pool asks for them. The count methods add up what the pools report, for whole objects,
 * scrap and blocks.
 */
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Production;

/// <summary>The pool templates a workspace's machines are built from and spawn.</summary>
public sealed class ProductionTemplates
{
    public required MachineTemplateData Layout { get; init; }
    public required PooledTemplate<WholeObject>[] WholeObjects { get; init; }

    /// <summary>The scrap of each whole-object kind, in the same order.</summary>
    public required PooledTemplate<DestructObject>[] Scraps { get; init; }
    /// <summary>
    /// With at least one kind this is the same template as Scraps[0], so its pieces show up in
    /// ScrapCounts. Without kinds it is a separate pool that ScrapCounts does not include.
    /// </summary>
    public required PooledTemplate<DestructObject> FallbackScrap { get; init; }
    public required PooledTemplate<CompressedObject> Block { get; init; }
    public required PooledTemplate<ParticleSystem> UpgradeParticle { get; init; }
    public required TextureHolder Textures { get; init; }

    /// <summary>The templates of the shipped designer tables, with the texture table of workspace <paramref name="workspace"/>.</summary>
    public static ProductionTemplates FromShipped(ResourceStore resources, int workspace = 0)
    {
        MachineTemplateData layout = MachineTemplateData.LoadShipped(resources);
        List<WholeObjectKind> kinds = WholeObjectCatalog.LoadShipped(resources);
        IReadOnlyList<TextureHolder> textures = BlockTextureTable.LoadShipped(resources);
        // A workspace past the end uses the last table: with 3 tables, workspace 7 gets index 2. A
        // negative one gets index 0.
        return Create(layout, kinds, textures[Math.Clamp(workspace, 0, textures.Count - 1)]);
    }

    public static ProductionTemplates Create(MachineTemplateData layout, IReadOnlyList<WholeObjectKind> kinds, TextureHolder textures)
    {
        var scraps = new PooledTemplate<DestructObject>[kinds.Count];
        var wholes = new PooledTemplate<WholeObject>[kinds.Count];
        // The scrap template has to exist first, because the whole-object template captures it as
        // its yield. Filling both arrays at the same index keeps them parallel.
        for (int i = 0; i < kinds.Count; i++)
        {
            scraps[i] = WholeObjectCatalog.ScrapTemplate(kinds[i]);
            wholes[i] = WholeObjectCatalog.Template(kinds[i], scraps[i]);
        }
        return new ProductionTemplates
        {
            Layout = layout,
            WholeObjects = wholes,
            Scraps = scraps,
            FallbackScrap = kinds.Count > 0 ? scraps[0] : WholeObjectCatalog.ScrapTemplate(new WholeObjectKind { Name = "scrap" }),
            Block = BlockTemplate(layout.BlockSize),
            UpgradeParticle = new PooledTemplate<ParticleSystem>("upgrade sparkle", () => MachineBuilder.Sparkle(null, new Color(1f, 0.86f, 0.3f), 30)),
            Textures = textures,
        };
    }

    static PooledTemplate<CompressedObject> BlockTemplate(float size) => new("block", () =>
    {
        var go = new GameObject("Block") { Layer = ProductionLayers.CompressedObject };
        GameObject model = ProductionArt.Part(go.Transform, "Cube", PrimitiveShape.Cube, System.Numerics.Vector3.Zero, new System.Numerics.Vector3(size), Color.White);
        MeshRenderer renderer = model.GetComponent<MeshRenderer>()!;
        // Replaces the shared white with a material of the block's own, so changing one block's
        // look leaves other white parts alone.
        renderer.Material = new Material(Color.White) { Name = "Block" };
        // The collider goes on the root beside the rigidbody, since parts from ProductionArt have
        // none.
        go.AddComponent<Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(size);
        Engine.Physics.Rigidbody body = go.AddComponent<Engine.Physics.Rigidbody>();
        body.AngularDrag = 2f;
        CompressedObject block = go.AddComponent<CompressedObject>();
        block.myRigidbody = body;
        block.renderer = renderer;
        return block;
    });

    /// <summary>How many objects of each kind are out in the world and back in their pools.</summary>
    public (int Active, int Inactive) WholeCounts() => Sum(WholeObjects);
    public (int Active, int Inactive) ScrapCounts() => Sum(Scraps);
    public (int Active, int Inactive) BlockCounts() => (Block.CountActive, Block.CountInactive);

    /// <summary>
    /// Adds the counts pool by pool: pools with 3 out and 2 parked, and 1 out and 4 parked, give
    /// (4, 6). An empty array gives (0, 0).
    /// </summary>
    static (int, int) Sum<T>(PooledTemplate<T>[] pools) where T : Component
    {
        int a = 0, b = 0;
        foreach (PooledTemplate<T> p in pools)
        {
            a += p.CountActive;
            b += p.CountInactive;
        }
        return (a, b);
    }
}
