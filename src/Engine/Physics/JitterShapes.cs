using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Crumbleworks.Engine.Physics;

// The library's shapes, each knowing the collider it stands for, so filters and queries find it
// without a lookup.

internal sealed class OwnedBoxShape(PhysicsShape owner, JVector size) : BoxShape(size)
{
    public readonly PhysicsShape Owner = owner;
}

internal sealed class OwnedSphereShape(PhysicsShape owner, float radius) : SphereShape(radius)
{
    public readonly PhysicsShape Owner = owner;
}

internal sealed class OwnedOffsetShape(PhysicsShape owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation)
{
    public readonly PhysicsShape Owner = owner;
}

internal static class ShapeOwner
{
    public static PhysicsShape? Of(IDynamicTreeProxy? proxy) => proxy switch
    {
        OwnedBoxShape b => b.Owner,
        OwnedSphereShape s => s.Owner,
        OwnedOffsetShape o => o.Owner,
        _ => null,
    };
}
