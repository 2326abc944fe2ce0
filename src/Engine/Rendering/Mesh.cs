using System.Numerics;

namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// Triangles over vertices with normals and texture coordinates. Front faces wind clockwise when seen
/// from the front (so <c>cross(b - a, c - a)</c> points out of the surface). The arrays are held, not
/// copied: after changing one in place, call <see cref="MarkModified"/> so the window uploads it again.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    int[] triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; RecalculateBounds(); version++; }
    }

    /// <summary>One per vertex, or empty (then <see cref="RecalculateNormals"/> is run on upload).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; version++; }
    }

    /// <summary>One per vertex, or empty (then all texture coordinates are zero).</summary>
    public Vector2[] UV
    {
        get => uv;
        set { uv = value ?? []; version++; }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? []; version++; }
    }

    public int VertexCount => vertices.Length;

    public Bounds Bounds { get; private set; }

    int version;

    /// <summary>Bumped by every change; the window re-uploads a mesh whose version moved.</summary>
    public int Version => version;

    public void MarkModified()
    {
        RecalculateBounds();
        version++;
    }

    public void Clear()
    {
        vertices = [];
        normals = [];
        uv = [];
        triangles = [];
        Bounds = default;
        version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        normals = ComputeSmoothNormals();
        version++;
    }

    /// <summary>The normals <see cref="RecalculateNormals"/> would set, without changing the mesh.</summary>
    public Vector3[] ComputeSmoothNormals()
    {
        var result = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Vector3 n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            result[a] += n; result[b] += n; result[c] += n;
        }
        for (int i = 0; i < result.Length; i++)
            result[i] = result[i].LengthSquared() > 0f ? Vector3.Normalize(result[i]) : Vector3.UnitY;
        return result;
    }

    /// <summary>Checks what the window needs before it can upload the mesh.</summary>
    public bool TryValidate(out string error)
    {
        error = "";
        if (triangles.Length % 3 != 0) error = $"has {triangles.Length} triangle indices, not a multiple of 3";
        else if (normals.Length != 0 && normals.Length != vertices.Length) error = $"has {normals.Length} normals for {vertices.Length} vertices";
        else if (uv.Length != 0 && uv.Length != vertices.Length) error = $"has {uv.Length} texture coordinates for {vertices.Length} vertices";
        else if (vertices.Length > MaxVertices) error = $"has {vertices.Length} vertices; at most {MaxVertices} are drawn per mesh";
        else
        {
            for (int i = 0; i < triangles.Length; i++)
            {
                if ((uint)triangles[i] >= (uint)vertices.Length)
                {
                    error = $"triangle index {triangles[i]} at {i} is outside its {vertices.Length} vertices";
                    break;
                }
            }
        }
        if (error.Length == 0) return true;
        error = $"Mesh '{Name}' {error}.";
        return false;
    }

    /// <summary>Vertex indices are 16-bit on the GPU.</summary>
    public const int MaxVertices = 65535;

    // ---- built-in shapes (shared instances: do not modify them) ----

    /// <summary>A 1 × 1 × 1 cube centred on the origin; each face maps the whole texture.</summary>
    public static Mesh Box { get; } = PrimitiveMeshes.CreateBox(Vector3.One);

    /// <summary>Radius 0.5, height 2, along Y, centred on the origin.</summary>
    public static Mesh Cylinder { get; } = PrimitiveMeshes.CreateCylinder(0.5f, 2f, 24);

    /// <summary>Radius 0.5, centred on the origin.</summary>
    public static Mesh Sphere { get; } = PrimitiveMeshes.CreateSphere(0.5f, 24, 16);

    /// <summary>10 × 10 in the XZ plane facing +Y.</summary>
    public static Mesh Plane { get; } = PrimitiveMeshes.CreatePlane(10f, 10f, 1);

    /// <summary>1 × 1 in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad { get; } = PrimitiveMeshes.CreateQuad(1f, 1f);

    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Box,
        PrimitiveType.Cylinder => Cylinder,
        PrimitiveType.Sphere => Sphere,
        PrimitiveType.Plane => Plane,
        PrimitiveType.Quad => Quad,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };
}
