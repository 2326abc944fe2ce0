using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Crumbleworks.Engine.Physics;

/// <summary>
/// One collider inside the world: a box or sphere fixed to a body. Solid shapes live in the library's
/// world; triggers never do, the world tests them itself after each step.
/// </summary>
internal sealed class PhysicsShape
{
    // Given anew each time the shape joins a body.
    internal int Id;
    internal readonly ShapeKind Kind;
    internal readonly bool IsTrigger;
    internal PhysicsBody Body;
    internal RigidBodyShape? Native;
    internal Collider? Owner;
    internal PhysicsMaterial? Material;
    internal int Layer;
    internal bool Removed;

    // Body-space placement and world-scaled size.
    internal Vector3 LocalCenter;
    internal Quaternion LocalRotation = Quaternion.Identity;
    internal Vector3 HalfExtents;
    internal float Radius;

    /// <summary>Solid shapes this one is in contact with, kept in step with the library's begin and end events.</summary>
    internal readonly List<PhysicsShape> Touching = new(4);

    /// <summary>For triggers: the colliders inside after the last step, sorted by id.</summary>
    internal List<PhysicsShape>? Inside;

    internal PhysicsShape(int id, ShapeKind kind, bool isTrigger, PhysicsBody body)
    {
        Id = id;
        Kind = kind;
        IsTrigger = isTrigger;
        Body = body;
        if (isTrigger) Inside = new List<PhysicsShape>();
    }

    internal PhysicsMaterial EffectiveMaterial => Material ?? PhysicsMaterial.Default;

    internal bool IsOffset => LocalCenter != Vector3.Zero || LocalRotation != Quaternion.Identity;

    internal Vector3 WorldCenter
    {
        get
        {
            Body.GetPose(out Vector3 p, out Quaternion q);
            return p + Vector3.Transform(LocalCenter, q);
        }
    }

    internal Obb WorldBox()
    {
        Body.GetPose(out Vector3 p, out Quaternion q);
        Vector3 half = Kind == ShapeKind.Box ? HalfExtents : new Vector3(Radius);
        return new Obb(p + Vector3.Transform(LocalCenter, q), q * LocalRotation, half);
    }

    internal Bounds WorldBounds()
    {
        if (Kind == ShapeKind.Sphere) return new Bounds(WorldCenter, new Vector3(Radius));
        Obb box = WorldBox();
        return new Bounds(box.Center, box.AabbHalfSize);
    }

    /// <summary>Builds the library's shape for the current size and placement.</summary>
    internal RigidBodyShape BuildNative()
    {
        if (!IsOffset)
        {
            return Kind == ShapeKind.Box
                ? new OwnedBoxShape(this, ToNative(HalfExtents * 2f))
                : new OwnedSphereShape(this, Radius);
        }
        RigidBodyShape inner = Kind == ShapeKind.Box ? new BoxShape(ToNative(HalfExtents * 2f)) : new SphereShape(Radius);
        return new OwnedOffsetShape(this, inner, ToNative(LocalCenter), JMatrix.CreateFromQuaternion(LocalRotation));
    }

    internal static JVector ToNative(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Exact overlap with another shape at their current poses.</summary>
    internal bool Overlaps(PhysicsShape other)
    {
        if (Kind == ShapeKind.Sphere)
        {
            Vector3 c = WorldCenter;
            return other.Kind == ShapeKind.Sphere
                ? ShapeTests.SphereSphere(c, Radius, other.WorldCenter, other.Radius)
                : ShapeTests.SphereBox(c, Radius, other.WorldBox());
        }
        Obb box = WorldBox();
        return OverlapsBox(other, box);
    }

    internal static bool OverlapsBox(PhysicsShape other, in Obb box) =>
        other.Kind == ShapeKind.Sphere
            ? ShapeTests.SphereBox(other.WorldCenter, other.Radius, box)
            : ShapeTests.BoxBox(box, other.WorldBox());

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Kind == ShapeKind.Sphere
            ? ShapeTests.RaySphere(origin, direction, WorldCenter, Radius, maxDistance, out distance, out normal)
            : ShapeTests.RayBox(origin, direction, WorldBox(), maxDistance, out distance, out normal);

    public override string ToString() => $"{(IsTrigger ? "trigger " : "")}{Kind} #{Id}";
}
