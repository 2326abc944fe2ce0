/*
 * Get keeps one entry per mesh object, compares the version stored there with the mesh's own, and
 * on a difference runs Release, validation and Upload in that order. The renderer calls Get for
 * each batch, which also stamps the entry with the current frame. EndFrame advances that frame
 * count and sweeps out idle entries, so it has to run once per frame. All GL calls need the
 * window's context, so Dispose must come before the window closes.
 */
using System.Numerics;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Rendering;
using Raylib_cs;
using Mesh = Crumbleworks.Engine.Rendering.Mesh;

namespace Crumbleworks.Engine.Raylib;

/// <summary>
/// Vertex arrays for <see cref="Mesh"/>es: positions at attribute 0, texture coordinates at 1, normals
/// at 2, 16-bit indices. Built once per mesh version; meshes not drawn for a while are released.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    internal sealed class Entry
    {
        public uint Vao, Positions, Uvs, Normals, Indices;
        /// <summary>
        /// The int.MinValue start makes the first Get see a version mismatch and build the buffers.
        /// </summary>
        public int IndexCount, Version = int.MinValue, LastUsed;
        public bool Invalid;
    }

    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> stale = new();
    int frame;

    public int KeepFrames { get; set; } = 600;

    /// <summary>The uploaded mesh, or null when the mesh cannot be drawn (the reason is logged once).</summary>
    public Entry? Get(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out Entry? e))
        {
            e = new Entry();
            entries.Add(mesh, e);
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            Release(e);
            // Stored before validation, so a bad mesh is checked and logged once per version, not
            // on each draw. A later version gets a fresh try.
            e.Version = mesh.Version;
            if (!mesh.TryValidate(out string error))
            {
                e.Invalid = true;
                EngineLog.Error(error + " It is not drawn.");
            }
            else
            {
                e.Invalid = false;
                Upload(mesh, e);
            }
        }
        return e.Invalid || e.IndexCount == 0 ? null : e;
    }

    static unsafe void Upload(Mesh mesh, Entry e)
    {
        Vector3[] positions = mesh.Vertices;
        // Arrays whose length differs from the vertex count are replaced: UVs by zeros, normals by
        // computed ones. The attributes then hold one element per vertex.
        Vector2[] uvs = mesh.UV.Length == positions.Length ? mesh.UV : new Vector2[positions.Length];
        Vector3[] normals = mesh.Normals.Length == positions.Length ? mesh.Normals : mesh.ComputeSmoothNormals();
        int[] triangles = mesh.Triangles;
        var indices = new ushort[triangles.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)triangles[i];

        e.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(e.Vao);
        fixed (Vector3* p = positions) e.Positions = Rlgl.LoadVertexBuffer(p, positions.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = uvs) e.Uvs = Rlgl.LoadVertexBuffer(p, uvs.Length * sizeof(Vector2), false);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = normals) e.Normals = Rlgl.LoadVertexBuffer(p, normals.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        // The index buffer binding is recorded in the bound vertex array, so this must come before
        // DisableVertexArray.
        fixed (ushort* p = indices) e.Indices = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        e.IndexCount = indices.Length;
    }

    static void Release(Entry e)
    {
        // Zero means nothing is uploaded. The ids are zeroed below, so a second call does nothing.
        if (e.Vao == 0) return;
        Rlgl.UnloadVertexArray(e.Vao);
        Rlgl.UnloadVertexBuffer(e.Positions);
        Rlgl.UnloadVertexBuffer(e.Uvs);
        Rlgl.UnloadVertexBuffer(e.Normals);
        Rlgl.UnloadVertexBuffer(e.Indices);
        e.Vao = e.Positions = e.Uvs = e.Normals = e.Indices = 0;
        e.IndexCount = 0;
    }

    public void EndFrame()
    {
        frame++;
        // Sweeps run every 120 frames, so release comes late: with KeepFrames at 600, a mesh last
        // used at frame 0 survives the sweep at 600 (600 is not above 600) and goes at 720.
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > KeepFrames) stale.Add(mesh);
        foreach (Mesh m in stale)
            if (entries.Remove(m, out Entry? e)) Release(e);
        // Drops the references, so the list does not keep released meshes alive.
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (Entry e in entries.Values) Release(e);
        entries.Clear();
    }
}
