using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// Merges grid cubes into meshes, leaving out the faces two filled cells share, and splits the result
/// where a mesh would pass the vertex limit. Triangles face out: cross(b − a, c − a) points outwards.
/// </summary>
public sealed class BlockMeshBuilder
{
    static readonly (Vector3 N, Vector3 U, Vector3 V, int Dx, int Dy, int Dz)[] faces =
    [
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0, 1, 0),
        (-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ, 0, -1, 0),
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 1, 0, 0),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, -1, 0, 0),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 0, 0, 1),
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0, 0, -1),
    ];

    readonly List<Mesh> meshes = new();
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> triangles = new();
    readonly string name;

    public BlockMeshBuilder(string name) => this.name = name;

    /// <summary>
    /// A cube of edge <paramref name="size"/> centred at <paramref name="center"/>; a face whose neighbour
    /// cell <paramref name="covered"/> reports filled is left out.
    /// </summary>
    public void AddCube(Vector3 center, float size, int x, int y, int z, Func<int, int, int, bool>? covered = null)
    {
        if (positions.Count + 24 > Mesh.MaxVertices) Flush();
        float h = size * 0.5f;
        for (int f = 0; f < faces.Length; f++)
        {
            var (n, u, v, dx, dy, dz) = faces[f];
            if (covered is not null && covered(x + dx, y + dy, z + dz)) continue;
            Vector3 c = center + n * h;
            int i0 = Vertex(c - u * h - v * h, n, new Vector2(0, 0));
            int i1 = Vertex(c + u * h - v * h, n, new Vector2(1, 0));
            int i2 = Vertex(c + u * h + v * h, n, new Vector2(1, 1));
            int i3 = Vertex(c - u * h + v * h, n, new Vector2(0, 1));
            Triangle(i0, i1, i2, n);
            Triangle(i0, i2, i3, n);
        }
    }

    int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    void Triangle(int a, int b, int c, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    void Flush()
    {
        if (positions.Count == 0) return;
        meshes.Add(new Mesh($"{name} {meshes.Count + 1}")
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Triangles = triangles.ToArray(),
        });
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        triangles.Clear();
    }

    /// <summary>The meshes made so far; the builder starts empty again.</summary>
    public List<Mesh> Build()
    {
        Flush();
        var result = new List<Mesh>(meshes);
        meshes.Clear();
        return result;
    }
}
