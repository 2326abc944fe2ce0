using System.Numerics;
using Jitter2.Dynamics;

namespace Crumbleworks.Engine.Physics;

/// <summary>
/// One body of the world: a static, kinematic or dynamic frame that shapes are fixed to. Wraps the
/// library's body; every change goes through <see cref="PhysicsWorld"/>, which keeps contacts and
/// triggers in step.
/// </summary>
internal sealed class PhysicsBody
{
    internal readonly RigidBody Native;
    internal BodyKind Kind;
    internal readonly List<PhysicsShape> Shapes = new(1);
    internal Rigidbody? Owner;
    // Removed: out of the simulation, parked for reuse. Destroyed: gone from the library too.
    internal bool Removed;
    internal bool Destroyed;
    // Revived from parking: asleep until the next step wakes it, though it counts as awake.
    internal bool WakePending;
    internal int ListIndex;
    internal float Mass = 1f;

    // The transform this body follows, and the version last pushed to or read from it.
    internal Transform? Transform;
    internal ITransformSource? Source;
    internal int SyncedVersion = int.MinValue;

    // A kinematic move requested for the next step.
    internal bool MovePending;
    internal bool MovedThisStep;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation;

    internal PhysicsBody(RigidBody native, BodyKind kind)
    {
        Native = native;
        Kind = kind;
    }

    internal bool IsStatic => Kind == BodyKind.Static;

    internal void GetPose(out Vector3 position, out Quaternion rotation)
    {
        position = Native.Position;
        rotation = Native.Orientation;
    }

    internal Vector3 Position => Native.Position;
    internal Quaternion Rotation => Native.Orientation;

    internal PhysicsShape? FindNative(ulong shapeId)
    {
        List<PhysicsShape> list = Shapes;
        for (int i = 0; i < list.Count; i++)
        {
            PhysicsShape s = list[i];
            if (s.Native is not null && s.Native.ShapeId == shapeId) return s;
        }
        return null;
    }
}
