/*
 * Steps a small physics scene and compares the logged contact events, as exact ordered text, with
 * what trigger volumes should report. Each test builds its colliders with the fixture's helpers,
 * attaches a listener to the object under study, and advances with Steps, since events appear in
 * the log only once the simulation has run. Bodies are then moved, destroyed or put on another
 * layer between steps, and the next steps must turn that change into enter or exit entries.
 */
using System.Numerics;
using Crumbleworks.Engine.Physics;

namespace Crumbleworks.Engine.Tests.PhysicsSystem;

using Physics = Crumbleworks.Engine.Physics.Physics;

public class TriggerTests : PhysicsFixture
{
    [Fact]
    public void BodyCarriedThroughATriggerRaisesEnterThenExit()
    {
        // The belt is 1 high and centred at -0.5, so its top is at y = 0 and the box, centred at
        // 0.25, starts resting on it.
        StaticBox("Belt", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 2f), PhysicsMaterial.Frictionless);
        GameObject gate = Trigger("Gate", new Vector3(2f, 0.5f, 0f), new Vector3(0.5f, 1f, 2f));
        ContactLog gateLog = Listen(gate);
        GameObject box = DynamicBox("Box", new Vector3(-2f, 0.25f, 0f));
        ContactLog boxLog = Listen(box);
        Pusher belt = new GameObject("Conveyor").AddComponent<Pusher>();
        belt.Velocity = new Vector3(2f, 0f, 0f);
        belt.Bodies.Add(box.GetComponent<Rigidbody>()!);

        Steps(75); // 1.5 s at 2 m/s: from x = -2 to about x = 1, short of the gate
        Assert.Empty(gateLog.Log);
        // 125 steps in all are 2.5 s, so the box ends near x = -2 + 5 = 3, beyond the gate around
        // x = 2.
        Steps(50); // through the gate and out
        Assert.Equal(new[] { "trigger-enter Box", "trigger-exit Box" }, gateLog.Log);
        Assert.Equal(new[] { "enter Belt", "trigger-enter Gate", "trigger-exit Gate" }, boxLog.Log);
        // Frictionless, so the box runs at the belt's speed.
        Assert.Equal(-2f + 2f * 125 * Dt, box.Transform.Position.X, 0.1f);
    }

    [Fact]
    public void SphereTriggerUsesTheExactShapeNotItsBounds()
    {
        var go = new GameObject("Zone");
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        ContactLog log = Listen(go);
        // Inside the sphere's bounding box corner, outside the sphere.
        GameObject corner = DynamicBox("Corner", new Vector3(0.9f, 0.9f, 0.9f), 0.1f);
        // Without gravity both boxes stay where they were placed, so the result depends on shape
        // alone. The corner box's centre is 0.9 * 1.732 = 1.56 from the origin, against a radius
        // of 1.
        corner.GetComponent<Rigidbody>()!.UseGravity = false;
        GameObject near = DynamicBox("Near", new Vector3(0.5f, 0f, 0f), 0.1f);
        near.GetComponent<Rigidbody>()!.UseGravity = false;

        Steps(2);

        Assert.Equal(new[] { "trigger-enter Near" }, log.Log);
    }

    [Fact]
    public void OnlyTheColliderThatLeavesRaisesExit()
    {
        ContactLog log = Listen(Trigger("Zone", Vector3.Zero, new Vector3(4f)));
        var boxes = new List<GameObject>();
        foreach (string name in new[] { "A", "B", "C", "D" })
        {
            // The centres come out at x = 1.5, 0.5, -0.5 and -1.5, all inside the zone, which
            // reaches from -2 to 2.
            GameObject box = DynamicBox(name, new Vector3(1.5f - boxes.Count, 0f, 0f));
            // Kinematic bodies neither fall nor get pushed, so just the position writes below can
            // change who is inside.
            box.GetComponent<Rigidbody>()!.IsKinematic = true;
            boxes.Add(box);
        }
        Steps(2);
        Assert.Equal(4, log.Log.Count);

        boxes[2].Transform.Position = new Vector3(10f, 0f, 0f);
        Steps(3);
        // C returns and A leaves before the same step, so one step has to find an enter and an
        // exit together. Skip(4) in the check drops the four initial enters.
        boxes[2].Transform.Position = Vector3.Zero;
        boxes[0].Transform.Position = new Vector3(-10f, 0f, 0f);
        Steps(3);

        // Changes found in one step come in collider order: A before C.
        Assert.Equal(new[] { "trigger-exit C", "trigger-exit A", "trigger-enter C" }, log.Log.Skip(4));
    }

    [Fact]
    public void StaticCollidersDoNotTriggerStaticTriggers()
    {
        ContactLog log = Listen(Trigger("Zone", Vector3.Zero, new Vector3(2f)));
        StaticBox("Wall", Vector3.Zero, Vector3.One);
        Steps(3);
        Assert.Empty(log.Log);
    }

    [Fact]
    public void RemovingAColliderInsideATriggerRaisesExit()
    {
        ContactLog log = Listen(Trigger("Zone", Vector3.Zero, new Vector3(2f)));
        GameObject box = DynamicBox("Box", Vector3.Zero);
        box.GetComponent<Rigidbody>()!.IsKinematic = true;
        Steps(2);
        EngineObject.Destroy(box);
        Steps(2);
        // The exit still carries the name of the destroyed box.
        Assert.Equal(new[] { "trigger-enter Box", "trigger-exit Box" }, log.Log);
    }

    [Fact]
    public void IgnoredLayersNeitherCollideNorTrigger()
    {
        GameObject ground = Ground();
        ground.Layer = 9;
        ContactLog zone = Listen(Trigger("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 0.5f, 2f)));
        GameObject box = DynamicBox("Ghost", new Vector3(0f, 2f, 0f));
        box.Layer = 8;
        Physics.IgnoreLayerCollision(8, 9);
        // The zone keeps its default layer, so the box needs this second pair to be ignored by the
        // trigger as well as by the ground.
        Physics.IgnoreLayerCollision(8, 0);

        Steps(50);

        // Asked with the layers swapped: the setting holds for the pair in either order.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.True(box.Transform.Position.Y < -1f, "the box should fall through the ignored ground");
        Assert.Empty(zone.Log);
    }

    [Fact]
    public void IgnoringLayersEndsContactsInProgress()
    {
        ContactLog ground = Listen(Ground());
        GameObject box = DynamicBox("Box", new Vector3(0f, 0.25f, 0f));
        Steps(20);
        // The layer changes while the box is resting on the ground. The running contact must end
        // with an exit, and the box must then sink through.
        box.Layer = 5;
        Physics.IgnoreLayerCollision(5, 0);
        Steps(20);
        Assert.Equal(new[] { "enter Box", "exit Box" }, ground.Log);
        Assert.True(box.Transform.Position.Y < 0f);
    }
}
