using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Crumbleworks.Engine.Physics;

// The library has no trigger volumes. After each step every trigger asks the tree what its bounds
// touch, tests those candidates exactly, and compares the sorted result with the last step's.
public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> proxyScratch = new(64);
    List<PhysicsShape> insideScratch = new(16);

    void UpdateTriggers()
    {
        List<PhysicsShape> list = triggers;
        for (int t = 0; t < list.Count; t++)
        {
            PhysicsShape trigger = list[t];
            List<PhysicsShape> now = insideScratch;
            now.Clear();
            CollectInside(trigger, now);
            if (now.Count > 1) SortById(now);
            List<PhysicsShape> before = trigger.Inside!;
            Diff(trigger, before, now);
            before.Clear();
            trigger.Inside = now;
            insideScratch = before;
        }
    }

    void CollectInside(PhysicsShape trigger, List<PhysicsShape> into)
    {
        Bounds bounds = trigger.WorldBounds();
        var box = new JBoundingBox(bounds.Min, bounds.Max);
        List<IDynamicTreeProxy> proxies = proxyScratch;
        proxies.Clear();
        var sink = new ProxySink(proxies);
        world.DynamicTree.Query(ref sink, box);

        bool isSphere = trigger.Kind == ShapeKind.Sphere;
        Obb obb = isSphere ? default : trigger.WorldBox();
        Vector3 center = isSphere ? trigger.WorldCenter : default;
        for (int i = 0; i < proxies.Count; i++)
        {
            PhysicsShape? other = ShapeOwner.Of(proxies[i]);
            if (other is null || other.Removed || other.Body == trigger.Body) continue;
            // Two static colliders never report to each other; one side has to be a rigidbody.
            if (other.Body.IsStatic && trigger.Body.IsStatic) continue;
            if (!LayersCollide(trigger.Layer, other.Layer)) continue;
            bool overlaps = isSphere
                ? other.Kind == ShapeKind.Sphere
                    ? ShapeTests.SphereSphere(center, trigger.Radius, other.WorldCenter, other.Radius)
                    : ShapeTests.SphereBox(center, trigger.Radius, other.WorldBox())
                : PhysicsShape.OverlapsBox(other, obb);
            if (overlaps) into.Add(other);
        }
        proxies.Clear();
    }

    /// <summary>Both lists sorted by id: what is only in <paramref name="now"/> entered, only in <paramref name="before"/> left.</summary>
    void Diff(PhysicsShape trigger, List<PhysicsShape> before, List<PhysicsShape> now)
    {
        int i = 0, j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (j == now.Count || (i < before.Count && before[i].Id < now[j].Id))
            {
                Queue(PhysicsEventKind.TriggerExit, trigger, before[i++]);
            }
            else if (i == before.Count || now[j].Id < before[i].Id)
            {
                Queue(PhysicsEventKind.TriggerEnter, trigger, now[j++]);
            }
            else
            {
                i++;
                j++;
            }
        }
    }

    /// <summary>Takes a solid shape out of every trigger it was inside, reporting the exits.</summary>
    void LeaveAllTriggers(PhysicsShape shape)
    {
        List<PhysicsShape> list = triggers;
        for (int t = 0; t < list.Count; t++)
        {
            List<PhysicsShape> inside = list[t].Inside!;
            int at = IndexById(inside, shape.Id);
            if (at < 0) continue;
            inside.RemoveAt(at);
            Queue(PhysicsEventKind.TriggerExit, list[t], shape);
        }
    }

    static int IndexById(List<PhysicsShape> sorted, int id)
    {
        int lo = 0, hi = sorted.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int v = sorted[mid].Id;
            if (v == id) return mid;
            if (v < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>
    /// Insertion sort by id: the lists are short and come out of the tree in a steady order, and the
    /// runtime's span sort boxes a comparer, which would allocate every step.
    /// </summary>
    static void SortById(List<PhysicsShape> list)
    {
        Span<PhysicsShape> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            PhysicsShape item = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].Id > item.Id)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }
}
