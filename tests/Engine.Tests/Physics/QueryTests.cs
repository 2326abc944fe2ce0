/*
 * Tests raycasts and overlap queries against colliders placed at known positions. Most scenes are
 * unit cubes, whose faces lie half a unit from their centres, so expected distances can be worked
 * out by hand. No test steps the world, so the queries must see colliders as soon as they are
 * created. Vec3Comparer lets xUnit compare vectors within a tolerance.
 */
using System.Numerics;
using Crumbleworks.Engine.Physics;

namespace Crumbleworks.Engine.Tests.PhysicsSystem;

using Physics = Crumbleworks.Engine.Physics.Physics;

public class QueryTests : PhysicsFixture
{
    void TwoWallsOnTheRay()
    {
        // The faces towards the origin are at z = 4.5 and 9.5, and each wall has a layer of its
        // own for the masks to pick out.
        StaticBox("Near", new Vector3(0f, 0f, 5f), Vector3.One).Layer = 8;
        StaticBox("Far", new Vector3(0f, 0f, 10f), Vector3.One).Layer = 9;
    }

    /// <summary>
    /// A mask has one bit per layer: ~(1 &lt;&lt; 8) drops the near wall, 1 &lt;&lt; 9 keeps only
    /// the far one, 1 &lt;&lt; 3 matches neither. Lengths 4 and 9 end just short of the faces at
    /// 4.5 and 9.5.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, 100f, "Near", 4.5f)]
    [InlineData(~(1 << 8), 100f, "Far", 9.5f)]
    [InlineData(1 << 9, 100f, "Far", 9.5f)]
    [InlineData(1 << 3, 100f, null, 0f)]
    [InlineData(Physics.AllLayers, 4f, null, 0f)]
    [InlineData(1 << 9, 9f, null, 0f)]
    public void RaycastRespectsMaskAndDistance(int mask, float maxDistance, string? expected, float distance)
    {
        TwoWallsOnTheRay();
        // The direction has length 2, yet distances must come back in world units: 4.5 and not
        // 2.25.
        bool hit = Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 2f), out RaycastHit info, maxDistance, mask);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.Collider!.GameObject.Name);
        Assert.Equal(distance, info.Distance, 0.01f);
        Assert.Equal(new Vector3(0f, 0f, distance), info.Point, new Vec3Comparer(0.01f));
        Assert.Equal(-Vector3.UnitZ, info.Normal, new Vec3Comparer(0.01f));
    }

    [Fact]
    public void RaycastStartingInsideAColliderSkipsIt()
    {
        StaticBox("Around", Vector3.Zero, new Vector3(2f));
        StaticBox("Ahead", new Vector3(0f, 0f, 5f), Vector3.One);
        // The ray starts at the centre of the surrounding box and must pass out through its wall
        // without a hit.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("Ahead", hit.Collider!.GameObject.Name);
    }

    /// <summary>
    /// The zone lies in front of the wall, so the name shows whether triggers counted. The
    /// UseGlobal row relies on the global setting letting queries hit triggers.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, "Zone")]
    [InlineData(QueryTriggerInteraction.Ignore, "Wall")]
    [InlineData(QueryTriggerInteraction.UseGlobal, "Zone")]
    public void RaycastSeesTriggersWhenAsked(QueryTriggerInteraction q, string expected)
    {
        Trigger("Zone", new Vector3(0f, 0f, 3f), Vector3.One);
        StaticBox("Wall", new Vector3(0f, 0f, 6f), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f, Physics.AllLayers, q));
        Assert.Equal(expected, hit.Collider!.GameObject.Name);
    }

    [Fact]
    public void OverlapBoxFillsTheBufferAndTestsTheExactShape()
    {
        StaticBox("A", new Vector3(0f, 0f, 0f), Vector3.One);
        StaticBox("B", new Vector3(1.2f, 0f, 0f), Vector3.One).Layer = 4;
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(1.6f, 1.6f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var results = new Collider[8];

        // An axis-aligned box reaching x = 0.65 touches only A (B starts at x = 0.7).
        Assert.Equal(1, Physics.OverlapBox(new Vector3(0.15f, 0f, 0f), new Vector3(0.5f, 0.4f, 0.4f), results));
        Assert.Equal("A", results[0].GameObject.Name);

        // Turned 45 degrees about Z, its corner reaches x = 0.15 + 0.64 and into B.
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        // The corner reaches (0.5 + 0.4) * 0.707 = 0.64 sideways, to x = 0.79, and B starts at
        // 0.7.
        int n = Physics.OverlapBox(new Vector3(0.15f, 0f, 0f), new Vector3(0.5f, 0.4f, 0.4f), results, turned);
        Assert.Equal(2, n);

        // The mask leaves B out; a one-slot buffer stops at one.
        Assert.Equal(1, Physics.OverlapBox(new Vector3(0.6f, 0f, 0f), new Vector3(0.5f), results, Quaternion.Identity, ~(1 << 4)));
        Assert.Equal(1, Physics.OverlapBox(new Vector3(0.6f, 0f, 0f), new Vector3(0.5f), new Collider[1], Quaternion.Identity));

        // The ball's bounds reach (1.1, 1.1) but the sphere does not.
        Assert.Equal(0, Physics.OverlapBox(new Vector3(1.05f, 1.05f, 0f), new Vector3(0.05f), results));
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(1.6f, 1.6f, 0f), 0.1f, results));
        Assert.Equal("Ball", results[0].GameObject.Name);
    }
}

/// <summary>Equality of vectors within a tolerance.</summary>
public sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must have equal hashes, and with a tolerance no hash of the
    /// coordinates can promise that; a constant can.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
