using System.Numerics;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// Triangles of one graphic in its rectangle's local units (y up, counter-clockwise), with texture
/// coordinates over the whole texture (0,0 at its bottom-left corner, v up like y). Reused from graphic to graphic; it grows and never shrinks.
/// </summary>
public sealed class UiMesh
{
    Vector2[] positions = new Vector2[16];
    Vector2[] uvs = new Vector2[16];
    int[] indices = new int[48];
    int vertexCount, indexCount;

    public int VertexCount => vertexCount;
    public int IndexCount => indexCount;
    public ReadOnlySpan<Vector2> Positions => positions.AsSpan(0, vertexCount);
    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    public void Clear() => vertexCount = indexCount = 0;

    public int AddVertex(Vector2 position, Vector2 uv)
    {
        if (vertexCount == positions.Length)
        {
            Array.Resize(ref positions, vertexCount * 2);
            Array.Resize(ref uvs, vertexCount * 2);
        }
        positions[vertexCount] = position;
        uvs[vertexCount] = uv;
        return vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    /// <summary>A quad over a local rectangle showing a rectangle of the texture.</summary>
    public void AddQuad(Rect local, Rect uv)
    {
        if (local.Width <= 0f || local.Height <= 0f) return;
        int bl = AddVertex(new Vector2(local.XMin, local.YMin), new Vector2(uv.XMin, uv.YMin));
        int tl = AddVertex(new Vector2(local.XMin, local.YMax), new Vector2(uv.XMin, uv.YMax));
        int tr = AddVertex(new Vector2(local.XMax, local.YMax), new Vector2(uv.XMax, uv.YMax));
        int br = AddVertex(new Vector2(local.XMax, local.YMin), new Vector2(uv.XMax, uv.YMin));
        AddTriangle(bl, br, tr);
        AddTriangle(bl, tr, tl);
    }
}
