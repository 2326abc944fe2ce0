/*
 * Tests how a Rigidbody and its colliders behave when their settings or transforms are changed
 * from outside the simulation. Each test builds boxes with the fixture's helpers, lets Steps
 * advance the world, changes something, and steps again before it looks at the result. Where a
 * change must act at once, as with an impulse or the attached rigidbody, the assertion comes
 * without a step in between. Expected numbers follow from steps of 0.02 s and gravity of 9.81.
 */
using System.Numerics;
using Crumbleworks.Engine.Physics;

namespace Crumbleworks.Engine.Tests.PhysicsSystem;

using Physics = Crumbleworks.Engine.Physics.Physics;

public class BodyTests : PhysicsFixture
{
    [Fact]
    public void KinematicBodyFreezesInPlaceAndResumesFromRest()
    {
        GameObject box = DynamicBox("Box", new Vector3(0f, 10f, 0f));
        var rb = box.GetComponent<Rigidbody>()!;
        Steps(10);
        // Ten steps of free fall give about -1.96, so the body has real speed to lose when it is
        // frozen.
        Assert.True(rb.Velocity.Y < -1f);

        rb.IsKinematic = true;
        Vector3 frozenAt = box.Transform.Position;
        rb.Velocity = new Vector3(5f, 0f, 0f); // ignored while kinematic
        Steps(25);
        Assert.Equal(frozenAt, box.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        Steps(10);
        // Falls again from rest (the solver applies gravity from the step after the switch).
        Assert.InRange(rb.Velocity.Y, -9.81f * 10 * Dt, -9.81f * 8 * Dt);
        Assert.Equal(0f, rb.Velocity.X);
        Assert.True(box.Transform.Position.Y < frozenAt.Y);
    }

    [Fact]
    public void FrictionlessMaterialKeepsABoxAtTheSpeedItIsGiven()
    {
        // Both floors have their top at y = 0 and lie 10 apart in z, so the two boxes never meet.
        StaticBox("Slick", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 4f), PhysicsMaterial.Frictionless);
        StaticBox("Rough", new Vector3(0f, -0.5f, 10f), new Vector3(40f, 1f, 4f));
        var slick = DynamicBox("A", new Vector3(0f, 0.25f, 0f)).GetComponent<Rigidbody>()!;
        var rough = DynamicBox("B", new Vector3(0f, 0.25f, 10f)).GetComponent<Rigidbody>()!;
        Steps(10);
        slick.Velocity = rough.Velocity = new Vector3(3f, 0f, 0f);

        Steps(25);

        Assert.Equal(3f, slick.Velocity.X, 0.05f);
        // Dropping from 3 to 0.5 within 25 steps, half a second, takes 5 m/s², which a friction
        // coefficient of about 0.51 provides.
        Assert.True(rough.Velocity.X < 0.5f, $"default friction should stop the box, speed {rough.Velocity.X}");
    }

    [Fact]
    public void MovingAStaticColliderTeleportsIt()
    {
        GameObject wall = StaticBox("Wall", Vector3.Zero, Vector3.One);
        // This step puts the wall into the world at its old place, so the move below is a change
        // to an existing body.
        Steps(1);
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        Steps(1);

        Assert.True(Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit));
        // From y = 5 down to the wall's top at 0.5 is 4.5. The second ray checks that nothing
        // stayed behind at the origin.
        Assert.Equal(4.5f, hit.Distance, 0.01f);
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsIt()
    {
        Ground();
        GameObject box = DynamicBox("Box", new Vector3(0f, 0.25f, 0f));
        Steps(10);
        box.Transform.Position = new Vector3(5f, 2f, 0f);
        Steps(1);
        Assert.Equal(5f, box.Transform.Position.X, 0.001f);
        // One step of gravity lowers the box by only about 0.004; a box pulled back to its
        // simulated place would be near 0.25.
        Assert.InRange(box.Transform.Position.Y, 1.9f, 2f);
        Steps(100);
        Assert.Equal(0.25f, box.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void KinematicMovePositionPushesADynamicBox()
    {
        Ground();
        var pusherGo = DynamicBox("Paddle", new Vector3(-1f, 0.5f, 0f), 1f);
        var paddle = pusherGo.GetComponent<Rigidbody>()!;
        paddle.IsKinematic = true;
        GameObject box = DynamicBox("Box", new Vector3(0.3f, 0.25f, 0f));
        Steps(5);

        for (int i = 0; i < 50; i++)
        {
            // The target is one step ahead of the current position, so each move needs its own
            // step. Fifty moves of 0.02 bring the paddle from x = -1 to 0.
            paddle.MovePosition(paddle.Position + new Vector3(1f * Dt, 0f, 0f));
            Steps(1);
        }

        Assert.Equal(0f, pusherGo.Transform.Position.X, 0.01f);
        // The paddle's front face ends at 0.5 and the box is 0.25 deep from its centre, so it must
        // be at 0.75 or beyond; 0.05 is slack.
        Assert.True(box.Transform.Position.X > 0.7f, $"box at {box.Transform.Position.X}");
    }

    [Fact]
    public void FrozenRotationKeepsABoxUpright()
    {
        Ground();
        GameObject box = DynamicBox("Box", new Vector3(0f, 0.3f, 0f));
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.AddTorque(new Vector3(0f, 0f, 5f), ForceMode.VelocityChange);
        Steps(20);
        // W is 1 for no rotation, and -1 stands for the same pose. Unfrozen, 5 rad/s over 0.4 s
        // would turn the box by up to 2 radians.
        Assert.Equal(1f, MathF.Abs(box.Transform.Rotation.W), 0.001f);
    }

    [Fact]
    public void ImpulseChangesVelocityByImpulseOverMass()
    {
        var rb = DynamicBox("Box", new Vector3(0f, 5f, 0f)).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Mass = 2f;
        rb.AddImpulse(new Vector3(4f, 0f, 0f));
        // 4 / 2 = 2, read without a step, so the impulse has to act at once.
        Assert.Equal(2f, rb.Velocity.X, 0.001f);
    }

    [Fact]
    public void SleepingAndWaking()
    {
        Ground();
        var rb = DynamicBox("Box", new Vector3(0f, 0.25f, 0f)).GetComponent<Rigidbody>()!;
        Steps(5);
        rb.Sleep();
        Steps(2);
        Assert.True(rb.IsSleeping);
        rb.WakeUp();
        Steps(2);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void RigidbodyAddedAfterItsColliderTakesTheColliderOver()
    {
        var go = new GameObject("Late");
        go.Transform.Position = new Vector3(0f, 3f, 0f);
        var col = go.AddComponent<BoxCollider>();
        Assert.Null(col.AttachedRigidbody);
        var rb = go.AddComponent<Rigidbody>();
        Assert.Same(rb, col.AttachedRigidbody);
        Steps(10);
        Assert.True(go.Transform.Position.Y < 3f);

        EngineObject.DestroyImmediate(rb);
        Assert.Null(col.AttachedRigidbody);
        float y = go.Transform.Position.Y;
        Steps(10);
        // Without its rigidbody the collider is static again, so the height is compared exactly.
        Assert.Equal(y, go.Transform.Position.Y);
    }

    [Fact]
    public void ScaledColliderUsesTheWorldSize()
    {
        GameObject wall = StaticBox("Wall", Vector3.Zero, Vector3.One);
        wall.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        Steps(1);
        Assert.Equal(new Vector3(2f, 0.5f, 0.5f), wall.GetComponent<BoxCollider>()!.Bounds.Extents);
        // x = 1.8 is within the scaled half-width of 2 but far outside the unscaled 0.5.
        Assert.True(Physics.Raycast(new Vector3(1.8f, 5f, 0f), -Vector3.UnitY, 10f));
    }
}
