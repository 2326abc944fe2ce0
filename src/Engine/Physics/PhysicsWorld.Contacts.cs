using System.Numerics;
using Jitter2.Dynamics;

namespace Crumbleworks.Engine.Physics;

// Contact bookkeeping. The library raises begin and end on both bodies of a pair, inside the step;
// each shape's Touching list makes the second call a no-op and lets removals report the ends that
// the library leaves out.
public sealed partial class PhysicsWorld
{
    readonly List<PhysicsEvent> events = new(256);
    readonly List<ContactPoint> eventPoints = new(256);

    void OnBeginCollide(Arbiter arbiter)
    {
        if (!Resolve(arbiter, out PhysicsShape? a, out PhysicsShape? b)) return;
        if (a.Touching.Contains(b)) return;
        a.Touching.Add(b);
        b.Touching.Add(a);

        ref ContactData data = ref arbiter.Handle.Data;
        // The library combines per body, taking the larger value; colliders carry their own materials.
        PhysicsMaterial ma = a.EffectiveMaterial, mb = b.EffectiveMaterial;
        data.Friction = PhysicsMaterial.CombineFriction(ma, mb);
        data.Restitution = PhysicsMaterial.CombineRestitution(ma, mb);

        int start = eventPoints.Count;
        Vector3 p1 = arbiter.Body1.Position, p2 = arbiter.Body2.Position;
        AddPoint(ref data.Contact0, data.UsageMask & ContactData.MaskContact0, p1, p2);
        AddPoint(ref data.Contact1, data.UsageMask & ContactData.MaskContact1, p1, p2);
        AddPoint(ref data.Contact2, data.UsageMask & ContactData.MaskContact2, p1, p2);
        AddPoint(ref data.Contact3, data.UsageMask & ContactData.MaskContact3, p1, p2);
        Vector3 relative = (Vector3)b.Body.Native.Velocity - a.Body.Native.Velocity;
        events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, a, b, a.Body, b.Body, relative, start, eventPoints.Count - start));
    }

    void AddPoint(ref ContactData.Contact c, uint used, Vector3 body1, Vector3 body2)
    {
        if (used == 0) return;
        Vector3 n = c.Normal;
        Vector3 onA = body1 + (Vector3)c.RelativePosition1;
        Vector3 onB = body2 + (Vector3)c.RelativePosition2;
        // The library's normal points from body 1 (A) to body 2 (B); ours points towards A.
        eventPoints.Add(new ContactPoint((onA + onB) * 0.5f, -n, Vector3.Dot(onB - onA, n)));
    }

    void OnEndCollide(Arbiter arbiter)
    {
        if (!Resolve(arbiter, out PhysicsShape? a, out PhysicsShape? b)) return;
        if (!a.Touching.Remove(b)) return;
        b.Touching.Remove(a);
        Queue(PhysicsEventKind.CollisionExit, a, b);
    }

    /// <summary>The shapes of an arbiter: A on body 1, B on body 2.</summary>
    static bool Resolve(Arbiter arbiter, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PhysicsShape? a,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PhysicsShape? b)
    {
        a = b = null;
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) return false;
        ArbiterKey key = arbiter.Handle.Data.Key;
        a = b1.FindNative(key.Key1) ?? b1.FindNative(key.Key2);
        b = b2.FindNative(key.Key2) ?? b2.FindNative(key.Key1);
        return a is not null && b is not null && a != b;
    }

    void Queue(PhysicsEventKind kind, PhysicsShape a, PhysicsShape b) =>
        events.Add(new PhysicsEvent(kind, a, b, a.Body, b.Body, Vector3.Zero, eventPoints.Count, 0));

    /// <summary>Ends every contact of a shape that is leaving the world.</summary>
    void EndAllContacts(PhysicsShape shape)
    {
        List<PhysicsShape> touching = shape.Touching;
        for (int i = touching.Count - 1; i >= 0; i--)
        {
            PhysicsShape other = touching[i];
            other.Touching.Remove(shape);
            Queue(PhysicsEventKind.CollisionExit, shape, other);
        }
        touching.Clear();
    }

    /// <summary>Ends the contacts of a body that the library no longer holds (after a motion change).</summary>
    void DropVanishedContacts(PhysicsBody body)
    {
        if (disposed) return;
        List<PhysicsShape> shapes = body.Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            PhysicsShape shape = shapes[s];
            List<PhysicsShape> touching = shape.Touching;
            for (int i = touching.Count - 1; i >= 0; i--)
            {
                PhysicsShape other = touching[i];
                if (FindArbiter(shape, other) is not null) continue;
                touching.RemoveAt(i);
                other.Touching.Remove(shape);
                Queue(PhysicsEventKind.CollisionExit, shape, other);
            }
        }
    }

    /// <summary>Removes and ends contacts between layers that now ignore each other.</summary>
    void DropIgnoredContacts()
    {
        List<PhysicsBody> list = bodies;
        for (int bi = 0; bi < list.Count; bi++)
        {
            List<PhysicsShape> shapes = list[bi].Shapes;
            for (int s = 0; s < shapes.Count; s++) DropIgnoredContacts(shapes[s]);
        }
    }

    void DropIgnoredContacts(PhysicsShape shape)
    {
        if (disposed) return;
        List<PhysicsShape> touching = shape.Touching;
        for (int i = touching.Count - 1; i >= 0; i--)
        {
            PhysicsShape other = touching[i];
            if (LayersCollide(shape.Layer, other.Layer)) continue;
            Arbiter? arbiter = FindArbiter(shape, other);
            if (arbiter is not null) world.Remove(arbiter);
            touching.RemoveAt(i);
            other.Touching.Remove(shape);
            Queue(PhysicsEventKind.CollisionExit, shape, other);
        }
    }

    Arbiter? FindArbiter(PhysicsShape a, PhysicsShape b)
    {
        if (a.Native is null || b.Native is null) return null;
        ulong ia = a.Native.ShapeId, ib = b.Native.ShapeId;
        // The library keys its own arbiters by the smaller shape id first.
        return world.GetArbiter(Math.Min(ia, ib), Math.Max(ia, ib), out Arbiter? arbiter) ? arbiter : null;
    }
}
