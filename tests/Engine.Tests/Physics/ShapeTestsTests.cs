using System.Numerics;
using Crumbleworks.Engine.Physics;

namespace Crumbleworks.Engine.Tests.PhysicsSystem;

using Physics = Crumbleworks.Engine.Physics.Physics;

public class ShapeTestsTests
{
    static Quaternion Rot(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    [Theory]
    // Face axes of the first box separate.
    [InlineData(2.01f, 0f, 0f, 0f, 0f, 0f, false)]
    [InlineData(1.99f, 0f, 0f, 0f, 0f, 0f, true)]
    // The second box turned 45 degrees about Y reaches 1.414 along X.
    [InlineData(2.35f, 0f, 0f, 0f, 45f, 0f, true)]
    [InlineData(2.45f, 0f, 0f, 0f, 45f, 0f, false)]
    // Face axes do not separate these; an edge-edge cross axis does.
    [InlineData(2.2f, 2.2f, 0f, 45f, 0f, 45f, false)]
    [InlineData(0.6f, 0.6f, 0.6f, 30f, 20f, 10f, true)]
    public void BoxBox(float dx, float dy, float dz, float rx, float ry, float rz, bool overlap)
    {
        var a = new Obb(Vector3.Zero, Quaternion.Identity, Vector3.One);
        var b = new Obb(new Vector3(dx, dy, dz), Rot(rx, ry, rz), Vector3.One);
        Assert.Equal(overlap, ShapeTests.BoxBox(a, b));
        Assert.Equal(overlap, ShapeTests.BoxBox(b, a));
    }

    [Theory]
    [InlineData(2.84f, false)]
    [InlineData(2.80f, true)]
    public void EdgeAgainstEdgeIsDecidedByTheCrossAxis(float gap, bool overlap)
    {
        // A's top edge runs along X at y = 1.414, B's bottom edge along Z at gap - 1.414: they meet at
        // gap = 2.828, and no face axis of either box separates them above that.
        var a = new Obb(Vector3.Zero, Rot(45f, 0f, 0f), Vector3.One);
        var b = new Obb(new Vector3(0f, gap, 0f), Rot(0f, 0f, 45f), Vector3.One);
        Assert.Equal(overlap, ShapeTests.BoxBox(a, b));
    }

    [Theory]
    [InlineData(1.4f, 0f, 0f, 0.5f, true)]
    [InlineData(1.6f, 0f, 0f, 0.5f, false)]
    [InlineData(1.3f, 1.3f, 0f, 0.4f, false)] // past the corner: outside the rounded reach
    [InlineData(1.2f, 1.2f, 0f, 0.4f, true)]
    public void SphereBox(float x, float y, float z, float r, bool overlap) =>
        Assert.Equal(overlap, ShapeTests.SphereBox(new Vector3(x, y, z), r, new Obb(Vector3.Zero, Quaternion.Identity, Vector3.One)));

    [Fact]
    public void RayBoxReportsEntryDistanceAndFaceNormal()
    {
        var box = new Obb(new Vector3(0f, 0f, 5f), Rot(0f, 90f, 0f), new Vector3(1f, 2f, 0.5f));
        Assert.True(ShapeTests.RayBox(Vector3.Zero, Vector3.UnitZ, box, 100f, out float d, out Vector3 n));
        // Turned 90 degrees about Y, the box's X half-extent (1) lies along Z.
        Assert.Equal(4f, d, 0.0001f);
        Assert.Equal(-1f, n.Z, 0.0001f);
        Assert.False(ShapeTests.RayBox(Vector3.Zero, Vector3.UnitZ, box, 3.9f, out _, out _));
        Assert.False(ShapeTests.RayBox(new Vector3(0f, 0f, 5f), Vector3.UnitZ, box, 100f, out _, out _));
    }

    [Fact]
    public void RaySphere()
    {
        Assert.True(ShapeTests.RaySphere(Vector3.Zero, Vector3.UnitX, new Vector3(5f, 0f, 0f), 1f, 100f, out float d, out Vector3 n));
        Assert.Equal(4f, d, 0.0001f);
        Assert.Equal(-Vector3.UnitX, n);
        Assert.False(ShapeTests.RaySphere(Vector3.Zero, -Vector3.UnitX, new Vector3(5f, 0f, 0f), 1f, 100f, out _, out _));
    }
}
