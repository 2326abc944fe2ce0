/*
 * Checks the geometry of the built-in shapes and the upkeep and validation of custom meshes.
 * Triangles must be ordered so that the cross product of their first two edges, taken from the
 * first corner, points along the vertex normals. After vertices are edited in place, MarkModified
 * brings Version and Bounds up to date. TryValidate reports the reason and the mesh's name when a
 * mesh cannot be drawn.
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<PrimitiveType> Shapes => new() { PrimitiveType.Cube, PrimitiveType.Cylinder, PrimitiveType.Sphere, PrimitiveType.Plane, PrimitiveType.Quad };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_so_its_front_faces_along_its_normals(PrimitiveType type)
    {
        Mesh m = Mesh.Get(type);
        Assert.True(m.TryValidate(out string error), error);
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
            Vector3 face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // A triangle with almost no area, as can occur where vertices meet at a pole, has no
            // reliable direction to test.
            if (face.LengthSquared() < 1e-12f) continue;
            // The corner normals of a curved shape differ, so their sum stands for the face's
            // outward side; only the sign of the dot product matters.
            Vector3 normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{type} triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Plane, 5f, 0f, 5f)]
    [InlineData(PrimitiveType.Quad, 0.5f, 0.5f, 0f)]
    public void Built_in_shapes_have_their_documented_size(PrimitiveType type, float x, float y, float z)
    {
        // Extents are half sizes, so the cylinder is 2 units high and the plane 10 × 10.
        Bounds b = Mesh.Get(type).Bounds;
        Assert.True(Vector3.Distance(Vector3.Zero, b.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), b.Extents) < 1e-4f, $"extents {b.Extents}");
    }

    [Fact]
    public void The_quad_faces_a_camera_looking_along_forward()
    {
        // Forward is +Z, so a surface facing such a camera has normals along -Z.
        foreach (Vector3 n in Mesh.Quad.Normals) Assert.Equal(-Vector3.UnitZ, n);
    }

    [Fact]
    public void Texture_v_runs_along_forward_on_the_box_top()
    {
        Mesh box = Mesh.Box;
        int lowV = -1, highV = -1;
        for (int i = 0; i < box.VertexCount; i++)
        {
            // Only vertices of the top face count. Should no vertex with v = 0 or v = 1 turn up,
            // an index stays -1 and the lookup below throws, which fails the test.
            if (box.Normals[i] != Vector3.UnitY) continue;
            if (box.UV[i].Y == 0f) lowV = i;
            if (box.UV[i].Y == 1f) highV = i;
        }
        Assert.True(box.Vertices[highV].Z > box.Vertices[lowV].Z);
    }

    [Fact]
    public void A_custom_mesh_gets_bounds_and_outward_normals()
    {
        var m = new Mesh("Tri")
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)],
            Triangles = [0, 1, 2],
        };
        m.RecalculateNormals();
        // The edges (0, 1, 0) and (1, 0, 0) have the cross product (0, 0, -1), so this winding
        // faces -Z.
        Assert.Equal(-Vector3.UnitZ, m.Normals[0]);
        Assert.Equal(new Vector3(1f, 1f, 0f), m.Bounds.Size);
        int version = m.Version;
        // Writing an array element does not go through the Vertices setter, so the mesh learns of
        // the change only from MarkModified. Bounds was already read above, which means a stale
        // cached height of 1 would show up below.
        m.Vertices[1] = new Vector3(0, 2, 0);
        m.MarkModified();
        Assert.True(m.Version > version);
        Assert.Equal(2f, m.Bounds.Size.Y);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 3 }, 3, "outside")]
    [InlineData(new[] { 0, 1 }, 3, "multiple of 3")]
    [InlineData(new[] { 0, 1, 2 }, 2, "normals")]
    public void Meshes_the_window_cannot_draw_say_why(int[] triangles, int normals, string reason)
    {
        var m = new Mesh("Bad")
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            Normals = new Vector3[normals],
            Triangles = triangles,
        };
        // The first two cases lose their normals, leaving the triangle list as the thing to
        // complain about. The third keeps 2 normals for 3 vertices, a mismatch in count.
        if (normals == 3) m.Normals = [];
        Assert.False(m.TryValidate(out string error));
        Assert.Contains(reason, error);
        Assert.Contains("'Bad'", error);
    }
}
