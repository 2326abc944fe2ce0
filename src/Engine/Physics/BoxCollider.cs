/*
 * Supplies a box's centre and dimensions to the base collider, which decides when the shape is
 * created or updated.
 */
using System.Numerics;

namespace Crumbleworks.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> in the object's local units around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            // Does nothing while out of the world; the next join reads the stored value.
            RefreshGeometry();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            RefreshGeometry();
        }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Passes half the scaled size: size (2, 1, 1) at scale (3, 1, 1) gives (3, 0.5, 0.5).
    /// </summary>
    internal override PhysicsShape CreateShape(PhysicsWorld world, PhysicsBody body, Vector3 scale, Vector3 localCenter, Quaternion localRotation, int layer,
        PhysicsShape? reuse) =>
        world.AddBox(body, size * 0.5f * scale, localCenter, localRotation, IsTrigger, layer, reuse);

    internal override void UpdateShape(PhysicsWorld world, PhysicsShape shape, Vector3 scale, Vector3 localCenter, Quaternion localRotation) =>
        world.UpdateGeometry(shape, size * 0.5f * scale, 0f, localCenter, localRotation);
}
