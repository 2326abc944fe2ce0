/*
 * Exercises DrawList.Build, which turns the renderers and particle systems of a host's RenderWorld
 * into batches over one flat float array. The constructor sets up a portrait screen and a main
 * camera at z = -10 looking along +Z; each test then adds objects, calls Build and reads back the
 * batches, instance data or counts. A batch finds its instances through FirstInstance and
 * InstanceCount, in strides of DrawList.FloatsPerInstance. Within a stride the tests read position
 * from float 12, colour from 16, emission from 20 and texture scale, then offset, from 24.
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.Tests.Rendering;

public class DrawListTests : HostFixture
{
    readonly Camera camera;
    readonly DrawList list = new();
    RenderWorld World => RenderWorld.For(Host);

    public DrawListTests()
    {
        // The aspect ratio 540 / 960 = 0.5625 sets the width of the view, so the culling test's
        // positions depend on these two numbers.
        Host.ScreenWidth = 540;
        Host.ScreenHeight = 960;
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0f, 0f, -10f);
    }

    static MeshRenderer Box(Vector3 at, Material? shared = null)
    {
        MeshRenderer r = Primitives.Create(PrimitiveType.Cube, "Box", at, Vector3.One);
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Renderers_sharing_a_mesh_and_texture_share_one_batch_whatever_their_colour()
    {
        var tex = new Texture2D(2, 2);
        Box(Vector3.Zero, new Material(Color.Red));
        Box(Vector3.UnitX, new Material(Color.Green));
        Box(-Vector3.UnitX, new Material(Color.Blue) { MainTexture = tex });
        Primitives.Create(PrimitiveType.Sphere, "Ball", Vector3.UnitY, Vector3.One);

        list.Build(World, camera);

        Assert.Equal(4, list.InstanceCount);
        // The two untextured boxes merge into one batch, while the textured box and the sphere
        // each need their own.
        Assert.Equal(3, list.Batches.Length);
        Assert.Equal(2, list.Batches.ToArray().Single(b => b.Mesh == Mesh.Box && b.Texture is null).InstanceCount);
        Assert.Equal(1, list.Batches.ToArray().Single(b => b.Texture == tex).InstanceCount);
        // Each instance carries its own colour.
        var reds = new List<float>();
        foreach (DrawBatch b in list.Batches)
            for (int i = 0; i < b.InstanceCount; i++) reds.Add(list.InstanceData[(b.FirstInstance + i) * DrawList.FloatsPerInstance + 16]);
        Assert.Equal(2, reds.Count(r => r == 1f)); // the red box and the default white ball
    }

    [Fact]
    public void Instances_carry_their_transform_and_texture_offset_and_scale()
    {
        var m = new Material { MainTextureOffset = new Vector2(0.25f, -0.5f), MainTextureScale = new Vector2(1f, 8f), EmissionColor = new Color(0.1f, 0.2f, 0.3f), Unlit = true };
        Box(new Vector3(1f, 2f, 3f), m);
        list.Build(World, camera);
        ReadOnlySpan<float> d = list.InstanceData;
        // With the translation in the last matrix row, floats 12 to 14 are the position and float
        // 15 is 1.
        Assert.Equal(new[] { 1f, 2f, 3f, 1f }, d.Slice(12, 4).ToArray());
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 1f }, d.Slice(20, 4).ToArray());
        Assert.Equal(new[] { 1f, 8f, 0.25f, -0.5f }, d.Slice(24, 4).ToArray());
    }

    [Fact]
    public void The_culling_mask_leaves_out_other_layers()
    {
        MeshRenderer hidden = Box(Vector3.Zero);
        hidden.GameObject.Layer = 5;
        Box(Vector3.UnitX);
        // ~(1 << 5) clears bit 5 alone, so layer 5 is left out; -1 below sets all 32 bits and
        // brings it back.
        camera.CullingMask = ~(1 << 5);
        list.Build(World, camera);
        Assert.Equal(1, list.InstanceCount);
        camera.CullingMask = -1;
        list.Build(World, camera);
        Assert.Equal(2, list.InstanceCount);
    }

    [Fact]
    public void Renderers_outside_the_view_are_culled_and_big_ones_at_the_edge_are_kept()
    {
        Box(new Vector3(0f, 0f, -20f));           // behind the camera
        Box(new Vector3(0f, 0f, 2000f));          // beyond the far plane
        Box(new Vector3(60f, 0f, 0f));            // far to the side
        // At 10 units the view is ±3.25 wide; this box's centre is outside, its near half inside.
        MeshRenderer big = Box(new Vector3(5f, 0f, 0f));
        big.Transform.LocalScale = new Vector3(6f, 6f, 6f); // centre off-screen, body in view
        // The big box spans x from 5 - 3 = 2 to 5 + 3 = 8, so a test of its centre alone would
        // drop it although part of it is in view.
        list.Build(World, camera);
        Assert.Equal(3, list.CulledCount);
        Assert.Equal(1, list.InstanceCount);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_renderers_are_not_drawn()
    {
        MeshRenderer a = Box(Vector3.Zero), b = Box(Vector3.UnitX), c = Box(-Vector3.UnitX);
        Box(Vector3.UnitY);
        a.Enabled = false;
        b.GameObject.SetActive(false);
        EngineObject.Destroy(c.GameObject);
        // The step gives the destruction a frame to complete before the world is read.
        Host.Step();
        list.Build(World, camera);
        Assert.Equal(1, list.InstanceCount);
        // The world's own list has already shed the other three, so Build is not what filters them
        // out.
        Assert.Equal(1, World.Renderers.Length);
    }

    [Fact]
    public void Blended_surfaces_come_after_solid_ones_farthest_first()
    {
        Box(new Vector3(0f, 0f, 5f), new Material(new Color(1f, 0f, 0f, 0.5f)));
        Box(new Vector3(0f, 0f, 20f), new Material(new Color(0f, 1f, 0f, 0.5f)));
        Box(new Vector3(0f, 0f, 10f), new Material(new Color(0f, 0f, 1f, 0.5f)));
        Box(Vector3.Zero, new Material(Color.White));
        // An alpha of 0.5 puts a material in the transparent pass. The boxes were added at z = 5,
        // 20, 10, which is sorted in neither direction, so leaving them in creation order or
        // reversing it would fail. They share a mesh and have no texture, yet stay in separate
        // batches to keep their depth order.
        list.Build(World, camera);

        DrawBatch[] batches = list.Batches.ToArray();
        Assert.Equal(new[] { DrawPass.Opaque, DrawPass.Transparent, DrawPass.Transparent, DrawPass.Transparent }, batches.Select(b => b.Pass));
        // Float 14 is the z position; reading the first instance is enough because each
        // transparent batch here holds one.
        float Z(DrawBatch b) => list.InstanceData[b.FirstInstance * DrawList.FloatsPerInstance + 14];
        Assert.Equal(new[] { 20f, 10f, 5f }, batches.Skip(1).Select(Z));
    }

    [Fact]
    public void Particles_become_billboard_or_cube_batches()
    {
        ParticleSystem dust = new GameObject("Dust").AddComponent<ParticleSystem>();
        dust.Emit(7);
        ParticleSystem chips = new GameObject("Chips").AddComponent<ParticleSystem>();
        chips.RenderMode = ParticleRenderMode.Cube;
        chips.Emit(3);
        list.Build(World, camera);
        DrawBatch[] batches = list.Batches.ToArray();
        // A system left in its default render mode draws quads in the particle pass, while cube
        // particles go with the solid geometry and so come earlier.
        Assert.Contains(batches, b => b.Pass == DrawPass.Particles && b.Mesh == Mesh.Quad && b.InstanceCount == 7);
        Assert.Contains(batches, b => b.Pass == DrawPass.Opaque && b.Mesh == Mesh.Box && b.InstanceCount == 3);
        Assert.Equal(DrawPass.Particles, batches[^1].Pass);
    }

    [Fact]
    public void Building_a_frame_allocates_nothing_once_warm()
    {
        var shared = new Material(Color.Red);
        for (int i = 0; i < 300; i++) Box(new Vector3(i % 20 - 10, i / 20 - 7, 5f), i % 3 == 0 ? null : shared);
        Box(Vector3.Zero, new Material(new Color(1f, 1f, 1f, 0.5f)));
        ParticleSystem ps = new GameObject("P").AddComponent<ParticleSystem>();
        ps.Emit(50);
        // The first builds may grow buffers and run one-time initialisation; the third has the
        // same scene and must manage with what is already there.
        list.Build(World, camera);
        list.Build(World, camera);

        // This counter covers the current thread only, so tests running in parallel do not disturb
        // the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        list.Build(World, camera);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
