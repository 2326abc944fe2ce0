/*
 * Tests that physics objects switched off and on again carry nothing over from their earlier life
 * except their settings. Box, Off and On hide four ways of doing this behind one Toggle value, so
 * a single test body can cover them; they are called in that order, because the pool is created in
 * Box. Other tests change settings, offsets or poses while the object is off and check that they
 * count once it is back. The last two compare a reused body with a new one and count the library's
 * bodies to show that they are kept and later freed.
 */
using System.Numerics;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Pooling;

namespace Crumbleworks.Engine.Tests.PhysicsSystem;

/// <summary>
/// Colliders and rigidbodies keep their bodies and shapes while disabled and take them up again when
/// enabled; what comes back must behave as if it were new.
/// </summary>
public class ReenableTests : PhysicsFixture
{
    public enum Toggle { Collider, Rigidbody, Object, Pool }

    /// <summary>
    /// Null until Box is called with Toggle.Pool, so Off and On may use that value only after Box
    /// has.
    /// </summary>
    ObjectPool? pool;

    GameObject Box(Toggle how, Vector3 at)
    {
        if (how != Toggle.Pool) return DynamicBox("Box", at);
        pool = new ObjectPool(Host);
        // The template is built at the origin; Spawn gives the instance its real position.
        pool.RegisterTemplate("box", () => DynamicBox("Box", Vector3.Zero));
        return pool.Spawn("box", at, Quaternion.Identity);
    }

    GameObject Off(GameObject box, Toggle how)
    {
        switch (how)
        {
            case Toggle.Collider: box.GetComponent<BoxCollider>()!.Enabled = false; break;
            // The collider stays enabled and becomes static in place, so here too the contact with
            // the ground has to end.
            case Toggle.Rigidbody: box.GetComponent<Rigidbody>()!.Enabled = false; break;
            case Toggle.Object: box.SetActive(false); break;
            case Toggle.Pool: pool!.Despawn(box); break;
        }
        return box;
    }

    GameObject On(GameObject box, Toggle how, Vector3 at)
    {
        // The pool decides which object it hands out, so callers must go on with the returned one
        // and not the one they passed in.
        if (how == Toggle.Pool) return pool!.Spawn("box", at, Quaternion.Identity);
        // Moved while still off, so it comes back at the new place and never touches the old one.
        box.Transform.Position = at;
        switch (how)
        {
            case Toggle.Collider: box.GetComponent<BoxCollider>()!.Enabled = true; break;
            case Toggle.Rigidbody: box.GetComponent<Rigidbody>()!.Enabled = true; break;
            case Toggle.Object: box.SetActive(true); break;
        }
        return box;
    }

    [Theory]
    [InlineData(Toggle.Collider)]
    [InlineData(Toggle.Rigidbody)]
    [InlineData(Toggle.Object)]
    [InlineData(Toggle.Pool)]
    public void ABodyBackFromBeingDisabledLandsAgainWithFreshContacts(Toggle how)
    {
        ContactLog ground = Listen(Ground());
        GameObject box = Box(how, new Vector3(0f, 0.3f, 0f));
        Steps(30);
        Assert.Equal(new[] { "enter Box" }, ground.Log);

        Off(box, how);
        Steps(3);
        Assert.Equal(new[] { "enter Box", "exit Box" }, ground.Log);

        box = On(box, how, new Vector3(3f, 2f, 0f));
        // In 0.1 s the box drops only about 0.06 from y = 2, so an enter logged by now could come
        // only from its old contact.
        Steps(5);
        // Still falling: nothing left over from the contact of its last life.
        Assert.Equal(new[] { "enter Box", "exit Box" }, ground.Log);
        Assert.True(box.Transform.Position.Y > 1f);

        // The fall from 2 to 0.25 takes about 0.6 s, which leaves plenty of time to settle and to
        // show any repeated events.
        Steps(120);
        Assert.Equal(new[] { "enter Box", "exit Box", "enter Box" }, ground.Log);
        // It landed where it was put, without a sideways push from its old contact.
        Assert.Equal(3f, box.Transform.Position.X, 0.01f);
        Assert.Equal(0.25f, box.Transform.Position.Y, 0.02f);
        Assert.Equal(0, World.PendingEvents);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TogglingTheBoxOrTheTriggerReportsExitThenEnterAgain(bool toggleTrigger)
    {
        GameObject zone = Trigger("Zone", Vector3.Zero, new Vector3(2f));
        GameObject box = DynamicBox("Box", Vector3.Zero);
        // Kinematic, so it stays inside the zone without falling; only the toggling can cause
        // events.
        box.GetComponent<Rigidbody>()!.IsKinematic = true;
        // The side that stays active hears every change; an inactive object hears nothing.
        GameObject toggled = toggleTrigger ? zone : box;
        GameObject staying = toggleTrigger ? box : zone;
        ContactLog log = Listen(staying);
        Steps(2);

        // Two rounds, so that coming back a second time is tested as well: one first enter plus
        // two pairs of exit and enter make five lines.
        for (int i = 0; i < 2; i++)
        {
            toggled.SetActive(false);
            Steps(2);
            toggled.SetActive(true);
            Steps(2);
        }

        string other = toggled.Name;
        Assert.Equal(new[]
        {
            "trigger-enter " + other, "trigger-exit " + other, "trigger-enter " + other, "trigger-exit " + other, "trigger-enter " + other,
        }, log.Log);
    }

    [Fact]
    public void ABodyBackFromBeingDisabledKeepsItsSettings()
    {
        GameObject go = DynamicBox("Box", new Vector3(0f, 5f, 0f));
        var rb = go.GetComponent<Rigidbody>()!;
        var col = go.GetComponent<BoxCollider>()!;
        rb.Mass = 2f;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        // With drag off, the speed from the impulse stays at 2 through all ten steps.
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        col.Size = new Vector3(2f);
        go.SetActive(false);
        Steps(2);
        go.SetActive(true);

        rb.AddImpulse(new Vector3(4f, 0f, 0f));
        rb.AddTorque(new Vector3(0f, 0f, 5f), ForceMode.VelocityChange);
        Steps(10);

        // Each check stands for one setting: 4 / 2 = 2 for the mass, the unchanged height for
        // gravity, W = 1 for the frozen rotation, and extents of 1 for the size of 2.
        Assert.Equal(2f, rb.Velocity.X, 0.001f);
        Assert.Equal(5f, go.Transform.Position.Y, 0.001f);
        Assert.Equal(1f, MathF.Abs(go.Transform.Rotation.W), 0.001f);
        Assert.Equal(new Vector3(1f), col.Bounds.Extents);
    }

    [Fact]
    public void SettingsChangedWhileDisabledTakeEffectWhenEnabled()
    {
        Ground();
        GameObject go = DynamicBox("Box", new Vector3(0f, 3f, 0f));
        var rb = go.GetComponent<Rigidbody>()!;
        var col = go.GetComponent<BoxCollider>()!;
        // Starts with gravity off and height frozen, the opposite of what is set below; if either
        // old value survived, the box would hang at y = 3.
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezePositionY;
        go.SetActive(false);

        rb.UseGravity = true;
        rb.Constraints = RigidbodyConstraints.None;
        rb.Mass = 4f;
        col.Size = new Vector3(1f);
        go.SetActive(true);
        rb.AddImpulse(new Vector3(8f, 0f, 0f));
        // 8 / 4 = 2 shows the new mass is in force before the first step.
        Assert.Equal(2f, rb.Velocity.X, 0.001f);

        rb.Velocity = Vector3.Zero;
        Steps(150);
        // Half of the new size of 1; with the old size it would rest at 0.25.
        Assert.Equal(0.5f, go.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void AKinematicBodyComesBackKinematicAndADynamicOneAwake()
    {
        Ground();
        GameObject frozen = DynamicBox("Frozen", new Vector3(-2f, 3f, 0f));
        frozen.GetComponent<Rigidbody>()!.IsKinematic = true;
        GameObject resting = DynamicBox("Resting", new Vector3(2f, 0.25f, 0f));
        var rb = resting.GetComponent<Rigidbody>()!;
        Steps(5);
        rb.Sleep();
        Steps(2);
        Assert.True(rb.IsSleeping);

        frozen.SetActive(false);
        resting.SetActive(false);
        Steps(2);
        frozen.SetActive(true);
        resting.SetActive(true);
        // Lifted off the ground so that being awake shows: a sleeping body would stay in the air.
        resting.Transform.Position = new Vector3(2f, 2f, 0f);

        Assert.False(rb.IsSleeping);
        Steps(20);
        Assert.Equal(3f, frozen.Transform.Position.Y);
        // Twenty steps of free fall cover about 0.8, well past the 0.1 asked for.
        Assert.True(resting.Transform.Position.Y < 1.9f, $"the box should fall, at {resting.Transform.Position.Y}");
    }

    [Fact]
    public void ExitAfterTheColliderMovedToAStaticBodyStillNamesTheRigidbodyItHad()
    {
        ContactLog ground = Listen(Ground());
        GameObject box = DynamicBox("Box", new Vector3(0f, 0.3f, 0f));
        var rb = box.GetComponent<Rigidbody>()!;
        Rigidbody? seen = null;
        // Keeps the rigidbody named by the exit event, to compare it after the collider has lost
        // it.
        ground.OnExit = c => seen = c.Rigidbody;
        Steps(30);

        // The collider stays and becomes static; its shape is the same, on another body.
        rb.Enabled = false;
        // The link is cleared at once, before the exit is reported, so the event cannot take the
        // rigidbody from the collider at that time.
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Steps(2);

        Assert.Equal(new[] { "enter Box", "exit Box" }, ground.Log);
        Assert.Same(rb, seen);
    }

    /// <summary>
    /// The wheel has radius 0.25 and rests with its centre at that height, so the cart stands at
    /// 0.25 - wheelY: 0.75 for -0.5, and 0.25 for 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.75f)] // still offset: the library's shape is moved in place
    [InlineData(0f, 0.25f)] // no offset any more: the library's shape is swapped
    public void AChildColliderBackWithAnotherOffsetRestsByIt(float wheelY, float restingY)
    {
        Ground();
        var root = new GameObject("Cart");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        var child = new GameObject("Wheel");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        child.AddComponent<SphereCollider>().Radius = 0.25f;
        root.AddComponent<Rigidbody>();
        Steps(80);
        // Confirms the first offset was in use, 0.25 + 0.25 = 0.5, so the later height proves a
        // change.
        Assert.Equal(0.5f, root.Transform.Position.Y, 0.03f);

        root.SetActive(false);
        child.Transform.LocalPosition = new Vector3(0f, wheelY, 0f);
        // Started well above both expected heights, so the cart has to fall and land on the new
        // offset.
        root.Transform.Position = new Vector3(0f, 1.5f, 0f);
        root.SetActive(true);
        Steps(100);

        Assert.Equal(restingY, root.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void ABodyBackFromBeingDisabledMovesExactlyAsANewOneWould()
    {
        Vector3 start = new(0.1f, 2f, -0.2f);
        Quaternion tilt = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);

        // The same history either way; only whether the second life is a new box or the old one back.
        (Vector3, Quaternion, Vector3) Run(bool reuse)
        {
            using var host = new GameHost(new ManualClock());
            using var world = PhysicsWorld.ForHost(host);
            Ground();
            // The first box starts away from the second start point and lands within the 30 steps,
            // so it has a resting contact to leave behind.
            GameObject box = DynamicBox("Box", new Vector3(5f, 1f, 5f));
            host.StepFrames(30, Dt);
            // Both variants switch the box off and run three steps, so the world has the same past
            // when they part.
            box.SetActive(false);
            host.StepFrames(3, Dt);
            if (reuse)
            {
                // A rigidbody keeps its velocity while disabled; a new one starts still.
                var rb = box.GetComponent<Rigidbody>()!;
                rb.Velocity = rb.AngularVelocity = Vector3.Zero;
                box.Transform.SetPositionAndRotation(start, tilt);
                box.SetActive(true);
            }
            else
            {
                EngineObject.DestroyImmediate(box);
                box = DynamicBox("Box", start);
                // Set before the next step, so the new box starts from the same pose as the reused
                // one.
                box.Transform.Rotation = tilt;
            }
            host.StepFrames(90, Dt);
            return (box.Transform.Position, box.Transform.Rotation, box.GetComponent<Rigidbody>()!.Velocity);
        }

        // Exact equality: any leftover from the first life that reaches the solver would show in
        // the pose or velocity after 90 steps.
        Assert.Equal(Run(reuse: false), Run(reuse: true));
    }

    [Fact]
    public void EnablingAgainReusesTheKeptBodiesAndDestroyingFreesThem()
    {
        // Taken as a baseline, since the world may hold bodies of its own before the test adds
        // any.
        int before = World.LibraryBodyCount;
        GameObject moving = DynamicBox("Box", new Vector3(0f, 3f, 0f));
        GameObject still = StaticBox("Wall", new Vector3(3f, 0f, 0f), Vector3.One);
        int alive = World.LibraryBodyCount;

        for (int i = 0; i < 3; i++)
        {
            moving.SetActive(false);
            still.SetActive(false);
            Steps(1);
            moving.SetActive(true);
            still.SetActive(true);
            Steps(1);
        }
        // Fresh bodies made on each round without freeing the old ones would raise this count.
        Assert.Equal(alive, World.LibraryBodyCount);

        // One object is destroyed while off and the other while on, so both ways of freeing a body
        // are covered.
        moving.SetActive(false);
        EngineObject.Destroy(moving);
        EngineObject.Destroy(still);
        Steps(1);
        Assert.Equal(before, World.LibraryBodyCount);
    }
}
