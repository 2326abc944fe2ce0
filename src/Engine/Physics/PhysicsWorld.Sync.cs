using System.Numerics;

namespace Crumbleworks.Engine.Physics;

// Transforms and bodies: before a step, bodies follow transforms that game code moved (static and
// kinematic colliders teleport, dynamic ones too); after it, moving bodies write their poses back.
public sealed partial class PhysicsWorld
{
    void SyncFromTransforms()
    {
        List<PhysicsBody> list = bodies;
        for (int i = 0; i < list.Count; i++)
        {
            PhysicsBody b = list[i];
            Transform? t = b.Transform;
            if (t is null || t.Version == b.SyncedVersion) continue;
            b.SyncedVersion = t.Version;
            b.Source?.TransformChanged();
            if (b.MovePending) continue;
            b.Native.Position = t.Position;
            b.Native.Orientation = t.Rotation;
        }
    }

    void WriteToTransforms()
    {
        List<PhysicsBody> list = bodies;
        for (int i = 0; i < list.Count; i++)
        {
            PhysicsBody b = list[i];
            bool moved = b.MovedThisStep;
            b.MovedThisStep = false;
            b.WakePending = false;
            Transform? t = b.Transform;
            if (t is null) continue;
            if (!moved && (b.Kind != BodyKind.Dynamic || !b.Native.IsActive)) continue;
            t.SetPositionAndRotation(b.Native.Position, b.Native.Orientation);
            b.SyncedVersion = t.Version;
        }
    }

    /// <summary>Binds a body to the transform it follows and takes the transform's pose now.</summary>
    internal void Follow(PhysicsBody body, Transform transform, ITransformSource? source)
    {
        body.Transform = transform;
        body.Source = source;
        body.SyncedVersion = transform.Version;
        SetPose(body, transform.Position, transform.Rotation);
    }
}
