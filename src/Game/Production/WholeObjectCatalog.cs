/*
 * Turns the designer's JSON into checked kinds, and kinds into pool templates. LoadShipped fetches
 * the text and Parse validates it, throwing at the first bad entry, so no partly read list gets
 * out. ScrapTemplate and Template each wrap a factory that runs once per new pooled instance; a
 * kind's scrap template must be made first because Template takes it as an argument. BuildVariant
 * draws one crash stage, and Template calls it for each stage up front, so crashing only switches
 * which child object is active.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Data;

namespace Crumbleworks.Game.Production;

/// <summary>
/// Reads "Data/WholeObjects.json" and builds the pool templates of the whole objects and their scrap. Every
/// crash variant is derived from the intact model: the body splits into 2, 4, 8 … pieces that drift apart
/// and tilt, while the other parts come loose and fall away one by one.
/// </summary>
public static class WholeObjectCatalog
{
    public const string ResourcePath = "Data/WholeObjects.json";
    /// <summary>
    /// The upper limit passed when "variants" is read. Each variant is a full set of parts on every
    /// pooled instance, so raising it makes each instance heavier.
    /// </summary>
    const int MaxVariants = 6;

    public static List<WholeObjectKind> LoadShipped(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string text = resources.LoadText(ResourcePath) ?? throw new DesignerDataException($"{ResourcePath}: the file is missing from the shipped resources");
        return Parse(text, ResourcePath);
    }

    /// <summary>
    /// Names must be non-empty and unique by exact, case-sensitive comparison: "Crate" and "crate"
    /// may both appear, "crate" twice may not. The file argument is passed on to the JSON reader.
    /// </summary>
    public static List<WholeObjectKind> Parse(string json, string file = ResourcePath)
    {
        DataNode root = DataNode.Parse(json, file);
        root.CheckMembers("kinds");
        DataNode kinds = root["kinds"];
        if (kinds.Count == 0) throw kinds.Error("must hold at least one kind");
        var list = new List<WholeObjectKind>(kinds.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int k = 0; k < kinds.Count; k++)
        {
            DataNode node = kinds.At(k);
            node.CheckMembers("name", "variants", "collider", "scrap", "parts");
            // A kind that leaves out "variants" gets 4.
            var kind = new WholeObjectKind
            {
                Name = node["name"].String(),
                Variants = node.Has("variants") ? node["variants"].Int(1, MaxVariants) : 4,
                Scrap = node["scrap"].Color(),
            };
            if (kind.Name.Length == 0) throw node["name"].Error("must not be empty");
            if (!names.Add(kind.Name)) throw node["name"].Error($"repeats \"{kind.Name}\"");
            DataNode collider = node["collider"];
            collider.CheckMembers("box", "sphere");
            // Equal answers mean that both shapes or neither were given, and either case is
            // rejected.
            if (collider.Has("sphere") == collider.Has("box")) throw collider.Error("must give either \"box\" or \"sphere\"");
            // Only one of the two is set. Template later picks the sphere when SphereRadius is
            // above 0, and the box otherwise.
            if (collider.Has("sphere")) kind.SphereRadius = collider["sphere"].Float(0.05f, 2f);
            else kind.BoxSize = PositiveSize(collider["box"]);
            DataNode parts = node["parts"];
            if (parts.Count == 0) throw parts.Error("must hold at least one part (the body)");
            for (int p = 0; p < parts.Count; p++)
            {
                DataNode part = parts.At(p);
                part.CheckMembers("shape", "position", "size", "rotation", "colour");
                string shape = part["shape"].String();
                PrimitiveShape s = shape switch
                {
                    "cube" => PrimitiveShape.Cube,
                    "cylinder" => PrimitiveShape.Cylinder,
                    "sphere" => PrimitiveShape.Sphere,
                    _ => throw part["shape"].Error($"must be \"cube\", \"cylinder\" or \"sphere\", not \"{shape}\""),
                };
                // Order in the file matters: part 0 is the body that splits, and the later parts
                // come loose in the order they are listed.
                kind.Parts.Add(new WholeObjectPart(s, part["position"].Vector3(), PositiveSize(part["size"]),
                    part.Has("rotation") ? part["rotation"].Vector3() : Vector3.Zero, part["colour"].Color()));
            }
            list.Add(kind);
        }
        return list;
    }

    static Vector3 PositiveSize(DataNode node)
    {
        Vector3 v = node.Vector3();
        // The negated test also catches NaN, for which every comparison is false; a plain "<= 0"
        // check would let it through.
        if (!(v.X > 0f && v.Y > 0f && v.Z > 0f) || v.X > 5f || v.Y > 5f || v.Z > 5f)
            throw node.Error("must be three sizes above 0 and at most 5");
        return v;
    }

    /// <summary>The scrap template of <paramref name="kind"/>: a small chunk of its colour.</summary>
    public static PooledTemplate<DestructObject> ScrapTemplate(WholeObjectKind kind) => new("scrap " + kind.Name, () =>
    {
        var go = new GameObject("Scrap " + kind.Name) { Layer = ProductionLayers.DestructObject };
        Transform t = go.Transform;
        ProductionArt.Part(t, "Chunk", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.2f, 0.16f, 0.18f), new Vector3(8f, 20f, 5f), ProductionArt.Shared(kind.Scrap));
        // The sliver is the scrap colour taken 35% of the way to black, so it stands out against
        // the chunk.
        ProductionArt.Part(t, "Sliver", PrimitiveShape.Cube, new Vector3(0.06f, 0.07f, 0.02f), new Vector3(0.12f, 0.06f, 0.1f), new Vector3(0f, -30f, 12f),
            ProductionArt.Shared(Color.Lerp(kind.Scrap, Color.Black, 0.35f)));
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.18f, 0.2f);
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.Mass = 0.2f;
        body.AngularDrag = 2f;
        DestructObject piece = go.AddComponent<DestructObject>();
        piece.myRigidbody = body;
        piece.blockIcon = kind.Scrap;
        return piece;
    });

    /// <summary>The whole-object template of <paramref name="kind"/>, yielding <paramref name="scrap"/>.</summary>
    public static PooledTemplate<WholeObject> Template(WholeObjectKind kind, PooledTemplate<DestructObject> scrap) => new(kind.Name, () =>
    {
        var go = new GameObject("Whole " + kind.Name) { Layer = ProductionLayers.WholeObject };
        Transform t = go.Transform;
        var variants = new GameObject[kind.Variants];
        for (int v = 0; v < kind.Variants; v++)
        {
            Transform variant = ProductionArt.Empty(t, "Variant " + v, Vector3.Zero);
            BuildVariant(variant, kind, v);
            // Starts on the intact model, the same state WholeObject restores on despawn, so new
            // and reused instances look alike.
            variant.GameObject.SetActive(v == 0);
            variants[v] = variant.GameObject;
        }
        if (kind.SphereRadius > 0f) go.AddComponent<SphereCollider>().Radius = kind.SphereRadius;
        else go.AddComponent<BoxCollider>().Size = kind.BoxSize;
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.AngularDrag = 1f;
        WholeObject whole = go.AddComponent<WholeObject>();
        whole.myRigidbody = body;
        // Must run from intact to most broken, because Crash hides the entry before crashIndex and
        // shows the one at it.
        whole.modelCrashVariants = variants;
        whole.destructObjectToSpawn = scrap;
        whole.crashParticle = Burst(t, "Crash dust", kind.Scrap, 10);
        whole.onCrashParticle = Burst(t, "Crash bits", Color.Lerp(kind.Scrap, Color.White, 0.3f), 5);
        return whole;
    });

    /// <summary>
    /// A one-shot effect: the steady rate is 0 and looping is off, so each play emits only the
    /// single burst at time 0. The count should stay within MaxParticles; the callers here use 10
    /// and 5. World space lets the bits stay where they flew while the object moves on.
    /// </summary>
    static ParticleSystem Burst(Transform parent, string name, Color color, int count)
    {
        Transform t = ProductionArt.Empty(parent, name, Vector3.Zero);
        ParticleSystem ps = t.GameObject.AddComponent<ParticleSystem>();
        ps.MaxParticles = 24;
        ps.Looping = false;
        ps.Duration = 0.3f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.StartLifetime = new FloatRange(0.3f, 0.6f);
        ps.StartSpeed = new FloatRange(1f, 2.5f);
        ps.StartSize = new FloatRange(0.05f, 0.1f);
        ps.StartColor = color;
        ps.GravityModifier = 0.6f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        return ps;
    }

    /// <summary>Variant 0 is the model as drawn; each later one splits the body once more and sheds a loose part.</summary>
    internal static void BuildVariant(Transform parent, WholeObjectKind kind, int variant)
    {
        // The seed depends only on the name's length and the variant: a five-letter name at
        // variant 2 gives 5 × 7919 + 2 × 104729 = 249053. Every instance of a kind therefore
        // breaks the same way. Adding or reordering draws below changes the look of all later
        // pieces.
        var rng = new Random(kind.Name.Length * 7919 + variant * 104729);
        WholeObjectPart body = kind.Parts[0];
        if (variant == 0)
        {
            AddPart(parent, "Body", body.Shape, body.Position, body.Size, body.Rotation, body.Colour);
        }
        else
        {
            // Split the body along x, then z, then y: 2, 4, 8 pieces, drifting apart as the variant grows.
            int splitX = 2, splitZ = variant >= 2 ? 2 : 1, splitY = variant >= 3 ? 2 : 1;
            // Variant 1 gives 2 × 1 × 1 pieces, variant 2 gives 4, and variant 3 gives 8. From
            // variant 4 on the count stays at 8, and only gap, tilt and shade range grow.
            Vector3 piece = new(body.Size.X / splitX, body.Size.Y / splitY, body.Size.Z / splitZ);
            float gap = 0.025f * variant;
            for (int ix = 0; ix < splitX; ix++)
            for (int iy = 0; iy < splitY; iy++)
            for (int iz = 0; iz < splitZ; iz++)
            {
                // The piece's centre as a fraction of the body, measured from its middle: an axis
                // split in two gives -0.25 and 0.25, an unsplit one gives 0.
                Vector3 cell = new((ix + 0.5f) / splitX - 0.5f, (iy + 0.5f) / splitY - 0.5f, (iz + 0.5f) / splitZ - 0.5f);
                Vector3 centre = body.Position + cell * body.Size;
                Vector3 outward = cell.LengthSquared() > 0f ? Vector3.Normalize(cell) : Vector3.UnitY;
                // Each axis turns by up to 7 either way per variant step, so up to 21 at variant
                // 3.
                Vector3 tilt = new((rng.NextSingle() - 0.5f) * 14f * variant, (rng.NextSingle() - 0.5f) * 14f * variant, (rng.NextSingle() - 0.5f) * 14f * variant);
                Color shade = Color.Lerp(body.Colour, Color.Black, 0.08f * variant * rng.NextSingle());
                // Shrinking each piece to 96% keeps a thin seam visible between neighbours besides
                // the drift.
                AddPart(parent, "Body piece", body.Shape, centre + outward * gap, piece * 0.96f, body.Rotation + tilt, shade);
            }
        }
        // Starts at 1 because the body is handled above. With 4 parts, variant 1 still shows parts
        // 2 and 3, variant 2 only part 3, and variant 3 none. At variant 0 nothing is skipped, and
        // drift and tilt are multiplied by 0, so the parts stand as designed.
        for (int i = 1; i < kind.Parts.Count; i++)
        {
            // The loose parts go first, in order; those still on drift off and tilt.
            if (i <= variant) continue;
            WholeObjectPart p = kind.Parts[i];
            // A part sitting at the origin has no direction to drift in and normalizing it would
            // give NaN, so it moves straight up.
            Vector3 away = p.Position.LengthSquared() > 1e-6f ? Vector3.Normalize(p.Position) : Vector3.UnitY;
            Vector3 tilt = new((rng.NextSingle() - 0.5f) * 20f * variant, 0f, (rng.NextSingle() - 0.5f) * 20f * variant);
            AddPart(parent, "Part " + i, p.Shape, p.Position + away * 0.03f * variant, p.Size, p.Rotation + tilt, p.Colour);
        }
    }

    /// <summary>
    /// Materials are cached by colour. The random shades repeat for each instance thanks to the
    /// fixed seed, so building more instances adds no further materials.
    /// </summary>
    static void AddPart(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Vector3 rotation, Color colour) =>
        ProductionArt.Part(parent, name, shape, position, size, rotation, ProductionArt.Shared(colour));
}
