/*
 * Describes a sphere to the physics world as a scaled radius and a local centre. Both setters
 * refresh the geometry, and the create and update overrides compute the radius the same way, so a
 * new shape and an updated one agree.
 */
using System.Numerics;

namespace Crumbleworks.Engine.Physics;

/// <summary>A sphere collider; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            RefreshGeometry();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            // Stored before the refresh, so code that reads the radius during it gets the new
            // value.
            radius = value;
            RefreshGeometry();
        }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Scale (1, 3, 2) gives 3, turning radius 0.5 into 1.5.
    /// </summary>
    static float Largest(Vector3 scale) => MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

    internal override PhysicsShape CreateShape(PhysicsWorld world, PhysicsBody body, Vector3 scale, Vector3 localCenter, Quaternion localRotation, int layer,
        PhysicsShape? reuse) =>
        world.AddSphere(body, radius * Largest(scale), localCenter, IsTrigger, layer, reuse);

    internal override void UpdateShape(PhysicsWorld world, PhysicsShape shape, Vector3 scale, Vector3 localCenter, Quaternion localRotation) =>
        world.UpdateGeometry(shape, Vector3.Zero, radius * Largest(scale), localCenter, localRotation);
}
