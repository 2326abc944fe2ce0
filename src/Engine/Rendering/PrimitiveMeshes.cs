/*
 * Generates positions, normals, texture coordinates and triangle indices for a box, a quad, a
 * plane grid, a cylinder and a sphere, each centred on the origin. A factory method fills a fresh
 * Builder with vertices, then adds triangles that refer to them by index, so vertices must exist
 * first and in the order the index arithmetic expects. Callers give an outward direction and need
 * not care about winding, because the Builder turns each triangle to match. Build finally copies
 * the lists into a Mesh.
 */
using System.Numerics;

namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// Builds the basic shapes. Texture coordinates read the right way round from outside; on the box's top
/// face and on planes u runs along +X and v along +Z, so scrolling v moves a texture along +Z.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Each face adds its own four vertices, 24 in all, because corners shared between faces could
    /// not hold a separate normal and texture coordinate for each. Face uses absolute half sizes,
    /// so a negative size gives the same box as a positive one.
    /// </summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        // Per face: outward normal, the viewer's right (u) and up (v) seen from outside.
        b.Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        b.Face(-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ, h);
        b.Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        b.Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        b.Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        b.Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build("Box");
    }

    public static Mesh CreateQuad(float width, float height)
    {
        var b = new Builder();
        b.Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, new Vector3(width * 0.5f, height * 0.5f, 0f), offset: 0f);
        return b.Build("Quad");
    }

    /// <summary>A grid in the XZ plane facing +Y with <paramref name="subdivisions"/> cells along each side.</summary>
    public static Mesh CreatePlane(float width, float depth, int subdivisions)
    {
        // Zero or negative counts become one cell, since the divisions by n below need n above 0.
        int n = Math.Max(1, subdivisions);
        var b = new Builder();
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float u = (float)i / n, v = (float)j / n;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // A row holds n + 1 vertices. With n = 2, cell i = 1, j = 1 gives a = 4 and
                // corners 4, 5, 8, 7, in order around the cell.
                int a = j * (n + 1) + i;
                b.Quad(a, a + 1, a + n + 2, a + n + 1, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>A closed cylinder along Y, centred on the origin.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments)
    {
        int n = Math.Max(3, segments);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var b = new Builder();
        // Runs to i = n inclusive: the last column repeats the first position but has t = 1, so
        // the final segment does not run the texture backwards from near 1 to 0.
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n, a = t * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Vertex(dir * radius + new Vector3(0, y0, 0), dir, new Vector2(t, 0f));
            b.Vertex(dir * radius + new Vector3(0, y1, 0), dir, new Vector2(t, 1f));
        }
        for (int i = 0; i < n; i++)
        {
            // Columns are stored as bottom, top pairs, so column i starts at 2i and the next
            // column at k + 2.
            int k = i * 2;
            // The direction through the middle of the segment is what its flat side faces, so it
            // serves as outward for both triangles.
            float a = (i + 0.5f) / n * MathF.Tau;
            b.Quad(k, k + 2, k + 3, k + 1, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)));
        }
        Cap(b, radius, y1, Vector3.UnitY, n);
        Cap(b, radius, y0, -Vector3.UnitY, n);
        return b.Build("Cylinder");
    }

    /// <summary>
    /// Adds a disc as a fan with its own vertices, since the rim needs the cap's normal and not the
    /// side's radial one. The rim must directly follow the centre vertex: triangle i uses centre +
    /// 1 + i and centre + 2 + i, which for i = n - 1 reaches the repeated closing vertex.
    /// </summary>
    static void Cap(Builder b, float radius, float y, Vector3 normal, int n)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= n; i++)
        {
            float a = (float)i / n * MathF.Tau, c = MathF.Cos(a), s = MathF.Sin(a);
            b.Vertex(new Vector3(c * radius, y, s * radius), normal, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int i = 0; i < n; i++) b.Triangle(centre, centre + 1 + i, centre + 2 + i, normal);
    }

    public static Mesh CreateSphere(float radius, int segments, int rings)
    {
        int n = Math.Max(3, segments), m = Math.Max(2, rings);
        var b = new Builder();
        for (int j = 0; j <= m; j++)
        {
            // Row 0 is the bottom pole (y = -radius) and row m the top one. A pole row still has n
            // + 1 vertices, at practically one point but with different u.
            float v = (float)j / m, phi = v * MathF.PI;
            for (int i = 0; i <= n; i++)
            {
                float u = (float)i / n, theta = u * MathF.Tau;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(dir * radius, dir, new Vector2(u, v));
            }
        }
        for (int j = 0; j < m; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, c = a + n + 1;
                // With the sphere centred on the origin, the sum of the cell's corners points
                // outward. The tiny Y term keeps Normalize from dividing by zero when the radius
                // is 0.
                Vector3 outward = Vector3.Normalize(b.Position(a) + b.Position(a + 1) + b.Position(c) + b.Position(c + 1) + new Vector3(0, 1e-6f, 0));
                // At a pole one edge of the cell shrinks to a point, so the triangle on that edge
                // is left out: a, a + 1 in the bottom row, c, c + 1 in the top row. With n = 3 and
                // m = 2 this leaves 6 triangles.
                if (j > 0) b.Triangle(a, a + 1, c + 1, outward);
                if (j < m - 1) b.Triangle(a, c + 1, c, outward);
            }
        return b.Build("Sphere");
    }

    /// <summary>Collects vertices and orients every triangle so its front faces its intended outward side.</summary>
    sealed class Builder
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> triangles = new();

        public Vector3 Position(int i) => positions[i];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            // The front is the side the cross product points to. For the box's top face, +X
            // crossed with +X+Z points along -Y, against the outward +Y, so b and c are swapped.
            Vector3 n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
            triangles.Add(a); triangles.Add(b); triangles.Add(c);
        }

        /// <summary>
        /// Corners must run around the outline in either direction, because the split follows the
        /// diagonal from a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        /// <summary>A rectangle facing <paramref name="n"/> at distance <paramref name="offset"/> (default: the half-size along n).</summary>
        public void Face(Vector3 n, Vector3 u, Vector3 v, Vector3 half, float? offset = null)
        {
            // Abs is needed because u, v and n may be negative axes, while half sizes are lengths.
            float hu = MathF.Abs(Vector3.Dot(u, half)), hv = MathF.Abs(Vector3.Dot(v, half));
            Vector3 c = n * (offset ?? MathF.Abs(Vector3.Dot(n, half)));
            int i0 = Vertex(c - u * hu - v * hv, n, new Vector2(0, 0));
            int i1 = Vertex(c + u * hu - v * hv, n, new Vector2(1, 0));
            int i2 = Vertex(c + u * hu + v * hv, n, new Vector2(1, 1));
            int i3 = Vertex(c - u * hu + v * hv, n, new Vector2(0, 1));
            Quad(i0, i1, i2, i3, n);
        }

        public Mesh Build(string name) => new(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Triangles = triangles.ToArray(),
        };
    }
}
