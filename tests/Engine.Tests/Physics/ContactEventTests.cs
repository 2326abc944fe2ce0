/*
 * Tests which collision callbacks reach which object, in what order and with what data. Listen
 * adds a ContactLog to an object, the steps produce contacts, and the tests compare the logged
 * lines as whole lists, so a missing, extra or misplaced event fails. Many cases end a contact by
 * something other than the bodies moving apart: destroying, disabling, or switching to kinematic.
 * The last test runs one scene twice and demands identical results.
 */
using System.Numerics;
using Crumbleworks.Engine.Physics;

namespace Crumbleworks.Engine.Tests.PhysicsSystem;

using Physics = Crumbleworks.Engine.Physics.Physics;

public class ContactEventTests : PhysicsFixture
{
    [Fact]
    public void BodyDroppedOnStaticBoxComesToRestWithOneEnter()
    {
        ContactLog ground = Listen(Ground());
        GameObject box = DynamicBox("Box", new Vector3(0f, 2f, 0f));
        ContactLog boxLog = Listen(box);

        // Three seconds, though the fall of 1.75 takes about 0.6: the rest of the time would
        // reveal a contact that flickers between exit and enter.
        Steps(150);

        Assert.Equal(0.25f, box.Transform.Position.Y, 0.02f);
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        Assert.Equal(new[] { "enter Ground" }, boxLog.Log);
        Assert.Equal(new[] { "enter Box" }, ground.Log);
        // Each side's normal points from the other collider towards itself.
        Assert.True(boxLog.EnterNormals[0].Y > 0.99f);
        Assert.True(ground.EnterNormals[0].Y < -0.99f);
    }

    [Fact]
    public void EnterCarriesRelativeVelocityOfImpact()
    {
        Ground();
        GameObject box = DynamicBox("Box", new Vector3(0f, 3f, 0f));
        Vector3 relative = default;
        Listen(box).OnEnter = c => relative = c.RelativeVelocity;

        Steps(60);

        // The ground seen from a box falling about 3 m: rising at roughly sqrt(2 g h).
        Assert.InRange(relative.Y, 5f, 9f);
    }

    /// <summary>
    /// DestroyRigidbody differs from the others: the collider lives on as a static one in the same
    /// place, and the contact must still end.
    /// </summary>
    public enum Removal { DestroyObject, DisableCollider, DeactivateObject, DestroyRigidbody }

    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyRigidbody)]
    public void RemovingABodyInContactRaisesExitForTheOtherSide(Removal how)
    {
        ContactLog ground = Listen(Ground());
        GameObject box = DynamicBox("Box", new Vector3(0f, 0.3f, 0f));
        Steps(30);
        Assert.Equal(new[] { "enter Box" }, ground.Log);

        switch (how)
        {
            case Removal.DestroyObject: EngineObject.Destroy(box); break;
            case Removal.DisableCollider: box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DeactivateObject: box.SetActive(false); break;
            case Removal.DestroyRigidbody: EngineObject.Destroy(box.GetComponent<Rigidbody>()); break;
        }
        Steps(5);

        Assert.Equal(new[] { "enter Box", "exit Box" }, ground.Log);
        // Nothing may stay queued for a body that is gone.
        Assert.Equal(0, World.PendingEvents);
    }

    [Fact]
    public void SwitchingToKinematicRaisesExitsForContactsItDrops()
    {
        ContactLog ground = Listen(Ground());
        GameObject lower = DynamicBox("Lower", new Vector3(0f, 0.25f, 0f));
        GameObject upper = DynamicBox("Upper", new Vector3(0f, 0.75f, 0f));
        ContactLog lowerLog = Listen(lower);
        Steps(40);
        Assert.Contains("enter Ground", lowerLog.Log);
        Assert.Contains("enter Upper", lowerLog.Log);

        lower.GetComponent<Rigidbody>()!.IsKinematic = true;
        Steps(20);

        // A kinematic body does not touch a static one; the box resting on it still does.
        Assert.Equal(new[] { "enter Lower", "exit Lower" }, ground.Log);
        // The exit must come exactly once, although the box goes on standing there for 20 steps.
        Assert.Single(lowerLog.Log, "exit Ground");
        Assert.DoesNotContain("exit Upper", lowerLog.Log);
    }

    [Fact]
    public void CallbacksRunAfterTheStepSoHandlersMayChangeTheWorld()
    {
        ContactLog ground = Listen(Ground());
        GameObject box = DynamicBox("Box", new Vector3(0f, 1f, 0f));
        // Destroys the box from inside its own enter callback, the hardest moment for the code
        // that hands out events.
        Listen(box).OnEnter = c => EngineObject.DestroyImmediate(c.ThisCollider.GameObject);

        Steps(60);

        Assert.Empty(Errors);
        Assert.True(box.IsDestroyed);
        // The ground hears both events even though the box was destroyed while its enter was being
        // reported.
        Assert.Equal(new[] { "enter Box", "exit Box" }, ground.Log);
    }

    [Fact]
    public void ColliderOnAChildReportsToTheRigidbodyObjectToo()
    {
        Ground();
        var root = new GameObject("Cart");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        var child = new GameObject("Wheel");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        child.AddComponent<SphereCollider>().Radius = 0.25f;
        // Added last and on the parent, so the rigidbody has to find the collider that already
        // exists on the child.
        root.AddComponent<Rigidbody>();
        ContactLog rootLog = Listen(root);

        Steps(80);

        Assert.Equal(new[] { "enter Ground" }, rootLog.Log);
        // The wheel's centre rests one radius up, the cart a quarter above that.
        Assert.Equal(0.5f, root.Transform.Position.Y, 0.03f);
        Assert.Same(root.GetComponent<Rigidbody>(), child.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void SteppingIsDeterministic()
    {
        Vector3[] Run()
        {
            using var host = new GameHost(new ManualClock());
            using var world = PhysicsWorld.ForHost(host);
            Ground();
            var boxes = new List<GameObject>();
            // Boxes of 0.5 are set 0.55 apart in height, so none overlap at the start, and the
            // sideways offsets make the pile uneven.
            for (int i = 0; i < 12; i++)
                boxes.Add(DynamicBox("B" + i, new Vector3(0.13f * (i % 3), 0.6f + 0.55f * i, 0.07f * (i % 2))));
            host.StepFrames(120, Dt);
            var result = boxes.Select(b => b.Transform.Position).ToArray();
            // Ends the host before the world, as the fixture does; the using declarations alone
            // would dispose the world first. The host is then disposed a second time on the way
            // out.
            host.Dispose();
            return result;
        }

        // Compared without tolerance: a difference in the last digit of any position counts as a
        // failure.
        Assert.Equal(Run(), Run());
    }
}
