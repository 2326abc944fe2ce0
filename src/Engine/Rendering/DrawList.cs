/*
 * Build turns the renderers and particle systems of a RenderWorld into batches and packed instance
 * data for one camera. A first pass filters mesh renderers by layer, mesh and view, records them
 * in a scratch list and counts opaque instances per mesh and texture; a second gives those batches
 * contiguous slices and fills them. Cube particles, sorted blended meshes and billboard particles
 * are then appended in that order, so batches need drawing in list order for blending to work.
 * Particle systems are filtered by layer, not by view.
 */
using System.Numerics;

namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// What one camera sees this frame, ready for the GPU: renderers and particles on the camera's layers
/// whose bounds touch its view, grouped into <see cref="DrawBatch"/>es that share a mesh and a texture,
/// with per-instance data packed in one float array. Reused frame after frame; after its buffers have
/// grown to the scene it allocates nothing.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// Per instance: model matrix (16 floats, System.Numerics row order), colour RGBA (4), emission RGB
    /// and an unlit flag (4), texture scale XY and offset XY (4).
    /// </summary>
    public const int FloatsPerInstance = 28;

    /// <summary>
    /// The arrays here only grow and are reused; entries at or beyond the matching count are
    /// leftovers from earlier builds.
    /// </summary>
    float[] data = new float[FloatsPerInstance * 256];
    int instanceCount;
    DrawBatch[] batches = new DrawBatch[64];
    int batchCount;
    Visible[] visible = new Visible[256];
    int visibleCount;
    int[] transparentOrder = new int[64];
    int transparentCount;
    /// <summary>
    /// Next free instance index for each opaque batch while the second pass fills the slices.
    /// </summary>
    int[] batchFill = new int[64];
    readonly Dictionary<BatchKey, int> opaqueBatches = new();
    readonly Vector4[] planes = new Vector4[6];
    static readonly Material DefaultMaterial = new() { Name = "Default" };

    /// <summary>
    /// Opaque items share a batch when mesh and texture match. Colour, emission, unlit flag and
    /// texture scale and offset may differ, since they travel per instance.
    /// </summary>
    readonly record struct BatchKey(Mesh Mesh, Texture2D? Texture);

    struct Visible
    {
        public Matrix4x4 Model;
        public Material Material;
        public Mesh Mesh;
        public int Batch;     // opaque batch index, or -1 for a blended item
        /// <summary>
        /// Depth along the camera's forward axis, not straight-line distance; used only to sort
        /// blended items.
        /// </summary>
        public float Distance;
    }

    /// <summary>
    /// Both spans look into the reused buffers, so consume them before the next Build overwrites or
    /// replaces their contents.
    /// </summary>
    public ReadOnlySpan<DrawBatch> Batches => batches.AsSpan(0, batchCount);
    public ReadOnlySpan<float> InstanceData => data.AsSpan(0, instanceCount * FloatsPerInstance);
    public int InstanceCount => instanceCount;

    /// <summary>Renderers left out because their bounds lay outside the view (for diagnostics and tests).</summary>
    public int CulledCount { get; private set; }

    public void Build(RenderWorld world, Camera camera)
    {
        batchCount = 0;
        instanceCount = 0;
        visibleCount = 0;
        transparentCount = 0;
        CulledCount = 0;
        opaqueBatches.Clear();

        Matrix4x4 viewProjection = camera.ViewProjectionMatrix;
        ExtractPlanes(viewProjection);
        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        int mask = camera.CullingMask;

        foreach (Renderer r in world.Renderers)
        {
            if (r is not MeshRenderer mr) continue;
            GameObject go = r.GameObject;
            if ((mask & (1 << go.Layer)) == 0) continue;
            Mesh? mesh = mr.Mesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            Matrix4x4 model = r.Transform.LocalToWorldMatrix;
            Vector3 centre = Vector3.Transform(mesh.Bounds.Center, model);
            // Tests a bounding sphere: the box's half-diagonal times the largest axis scale.
            // Extents (1,1,1) with scale (1,2,1) give a radius of about 1.73 * 2 = 3.46, so
            // rotation needs no separate handling.
            if (!InView(centre, mesh.Bounds.Extents.Length() * MaxScale(model)))
            {
                CulledCount++;
                continue;
            }
            Material material = r.SharedMaterial ?? DefaultMaterial;
            int batch = -1;
            if (!material.IsTransparent)
            {
                var key = new BatchKey(mesh, material.MainTexture);
                // A miss sets batch to 0, so the branch must assign the new index before it is
                // used below.
                if (!opaqueBatches.TryGetValue(key, out batch))
                {
                    batch = batchCount;
                    opaqueBatches.Add(key, batch);
                    AddBatch(new DrawBatch(mesh, material.MainTexture, 0, 0, DrawPass.Opaque));
                }
                // Only the count is gathered here; FirstInstance is unknown until the whole list
                // has been seen.
                batches[batch] = batches[batch] with { InstanceCount = batches[batch].InstanceCount + 1 };
            }
            AddVisible(new Visible { Model = model, Material = material, Mesh = mesh, Batch = batch, Distance = Vector3.Dot(centre - eye, forward) });
        }

        // Opaque instances go to their batch's slice of the instance array.
        if (batchFill.Length < batchCount) batchFill = new int[Math.Max(batchCount, batchFill.Length * 2)];
        // Running totals give each batch its slice: counts 3, 2 and 4 start at 0, 3 and 5, and
        // leave first at 9. Only opaque mesh batches exist at this point, so batch indices match
        // the dictionary's values.
        int first = 0;
        for (int b = 0; b < batchCount; b++)
        {
            batches[b] = batches[b] with { FirstInstance = first };
            batchFill[b] = first;
            first += batches[b].InstanceCount;
        }
        // Room is made for the opaque total before writing, because WriteInstance does not grow
        // the array.
        EnsureInstances(first);
        instanceCount = first;
        for (int i = 0; i < visibleCount; i++)
        {
            ref Visible v = ref visible[i];
            if (v.Batch < 0)
            {
                if (transparentCount == transparentOrder.Length) Array.Resize(ref transparentOrder, transparentCount * 2);
                // Stores the index into visible, so sorting moves ints rather than whole structs.
                transparentOrder[transparentCount++] = i;
                continue;
            }
            WriteInstance(batchFill[v.Batch]++, v.Model, v.Material);
        }

        // Cubes go in the opaque pass, so they are added ahead of the blended surfaces.
        AddParticles(world, camera, mask, ParticleRenderMode.Cube);

        // Blended surfaces: farthest first.
        SortTransparentByDistance();
        for (int k = 0; k < transparentCount; k++)
        {
            ref Visible v = ref visible[transparentOrder[k]];
            EnsureInstances(instanceCount + 1);
            WriteInstance(instanceCount, v.Model, v.Material);
            // One batch per blended item, even when neighbours share a mesh and texture, so the
            // batch order carries the far-to-near order.
            AddBatch(new DrawBatch(v.Mesh, v.Material.MainTexture, instanceCount, 1, DrawPass.Transparent));
            instanceCount++;
        }

        // Billboards come last and are not depth-sorted here, neither among themselves nor against
        // blended meshes.
        AddParticles(world, camera, mask, ParticleRenderMode.Billboard);

        // Drop the references so removed objects are not kept alive by the scratch array.
        for (int i = 0; i < visibleCount; i++) visible[i] = default;
    }

    void AddParticles(RenderWorld world, Camera camera, int mask, ParticleRenderMode mode)
    {
        // Giving billboards the camera's own rotation keeps the quads parallel to the view plane.
        Matrix4x4 facing = Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation);
        foreach (ParticleSystem ps in world.ParticleSystems)
        {
            if (ps.RenderMode != mode || ps.ParticleCount == 0) continue;
            if ((mask & (1 << ps.GameObject.Layer)) == 0) continue;
            ReadOnlySpan<Particle> list = ps.Particles;
            // Reserves space for the whole system at once; resizing keeps the instances already
            // written.
            EnsureInstances(instanceCount + list.Length);
            int start = instanceCount;
            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            // Particles simulated in world space already have final positions. For local ones the
            // transform moves only the position; its rotation and scale do not reach the
            // particle's own size or orientation.
            Matrix4x4 toWorld = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            foreach (ref readonly Particle p in list)
            {
                Vector3 pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                float size = ps.SizeOf(p);
                Matrix4x4 rotation = mode == ParticleRenderMode.Cube
                    ? Matrix4x4.CreateFromAxisAngle(p.SpinAxis, p.SpinSpeed * p.Age)
                    : facing;
                // Row-vector order: scale, then rotate, then move. Putting the translation earlier
                // would scale and rotate the position as well.
                Matrix4x4 model = Matrix4x4.CreateScale(size) * rotation * Matrix4x4.CreateTranslation(pos);
                Color c = ps.ColorOf(p);
                WriteInstance(instanceCount++, model, c, Color.Black, unlit: mode == ParticleRenderMode.Billboard, Vector2.One, Vector2.Zero);
            }
            if (mode == ParticleRenderMode.Cube)
                AddBatch(new DrawBatch(Mesh.Box, null, start, list.Length, DrawPass.Opaque));
            else
                AddBatch(new DrawBatch(Mesh.Quad, ps.Texture, start, list.Length, DrawPass.Particles));
        }
    }

    void SortTransparentByDistance()
    {
        // Insertion sort: blended items are few, and this needs no comparer object.
        for (int i = 1; i < transparentCount; i++)
        {
            int item = transparentOrder[i];
            float d = visible[item].Distance;
            int j = i - 1;
            // The strict comparison stops at equal distances, so ties keep their renderer order.
            // Distances 2, 5, 3 end up as 5, 3, 2.
            while (j >= 0 && visible[transparentOrder[j]].Distance < d)
            {
                transparentOrder[j + 1] = transparentOrder[j];
                j--;
            }
            transparentOrder[j + 1] = item;
        }
    }

    void WriteInstance(int index, in Matrix4x4 model, Material m) =>
        WriteInstance(index, model, m.Color, m.EmissionColor, m.Unlit, m.MainTextureScale, m.MainTextureOffset);

    /// <summary>
    /// The order of these 28 floats is the layout documented on FloatsPerInstance; change both
    /// together, along with whatever reads InstanceData.
    /// </summary>
    void WriteInstance(int index, in Matrix4x4 model, Color color, Color emission, bool unlit, Vector2 scale, Vector2 offset)
    {
        Span<float> d = data.AsSpan(index * FloatsPerInstance, FloatsPerInstance);
        d[0] = model.M11; d[1] = model.M12; d[2] = model.M13; d[3] = model.M14;
        d[4] = model.M21; d[5] = model.M22; d[6] = model.M23; d[7] = model.M24;
        d[8] = model.M31; d[9] = model.M32; d[10] = model.M33; d[11] = model.M34;
        d[12] = model.M41; d[13] = model.M42; d[14] = model.M43; d[15] = model.M44;
        d[16] = color.R; d[17] = color.G; d[18] = color.B; d[19] = color.A;
        d[20] = emission.R; d[21] = emission.G; d[22] = emission.B; d[23] = unlit ? 1f : 0f;
        d[24] = scale.X; d[25] = scale.Y; d[26] = offset.X; d[27] = offset.Y;
    }

    void AddBatch(DrawBatch b)
    {
        if (batchCount == batches.Length) Array.Resize(ref batches, batchCount * 2);
        batches[batchCount++] = b;
    }

    void AddVisible(Visible v)
    {
        if (visibleCount == visible.Length) Array.Resize(ref visible, visibleCount * 2);
        visible[visibleCount++] = v;
    }

    void EnsureInstances(int n)
    {
        if (n * FloatsPerInstance <= data.Length) return;
        // At least doubling keeps repeated one-item requests from copying the array each time.
        Array.Resize(ref data, Math.Max(n * FloatsPerInstance, data.Length * 2));
    }

    static float MaxScale(in Matrix4x4 m)
    {
        // The upper three rows are the images of the local axes, so their lengths are the axis
        // scales. Comparing squares needs just one square root.
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>The six planes of the view volume, pointing inwards (row-vector clip = v · M).</summary>
    void ExtractPlanes(in Matrix4x4 m)
    {
        // With row vectors, each clip component is the point's dot product with a matrix column,
        // hence columns rather than rows.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A visible point satisfies -w <= x, y, z <= w. The left side, for instance, is x + w >=
        // 0, which is c4 + c1; the depth pair relies on the projection mapping near to -1 and far
        // to +1.
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            // Unit normals make the plane equation a distance in world units, comparable with
            // InView's radius. A zero normal is left alone to avoid dividing by zero.
            if (len > 0f) planes[i] /= len;
        }
    }

    bool InView(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = planes[i];
            // Rejects a sphere only when it lies wholly behind one plane. One just outside a
            // corner may pass, which costs an extra instance but hides nothing visible.
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }
}
