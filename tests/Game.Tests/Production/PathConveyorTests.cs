/*
 * Checks that a belt with a curved path carries a body along it, draws it in towards the centre
 * line and scrolls its texture. The path and speed are set before the first frame is stepped, and
 * the belt's material is read only after stepping.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Paths;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Production;

public class PathConveyorTests : GameTestBase
{
    [Fact]
    public void A_body_on_the_path_belt_follows_the_path_and_is_pulled_back_to_its_centre_line()
    {
        var go = new GameObject("Path belt");
        go.AddComponent<BoxCollider>().Size = new Vector3(12f, 0.2f, 12f);
        go.AddComponent<MeshFilter>().Mesh = Mesh.Box;
        go.AddComponent<MeshRenderer>();
        PathConveyor belt = go.AddComponent<PathConveyor>();
        // A straight run along +X at z = 0, then a turn towards +Z.
        belt.path = new BezierPath([new Vector3(-5f, 0.3f, 0f), new Vector3(0f, 0.3f, 0f), new Vector3(4f, 0.3f, 4f)]);
        belt.speed = 1f;
        belt.pathLength = 2f;
        var crate = new GameObject("Crate");
        // The crate's underside is at 0.15 and the belt's top at 0.1, so it drops 0.05 before the
        // belt can carry it.
        crate.Transform.Position = new Vector3(-4f, 0.35f, 0.5f);     // off the centre line
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        Rigidbody body = crate.AddComponent<Rigidbody>();

        Host.StepFrames(60, 1.0 / 60.0);
        Assert.Contains(body, belt.onBelt);
        Assert.Equal(new Vector2(1f, MathF.Floor(belt.path.Length / 2f)), belt.material!.MainTextureScale);
        Assert.True(body.Velocity.X > 0.8f, $"velocity {body.Velocity}");
        Assert.True(body.Velocity.Z < 0f, "pulled back towards z = 0");
        Vector2 offset = belt.material.MainTextureOffset;
        Host.StepFrames(120, 1.0 / 60.0);
        Assert.True(MathF.Abs(body.Position.Z) < 0.35f, $"still off the line at {body.Position}");
        // At speed 1 the crate could get from -4 to about -1 in three seconds, so -2.5 allows for
        // a slow start and the crate is still before the turn.
        Assert.True(body.Position.X > -2.5f);
        Assert.NotEqual(offset, belt.material.MainTextureOffset);
    }
}
