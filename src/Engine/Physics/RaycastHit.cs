using System.Numerics;

namespace Crumbleworks.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    internal PhysicsShape? shape;
    // The shape's body at the hit; the shape may move to another body later.
    internal PhysicsBody? body;

    public Vector3 Point { get; internal set; }
    /// <summary>Surface normal at the hit, pointing out of the collider.</summary>
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }

    public readonly Collider? Collider => shape?.Owner;
    public readonly Rigidbody? Rigidbody => body?.Owner;
    public readonly Transform? Transform => Collider?.Transform;
}
