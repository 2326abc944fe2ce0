/*
 * Decides whether boxes and spheres overlap and where a ray first enters one, using stateless
 * functions that work only on their arguments. Box tests move the problem into a box's own frame,
 * where its faces line up with the axes and half extents can be compared directly. Overlap tests
 * compare with inclusive limits, while both ray tests reject an origin inside or on the surface. A
 * ray miss leaves distance at zero and normal at its default, so callers must check the result
 * first.
 */
using System.Numerics;

namespace Crumbleworks.Engine.Physics;

/// <summary>Exact overlap and ray tests for boxes and spheres (touching counts as overlapping).</summary>
internal static class ShapeTests
{
    // Guards the cross-product axes of the box test against nearly parallel edges.
    const float ParallelEpsilon = 1e-6f;

    /// <summary>Separating-axis test over the 15 candidate axes of two oriented boxes.</summary>
    public static bool BoxBox(in Obb a, in Obb b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            Vector3 ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                float d = Vector3.Dot(ai, b.Axis(j));
                // Row i, column j is A's axis i dotted with B's axis j, so index 5 pairs A's Y
                // with B's Z.
                r[i * 3 + j] = d;
                // Parallel edges have a cross product near zero, so both sides of that test shrink
                // to rounding noise. The padding stops the noise from passing for a gap, at the
                // cost of slightly enlarged boxes.
                abs[i * 3 + j] = MathF.Abs(d) + ParallelEpsilon;
            }
        }

        Vector3 tw = b.Center - a.Center;
        // Expressing the centre offset in A's axes lets A's half extents be used unrotated below.
        float t0 = Vector3.Dot(tw, a.AxisX), t1 = Vector3.Dot(tw, a.AxisY), t2 = Vector3.Dot(tw, a.AxisZ);
        float ea0 = a.HalfExtents.X, ea1 = a.HalfExtents.Y, ea2 = a.HalfExtents.Z;
        float eb0 = b.HalfExtents.X, eb1 = b.HalfExtents.Y, eb2 = b.HalfExtents.Z;

        // Axes of A.
        if (MathF.Abs(t0) > ea0 + eb0 * abs[0] + eb1 * abs[1] + eb2 * abs[2]) return false;
        if (MathF.Abs(t1) > ea1 + eb0 * abs[3] + eb1 * abs[4] + eb2 * abs[5]) return false;
        if (MathF.Abs(t2) > ea2 + eb0 * abs[6] + eb1 * abs[7] + eb2 * abs[8]) return false;

        // Axes of B.
        for (int j = 0; j < 3; j++)
        {
            // B's axis j is column j of the matrix, hence the stride of three; ra is A's reach
            // along it.
            float ra = ea0 * abs[j] + ea1 * abs[3 + j] + ea2 * abs[6 + j];
            float rb = j == 0 ? eb0 : j == 1 ? eb1 : eb2;
            if (MathF.Abs(t0 * r[j] + t1 * r[3 + j] + t2 * r[6 + j]) > ra + rb) return false;
        }

        // A0 x B0..B2
        if (MathF.Abs(t2 * r[3] - t1 * r[6]) > ea1 * abs[6] + ea2 * abs[3] + eb1 * abs[2] + eb2 * abs[1]) return false;
        // The axis A0 x B1 is perpendicular to both A0 and B1, so ea0 and eb1 add nothing to the
        // reach and are absent. The other cross-product lines drop their own pair likewise.
        if (MathF.Abs(t2 * r[4] - t1 * r[7]) > ea1 * abs[7] + ea2 * abs[4] + eb0 * abs[2] + eb2 * abs[0]) return false;
        if (MathF.Abs(t2 * r[5] - t1 * r[8]) > ea1 * abs[8] + ea2 * abs[5] + eb0 * abs[1] + eb1 * abs[0]) return false;
        // A1 x B0..B2
        if (MathF.Abs(t0 * r[6] - t2 * r[0]) > ea0 * abs[6] + ea2 * abs[0] + eb1 * abs[5] + eb2 * abs[4]) return false;
        if (MathF.Abs(t0 * r[7] - t2 * r[1]) > ea0 * abs[7] + ea2 * abs[1] + eb0 * abs[5] + eb2 * abs[3]) return false;
        if (MathF.Abs(t0 * r[8] - t2 * r[2]) > ea0 * abs[8] + ea2 * abs[2] + eb0 * abs[4] + eb1 * abs[3]) return false;
        // A2 x B0..B2
        if (MathF.Abs(t1 * r[0] - t0 * r[3]) > ea0 * abs[3] + ea1 * abs[0] + eb1 * abs[8] + eb2 * abs[7]) return false;
        if (MathF.Abs(t1 * r[1] - t0 * r[4]) > ea0 * abs[4] + ea1 * abs[1] + eb0 * abs[8] + eb2 * abs[6]) return false;
        if (MathF.Abs(t1 * r[2] - t0 * r[5]) > ea0 * abs[5] + ea1 * abs[2] + eb0 * abs[7] + eb1 * abs[6]) return false;

        return true;
    }

    public static bool SphereBox(Vector3 center, float radius, in Obb box)
    {
        Vector3 local = box.ToLocal(center);
        // Clamping gives the box point nearest the sphere. With half extents 1, radius 2 and local
        // centre (3, 0, 0) it is (1, 0, 0), and 4 <= 4 counts as touching. A centre inside clamps
        // to itself, giving distance zero.
        Vector3 closest = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }

    public static bool SphereSphere(Vector3 a, float ra, Vector3 b, float rb)
    {
        float r = ra + rb;
        return Vector3.DistanceSquared(a, b) <= r * r;
    }

    /// <summary>
    /// Ray against a box; <paramref name="direction"/> is unit length. A ray that starts inside
    /// does not hit, as with the engine's other ray casts.
    /// </summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, in Obb box, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 o = box.ToLocal(origin);
        // A direction has no position, so it is only projected on the axes, without the centre
        // offset.
        Vector3 d = new(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        Vector3 e = box.HalfExtents;
        if (MathF.Abs(o.X) <= e.X && MathF.Abs(o.Y) <= e.Y && MathF.Abs(o.Z) <= e.Z) return false;

        // The ray is clipped to the interval tMin..tMax, one pair of faces at a time; starting at
        // maxDistance makes farther hits fail as an empty interval.
        float tMin = 0f, tMax = maxDistance;
        int hitAxis = -1;
        float hitSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float ei = i == 0 ? e.X : i == 1 ? e.Y : e.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this pair of faces can't cross them, so it must already lie
                // between them.
                if (oi < -ei || oi > ei) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-ei - oi) * inv, t2 = (ei - oi) * inv;
            float sign = -1f;
            // Travelling towards negative values enters through the positive face, so the normal's
            // sign flips with the swap. From -5 towards +X with extent 1, the times are 4 and 6
            // and the sign stays -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; hitAxis = i; hitSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // Without an entry ahead of the origin there is no face to take the normal from.
        if (hitAxis < 0) return false;
        distance = tMin;
        normal = box.Axis(hitAxis) * hitSign;
        return true;
    }

    /// <summary>Ray against a sphere; <paramref name="direction"/> is unit length; no hit from inside.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return false;
        float b = Vector3.Dot(m, direction);
        // The origin is outside here, so a ray heading away from the centre can't hit.
        if (b > 0f) return false;
        // A unit direction reduces the quadratic to t² + 2bt + c = 0. Starting 5 before the centre
        // with radius 1 gives b = -5, c = 24, disc = 1 and t = 4.
        float disc = b * b - c;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(origin + direction * t - center);
        return true;
    }
}
