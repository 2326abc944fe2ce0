/*
 * Holds a box as world-space axes worked out once from its rotation, so later tests need only dot
 * products.
 */
using System.Numerics;

namespace Crumbleworks.Engine.Physics;

/// <summary>An oriented box in world space: centre, unit axes and half extents along them.</summary>
internal readonly struct Obb
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 HalfExtents;

    public Obb(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Center = center;
        // The axes have unit length only if the rotation does, since nothing here normalises it.
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        HalfExtents = halfExtents;
    }

    /// <summary>Half size of the axis-aligned box around this one.</summary>
    public Vector3 AabbHalfSize => new(
        MathF.Abs(AxisX.X) * HalfExtents.X + MathF.Abs(AxisY.X) * HalfExtents.Y + MathF.Abs(AxisZ.X) * HalfExtents.Z,
        MathF.Abs(AxisX.Y) * HalfExtents.X + MathF.Abs(AxisY.Y) * HalfExtents.Y + MathF.Abs(AxisZ.Y) * HalfExtents.Z,
        MathF.Abs(AxisX.Z) * HalfExtents.X + MathF.Abs(AxisY.Z) * HalfExtents.Y + MathF.Abs(AxisZ.Z) * HalfExtents.Z);

    /// <summary>
    /// Dot products with the axes undo the rotation. With centre (1,0,0) and a quarter turn about
    /// Z, AxisX is (0,1,0), so world point (1,2,0) becomes (2,0,0).
    /// </summary>
    public Vector3 ToLocal(Vector3 world)
    {
        Vector3 d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// An index other than 0 or 1 gives AxisZ.
    /// </summary>
    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
}
