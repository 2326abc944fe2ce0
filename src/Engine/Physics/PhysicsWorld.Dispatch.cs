using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Physics;

// Hands queued changes to the components. Each side hears from the other: the object of the collider
// and, when different, the object of its rigidbody. A handler may add or remove colliders; the
// exits that causes are queued behind and handed out in the same pass.
public sealed partial class PhysicsWorld
{
    readonly Collision collision = new();
    readonly List<Component> handlerScratch = new(8);
    bool dispatching;

    /// <summary>Delivers the contact and trigger changes queued since the last call.</summary>
    public void DispatchEvents()
    {
        if (dispatching || events.Count == 0) return;
        dispatching = true;
        try
        {
            for (int i = 0; i < events.Count; i++) Deliver(events[i]);
        }
        finally
        {
            events.Clear();
            eventPoints.Clear();
            collision.Clear();
            dispatching = false;
        }
    }

    /// <summary>Queued changes not yet delivered; for tests.</summary>
    internal int PendingEvents => events.Count;

    void Deliver(in PhysicsEvent e)
    {
        switch (e.Kind)
        {
            case PhysicsEventKind.CollisionEnter:
            case PhysicsEventKind.CollisionExit:
            {
                if (e.A.Owner is null || e.B.Owner is null) return;
                bool enter = e.Kind == PhysicsEventKind.CollisionEnter;
                ReadOnlySpan<ContactPoint> points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(eventPoints)
                    .Slice(e.PointStart, e.PointCount);
                collision.Set(e.A, e.B, e.BodyB, e.RelativeVelocity, points, flip: false);
                ToCollisionHandlers(e.A, e.BodyA, enter);
                collision.Set(e.B, e.A, e.BodyA, -e.RelativeVelocity, points, flip: true);
                ToCollisionHandlers(e.B, e.BodyB, enter);
                break;
            }
            default:
            {
                if (e.A.Owner is null || e.B.Owner is null) return;
                bool enter = e.Kind == PhysicsEventKind.TriggerEnter;
                ToTriggerHandlers(e.A, e.BodyA, e.B.Owner, enter);
                ToTriggerHandlers(e.B, e.BodyB, e.A.Owner, enter);
                break;
            }
        }
    }

    void ToCollisionHandlers(PhysicsShape side, PhysicsBody body, bool enter)
    {
        Collect<ICollisionHandler>(side, body);
        List<Component> list = handlerScratch;
        for (int i = 0; i < list.Count; i++)
        {
            var h = (ICollisionHandler)list[i];
            try
            {
                if (enter) h.OnCollisionEnter(collision);
                else h.OnCollisionExit(collision);
            }
            catch (Exception ex)
            {
                Report(ex, list[i]);
            }
        }
        list.Clear();
    }

    void ToTriggerHandlers(PhysicsShape side, PhysicsBody body, Collider other, bool enter)
    {
        Collect<ITriggerHandler>(side, body);
        List<Component> list = handlerScratch;
        for (int i = 0; i < list.Count; i++)
        {
            var h = (ITriggerHandler)list[i];
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Report(ex, list[i]);
            }
        }
        list.Clear();
    }

    /// <summary>Handlers of the side's objects, copied first so handlers may change components.</summary>
    void Collect<T>(PhysicsShape side, PhysicsBody body) where T : class
    {
        List<Component> list = handlerScratch;
        list.Clear();
        Collider owner = side.Owner!;
        if (owner.destroyed || owner.owner is null) return;
        GameObject go = owner.owner;
        CollectFrom<T>(go, list);
        Rigidbody? rb = body.Owner;
        if (rb is not null && rb.owner is not null && rb.owner != go) CollectFrom<T>(rb.owner, list);
    }

    static void CollectFrom<T>(GameObject go, List<Component> into) where T : class
    {
        // Inactive or destroyed objects hear nothing; disabled components on active objects do,
        // so a handler can switch itself on in response.
        if (!go.ActiveInHierarchy) return;
        List<Component> components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T && !c.destroyed) into.Add(c);
        }
    }

    static void Report(Exception e, Component c) =>
        EngineLog.Error($"{c.GetType().Name} on '{c.owner?.Name}' failed in a physics callback: {e}", c);
}
