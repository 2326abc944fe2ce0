/*
 * Answers ray and overlap queries by merging two sources: solid shapes from the library's tree,
 * then triggers from a list. Raycast takes the tree's nearest hit and lets a trigger replace it
 * only when closer. The overlap methods both reduce to Overlap, which gathers candidates by
 * bounding box and then tests each exactly. Queries share rayMask and proxyScratch, so two must
 * not run on one world at the same time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Crumbleworks.Engine.Physics;

// Ray casts and overlap queries: the library's tree for solid colliders, a plain loop for triggers
// (there are few, and the tree does not hold them).
public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    /// <summary>
    /// Layer mask of the cast in progress. The tree hands RayPre only a proxy, so Raycast must
    /// store the mask here before casting.
    /// </summary>
    int rayMask;

    /// <summary>
    /// The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in
    /// <paramref name="layerMask"/>. Colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        hit = default;
        float length = direction.Length();
        // The negated comparisons also turn away NaN. A zero direction cannot be normalised, while
        // a maxDistance of zero or infinity is let through.
        if (!(length > 1e-12f) || !(maxDistance >= 0f)) return false;
        // With a unit direction, distances along the ray are world units: direction (0,0,5) and
        // maxDistance 10 still reach 10, not 50.
        Vector3 dir = direction / length;

        float best = maxDistance;
        bool found = false;
        rayMask = layerMask;
        if (world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            && ShapeOwner.Of(proxy) is { } shape && lambda <= best)
        {
            best = lambda;
            found = true;
            hit = new RaycastHit { shape = shape, body = shape.Body, Distance = lambda, Normal = normal, Point = origin + dir * lambda };
        }

        if (HitsTriggers(triggerInteraction))
        {
            List<PhysicsShape> list = triggers;
            for (int i = 0; i < list.Count; i++)
            {
                PhysicsShape t = list[i];
                if (((layerMask >> t.Layer) & 1) == 0) continue;
                // Each hit shortens the reach for the triggers after it. On a tie the earlier hit
                // stays, so a solid at 5 beats a trigger at 5 but loses to one at 3. Before
                // anything is found, a hit at exactly maxDistance may still count.
                if (!t.Raycast(origin, dir, best, out float d, out Vector3 n) || (found && d >= best)) continue;
                best = d;
                found = true;
                hit = new RaycastHit { shape = t, body = t.Body, Distance = d, Normal = n, Point = origin + dir * d };
            }
        }
        return found;
    }

    /// <summary>
    /// Proxies without an owning shape fail the pattern and are skipped, as are removed shapes.
    /// </summary>
    bool RayPre(IDynamicTreeProxy proxy) =>
        ShapeOwner.Of(proxy) is { Removed: false } s && ((rayMask >> s.Layer) & 1) != 0;

    // The library reports a ray that starts inside a shape as a hit at distance 0 with no normal.
    static bool RayPost(DynamicTree.RayCastResult result) =>
        result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    /// <summary>
    /// Colliders overlapping the box, written into <paramref name="results"/>; returns how many.
    /// Stops when the buffer is full. Allocates nothing.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Obb needs a unit rotation for its axes, and negative half extents are read as their
        // size.
        var box = new Obb(center, Quaternion.Normalize(orientation), Vector3.Abs(halfExtents));
        Vector3 half = box.AabbHalfSize;
        return Overlap(new Bounds(center, half), false, box, default, 0f, results, layerMask, triggerInteraction);
    }

    /// <summary>Colliders overlapping the sphere, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        radius = MathF.Abs(radius);
        return Overlap(new Bounds(center, new Vector3(radius)), true, default, center, radius, results, layerMask, triggerInteraction);
    }

    /// <summary>
    /// The sphere flag decides which arguments count: centre and radius when true, box when false.
    /// The unused ones are passed as default. The bounds must enclose the query volume, or solid
    /// shapes are missed.
    /// </summary>
    int Overlap(Bounds bounds, bool sphere, in Obb box, Vector3 center, float radius, Collider[] results, int layerMask,
        QueryTriggerInteraction triggerInteraction)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int count = 0;
        if (results.Length == 0) return 0;
        List<IDynamicTreeProxy> proxies = proxyScratch;
        proxies.Clear();
        var sink = new ProxySink(proxies);
        var aabb = new JBoundingBox(bounds.Min, bounds.Max);
        world.DynamicTree.Query(ref sink, aabb);
        // Solids fill the buffer first, so triggers only get the room left over.
        for (int i = 0; i < proxies.Count && count < results.Length; i++)
        {
            PhysicsShape? s = ShapeOwner.Of(proxies[i]);
            if (s is null || s.Removed || s.Owner is null || ((layerMask >> s.Layer) & 1) == 0) continue;
            // Bounding boxes can meet where shapes do not: unit spheres at (0,0,0) and (1.5,1.5,0)
            // have overlapping boxes, yet their centres are about 2.12 apart, more than the
            // radii's sum of 2.
            if (Touches(s, sphere, box, center, radius)) results[count++] = s.Owner;
        }
        // Emptied so the scratch list does not keep proxies alive between queries.
        proxies.Clear();

        if (HitsTriggers(triggerInteraction))
        {
            List<PhysicsShape> list = triggers;
            for (int i = 0; i < list.Count && count < results.Length; i++)
            {
                PhysicsShape t = list[i];
                if (t.Owner is null || ((layerMask >> t.Layer) & 1) == 0) continue;
                if (Touches(t, sphere, box, center, radius)) results[count++] = t.Owner;
            }
        }
        return count;
    }

    static bool Touches(PhysicsShape s, bool sphere, in Obb box, Vector3 center, float radius) =>
        sphere
            ? s.Kind == ShapeKind.Sphere
                ? ShapeTests.SphereSphere(center, radius, s.WorldCenter, s.Radius)
                : ShapeTests.SphereBox(center, radius, s.WorldBox())
            : PhysicsShape.OverlapsBox(s, box);

    /// <summary>
    /// An explicit Collide wins even when QueriesHitTriggers is off; the setting matters only for
    /// UseGlobal.
    /// </summary>
    bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
}
