/*
 * Checks the position, rotation and parenting arithmetic of Transform. The tests build small
 * hierarchies, set local or world values, and compare the derived ones through Near, which allows
 * for rounding. The expected numbers fix the conventions: +Z is forward, +Y is up, angles are in
 * degrees, and a positive turn about Y takes +Z to +X. No frames are stepped, so changes must be
 * visible as soon as they are made.
 */
using System.Numerics;

namespace Crumbleworks.Engine.Tests.Core;

public class TransformTests : HostFixture
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Child_world_position_follows_parent_translation_rotation_and_scale()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.EulerAngles = new Vector3(0, 90, 0); // +Z turns to +X
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by (10, 0, 0),
        // giving (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        child.Position = new Vector3(10, 4, 0);
        // The way back: (10, 4, 0) less the parent's position is (0, 4, 0). The turn about Y
        // leaves that unchanged, and dividing by the scale of 2 gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void Set_parent_keeps_world_pose_when_asked_to()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(5, 1, 0);
        parent.EulerAngles = new Vector3(0, 45, 0);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(1, 2, 3);
        // Without the second argument the world position is kept and the local one recalculated.
        // Detaching with null keeps it too.
        child.SetParent(parent);
        Near(new Vector3(1, 2, 3), child.Position);
        child.SetParent(null);
        Near(new Vector3(1, 2, 3), child.Position);
    }

    [Fact]
    public void Parenting_to_a_descendant_is_refused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // b already hangs below a, so accepting this would close the hierarchy into a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(20, 135, 300)]
    [InlineData(350, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Vector3 back = t.EulerAngles;
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 passes.
        Assert.True(Quaternion.Dot(Euler.ToQuaternion(back), Euler.ToQuaternion(x, y, z)) is > 0.9999f or < -0.9999f, $"{back}");
        // The angles themselves must also match, so 350 has to come back as 350 and not as -10.
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Positive_pitch_looks_down_and_look_at_points_forward_at_the_target()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward);

        t.EulerAngles = Vector3.Zero;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        // The target lies straight along +X at the same height, so the turn is about Y alone and
        // Up must stay +Y.
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Version_changes_when_an_ancestor_moves()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        int v = child.Version;
        // Only the parent's value is set. The child's Version must still change, so that a reader
        // comparing versions notices that its world pose moved.
        parent.LocalPosition = Vector3.One;
        Assert.NotEqual(v, child.Version);
    }

    [Fact]
    public void Find_walks_child_paths()
    {
        var root = new GameObject("Truck").Transform;
        var body = new GameObject("Body").Transform;
        var wheel = new GameObject("Wheel").Transform;
        body.SetParent(root);
        wheel.SetParent(body);
        Assert.Same(wheel, root.Find("Body/Wheel"));
        // Each path segment is matched against direct children only, so a grandchild is not found
        // by its bare name.
        Assert.Null(root.Find("Wheel"));
        Assert.Equal(0, wheel.GetSiblingIndex());
    }
}
