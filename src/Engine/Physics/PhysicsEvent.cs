using System.Numerics;

namespace Crumbleworks.Engine.Physics;

/// <summary>
/// A queued contact or trigger change. For collisions, <see cref="RelativeVelocity"/> is B's velocity
/// relative to A and the points' normals point towards A. For triggers, A is the trigger. The bodies are
/// the shapes' bodies when it happened: a removed shape may be back on another body by delivery time.
/// </summary>
internal readonly record struct PhysicsEvent(
    PhysicsEventKind Kind, PhysicsShape A, PhysicsShape B, PhysicsBody BodyA, PhysicsBody BodyB,
    Vector3 RelativeVelocity, int PointStart, int PointCount);
